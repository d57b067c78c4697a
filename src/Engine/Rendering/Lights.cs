namespace Bulwark.Engine;

/// <summary>The sun: parallel light along its node's forward axis, with a shadow map around the view.</summary>
public sealed class DirectionalLight : SceneComponent, IRegistryItem
{
    [Export] public Rgba Colour { get; set; } = new(1f, 0.95f, 0.86f);

    [Export, Min(0)] public float Intensity { get; set; } = 1f;

    [Export] public bool Shadows { get; set; } = true;

    /// <summary>How far from the camera shadows are drawn, in world units.</summary>
    [Export, Min(1)] public float ShadowDistance { get; set; } = 40f;

    /// <summary>0 (no shadow) to 1 (the sun's light fully blocked).</summary>
    [Export, Range(0, 1)] public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>Width and height of the shadow map in texels.</summary>
    [Export, Range(256, 4096)] public int ShadowResolution { get; set; } = 2048;

    /// <summary>The direction the light travels.</summary>
    public Vec3 Direction => Node.Forward;

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected override void OnEnable() => Node.Runtime!.Presentation.Suns.Add(this);

    protected override void OnDisable() => Node.Runtime!.Presentation.Suns.Remove(this);
}

/// <summary>A light shining from its node in all directions, fading to nothing at <see cref="Range"/>.</summary>
public class PointLight : SceneComponent, IRegistryItem
{
    [Export] public Rgba Colour { get; set; } = new(1f, 0.8f, 0.55f);

    [Export, Min(0)] public float Intensity { get; set; } = 1f;

    [Export, Min(0.01f)] public float Range { get; set; } = 5f;

    /// <summary>The intensity drawn this frame.</summary>
    public virtual float CurrentIntensity => Intensity;

    internal virtual void Advance(float dt)
    {
    }

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected override void OnEnable() => Node.Runtime!.Presentation.PointLights.Add(this);

    protected override void OnDisable() => Node.Runtime!.Presentation.PointLights.Remove(this);
}

/// <summary>
/// A point light that is dark until played, then follows its intensity curve once from the start
/// (seconds on the curve's time axis, scaled time) and goes dark again: muzzle and explosion flashes.
/// </summary>
public sealed class LightFlash : PointLight
{
    private float _time;
    private bool _playing;
    private bool _fresh;

    /// <summary>Multiplier of <see cref="PointLight.Intensity"/> over seconds since <see cref="Play"/>.</summary>
    [Export] public ValueCurve Curve { get; set; } = new(new CurveKey(0f, 1f), new CurveKey(0.08f, 0f));

    [Export] public bool PlayOnEnable { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds since the flash was played.</summary>
    public float Elapsed => _time;

    public override float CurrentIntensity => _playing ? Intensity * MathF.Max(0f, Curve.Evaluate(StartTime + _time)) : 0f;

    private float StartTime => Curve.Keys.Count > 0 ? Curve.Keys[0].Time : 0f;

    /// <summary>Restarts the curve; the frame it is played shows the curve's first value.</summary>
    public void Play()
    {
        _time = 0f;
        _playing = true;
        _fresh = true;
    }

    public void Stop() => _playing = false;

    internal override void Advance(float dt)
    {
        if (!_playing) return;
        if (_fresh)
        {
            _fresh = false;
            return;
        }
        _time += dt;
        if (_time > Curve.Duration) _playing = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _playing = false;
    }
}

/// <summary>Sky, ambient light and fog of a scene. Without one the scene uses these defaults.</summary>
public sealed class EnvironmentSettings : SceneComponent, IRegistryItem
{
    [Export] public Rgba SkyTop { get; set; } = new(0.33f, 0.55f, 0.84f);
    [Export] public Rgba SkyHorizon { get; set; } = new(0.80f, 0.87f, 0.92f);
    /// <summary>The sky below the horizon.</summary>
    [Export] public Rgba SkyBottom { get; set; } = new(0.55f, 0.57f, 0.56f);
    [Export] public bool SunDisc { get; set; } = true;

    /// <summary>Ambient light from above and from below; surfaces blend between them by facing.</summary>
    [Export] public Rgba AmbientSky { get; set; } = new(0.52f, 0.58f, 0.68f);
    [Export] public Rgba AmbientGround { get; set; } = new(0.34f, 0.31f, 0.28f);
    [Export, Min(0)] public float AmbientIntensity { get; set; } = 1f;

    [Export] public bool Fog { get; set; } = true;
    [Export] public Rgba FogColour { get; set; } = new(0.80f, 0.87f, 0.92f);
    [Export, Min(0)] public float FogStart { get; set; } = 20f;
    [Export, Min(0)] public float FogEnd { get; set; } = 150f;
    /// <summary>Fog never covers more than this share of a colour, 0 to 1.</summary>
    [Export, Range(0, 1)] public float FogMax { get; set; } = 0.85f;

    internal static readonly EnvironmentSettings Defaults = new();

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected override void OnEnable() => Node.Runtime!.Presentation.Environments.Add(this);

    protected override void OnDisable() => Node.Runtime!.Presentation.Environments.Remove(this);
}
