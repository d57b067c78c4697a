namespace Bulwark.Engine;

/// <summary>The look of one particle: a cell of the effect atlas the window draws from.</summary>
public enum ParticleShape
{
    /// <summary>A soft round blob: glows, dust, blood mist.</summary>
    Soft,
    /// <summary>A bright streak, best with <see cref="ParticleEffect.Stretch"/>: sparks, tracers.</summary>
    Spark,
    /// <summary>A ragged puff: smoke, steam.</summary>
    Smoke,
    /// <summary>A star-shaped burst: muzzle flashes.</summary>
    Flash,
    /// <summary>A solid little rectangle: casings, debris.</summary>
    Chunk,
    /// <summary>A licking tongue of flame.</summary>
    Flame,
}

/// <summary>One live particle of a <see cref="ParticleEffect"/>.</summary>
public struct Particle
{
    /// <summary>World position (or position in the effect node's space when it does not simulate in world space).</summary>
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>Roll of the camera-facing quad, in radians.</summary>
    public float Rotation;
    public float Spin;
    /// <summary>World height of the floor it bounces on (<see cref="ParticleEffect.Bounce"/>); minus infinity without one.</summary>
    public float FloorY;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>
/// Bursts and streams of camera-facing particles from its node, emitted in a cone around the node's forward
/// axis. A cycle lasts <see cref="Duration"/> seconds: a burst at its start, then <see cref="Rate"/> particles a
/// second; a looping effect starts the next cycle at once. The particles live in a fixed pool of
/// <see cref="MaxParticles"/>; when it is full new ones are skipped. Simulated on scaled time after the frame's
/// updates, with or without a window.
/// </summary>
public sealed class ParticleEffect : SceneComponent, IRegistryItem
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private bool _playing;
    private bool _burstDue;
    private EffectRandom _random;

    [Heading("Emission")]
    [Export] public bool Looping { get; set; }
    [Export] public bool PlayOnEnable { get; set; } = true;
    /// <summary>Length of one cycle in seconds.</summary>
    [Export, Min(0)] public float Duration { get; set; } = 1f;
    /// <summary>Particles emitted at the start of every cycle.</summary>
    [Export, Min(0)] public int Burst { get; set; } = 10;
    /// <summary>Particles per second during a cycle.</summary>
    [Export, Min(0)] public float Rate { get; set; }
    [Export, Range(1, 4096)] public int MaxParticles { get; set; } = 64;
    /// <summary>Half-angle in degrees of the cone around the node's forward axis (180 emits all round).</summary>
    [Export, Range(0, 180)] public float Spread { get; set; } = 25f;
    /// <summary>Particles start anywhere inside a sphere of this radius around the node.</summary>
    [Export, Min(0)] public float EmitRadius { get; set; }
    [Export] public bool WorldSpace { get; set; } = true;
    [Export] public bool UnscaledTime { get; set; }
    /// <summary>
    /// Beyond this distance from the camera a burst grows with the distance (size, speed and spread, up to three
    /// times), so a hit across the square reads as well as one close by; 0 keeps its size everywhere.
    /// </summary>
    [Export, Min(0)] public float ReadableFrom { get; set; }
    /// <summary><see cref="Play"/> and <see cref="Stop"/> also reach the effects on the nodes below: one effect of several layers.</summary>
    [Export] public bool WithChildren { get; set; }

    [Heading("Motion")]
    /// <summary>Seconds each particle lives: a random value between x and y.</summary>
    [Export] public Vec2 Lifetime { get; set; } = new(0.6f, 1f);
    /// <summary>Start speed, between x and y.</summary>
    [Export] public Vec2 Speed { get; set; } = new(1f, 2f);
    /// <summary>Multiple of the world's gravity (9.81 down); negative rises.</summary>
    [Export] public float Gravity { get; set; }
    /// <summary>Share of the speed lost per second.</summary>
    [Export, Min(0)] public float Drag { get; set; }
    /// <summary>Spin in degrees per second, between x and y (with a random sign).</summary>
    [Export] public Vec2 SpinSpeed { get; set; }
    /// <summary>
    /// Share of the falling speed kept when a particle meets the floor under the effect (casings, debris); 0
    /// lets particles fall through. The floor is found once per emission, straight down on <see cref="FloorLayers"/>.
    /// </summary>
    [Export, Range(0, 1)] public float Bounce { get; set; }
    /// <summary>What counts as floor for <see cref="Bounce"/>.</summary>
    [Export] public LayerSet FloorLayers { get; set; } = LayerSet.Everything;
    /// <summary>How far below the effect a floor is looked for.</summary>
    [Export, Min(0)] public float FloorSearch { get; set; } = 6f;
    /// <summary>Played where a particle meets the floor hard enough (a casing's clink, debris thudding down), louder the harder.</summary>
    [Export] public AudioClip? LandSound { get; set; }
    /// <summary>Landings within this distance of the camera are heard in full (see <see cref="AudioSystem.Attenuation"/>).</summary>
    [Export, Min(0)] public float LandSoundDistance { get; set; } = 4f;

