namespace CodeBase.UI;

/// <summary>
/// A panel that opens and closes in two timed steps: its body appears after the open delay and the animations
/// get "IsOpen" true; on close the animations get "IsOpen" false after the close delay, and the body and the
/// popup's node hide once the close animation has had its time. A new request cancels the pending step of the
/// previous one. All delays are scaled seconds.
/// </summary>
public class Popup : SceneComponent
{
    public const string AnimatorOpenPopupBoolKey = "IsOpen";
    private static readonly int IsOpenId = AnimationDriver.StringToHash(AnimatorOpenPopupBoolKey);

    [Heading("Open/Close Settings")]
    [Export] private SceneNode? _body;
    [Export, Min(0)] private float _openDelay;
    [Export, Min(0)] private float _closeDelay;
    [Export, Min(0)] private float _closeAnimDuration;
    [Export] private List<AnimationDriver>? _animators;
    [Export] private UiButton? _closePopupButton;

    private bool _isOpen;
    private RoutineHandle _openCloseCoroutine;
    private bool _closeButtonWired;

    /// <summary>Whether the popup was last asked to open.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>The plain popup's creation step; the action popups replace it with their own.</summary>
    protected override void OnCreate()
    {
        _body!.SetActive(false);
        if (_closePopupButton == null) return;
        _closePopupButton.ClickEvent += ClosePopup;
        _closeButtonWired = true;
    }

    protected override void OnDestroy()
    {
        if (_closeButtonWired && _closePopupButton != null) _closePopupButton.ClickEvent -= ClosePopup;
    }

    [UiCallable]
    public void OpenPopup()
    {
        if (_isOpen) return;
        Node.SetActive(true);
        // under an inactive parent nothing can run: stay closed
        if (!Node.ActiveInHierarchy) return;
        _isOpen = true;
        StopRoutine(_openCloseCoroutine);
        _openCloseCoroutine = StartRoutine(Open());
    }

    [UiCallable]
    public void ClosePopup()
    {
        if (!_isOpen || !Node.ActiveInHierarchy) return;
        _isOpen = false;
        StopRoutine(_openCloseCoroutine);
        _openCloseCoroutine = StartRoutine(Close());
    }

    private IEnumerator<Wait> Open() => Opening(_body!, _openDelay, _animators);

    private IEnumerator<Wait> Close() => Closing(Node, _body!, _closeDelay, _closeAnimDuration, _animators);

    /// <summary>The open step: the body appears after the delay and the animations are told to open.</summary>
    internal static IEnumerator<Wait> Opening(SceneNode body, float delay, List<AnimationDriver>? animators)
    {
        yield return Wait.Seconds(delay);
        body.SetActive(true);
        SetAnimatorsOpen(animators, true);
    }

    /// <summary>The close step: the animations are told to close after the delay, then the body and the panel hide.</summary>
    internal static IEnumerator<Wait> Closing(SceneNode panel, SceneNode body, float delay, float animDuration, List<AnimationDriver>? animators)
    {
        yield return Wait.Seconds(delay);
        SetAnimatorsOpen(animators, false);
        yield return Wait.Seconds(animDuration);
        body.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>Tells each driver on an active node to play open or closed; drivers on inactive nodes are skipped.</summary>
    private static void SetAnimatorsOpen(List<AnimationDriver>? animators, bool open)
    {
        if (animators == null) return;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a != null && a.Node.ActiveInHierarchy) a.SetBool(IsOpenId, open);
        }
    }
}
