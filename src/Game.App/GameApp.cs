using System.Diagnostics;
using System.Reflection;
using Bulwark.App.Autoplay;
using Bulwark.Engine.Raylib;
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;

namespace Bulwark.App;

/// <summary>One run of the game: builds the runtime, loads content and the first scene, runs frames, reports.</summary>
public sealed class GameApp : IDisposable
{
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>Simulated time one --levels run may take before the run is called stuck.</summary>
    public const double SecondsPerLevelRun = 600;

    public const string LogFile = "logs/bulwark.log";

    private readonly CommandLine _options;
    private readonly QuantileHistogram _frameNanoseconds = new();
    private readonly QuantileHistogram _frameBytes = new();
    private LevelRunTracker? _tracker;
    private AutoplayBot? _bot;
    private readonly List<StateChange> _stateChanges = new();
    private readonly Stopwatch _wall = new();
    private bool _booted;

    public GameApp(CommandLine options, string dataDirectory)
    {
        _options = options;
        DataDirectory = Path.GetFullPath(dataDirectory);
        ContentRoot = Path.GetFullPath(options.ContentRoot ?? DefaultContentRoot);
        Runtime = new EngineRuntime(options.Seed, ContentRoot, DataDirectory) { DevMode = options.Dev };
        Runtime.Log.OpenFile(Path.Combine(DataDirectory, LogFile));
        Runtime.Screen.SetSize(options.WindowWidth, options.WindowHeight);
    }

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public EngineRuntime Runtime { get; }
    public string DataDirectory { get; }
    public string ContentRoot { get; }

    private GameStateMachine? StateMachine =>
        Runtime.Scenes.PersistentScene.FindComponent<GameBootstrapper>(includeInactive: true)?.Game?.StateMachine
        ?? Runtime.Scenes.ActiveScene.FindComponent<GameBootstrapper>(includeInactive: true)?.Game?.StateMachine;

    /// <summary>
    /// Everything a run from the command line does before and around the game: the data folder chosen, created
    /// and locked, the report checked; each problem is one message on <paramref name="error"/> and exit code 1.
    /// </summary>
    public static int Launch(CommandLine options, TextWriter error)
    {
        string? problem = null;
        var dataDirectory = options.DataDir ?? DataFolder.DefaultPath(Environment.GetEnvironmentVariable, out problem);
        problem ??= dataDirectory == null ? "no data folder" : DataFolder.Prepare(dataDirectory);
        if (problem != null) return Refuse(error, problem);
        using var held = DataFolderLock.TryAcquire(dataDirectory!, out problem);
        if (held == null) return Refuse(error, problem!);
        if (options.ReportPath != null && RunReport.CheckWritable(options.ReportPath) is { } reportProblem)
            return Refuse(error, reportProblem);
        using var app = new GameApp(options, dataDirectory!);
        return app.Run();
    }

    private static int Refuse(TextWriter error, string problem)
    {
        error.WriteLine($"bulwark: {problem}");
        return 1;
    }

    /// <summary>Runs until the frame or level limit (headless) or until the window closes; returns the exit code.</summary>
    public int Run()
    {
        _wall.Start();
        // a window plays in real time: code first called mid-fight must not be compiled in that frame
        if (!_options.Headless) CodeWarmup.Start(WarmupAssemblies());
        if (!CheckContent()) return Finish(1);
        if (!GameContent.Mount(Runtime, ContentRoot)) return Finish(1);
        string scene = StartScene();
        // the boot runs inside the scene load: listen from the bootstrapper's first state on
        Runtime.Scenes.SceneActivated += ListenToStates;
        _booted = true;
        int errorsBefore = Runtime.Log.ErrorCount;
        try
        {
            Runtime.Scenes.Load(scene);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException)
        {
            // the scene loader has said why already; one message per problem
            if (Runtime.Log.ErrorCount == errorsBefore) Runtime.Log.Error($"cannot start scene \"{scene}\": {e.Message}");
            return Finish(1);
        }
        _tracker = new LevelRunTracker(Runtime) { MeasureHeap = _options.ReportPath != null };
        if (_options.Autoplay) _bot = new AutoplayBot(Runtime, BotSkill.Named(_options.BotSkillName)!, _options.Seed);

        if (_options.Headless) RunHeadless();
        else if (!RunWindow()) return Finish(1);
        CheckLevelRuns();
        return Finish(Runtime.Log.ErrorCount > 0 ? 1 : 0);
    }

