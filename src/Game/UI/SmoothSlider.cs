namespace CodeBase.UI;

/// <summary>Eases a slider's shown value toward a target, a fixed share of the gap each frame.</summary>
public class SmoothSlider : SceneComponent
{
    [Export] private UiSlider? _slider;
    /// <summary>The share of the gap left after each frame: 0 jumps at once, 1 never moves.</summary>
    [Export, Range(0, 1)] private float _smoothnes;
    [Export, Range(0, 1)] private float _value;

    /// <summary>The target; the slider keeps its own range, so nothing is clamped here.</summary>
    public float Value
    {
        get => _value;
        set => _value = value;
    }

    /// <summary>Jumps the shown value to <paramref name="value"/>; without a slider nothing is stored.</summary>
    public void HardSetValue(float value)
    {
        if (_slider == null) return;
        _value = value;
        _slider.Value = value;
    }

    // the authored slider shows the authored value, as editing the settings would have left it
    protected override void OnCreate()
    {
        if (_slider != null) _slider.Value = _value;
    }

    protected override void OnUpdate()
    {
        if (_slider == null) return;
        float shown = _slider.Value;
        if (shown == _value) return;
        // per frame, not per second: the easing speed follows the frame rate
        float k = MathUtil.Clamp01(1f - _smoothnes);
        _slider.Value = shown + (_value - shown) * k;
    }
}
