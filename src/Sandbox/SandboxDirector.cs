namespace Bulwark.Sandbox;

/// <summary>
/// Runs the sandbox's little show: the enemy's rifle fires bursts (muzzle flash, casings, light flash), the
/// fires flicker, a blast goes off now and then and shakes the camera, an enemy drops as a rag-doll and gets up again,
/// the camera blends between its rigs (C, or on a timer), and the picture can be drained of colour and back.
/// </summary>
public sealed class SandboxDirector : SceneComponent
{
    private float _shotTimer;
    private int _shotsLeft;
    private float _blastTimer;
    private float _saturationTarget;
    private float _time;
    private float[] _fireBase = Array.Empty<float>();
    private float _fallTimer;
    private float _cameraTimer;
    private int _cameraIndex;

    [Export] public ParticleEffect? MuzzleFlash { get; set; }
    [Export] public ParticleEffect? Casings { get; set; }
    [Export] public LightFlash? MuzzleLight { get; set; }
    [Export] public List<ParticleEffect> BlastEffects { get; set; } = new();
    [Export] public LightFlash? BlastLight { get; set; }
    [Export] public CameraShakeSource? BlastShake { get; set; }
    [Export] public List<PointLight> FireLights { get; set; } = new();

    /// <summary>An enemy that goes limp every <see cref="FallEvery"/> seconds and stands up again after <see cref="LieSeconds"/>.</summary>
    [Export] public RagdollLimbs? Ragdoll { get; set; }
    [Export, Min(1)] public float FallEvery { get; set; } = 9f;
    [Export, Min(0.5f)] public float LieSeconds { get; set; } = 4f;

    /// <summary>A soldier that aims its rifle at <see cref="ShooterTarget"/> while it fires the bursts.</summary>
    [Export] public AnimationDriver? Shooter { get; set; }
    [Export] public RigWeight? ShooterAim { get; set; }
    [Export] public SceneNode? ShooterAimPoint { get; set; }
    [Export] public SceneNode? ShooterTarget { get; set; }

    /// <summary>The camera rigs that C (or the timer) switches between, by raising one's priority.</summary>
    [Export] public List<VirtualCamera> CameraRigs { get; set; } = new();
    [Export, Min(0)] public float CameraSwitchSeconds { get; set; } = 5f;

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
        _fallTimer = 3f;
        _cameraTimer = CameraSwitchSeconds;
        PickCamera(0);
        Shooter?.SetBool("IsAiming", true);
        if (ShooterAim != null) ShooterAim.Weight = 1f;
        _fireBase = new float[FireLights.Count];
        for (int i = 0; i < _fireBase.Length; i++) _fireBase[i] = FireLights[i].Intensity;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        UpdateShots(dt);
        UpdateBlast(dt);
        UpdateRagdoll(dt);
        if (ShooterAimPoint != null && ShooterTarget != null) ShooterAimPoint.Position = ShooterTarget.Position + new Vec3(0f, 1.3f, 0f);
        _cameraTimer -= dt;
        if (CameraRigs.Count > 1 && (Input.GetKeyDown(Key.C) || (CameraSwitchSeconds > 0f && _cameraTimer <= 0f)))
        {
            _cameraTimer = CameraSwitchSeconds;
            PickCamera((_cameraIndex + 1) % CameraRigs.Count);
        }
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

    private void PickCamera(int index)
    {
        _cameraIndex = index;
        for (int i = 0; i < CameraRigs.Count; i++) CameraRigs[i].Priority = i == index ? 20 : 10;
    }

    private void UpdateRagdoll(float dt)
    {
        if (Ragdoll == null) return;
        _fallTimer -= dt;
        if (_fallTimer > 0f) return;
        if (Ragdoll.IsPhysical)
        {
            Ragdoll.MakeAnimated();
            _fallTimer = FallEvery - LieSeconds;
        }
        else
        {
            Ragdoll.MakePhysical();
            _fallTimer = LieSeconds;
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