    /// <summary>
    /// The scene to load first: "BootScene", or the one --scene names. A level's scene needs the game's services
    /// and flow around it, so it starts from the boot too, with that scene pinned for every run.
    /// </summary>
    private string StartScene()
    {
        LevelsService.PinnedSceneName = null;
        if (_options.Scene == null) return BootstrapState.BootSceneName;
        var levels = Runtime.Resources.Load<LevelsSettings>(AssetPath.LevelsSettingsPath);
        if (levels == null || !LevelsService.IsLevelScene(levels, _options.Scene)) return _options.Scene;
        LevelsService.PinnedSceneName = _options.Scene;
        return BootstrapState.BootSceneName;
    }

    /// <summary>The checks of --validate-content, on the content this run starts with: a problem keeps it from starting.</summary>
    private bool CheckContent()
    {
        var problems = GameContent.Problems(ContentRoot);
        if (problems.Count == 0) return true;
        foreach (var p in problems) Runtime.Log.Error(p.ToString());
        Runtime.Log.Error($"the game cannot start: {problems.Count} content problem(s) in \"{ContentRoot}\"");
        return false;
    }

    /// <summary>Frames that --levels may run: the --frames given, else the bound of simulated time per level run.</summary>
    private long LevelsFrameLimit => _options.Frames ?? (long)Math.Ceiling(_options.Levels!.Value * SecondsPerLevelRun / HeadlessFrameTime);

    /// <summary>
    /// The runs are finished, and the last one's popup has been answered (next saves the new level number, restart
    /// keeps it), or nobody answered it for a while.
    /// </summary>
    private bool LevelsDone => _options.Levels.HasValue && _tracker!.Finished >= _options.Levels.Value
        && (_tracker.Answered >= _options.Levels.Value || _tracker.SecondsSinceLastResult > LevelsAnswerSeconds);

    /// <summary>How long --levels waits after the last run for its popup to be answered.</summary>
    public const double LevelsAnswerSeconds = 20;

    /// <summary>--levels that ran out of time without its runs finishing is an error, not a quiet stop.</summary>
    private void CheckLevelRuns()
    {
        if (!_options.Levels.HasValue || LevelsDone || _endedByPlayer) return;
        var bound = _options.Frames.HasValue ? $"--frames {_options.Frames}" : $"{_options.Levels.Value * SecondsPerLevelRun / 60:0.#} minutes of play";
        Runtime.Log.Error($"--levels {_options.Levels.Value}: only {_tracker!.Finished} level run(s) finished within {bound} ({Runtime.Time.FrameCount} frames)");
    }

    private void ListenToStates(Scene scene)
    {
        var machine = StateMachine;
        if (machine == null) return;
        Runtime.Scenes.SceneActivated -= ListenToStates;
        if (machine.ActiveState != null)
            _stateChanges.Add(new StateChange(Runtime.Time.FrameCount, machine.ActiveState.GetType().Name, Runtime.Scenes.ActiveSceneName));
        machine.StateChangedEvent += s => _stateChanges.Add(new StateChange(Runtime.Time.FrameCount, s.GetType().Name, Runtime.Scenes.ActiveSceneName));
    }

    private void RunHeadless()
    {
        long limit = _options.Levels.HasValue ? LevelsFrameLimit : _options.Frames ?? 600;
        for (long f = 0; f < limit; f++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Tick(HeadlessFrameTime);
            _frameNanoseconds.Record((long)Stopwatch.GetElapsedTime(t0).TotalNanoseconds);
            _frameBytes.Record(GC.GetAllocatedBytesForCurrentThread() - bytes);
            if (Runtime.Screen.TakeCaptureRequests().Length > 0 && !_capturesRefused)
            {
                _capturesRefused = true;
                Runtime.Log.Warning("screen captures need the window; those asked for in this headless run are not taken");
            }
            if (LevelsDone || Runtime.QuitRequested) break;
        }
        _endedByPlayer = Runtime.QuitRequested;
    }

    private bool _capturesRefused;

    /// <summary>The game's code and the libraries it calls each frame (the navigation fallback is left out: it rarely runs).</summary>
    internal static Assembly[] WarmupAssemblies() =>
    [
        typeof(Jitter2.World).Assembly,
        typeof(EngineRuntime).Assembly,
        typeof(RaylibHost).Assembly,
        typeof(GameBootstrapper).Assembly,
        typeof(Bulwark.Sandbox.SandboxTypes).Assembly,
        typeof(GameApp).Assembly,
        typeof(Clipper2Lib.Clipper).Assembly,
        typeof(Raylib_cs.Raylib).Assembly,
    ];

    // the window's close button or the game's quit: --levels runs not finished then are no error
    private bool _endedByPlayer;
    private WindowRunResult? _window;

