namespace CodeBase.Utils;

/// <summary>Removes its node when the level starts unless a draw falls within the chance of staying.</summary>
public class DestroyWithChance : SceneComponent
{
    [Export, Range(0, 1)] private float chanceOfStaying = 0.5f;

    protected override void OnStart()
    {
        if (Rng.Range(0f, 1f) > chanceOfStaying) Destroy(Node);
    }
}
