using System.Diagnostics;
using Bulwark.Engine.Raylib;
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.States;

namespace Bulwark.App;

/// <summary>One run of the game: builds the runtime, loads content and the first scene, runs frames, reports.</summary>
public sealed class GameApp : IDisposable
{
    public const float HeadlessFrameTime = 1f / 60f;

    private readonly CommandLine _options;
    private readonly List<double> _frameMs = new();
    private readonly List<double> _frameBytes = new();
    private LevelRunTracker? _tracker;
    private readonly List<StateChange> _stateChanges = new();
    private readonly Stopwatch _wall = new();

    public GameApp(CommandLine options)
    {
        _options = options;
        DataDirectory = Path.GetFullPath(options.DataDir ?? DefaultDataDirectory());
        Directory.CreateDirectory(DataDirectory);
        ContentRoot = Path.GetFullPath(options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"));
        Runtime = new EngineRuntime(options.Seed, ContentRoot, DataDirectory) { DevMode = options.Dev };
        Runtime.Log.OpenFile(Path.Combine(DataDirectory, "logs", "bulwark.log"));
        Runtime.Screen.SetSize(options.WindowWidth, options.WindowHeight);
    }

    public EngineRuntime Runtime { get; }
    public string DataDirectory { get; }
    public string ContentRoot { get; }

    private GameStateMachine? StateMachine =>
        Runtime.Scenes.PersistentScene.FindComponent<GameBootstrapper>(includeInactive: true)?.Game?.StateMachine
        ?? Runtime.Scenes.ActiveScene.FindComponent<GameBootstrapper>(includeInactive: true)?.Game?.StateMachine;

    public static string DefaultDataDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath());
        return Path.Combine(baseDir, "Bulwark");
    }

    /// <summary>Runs until the frame or level limit (headless) or until the window closes; returns the exit code.</summary>
    public int Run()
    {
        _wall.Start();
        if (!GameContent.Mount(Runtime, ContentRoot)) return Finish(1);
        string scene = _options.Scene ?? BootstrapState.BootSceneName;
        // the boot runs inside the scene load: listen from the bootstrapper's first state on
        Runtime.Scenes.SceneActivated += ListenToStates;
        try
        {
            Runtime.Scenes.Load(scene);
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException)
        {
            Runtime.Log.Error($"cannot start scene \"{scene}\": {e.Message}");
            return Finish(1);
        }
        _tracker = new LevelRunTracker(Runtime);

        if (_options.Headless) RunHeadless();
        else if (!RunWindow()) return Finish(1);
        return Finish(Runtime.Log.ErrorCount > 0 ? 1 : 0);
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
        long limit = _options.Frames ?? (_options.Levels.HasValue ? long.MaxValue : 600);
        for (long f = 0; f < limit; f++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Tick(HeadlessFrameTime);
            _frameMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            _frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            if (_options.Levels.HasValue && _tracker!.Finished >= _options.Levels.Value) break;
        }
    }

    private bool RunWindow()
    {
        var options = new WindowOptions
        {
            Width = _options.WindowWidth,
            Height = _options.WindowHeight,
            ScreenshotFrames = _options.ScreenshotFrames,
            ScreenshotDirectory = _options.ScreenshotDir,
            FrameLimit = _options.Frames ?? 0,
            StopWhen = _options.Levels.HasValue ? _ => _tracker!.Finished >= _options.Levels.Value : null,
        };
        WindowRunResult result;
        try
        {
            result = RaylibHost.Run(Runtime, options);
        }
        catch (InvalidOperationException e)
        {
            Runtime.Log.Error(e.Message);
            return false;
        }
        // busy time per frame (simulation and drawing), without the wait that paces the window to 60
        foreach (var s in result.WorkSeconds) _frameMs.Add(s * 1000.0);
        foreach (var b in result.AllocatedBytes) _frameBytes.Add(b);
        return true;
    }

    private int Finish(int code)
    {
        _tracker?.CloseOpenRun();
        try
        {
            Runtime.Prefs.Save();   // the store is flushed on every write; this catches a clean-all before exit
        }
        catch (IOException e)
        {
            Runtime.Log.Warning($"could not write preferences at exit: {e.Message}");
        }
        if (_options.ReportPath != null) WriteReport(code);
        return code;
    }

    private void WriteReport(int code)
    {
        var machine = StateMachine;
        var report = new RunReport
        {
            Frames = Runtime.Time.FrameCount,
            SimulatedSeconds = Math.Round(Runtime.Time.UnscaledElapsed, 4),
            WallSeconds = Math.Round(_wall.Elapsed.TotalSeconds, 4),
            Mode = _options.Headless ? "headless" : "window",
            Seed = _options.Seed,
            FinalState = machine?.ActiveState?.GetType().Name,
            ActiveScene = Runtime.Scenes.ActiveSceneName,
            StateChanges = _stateChanges,
            LevelRuns = _tracker?.Runs ?? new List<LevelRunRecord>(),
            FrameTimeMs = Distribution.Of(_frameMs),
            AllocatedBytesPerFrame = Distribution.Of(_frameBytes),
            PeakWorkingSetBytes = Process.GetCurrentProcess().PeakWorkingSet64,
            ErrorCount = Runtime.Log.ErrorCount,
            Errors = Runtime.Log.Errors.ToList(),
            WarningCount = Runtime.Log.WarningCount,
        };
        try
        {
            report.Write(_options.ReportPath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bulwark: could not write the report \"{_options.ReportPath}\": {e.Message}");
        }
    }

    public void Dispose()
    {
        _tracker?.Dispose();
        Runtime.Dispose();
    }
}
