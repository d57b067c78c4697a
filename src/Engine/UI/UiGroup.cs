namespace Bulwark.Engine;

/// <summary>Opacity for a whole UI subtree: it multiplies down the tree.</summary>
public sealed class UiGroup : SceneComponent
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1 (opaque).</summary>
    [Export, Range(0, 1)]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the subtree takes pointer input.</summary>
    [Export] public bool BlocksRaycasts { get; set; } = true;
}
