namespace Bulwark.Engine;

public enum UiTransition
{
    None,
    /// <summary>Multiplies the target graphic's colour by the state's colour.</summary>
    ColourTint,
}

/// <summary>
/// A UI control the pointer can press: buttons, sliders, the on-screen stick's controls. A press goes to the
/// nearest control at or above the topmost graphic hit. Hover, press and disabled states tint the target
/// graphic, and a press shrinks the control slightly. Pointer input is still seen by code that reads
/// the pointer directly.
/// </summary>
public abstract class UiSelectable : SceneComponent
{
    private bool _interactable = true;
    private Rgba _tint = Rgba.White;
    private float _visualScale = 1f;

    /// <summary>An interactable control takes presses; otherwise it shows its disabled colour and ignores them.</summary>
    [Export]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) CancelPress();
        }
    }

    /// <summary>The graphic that shows the state; the first graphic on this node when not set.</summary>
    [Export] public UiGraphic? TargetGraphic { get; set; }

    [Heading("State colours")]
    [Export] public UiTransition Transition { get; set; } = UiTransition.ColourTint;
    [Export] public Rgba NormalColour { get; set; } = Rgba.White;
    [Export] public Rgba HoverColour { get; set; } = new(0.93f, 0.93f, 0.93f);
    [Export] public Rgba PressedColour { get; set; } = new(0.8f, 0.8f, 0.8f);
    [Export] public Rgba DisabledColour { get; set; } = new(0.62f, 0.62f, 0.62f, 0.6f);

    /// <summary>Seconds of real time a colour change takes.</summary>
    [Export, Min(0)] public float FadeDuration { get; set; } = 0.08f;

    /// <summary>The control's drawn size while pressed (1: no change).</summary>
    [Export, Range(0.5f, 1.5f)] public float PressScale { get; set; } = 0.95f;

    /// <summary>Pointer holding this control, or -1.</summary>
    public int PressPointer { get; private set; } = -1;

    public bool IsPressed => PressPointer >= 0;

    /// <summary>The pressing pointer is over the control right now.</summary>
    public bool IsPressedOver { get; private set; }

    /// <summary>The mouse hovers over it without pressing.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Interactable, enabled, on an active node, and no group above it switches interaction off.</summary>
    public bool IsInteractableNow => _interactable && IsActiveAndEnabled && GroupInteractable && !IsGone;

    internal bool GroupInteractable = true;
    internal long LaidOutFrame = -1;

    /// <summary>The drawn scale of the control's subtree (press feedback).</summary>
    public float VisualScale => _visualScale;

    private static float Toward(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.CopySign(maxStep, to - from);

    internal UiGraphic? ResolveTarget() => TargetGraphic ?? Node.GetComponent<UiGraphic>();

    // ----- pointer, called by the UI system -----

    private enum PressStep : byte { Press, Drag, Release, Cancel }

    internal void BeginPress(int pointer, Vec2 position)
    {
        PressPointer = pointer;
        IsPressedOver = true;
        RunPress(PressStep.Press, position, true);
    }

    internal void DragPress(Vec2 position, bool over)
    {
        IsPressedOver = over;
        RunPress(PressStep.Drag, position, over);
    }

    internal void EndPress(Vec2 position, bool over)
    {
        PressPointer = -1;
        IsPressedOver = false;
        RunPress(PressStep.Release, position, over);
    }

    /// <summary>Ends a press without a release (the control was disabled or hidden meanwhile).</summary>
    public void CancelPress()
    {
        if (PressPointer < 0) return;
        PressPointer = -1;
        IsPressedOver = false;
        RunPress(PressStep.Cancel, default, false);
        NodeRef?.Runtime?.Ui.ForgetPress(this);
    }

    // the UI system calls in here from the frame's input step: a control that throws must not end the frame
    private void RunPress(PressStep step, Vec2 position, bool over)
    {
        try
        {
            switch (step)
            {
                case PressStep.Press: OnPress(position); break;
                case PressStep.Drag: OnDrag(position); break;
                case PressStep.Release: OnRelease(position, over); break;
                default: OnPressCancelled(); break;
            }
        }
        catch (Exception e)
        {
            var rt = NodeRef?.Runtime;
            if (rt == null) throw;
            GameCode.Failed(rt, e, this, Hook.Press);
        }
    }

    protected virtual void OnPress(Vec2 position) { }
    protected virtual void OnDrag(Vec2 position) { }
    protected virtual void OnRelease(Vec2 position, bool over) { }
    protected virtual void OnPressCancelled() { }

    /// <summary>Before its children are laid out: controls that place their parts (slider fill, stick knob) do it here.</summary>
    internal virtual void BeforeChildrenLayout() { }

    protected virtual bool ShowsPressed => IsPressed && IsPressedOver;

    protected override void OnDisable() => CancelPress();

    /// <summary>Moves the tint and the press feedback toward the current state.</summary>
    internal void UpdateVisuals(float realDeltaTime)
    {
        Rgba target;
        float scale = 1f;
        if (!IsInteractableNow) target = DisabledColour;
        else if (ShowsPressed)
        {
            target = PressedColour;
            scale = PressScale;
        }
        else if (IsHovered) target = HoverColour;
        else target = NormalColour;

        // linear, so a change takes FadeDuration whatever it started from
        float step = FadeDuration <= 0f ? float.MaxValue : realDeltaTime / FadeDuration;
        _tint = new Rgba(Toward(_tint.R, target.R, step), Toward(_tint.G, target.G, step), Toward(_tint.B, target.B, step), Toward(_tint.A, target.A, step));
        _visualScale = Toward(_visualScale, scale, step * MathF.Max(0.01f, MathF.Abs(1f - PressScale)));
        var g = ResolveTarget();
        if (g != null) g.Tint = Transition == UiTransition.ColourTint ? _tint : Rgba.White;
    }
}
