namespace CodeBase.Logic.Battle.Damage;

/// <summary>
/// A word of praise over a spot in the world ("HEADSHOT!"): each time it wakes it picks one of its texts, pops up
/// over its node's screen point, rises and fades. It runs on real time, so a slow motion does not hold it.
/// </summary>
public class FloatingComment : SceneComponent
{
    [Export] private UiRect? _label;
    [Export] private UiText? _text;
    [Export] private UiGroup? _group;
    [Export] private string[] _texts = { "HEADSHOT!" };

    [Heading("Motion")]
    /// <summary>Real seconds from the pop to the end of the fade.</summary>
    [Export, Min(0.1f)] private float _duration = 1.3f;
    [Export, Min(0)] private float _fadeTime = 0.35f;
    /// <summary>Reference pixels risen over the whole life.</summary>
    [Export] private float _rise = 120f;
    [Export, Min(0)] private float _popScale = 1.35f;

    private float _age;
    private EffectRandom _random;
    private UiCanvas? _canvas;

    /// <summary>Real seconds since it woke.</summary>
    public float Age => _age;

    protected override void OnCreate()
    {
        _random = new EffectRandom(EngineRuntime.Current.Presentation.NextSeed());
        _canvas = _label?.Node.GetComponentInParent<UiCanvas>();
    }

    protected override void OnEnable()
    {
        _age = 0f;
        if (_text != null && _texts.Length > 0) _text.Text = _texts[(int)(_random.Value() * _texts.Length) % _texts.Length];
        Place();
    }

    protected override void OnLateUpdate()
    {
        _age += Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        if (_label == null) return;
        float t = _age;
        float alpha = Alpha(t);
        var camera = Camera.Main;
        var screen = camera != null ? camera.WorldToScreenPoint(Node.Position) : default;
        if (camera == null || screen.Z <= 0f) alpha = 0f;
        if (_group != null) _group.Alpha = alpha;
        if (alpha <= 0f) return;
        float pixels = _canvas?.ScaleFactor ?? 1f;
        float rise = _rise * MathF.Min(1f, t / _duration) * pixels;
        var label = _label.Node;
        label.Position = new Vec3(screen.X, screen.Y + rise, label.Position.Z);
        float s = Scale(t);
        label.LocalScale = new Vec3(s, s, 1f);
    }

    private float Alpha(float t)
    {
        if (t >= _duration) return 0f;
        float fadeStart = _duration - _fadeTime;
        return t <= fadeStart ? MathF.Min(1f, t / 0.06f) : 1f - (t - fadeStart) / MathF.Max(_fadeTime, 1e-3f);
    }

    // a quick overshoot on the pop, then settling, then a slight swell as it fades
    private float Scale(float t)
    {
        const float up = 0.1f, settle = 0.22f;
        if (t < up) return 0.5f + (_popScale - 0.5f) * EaseOut(t / up);
        if (t < settle) return _popScale + (1f - _popScale) * EaseOut((t - up) / (settle - up));
        float fadeStart = _duration - _fadeTime;
        return t <= fadeStart ? 1f : 1f + 0.12f * (t - fadeStart) / MathF.Max(_fadeTime, 1e-3f);
    }

    private static float EaseOut(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return 1f - (1f - k) * (1f - k);
    }
}
