namespace Bulwark.Engine;

/// <summary>
/// An on-screen stick of the stick layer: a press inside its rect and a drag move the knob up to
/// <see cref="Range"/> units from the centre; the offset, as -1..1 on each axis, is the value of the
/// two named axes. Releasing recentres it.
/// </summary>
public sealed class VirtualJoystick : UiSelectable
{
    private bool _registered;

    public VirtualJoystick() => PressScale = 1f;

    [Export] public string HorizontalAxis { get; set; } = "Horizontal";

    [Export] public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>The knob, anchored at the centre of the stick's rect.</summary>
    [Export] public UiRect? Knob { get; set; }

    /// <summary>How far the knob travels, in UI units (0: half the smaller side of the rect).</summary>
    [Export, Min(0)] public float Range { get; set; }

    /// <summary>Deflections below this share of the range count as centred.</summary>
    [Export, Range(0, 0.9f)] public float DeadZone { get; set; } = 0.1f;

    /// <summary>The current deflection, length at most 1.</summary>
    public Vec2 Value { get; private set; }

    protected override bool ShowsPressed => IsPressed;

    protected override void OnEnable()
    {
        Node.Runtime!.Input.Stick.Register(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_registered) Node.Runtime?.Input.Stick.Unregister(this);
        _registered = false;
        Recentre();
    }

    protected override void OnPress(Vec2 position) => Follow(position);

    protected override void OnDrag(Vec2 position) => Follow(position);

    protected override void OnRelease(Vec2 position, bool over) => Recentre();

    protected override void OnPressCancelled() => Recentre();

    private float EffectiveRange(UiRect rect)
    {
        if (Range > 0f) return Range;
        var s = rect.RectSize;
        return MathF.Max(1f, MathF.Min(s.X, s.Y) * 0.5f);
    }

    private void Follow(Vec2 screen)
    {
        var rect = Node.GetComponent<UiRect>();
        if (rect == null) return;
        float range = EffectiveRange(rect);
        var offset = rect.ScreenToLocal(screen) - rect.LocalCenter;
        var v = offset / range;
        float len = v.Length();
        if (len > 1f)
        {
            v /= len;
            len = 1f;
        }
        var knobOffset = v * range;
        // rescale past the dead zone so small deflections still start at zero and full ones reach one
        Value = len < DeadZone ? Vec2.Zero : v * ((len - DeadZone) / (1f - DeadZone) / len);
        if (Knob != null) Knob.Position = knobOffset;
    }

    private void Recentre()
    {
        Value = Vec2.Zero;
        if (Knob != null && !Knob.IsGone) Knob.Position = Vec2.Zero;
    }
}
