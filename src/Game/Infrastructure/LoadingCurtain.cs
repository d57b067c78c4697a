/*
 * Covers the view at once on Show and uncovers it gradually on Hide, whose routine lowers the
 * group's alpha and then deactivates the node. Both use the _fade handle, which lets Show cancel a
 * fade under way.
 */
namespace CodeBase.Infrastructure;

/// <summary>The full-screen cover shown while a level loads; fades out in 17 steps once it has.</summary>
public class LoadingCurtain : SceneComponent
{
    /// <summary>
    /// 1 / 0.06 is about 16.7, hence 17 steps; at 0.03 seconds each the fade takes about half a
    /// second.
    /// </summary>
    private const float FadeStep = 0.06f;
    private const float FadeStepDelay = 0.03f;

    [Export] public UiGroup? Curtain;

    private RoutineHandle _fade;

    protected override void OnCreate() => Node.KeepAcrossLoads();

    public void Show()
    {
        // A fade left running would go on lowering the alpha set below and finally deactivate the
        // node.
        StopRoutine(_fade);
        Node.SetActive(true);
        Curtain!.Alpha = 1f;
    }

    public void Hide() => _fade = StartRoutine(FadeOut());

    private IEnumerator<Wait> FadeOut()
    {
        while (Curtain!.Alpha > 0f)
        {
            Curtain.Alpha -= FadeStep;
            yield return Wait.Seconds(FadeStepDelay);
        }
        Node.SetActive(false);
    }
}
