namespace Bulwark.Engine;

/// <summary>
/// Owns time, the random generator, scenes, physics, navigation, input, audio, presentation and the log,
/// and runs the frame order. Static facades (<see cref="Time"/>, <see cref="Rng"/>, <see cref="Log"/>, ...)
/// reach the runtime made current on this thread; each test creates its own.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static EngineRuntime? t_current;

    private double _fixedAccumulator;
    private bool _ticking;
    private bool _disposed;

    public EngineRuntime(int seed = 1, string? contentRoot = null, string? dataDirectory = null)
    {
        Time = new EngineTime();
        Random = new SharedRandom(seed);
        Log = new EngineLog(this);
        Lifecycle = new Lifecycle(this);
        Frame = new FrameLists(this);
        Starts = new StartQueue();
        Destroys = new DestroyQueue(this);
        Instantiation = new Instantiation(this);
        Scenes = new SceneManagement(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenScheduler(this);
        Screen = new ScreenInfo();
        Input = new InputSystem(this);
        Ui = new UiSystem(this);
        Presentation = new Presentation(this);
        Cameras = new CameraSystem(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Resources = new ResourceStore(this);
        ContentRoot = contentRoot;
        _dataDirectory = dataDirectory;
        MakeCurrent();
    }

    /// <summary>The runtime made current on this thread.</summary>
    public static EngineRuntime Current => t_current ?? throw new InvalidOperationException("no engine runtime is current on this thread");

    public static EngineRuntime? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    /// <summary>Makes this runtime current until the scope ends, so hooks it runs see it behind the static facades.</summary>
    internal CurrentScope Enter() => new(this);

    internal readonly ref struct CurrentScope
    {
        private readonly EngineRuntime? _previous;

        public CurrentScope(EngineRuntime runtime)
        {
            _previous = t_current;
            t_current = runtime;
        }

        public void Dispose() => t_current = _previous;
    }

    /// <summary>The runtime an instantiation belongs to: the parent's, a live original's, else the current one.</summary>
    internal static EngineRuntime For(SceneNode? original, SceneNode? parent) =>
        parent?.Runtime ?? original?.Runtime ?? Current;

    public EngineTime Time { get; }
    public SharedRandom Random { get; }
    public EngineLog Log { get; }
    public SceneManagement Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal TweenScheduler Tweens { get; }
    internal Lifecycle Lifecycle { get; }
    internal FrameLists Frame { get; }
    internal StartQueue Starts { get; }
    internal DestroyQueue Destroys { get; }
    internal Instantiation Instantiation { get; }
    public ScreenInfo Screen { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public Presentation Presentation { get; }
    public CameraSystem Cameras { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public ResourceStore Resources { get; }
    public LayerTable Layers { get; } = new();

    /// <summary>The folder holding Scenes/ and Resources/, if content is loaded from files.</summary>
    public string? ContentRoot { get; }

    /// <summary>Saves, logs, analytics and screenshots go here; without one given, a temporary folder of its own, removed on dispose.</summary>
    public string DataDirectory
    {
        get => _dataDirectory ??= MakeOwnDataDirectory();
        set => _dataDirectory = value;
    }

    private string? _dataDirectory;
    private string? _ownDataDirectory;

    // a runtime made without one gets a temporary folder of its own, removed on dispose: nothing leaks between runs
    private string MakeOwnDataDirectory()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bulwark-runtime-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _ownDataDirectory = dir;
        return dir;
    }

    private PrefsStore? _prefs;
    private AnalyticsSinks? _analytics;

    /// <summary>The preference store in the data directory, opened on first use.</summary>
    public PrefsStore Prefs => _prefs ??= new PrefsStore(System.IO.Path.Combine(DataDirectory, PrefsStore.FileName), Log);

    /// <summary>The player's settings (volumes, fullscreen, the window's place) in their own file, opened on first use.</summary>
    public PrefsStore Settings => _settings ??= new PrefsStore(System.IO.Path.Combine(DataDirectory, SettingsFileName), Log, "settings");

    public const string SettingsFileName = "settings.json";

    private PrefsStore? _settings;

    /// <summary>The game asked to end the run (a quit button): the window or headless driver stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The analytics sinks in the data directory, opened on first use.</summary>
    public AnalyticsSinks Analytics => _analytics ??= new AnalyticsSinks(DataDirectory, Log);

    /// <summary>The window side of the frame; null when headless.</summary>
    public IFrameHost? Host { get; set; }

    /// <summary>Developer mode (the editor input variant, debug keys, overlays).</summary>
    public bool DevMode { get; set; }

    public int RunningRoutines => Routines.RunningCount;

    public bool IsRoutineRunning(RoutineHandle handle) => Routines.IsRunning(handle);
    public int ActiveTweens => Tweens.ActiveCount;
    public int UpdateListCount => Frame.UpdateCount;

    /// <summary>Raised at the very end of each frame.</summary>
    public event Action? FrameEnded;

    // ================= frame =================

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> real seconds (clamped to 0.1 s).</summary>
    public void Tick(float realDeltaTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        if (_ticking) throw new InvalidOperationException("Tick was called from inside a frame");
        _ticking = true;
        MakeCurrent();
        try
        {
            RunFrame(realDeltaTime);
        }
        finally
        {
            _ticking = false;
        }
    }

    private void RunFrame(float realDeltaTime)
    {
        var time = Time;
        time.FrameCount++;

        // 1. input
        Input.BeginFrame();
        Host?.PollInput(this);
        Input.AfterPoll();
        Ui.ProcessInput();

        // 2. time
        if (!float.IsFinite(realDeltaTime) || realDeltaTime < 0f) realDeltaTime = 0f;
        if (realDeltaTime > EngineTime.MaxFrameTime) realDeltaTime = EngineTime.MaxFrameTime;
        time.UnscaledDeltaTime = realDeltaTime;
        time.FrameDeltaTime = realDeltaTime * time.TimeScale;
        time.Elapsed += time.FrameDeltaTime;
        time.UnscaledElapsed += realDeltaTime;

        // 3. physics steps
        StepPhysics(time);

        // 4. starts, updates, routines, tweens, animation, late updates, conditions
        Starts.Run();
        Frame.RunUpdates();
        Navigation.Advance(time.FrameDeltaTime);
        Routines.ResumeTimed();
        Tweens.Advance();
        // animation drivers evaluate and rig weights apply: after the tweens, before the late updates
        Animation.Evaluate();
        Frame.RunLateUpdates();
        Routines.ResumeConditions();

        // 5. cameras and drawing
        Cameras.PlaceMainCamera();
        Presentation.PrepareFrame();
        if (Host != null)
        {
            Host.Render(this);
        }
        else
        {
            Presentation.ComputeHeadlessVisibility();
            Screen.DropCaptures(Log);
        }

        // 6. end of frame
        Destroys.ProcessDue();
        Scenes.ProcessPending();
        GameCode.Raise(this, FrameEnded, null, Hook.FrameEnded);
    }

    private void StepPhysics(EngineTime time)
    {
        _fixedAccumulator += time.FrameDeltaTime;
        float step = time.FixedDeltaTime;
        if (step <= 0f)
        {
            _fixedAccumulator = 0;
            return;
        }
        int steps = 0;
        while (_fixedAccumulator + 1e-7 >= step && steps < EngineTime.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            Starts.Run();
            time.InFixedStep = true;
            Frame.RunFixedUpdates();
            Physics.Step(step);
            time.FixedElapsed += step;
            Physics.DispatchEvents();
            time.InFixedStep = false;
            step = time.FixedDeltaTime;
            if (step <= 0f) return;
        }
        // a backlog beyond the step cap is dropped rather than carried into later frames
        if (steps == EngineTime.MaxFixedStepsPerFrame && _fixedAccumulator > step) _fixedAccumulator = step;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    // ================= instantiate =================

    /// <summary>Clones <paramref name="original"/> and brings the clone to life before returning.</summary>
    public SceneNode Instantiate(SceneNode original, SceneNode? parent, Vec3? position, Quat? rotation) =>
        Instantiation.Instantiate(original, parent, position, rotation);

    public T InstantiateComponent<T>(T original, SceneNode? parent, Vec3? position, Quat? rotation) where T : SceneComponent =>
        Instantiation.InstantiateComponent(original, parent, position, rotation);

    /// <summary>Logs an exception from game code that an engine system called (see <see cref="GameCode"/>).</summary>
    internal void LogHookException(Exception e, SceneComponent? component, string hook) => GameCode.Failed(this, e, component, hook);

    // ================= scenes =================

    internal void Awaken(IReadOnlyList<SceneNode> roots) => Lifecycle.Awaken(roots);

    internal void UnloadScene(Scene scene)
    {
        Destroys.UnloadScene(scene);
        Audio.ForgetGoneEmitters();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            MakeCurrent();
            UnloadScene(Scenes.ActiveScene);
            UnloadScene(Scenes.PersistentScene);
            Routines.StopAll();
            Tweens.KillAll();
            Physics.Dispose();
        }
        finally
        {
            Log.Dispose();
            if (t_current == this) t_current = null;
            RemoveOwnDataDirectory();
        }
    }

    private void RemoveOwnDataDirectory()
    {
        if (_ownDataDirectory == null) return;
        try
        {
            Directory.Delete(_ownDataDirectory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file still held open elsewhere: the system's temp cleaning takes the rest
        }
    }
}