    [Heading("Look")]
    [Export] public ParticleShape Shape { get; set; } = ParticleShape.Soft;
    /// <summary>Start size in world units, between x and y.</summary>
    [Export] public Vec2 StartSize { get; set; } = new(0.2f, 0.3f);
    /// <summary>Size at death as a multiple of the start size (linear over life).</summary>
    [Export, Min(0)] public float EndSize { get; set; } = 1f;
    [Export] public Rgba Colour { get; set; } = Rgba.White;
    [Export] public Rgba EndColour { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Optional multiplier of the alpha over life (0 to 1 on the time axis).</summary>
    [Export] public ValueCurve? AlphaOverLife { get; set; }
    /// <summary>Adds light instead of covering what is behind: fire, flashes, sparks.</summary>
    [Export] public bool Additive { get; set; }
    /// <summary>Stretches each quad along its motion by this many seconds of travel.</summary>
    [Export, Min(0)] public float Stretch { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    /// <summary>Starts a cycle from the beginning (with its burst); particles already flying live on.</summary>
    public void Play()
    {
        EnsurePool();
        _playing = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _burstDue = true;
        if (WithChildren && NodeRef != null) ForChildren(NodeRef, play: true, clear: false);
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _burstDue = false;
        if (clear) _count = 0;
        if (WithChildren && NodeRef != null) ForChildren(NodeRef, play: false, clear);
    }

    private static void ForChildren(SceneNode node, bool play, bool clear)
    {
        for (int c = 0; c < node.ChildCount; c++)
        {
            var child = node.GetChild(c);
            var components = child.Components;
            bool led = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ParticleEffect e || e.IsDestroyed) continue;
                // an effect that leads its own children takes them along itself
                led |= e.WithChildren;
                if (play) e.Play();
                else e.Stop(clear);
            }
            if (!led) ForChildren(child, play, clear);
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Colour of a particle at a point of its life (0 to 1).</summary>
    public Rgba ColourAt(float life)
    {
        var c = Rgba.Lerp(Colour, EndColour, life);
        if (AlphaOverLife is { } curve) c = c.WithAlpha(c.A * Math.Clamp(curve.Evaluate(life), 0f, 1f));
        return c;
    }

    public float SizeAt(in Particle p) => p.Size * (1f + (EndSize - 1f) * p.Life);

    private void EnsurePool()
    {
        int cap = Math.Clamp(MaxParticles, 1, 4096);
        if (_particles.Length == cap) return;
        var pool = new Particle[cap];
        int keep = Math.Min(_count, cap);
        Array.Copy(_particles, pool, keep);
        _particles = pool;
        _count = keep;
    }

    /// <summary>Advances the effect by one frame: ages and moves particles, then emits.</summary>
    internal void Simulate(float scaledDt, float unscaledDt)
    {
        float dt = UnscaledTime ? unscaledDt : scaledDt;
        if (dt > 0f) Integrate(dt);
        if (!_playing) return;

        if (_burstDue)
        {
            _burstDue = false;
            Emit(Burst);
            if (dt <= 0f) return;
        }
        float duration = Duration;
        if (duration <= 0f)
        {
            // a zero-length cycle is a single burst
            if (Looping) _burstDue = true;
            else _playing = false;
            return;
        }
        float remaining = dt;
        while (remaining > 0f && _playing)
        {
            float step = MathF.Min(remaining, duration - _cycleTime);
            _cycleTime += step;
            remaining -= step;
            if (Rate > 0f)
            {
                _emitDebt += Rate * step;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (_cycleTime >= duration - 1e-6f)
            {
                if (Looping)
                {
                    _cycleTime = 0f;
                    Emit(Burst);
                }
                else
                {
                    _playing = false;
                }
            }
        }
    }

    private void Integrate(float dt)
    {
        var gravity = new Vec3(0f, -9.81f * Gravity, 0f);
        if (!WorldSpace && NodeRef != null) gravity = Vec3.Transform(gravity, Quat.Conjugate(NodeRef.Rotation));
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var ps = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (p.Position.Y < p.FloorY) Land(ref p);
            i++;
        }
    }

    // a bounce keeps some of the fall and loses most of the slide and spin, so things come to rest
    private void Land(ref Particle p)
    {
        p.Position.Y = p.FloorY;
        if (p.Velocity.Y >= 0f) return;
        float fall = -p.Velocity.Y;
        if (LandSound != null && fall > MinLandSpeed) PlayLanding(p.Position, fall);
        float up = fall * Bounce;
        p.Velocity = new Vec3(p.Velocity.X * 0.55f, up < 0.4f ? 0f : up, p.Velocity.Z * 0.55f);
        p.Spin *= 0.5f;
    }

    private const float MaxGrowth = 3f;

    /// <summary>How much a burst emitted now grows for the camera's distance (see <see cref="ReadableFrom"/>).</summary>
    private float Growth(SceneNode node)
    {
        if (ReadableFrom <= 0f || !WorldSpace) return 1f;
        var camera = node.Runtime?.Presentation.MainCamera;
        if (camera == null) return 1f;
        return Math.Clamp(Vec3.Distance(camera.Node.Position, node.Position) / ReadableFrom, 1f, MaxGrowth);
    }

    private const float MinLandSpeed = 1.2f;
    private const double LandSoundGap = 0.05;
    private double _lastLanding = double.NegativeInfinity;

    // a handful of landings in one moment is one sound, not a roll of them
    private void PlayLanding(Vec3 at, float fall)
    {
        var rt = NodeRef?.Runtime;
        if (rt == null) return;
        double now = rt.Time.Elapsed;
        if (now - _lastLanding < LandSoundGap) return;
        _lastLanding = now;
        float volume = MathUtil.Clamp01(fall / 5f) * rt.Audio.Attenuation(at, LandSoundDistance);
        rt.Audio.Play(LandSound!, 1f, volume);
    }

    /// <summary>World height of the floor under the effect, or minus infinity when it does not bounce.</summary>
    private float FindFloor(SceneNode node)
    {
        // only world-space particles bounce: the floor is a world height
        if (Bounce <= 0f || !WorldSpace || node.Runtime == null) return float.NegativeInfinity;
        var from = node.Position;
        return node.Runtime.Physics.Raycast(from, -Vec3.UnitY, out var hit, FloorSearch, FloorLayers, includeTriggers: false)
            ? hit.Point.Y
            : float.NegativeInfinity;
    }

    private void Emit(int n)
    {
        if (n <= 0 || NodeRef == null) return;
        var node = NodeRef;
        Vec3 origin, fwd, right, up;
        if (WorldSpace)
        {
            origin = node.Position;
            fwd = node.Forward;
            right = node.Right;
            up = node.Up;
        }
        else
        {
            origin = Vec3.Zero;
            fwd = Vec3.UnitZ;
            right = Vec3.UnitX;
            up = Vec3.UnitY;
        }
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad);
        float floor = FindFloor(node);
        float grow = Growth(node);
        var ps = _particles;
        for (int k = 0; k < n && _count < ps.Length; k++)
        {
            // uniform direction on the spherical cap around forward
            float cosT = 1f - _random.Value() * (1f - cosSpread);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = _random.Value() * MathF.Tau;
            var dir = fwd * cosT + (right * MathF.Cos(phi) + up * MathF.Sin(phi)) * sinT;
            ref var p = ref ps[_count++];
            p.Position = origin + (EmitRadius > 0f ? _random.InsideUnitSphere() * (EmitRadius * grow) : Vec3.Zero);
            p.Velocity = dir * (_random.Range(Speed) * grow);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.001f, _random.Range(Lifetime));
            p.Size = _random.Range(StartSize) * grow;
            p.Rotation = _random.Value() * MathF.Tau;
            float spin = _random.Range(SpinSpeed) * MathUtil.Deg2Rad;
            p.Spin = _random.Value() < 0.5f ? -spin : spin;
            p.FloorY = floor;
        }
    }

    protected override void OnCreate()
    {
        _random = new EffectRandom(Node.Runtime!.Presentation.NextSeed());
        EnsurePool();
    }

    protected override void OnEnable()
    {
        Node.Runtime!.Presentation.Effects.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Node.Runtime!.Presentation.Effects.Remove(this);
        Stop(clear: true);
    }
}
