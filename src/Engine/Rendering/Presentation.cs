namespace Bulwark.Engine;

/// <summary>
/// The runtime's presentation model: cameras, renderers, lights and effects, and what is visible. Components
/// join its lists when they are enabled and leave when disabled; the window backend draws from the lists and
/// the headless driver only records visibility, by the same frustum test, so gameplay that reads
/// <see cref="MeshRenderer.IsVisible"/> behaves the same with and without a window.
/// </summary>
public sealed class Presentation
{
    private readonly EngineRuntime _runtime;
    private readonly List<Camera> _cameras = new(4);
    private uint _seed;

    internal readonly Registry<MeshRenderer> Renderers = new(512);
    internal readonly Registry<DirectionalLight> Suns = new(2);
    internal readonly Registry<PointLight> PointLights = new(16);
    internal readonly Registry<ParticleEffect> Effects = new(64);
    internal readonly Registry<Decal> Decals = new(256);
    internal readonly Registry<OutlineHighlight> Outlines = new(32);
    internal readonly Registry<EnvironmentSettings> Environments = new(2);

    /// <summary>The resolution the window draws the 3D view at (the UI stays at full resolution).</summary>
    public RenderScale RenderScale { get; } = new();

    /// <summary>Moves whenever a static renderer is enabled or disabled, so merged scenery is rebuilt.</summary>
    internal int StaticSetVersion;

    internal Presentation(EngineRuntime runtime)
    {
        _runtime = runtime;
        _seed = (uint)runtime.Random.Seed * 2654435761u + 12345u;
    }

    internal EngineRuntime Runtime => _runtime;

    /// <summary>The first enabled camera, or null.</summary>
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;

    /// <summary>The first enabled directional light, or null.</summary>
    public DirectionalLight? Sun => Suns.Count > 0 ? Suns[0] : null;

    /// <summary>The first enabled environment, or the defaults.</summary>
    public EnvironmentSettings Environment => Environments.Count > 0 ? Environments[0] : EnvironmentSettings.Defaults;

    /// <summary>The post volume on the main camera's node, if any.</summary>
    public PostVolume? MainPostVolume => MainCamera?.Node.GetComponent<PostVolume>();

    public int RendererCount => Renderers.Count;
    public int EffectCount => Effects.Count;
    public int DecalCount => Decals.Count;
    public int PointLightCount => PointLights.Count;

    /// <summary>The enabled renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> EnabledRenderers => Renderers.Items;

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>A fresh seed for an effect's own random numbers (<see cref="EffectRandom"/>), apart from the gameplay generator.</summary>
    public uint NextSeed()
    {
        unchecked
        {
            _seed = _seed * 1664525u + 1013904223u;
            return _seed ^ (_seed >> 15);
        }
    }

    /// <summary>Step 5, before drawing (the main camera is placed already): move particles and flashes to this frame.</summary>
    internal void PrepareFrame()
    {
        var time = _runtime.Time;
        float dt = time.FrameDeltaTime;
        float unscaled = time.UnscaledDeltaTime;
        var effects = Effects.Items;
        for (int i = 0; i < effects.Count; i++) effects[i].Simulate(dt, unscaled);
        var lights = PointLights.Items;
        for (int i = 0; i < lights.Count; i++) lights[i].Advance(dt);
    }

    /// <summary>Step 5 without a window: record renderer visibility by a frustum test against the main camera.</summary>
    internal void ComputeHeadlessVisibility() => ComputeVisibility();

    /// <summary>Records <see cref="MeshRenderer.IsVisible"/> for every enabled renderer against the main camera.</summary>
    internal void ComputeVisibility()
    {
        var items = Renderers.Items;
        var camera = MainCamera;
        if (camera == null)
        {
            for (int i = 0; i < items.Count; i++) items[i].IsVisible = false;
            return;
        }
        var frustum = camera.GetFrustum();
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            r.IsVisible = frustum.Intersects(r.WorldBounds);
        }
    }
}
