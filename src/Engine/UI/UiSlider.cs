namespace Bulwark.Engine;

public enum UiSliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rect that stretches with
/// it and a handle at its end. Dragging along the slider's own rect sets the value when it is interactable;
/// display bars (hit points) turn interaction off.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public UiSlider() => PressScale = 1f;

    public event Action<float>? ValueChangedEvent;

    [Export]
    public float MinValue
    {
        get => _min;
        set { _min = value; SetValue(_value, true); }
    }

    [Export]
    public float MaxValue
    {
        get => _max;
        set { _max = value; SetValue(_value, true); }
    }

    [Export]
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; SetValue(_value, true); }
    }

    /// <summary>Kept inside the range (rounded when <see cref="WholeNumbers"/>); a change raises <see cref="ValueChangedEvent"/>.</summary>
    [Export]
    public float Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathUtil.Clamp01((_value - _min) / (_max - _min));
        set => Value = MathUtil.LerpUnclamped(_min, _max, MathUtil.Clamp01(value));
    }

    [Export] public UiSliderDirection Direction { get; set; } = UiSliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the slider to the value.</summary>
    [Export] public UiRect? FillRect { get; set; }

    /// <summary>Anchored at the value.</summary>
    [Export] public UiRect? HandleRect { get; set; }

    public void SetValueWithoutNotify(float value) => SetValue(value, false);

    private void SetValue(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        PlaceParts();
        if (!notify || ValueChangedEvent == null) return;
        var rt = NodeRef?.Runtime;
        if (rt != null) GameCode.Raise(rt, ValueChangedEvent, v, this, Hook.ValueChangedEvent);
        else ValueChangedEvent(v);
    }

    protected override void OnPress(Vec2 position) => SetFromPointer(position);

    protected override void OnDrag(Vec2 position) => SetFromPointer(position);

    protected override bool ShowsPressed => IsPressed;

    private void SetFromPointer(Vec2 screen)
    {
        var rect = Node.GetComponent<UiRect>();
        if (rect == null) return;
        var size = rect.RectSize;
        var local = rect.ScreenToLocal(screen) - rect.LocalMin;
        float t = Direction switch
        {
            UiSliderDirection.RightToLeft => size.X > 0f ? 1f - local.X / size.X : 0f,
            UiSliderDirection.BottomToTop => size.Y > 0f ? local.Y / size.Y : 0f,
            UiSliderDirection.TopToBottom => size.Y > 0f ? 1f - local.Y / size.Y : 0f,
            _ => size.X > 0f ? local.X / size.X : 0f,
        };
        NormalizedValue = t;
    }

    internal override void BeforeChildrenLayout() => PlaceParts();

    protected override void OnCreate() => PlaceParts();

    private void PlaceParts()
    {
        float n = NormalizedValue;
        bool horizontal = Direction is UiSliderDirection.LeftToRight or UiSliderDirection.RightToLeft;
        float at = Direction is UiSliderDirection.RightToLeft or UiSliderDirection.TopToBottom ? 1f - n : n;
        Vec2 fMin, fMax;
        if (horizontal)
        {
            fMin = new Vec2(Direction == UiSliderDirection.RightToLeft ? at : 0f, 0f);
            fMax = new Vec2(Direction == UiSliderDirection.RightToLeft ? 1f : at, 1f);
        }
        else
        {
            fMin = new Vec2(0f, Direction == UiSliderDirection.TopToBottom ? at : 0f);
            fMax = new Vec2(1f, Direction == UiSliderDirection.TopToBottom ? 1f : at);
        }
        FillRect?.SetAnchorsRaw(fMin, fMax);
        var h = HandleRect;
        if (h != null)
        {
            // the handle sits at the value along the slider; across it keeps the anchors it was given
            var a = h.AnchorMin;
            var b = h.AnchorMax;
            if (horizontal) h.SetAnchorsRaw(new Vec2(at, a.Y), new Vec2(at, b.Y));
            else h.SetAnchorsRaw(new Vec2(a.X, at), new Vec2(b.X, at));
        }
    }
}