    private bool RunWindow()
    {
        double levelsSeconds = _options.Levels.HasValue ? _options.Levels.Value * SecondsPerLevelRun : 0;
        var options = new WindowOptions
        {
            Width = _options.WindowWidth,
            Height = _options.WindowHeight,
            ScreenshotFrames = _options.ScreenshotFrames,
            ScreenshotDirectory = _options.ScreenshotDir,
            FrameLimit = _options.Frames ?? 0,
            ProfilePasses = _options.Profile,
            Placement = SavedWindowPlacement(),
            // the bot's finger is the pointer; the mouse resting on the window must not move it
            ReadMouse = !_options.Autoplay,
            // nor does a demo that plays itself stop when the window loses the focus: the bot never resumes a pause
            TrackFocus = !_options.Autoplay,
            StopWhen = !_options.Levels.HasValue ? null
                : _options.Frames.HasValue ? _ => LevelsDone
                : rt => LevelsDone || rt.Time.UnscaledElapsed >= levelsSeconds,
        };
        var scale = Runtime.Presentation.RenderScale;
        if (_options.RenderScale is { } fixedScale) scale.Scale = fixedScale;
        // frames that keep 60 a second are never blurred; a slow machine gives up at most a quarter of the 3D
        // view's resolution, half where its pixels are most of the frame, never the UI's
        scale.MinScale = 0.5f;
        scale.TargetFrameMs = 16f;
        scale.Automatic = _options.AutoRenderScale;
        try
        {
            _window = RaylibHost.Run(Runtime, options);
        }
        catch (InvalidOperationException e)
        {
            Runtime.Log.Error(e.Message);
            return false;
        }
        _endedByPlayer = _window.ClosedByUser;
        _window.Placement?.Save(Runtime.Settings);
        WarnOfMissedScreenshots(_window.Frames);
        return true;
    }

    /// <summary>Where the window was last; with --window, at that size instead.</summary>
    private WindowPlacement? SavedWindowPlacement()
    {
        if (WindowPlacement.Load(Runtime.Settings) is not { } saved) return null;
        return _options.WindowSizeGiven ? saved with { Width = _options.WindowWidth, Height = _options.WindowHeight } : saved;
    }

    private void WarnOfMissedScreenshots(long framesRun)
    {
        var missed = new List<long>();
        foreach (var f in _options.ScreenshotFrames)
            if (f > framesRun) missed.Add(f);
        if (missed.Count > 0)
            Runtime.Log.Warning($"the run ended at frame {framesRun}, so the screenshots of frames {string.Join(", ", missed)} were not taken");
    }

    private int Finish(int code)
    {
        _tracker?.CloseOpenRun();
        // the store is flushed on every write; this catches a clean-all, and writes nothing when nothing changed
        if (_booted)
        {
            Runtime.Prefs.SaveIfChanged();
            Runtime.Settings.SaveIfChanged();
        }
        if (_options.ReportPath != null && !WriteReport(code)) code = Math.Max(code, 1);
        return code;
    }

    private bool WriteReport(int code)
    {
        var machine = StateMachine;
        using var process = Process.GetCurrentProcess();
        // busy time per frame (simulation and drawing), without the wait that paces the window to 60
        var frameTimes = _window?.WorkNanoseconds ?? _frameNanoseconds;
        var frameBytes = _window?.AllocatedBytes ?? _frameBytes;
        var report = new RunReport
        {
            Frames = Runtime.Time.FrameCount,
            SimulatedSeconds = Math.Round(Runtime.Time.UnscaledElapsed, 4),
            WallSeconds = Math.Round(_wall.Elapsed.TotalSeconds, 4),
            Mode = _options.Headless ? "headless" : "window",
            Seed = _options.Seed,
            ExitCode = code,
            FinalState = machine?.ActiveState?.GetType().Name,
            ActiveScene = Runtime.Scenes.ActiveSceneName,
            StateChanges = _stateChanges,
            LevelRuns = _tracker?.Runs ?? new List<LevelRunRecord>(),
            FrameTimeMs = Distribution.Of(frameTimes, 1e6),
            AllocatedBytesPerFrame = Distribution.Of(frameBytes),
            PeakWorkingSetBytes = process.PeakWorkingSet64,
            WorkingSetBytes = process.WorkingSet64,
            ErrorCount = Runtime.Log.ErrorCount,
            Errors = Runtime.Log.Errors.ToList(),
            WarningCount = Runtime.Log.WarningCount,
            RenderScale = _window != null ? Distribution.Of(_window.RenderScales, 1000) : null,
            RenderPasses = _window?.RenderPasses,
        };
        try
        {
            report.Write(_options.ReportPath!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"the report \"{_options.ReportPath}\" could not be written ({e.Message})");
            return false;
        }
    }

    public void Dispose()
    {
        LevelsService.PinnedSceneName = null;
        _bot?.Dispose();
        _tracker?.Dispose();
        Runtime.Dispose();
    }
}
