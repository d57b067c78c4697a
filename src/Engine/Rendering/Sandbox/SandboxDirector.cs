namespace Bulwark.Engine;

/// <summary>
/// Runs the sandbox's little show: the enemy's rifle fires bursts (muzzle flash, casings, light flash), the
/// fires flicker, a blast goes off now and then and shakes the camera, and the picture can be drained of colour and back.
/// </summary>
public sealed class SandboxDirector : SceneComponent
{
    private float _shotTimer;
    private int _shotsLeft;
    private float _blastTimer;
    private float _saturationTarget;
    private float _time;
    private float[] _fireBase = Array.Empty<float>();

    [Export] public ParticleEffect? MuzzleFlash { get; set; }
    [Export] public ParticleEffect? Casings { get; set; }
    [Export] public LightFlash? MuzzleLight { get; set; }
    [Export] public List<ParticleEffect> BlastEffects { get; set; } = new();
    [Export] public LightFlash? BlastLight { get; set; }
    [Export] public CameraShakeSource? BlastShake { get; set; }
    [Export] public List<PointLight> FireLights { get; set; } = new();

    [Export, Min(0.02f)] public float ShotDelay { get; set; } = 0.11f;
    [Export, Min(1)] public int BurstSize { get; set; } = 5;
    [Export, Min(0)] public float BurstPause { get; set; } = 1.4f;
    [Export, Min(0.5f)] public float BlastEvery { get; set; } = 4f;

    /// <summary>A button that toggles the desaturation when clicked.</summary>
    [Export] public UiButton? ToggleButton { get; set; }

    /// <summary>Seconds between automatic desaturation toggles; 0 leaves it to <see cref="ToggleDesaturation"/>.</summary>
    [Export, Min(0)] public float AutoToggleSeconds { get; set; }

    /// <summary>Saturation change per second while moving toward the target.</summary>
    [Export, Min(1)] public float SaturationSpeed { get; set; } = 200f;

    /// <summary>True while the picture is (turning) grey.</summary>
    public bool IsDesaturated => _saturationTarget < 0f;

    /// <summary>Drains the colour out of the picture, or brings it back.</summary>
    public void ToggleDesaturation() => _saturationTarget = IsDesaturated ? 0f : -100f;

    private ColorAdjustments? Adjustments => Camera.Main?.Node.GetComponent<PostVolume>()?.Profile?.ColorAdjustments;

    protected override void OnCreate()
    {
        if (ToggleButton != null) ToggleButton.ClickEvent += ToggleDesaturation;
    }

    protected override void OnDestroy()
    {
        if (ToggleButton != null) ToggleButton.ClickEvent -= ToggleDesaturation;
    }

    protected override void OnStart()
    {
        _shotsLeft = BurstSize;
        _blastTimer = 1f;
        _fireBase = new float[FireLights.Count];
        for (int i = 0; i < _fireBase.Length; i++) _fireBase[i] = FireLights[i].Intensity;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        UpdateShots(dt);
        UpdateBlast(dt);
        for (int i = 0; i < _fireBase.Length && i < FireLights.Count; i++)
        {
            // two detuned waves around the authored intensity make the flicker look irregular
            float f = 0.85f + 0.1f * MathF.Sin(_time * 13.1f + i * 1.7f) + 0.07f * MathF.Sin(_time * 29.3f + i);
            FireLights[i].Intensity = _fireBase[i] * f;
        }
        if (AutoToggleSeconds > 0f && _time >= AutoToggleSeconds)
        {
            _time -= AutoToggleSeconds;
            ToggleDesaturation();
        }
        var ca = Adjustments;
        if (ca != null)
        {
            float current = ca.Saturation.Effective(0f);
            if (current != _saturationTarget) ca.Saturation.Override(MathUtil.MoveTowards(current, _saturationTarget, SaturationSpeed * dt));
        }
    }

    private void UpdateShots(float dt)
    {
        _shotTimer -= dt;
        if (_shotTimer > 0f) return;
        if (_shotsLeft <= 0)
        {
            _shotsLeft = BurstSize;
            _shotTimer = BurstPause;
            return;
        }
        _shotsLeft--;
        _shotTimer = ShotDelay;
        MuzzleFlash?.Play();
        Casings?.Play();
        MuzzleLight?.Play();
    }

    private void UpdateBlast(float dt)
    {
        _blastTimer -= dt;
        if (_blastTimer > 0f) return;
        _blastTimer = BlastEvery;
        foreach (var e in BlastEffects) e.Play();
        BlastLight?.Play();
        BlastShake?.GenerateImpulse();
    }
}

/// <summary>Breathing and a slow weight shift for a standing figure, so the sandbox is not frozen.</summary>
public sealed class SandboxIdle : SceneComponent
{
    private SceneNode? _spine;
    private Quat _rest;
    private float _phase;

    [Export] public float Speed { get; set; } = 1.3f;
    [Export] public float Amount { get; set; } = 2.5f;

    protected override void OnStart()
    {
        _spine = Node.FindDescendant("Spine");
        if (_spine != null) _rest = _spine.LocalRotation;
        _phase = Node.Position.X * 0.7f;
    }

    protected override void OnUpdate()
    {
        if (_spine == null) return;
        _phase += Time.DeltaTime * Speed;
        var sway = MathUtil.Euler(MathF.Sin(_phase) * Amount, MathF.Sin(_phase * 0.5f) * Amount * 0.8f, 0f);
        _spine.LocalRotation = _rest * sway;
    }
}
