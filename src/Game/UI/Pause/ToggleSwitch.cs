namespace CodeBase.UI.Pause;

/// <summary>
/// An on/off switch drawn as a pill with a sliding knob: a click on its button flips it. It moves on real time,
/// so it works in the pause menu while the game's clock stands still.
/// </summary>
public class ToggleSwitch : SceneComponent
{
    [Heading("Links")]
    [Export] private UiButton? _button;
    [Export] private UiImage? _track;
    [Export] private UiRect? _knob;
    [Export] private UiText? _stateLabel;

    [Heading("Look")]
    [Export] private Rgba _onColour = Rgba.Hex("#35c46d");
    [Export] private Rgba _offColour = Rgba.Hex("#3a4558");

    /// <summary>How far the knob's centre sits left (off) or right (on) of the track's centre, in UI units.</summary>
    [Export] private float _knobTravel = 40f;

    /// <summary>Real seconds the knob takes to cross.</summary>
    [Export] private float _slideDuration = 0.12f;

    private bool _isOn;
    private float _shown;

    /// <summary>Raised when a click (or <see cref="Toggle"/>) flips it, with the new state.</summary>
    public event Action<bool>? ToggledEvent;

    public UiButton? Button => _button;

    /// <summary>The state; setting it here raises nothing.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => _isOn = value;
    }

    /// <summary>Sets the state and shows it at once, without the slide.</summary>
    public void Show(bool on)
    {
        _isOn = on;
        _shown = on ? 1f : 0f;
        Place();
    }

    /// <summary>Flips it as a click does.</summary>
    public void Toggle()
    {
        _isOn = !_isOn;
        ToggledEvent?.Invoke(_isOn);
    }

    protected override void OnCreate()
    {
        if (_button != null) _button.ClickEvent += Toggle;
        Place();
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.ClickEvent -= Toggle;
    }

    protected override void OnUpdate()
    {
        float target = _isOn ? 1f : 0f;
        if (_shown == target) return;
        float step = _slideDuration > 0f ? Time.UnscaledDeltaTime / _slideDuration : 1f;
        _shown = MathUtil.MoveTowards(_shown, target, step);
        Place();
    }

    private void Place()
    {
        float t = Easing.Evaluate(Ease.OutCubic, _shown);
        if (_knob != null) _knob.Position = new Vec2(MathUtil.LerpUnclamped(-_knobTravel, _knobTravel, t), 0f);
        if (_track != null) _track.Colour = Rgba.Lerp(_offColour, _onColour, t);
        if (_stateLabel != null) _stateLabel.Text = _isOn ? "ON" : "OFF";
    }
}
