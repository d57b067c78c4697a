namespace CodeBase.UI;

/// <summary>
/// Shows and hides a panel with the popup's two timed steps, for controls and animation events to drive. Unlike a
/// popup it keeps no open flag: every call restarts its step.
/// </summary>
public class GameObjectAnimatedActivator : SceneComponent
{
    public const string AnimatorOpenBoolKey = "IsOpen";

    [Heading("Open/Close Settings")]
    [Export] private SceneNode? _body;
    [Export, Min(0)] private float _openDelay;
    [Export, Min(0)] private float _closeDelay;
    [Export, Min(0)] private float _closeAnimDuration;
    [Export] private List<AnimationDriver>? _animators;

    private RoutineHandle _setActiveCoroutine;

    protected override void OnCreate() => _body!.SetActive(false);

    [UiCallable, AnimationCallable]
    public void Activate()
    {
        Node.SetActive(true);
        if (!Node.ActiveInHierarchy) return;
        StopRoutine(_setActiveCoroutine);
        _setActiveCoroutine = StartRoutine(Open());
    }

    [UiCallable, AnimationCallable]
    public void Deactivate()
    {
        if (!Node.ActiveInHierarchy) return;
        StopRoutine(_setActiveCoroutine);
        _setActiveCoroutine = StartRoutine(Close());
    }

    private IEnumerator<Wait> Open() => Popup.Opening(_body!, _openDelay, _animators);

    private IEnumerator<Wait> Close() => Popup.Closing(Node, _body!, _closeDelay, _closeAnimDuration, _animators);
}
