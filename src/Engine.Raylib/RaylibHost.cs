using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// The window backend's entry point: opens the window, runs the runtime's frames in it until the window is
/// closed (or the options say stop), and closes everything down in order.
/// <code>
/// var result = RaylibHost.Run(runtime, new WindowOptions { Width = 540, Height = 960, ScreenshotFrames = [30], ScreenshotDirectory = "shots" });
/// </code>
/// </summary>
public static class RaylibHost
{
    /// <summary>
    /// Runs frames in a window until it closes, <see cref="WindowOptions.FrameLimit"/> frames have run, or
    /// <see cref="WindowOptions.StopWhen"/> says stop. Throws <see cref="InvalidOperationException"/> when no
    /// window can be opened (no display).
    /// </summary>
    public static WindowRunResult Run(EngineRuntime runtime, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        runtime.MakeCurrent();
        var displayProblem = DisplayCheck.Problem();
        if (displayProblem != null) throw new InvalidOperationException("the window could not be opened: " + displayProblem);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(Math.Max(1, options.Placement?.Width ?? options.Width), Math.Max(1, options.Placement?.Height ?? options.Height), options.Title);
        DisplayCheck.Release();
        if (!IsWindowReady())
            throw new InvalidOperationException("the window could not be opened: no display is available (set DISPLAY, or run under xvfb-run)");
        if (options.Placement is { } saved) WindowPlace.Restore(saved, options.Width, options.Height);
        // Esc belongs to the game (the pause menu), not to closing the window
        SetExitKey(KeyboardKey.Null);

        // fixed-size histograms: a session of any length measures every frame in the same memory
        var frameTimes = new QuantileHistogram();
        var workTimes = new QuantileHistogram();
        var allocated = new QuantileHistogram();
        var scales = new QuantileHistogram();
        RaylibFrameHost? host = null;
        WindowPlacement? placement = null;
        bool closed = false;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        double clockOffset = runtime.Time.UnscaledElapsed;
        float fixedStep = options.FixedFrameTime ?? (Environment.GetEnvironmentVariable("BULWARK_FIXED_STEP") == "1" ? 1f / 60f : 0f);
        // a window plays in wall time: play times and real-time waits follow the clock on the wall;
        // with a fixed step they follow the steps, as headless
        runtime.Time.RealtimeSource = fixedStep > 0f ? null : () => clockOffset + clock.Elapsed.TotalSeconds;
        try
        {
            RaylibAudio.Init(runtime);
            RaylibUi.Init(runtime);
            host = new RaylibFrameHost(runtime, options);
            runtime.Host = host;
            runtime.Screen.SetSize(GetScreenWidth(), GetScreenHeight());

            double previousStart = 0;
            while (true)
            {
                if (WindowShouldClose() || runtime.QuitRequested)
                {
                    closed = true;
                    break;
                }
                if (options.FrameLimit > 0 && frames >= options.FrameLimit) break;
                if (options.StopWhen != null && options.StopWhen(runtime)) break;

                double start = clock.Elapsed.TotalSeconds;
                float dt = frames == 0 ? 1f / 60f : fixedStep > 0f ? fixedStep : (float)(start - previousStart);
                bool measured = frames >= options.WarmupFrames;
                if (frames > options.WarmupFrames) frameTimes.Record(Nanoseconds(start - previousStart));
                previousStart = start;

                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                runtime.Tick(dt);
                RaylibAudio.Update(runtime);
                if (measured) allocated.Record(GC.GetAllocatedBytesForCurrentThread() - bytesBefore);
                frames++;
                double busy = clock.Elapsed.TotalSeconds - start;
                if (measured)
                {
                    workTimes.Record(Nanoseconds(busy));
                    scales.Record((long)MathF.Round(host.Renderer.CurrentScale * 1000f));
                }
                // the automatic render scale follows the busy time, not the paced frame
                runtime.Presentation.RenderScale.Observe((float)(busy * 1000.0), host.Renderer.PictureMs);

                int rate = options.FrameRate ?? runtime.Time.TargetFrameRate;
                // a minimised window shows nothing, so an unpaced run eases off instead of spinning
                if (rate <= 0 && host.SurfaceIsHidden) rate = 30;
                if (rate > 0) Pace(clock, start + 1.0 / rate);
            }
            if (frames > options.WarmupFrames) frameTimes.Record(Nanoseconds(clock.Elapsed.TotalSeconds - previousStart));
        }
        finally
        {
            placement = host?.WindowedPlacement();
            double wall = clockOffset + clock.Elapsed.TotalSeconds;
            if (fixedStep <= 0f) runtime.Time.RealtimeSource = () => wall;
            runtime.Host = null;
            host?.Dispose();
            RaylibUi.Shutdown();
            RaylibAudio.Shutdown();
            CloseWindow();
        }
        return new WindowRunResult(frames, frameTimes, workTimes, allocated, clock.Elapsed.TotalSeconds, closed, host?.ScreenshotsWritten ?? 0, placement)
        {
            RenderPasses = host?.Renderer.Profiler.Summary(),
            RenderScales = scales,
        };
    }

    private static long Nanoseconds(double seconds) => (long)(seconds * 1e9);

    private static void Pace(Stopwatch clock, double until)
    {
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.Yield();
        }
    }
}

/// <summary>The runtime's window side of a frame: input polling, drawing, overlay and captures.</summary>
internal sealed class RaylibFrameHost : IFrameHost, IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly SceneRenderer _renderer;
    private readonly DebugGeometry _debug = new();
    private readonly HashSet<long> _screenshotFrames;
    private readonly string _screenshotDirectory;
    private bool _screenshotDirectoryFailed;
    private bool _overlay;
    private readonly bool _readMouse;
    private readonly bool _trackFocus;
    private WindowPlacement? _beforeFullscreen;

    public RaylibFrameHost(EngineRuntime runtime, WindowOptions options)
    {
        _runtime = runtime;
        _renderer = new SceneRenderer(runtime, options.ProfilePasses);
        if (RaylibUi.Inspector is { } inspector) inspector.Renderer = _renderer;
        _screenshotFrames = new HashSet<long>(options.ScreenshotFrames);
        _overlay = options.ShowDebugOverlay;
        _readMouse = options.ReadMouse;
        _trackFocus = options.TrackFocus;
        var dir = options.ScreenshotDirectory ?? "Screenshots";
        _screenshotDirectory = Path.IsPathRooted(dir) ? dir : Path.Combine(runtime.DataDirectory, dir);
    }

    public int ScreenshotsWritten { get; private set; }

    /// <summary>Minimised, or resized to less than two pixels either way: nothing is drawn.</summary>
    public bool SurfaceIsHidden { get; private set; }

    public SceneRenderer Renderer => _renderer;

    public void PollInput(EngineRuntime runtime)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        SurfaceIsHidden = IsWindowMinimized() || w < 2 || h < 2;
        runtime.Screen.SetSize(w, h);
        runtime.Screen.HasFocus = !_trackFocus || IsWindowFocused();
        if (IsKeyPressed(KeyboardKey.F11)) runtime.Screen.Fullscreen = !runtime.Screen.Fullscreen;
        FollowFullscreen(runtime.Screen.Fullscreen);
        if (runtime.DevMode && IsKeyPressed(KeyboardKey.F2)) _overlay = !_overlay;
        RaylibInput.Poll(runtime, _readMouse);
    }

    /// <summary>Goes in or out of (borderless) fullscreen as the screen asks, remembering the window's place before it.</summary>
    private void FollowFullscreen(bool wanted)
    {
        bool now = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (wanted == now) return;
        if (wanted) _beforeFullscreen = WindowPlace.Current();
        ToggleBorderlessWindowed();
    }

    /// <summary>The window's place now, or, while fullscreen, where it was before.</summary>
    public WindowPlacement? WindowedPlacement()
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode)) return _beforeFullscreen;
        if (IsWindowMinimized()) return _beforeFullscreen;
        return WindowPlace.Current();
    }

    public void Render(EngineRuntime runtime)
    {
        var p = runtime.Presentation;
        p.ComputeVisibility();
        BeginDrawing();
        // the scene's post pass writes every pixel of the window, so clearing it first would be a wasted pass
        if (SurfaceIsHidden) ClearBackground(Color.Black);
        else
        {
            int w = GetScreenWidth(), h = GetScreenHeight();
            _renderer.DrawScene(w, h);
            if (_overlay && runtime.DevMode) DrawOverlay(runtime, w, h);
            _renderer.Profiler.End(RenderProfiler.Section.Overlay);
            // widgets go over the finished 3D picture
            RaylibUi.Draw(runtime);
            _renderer.Profiler.End(RenderProfiler.Section.Ui);
            TakeCaptures(runtime);
        }
        EndDrawing();
        _renderer.Profiler.End(RenderProfiler.Section.Present);
        _renderer.Profiler.EndFrame(_renderer.DrawCalls, _renderer.Triangles);
    }

    private void DrawOverlay(EngineRuntime runtime, int width, int height)
    {
        if (!_renderer.HasView) return;
        _debug.Clear();
        // physics and navigation show themselves once their worlds can
        if ((object)runtime.Physics is IDebugGeometrySource physics) physics.CollectDebugGeometry(_debug);
        if ((object)runtime.Navigation is IDebugGeometrySource navigation) navigation.CollectDebugGeometry(_debug);
        if (_debug.Lines.Count == 0 && _debug.Triangles.Count == 0) return;
        _renderer.BeginOverlay3D();
        foreach (var t in _debug.Triangles) DrawTriangle3D(t.A, t.B, t.C, GpuResources.ToColor(t.Colour));
        foreach (var l in _debug.Lines) DrawLine3D(l.From, l.To, GpuResources.ToColor(l.Colour));
        _renderer.EndOverlay3D(width, height);
    }

    private void TakeCaptures(EngineRuntime runtime)
    {
        var requests = runtime.Screen.CaptureRequests;
        long frame = runtime.Time.FrameCount;
        bool frameShot = _screenshotFrames.Count > 0 && _screenshotFrames.Contains(frame) && !_screenshotDirectoryFailed;
        if (requests.Count == 0 && !frameShot) return;
        // draws still waiting in Raylib's batch (the UI) are not in the framebuffer yet
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (frameShot)
            {
                if (EnsureDirectory(_screenshotDirectory))
                    Export(image, Path.Combine(_screenshotDirectory, $"frame-{frame:D6}.png"), warnOnce: true);
                else
                    _screenshotDirectoryFailed = true;
            }
            foreach (var request in requests)
            {
                var path = Path.IsPathRooted(request) ? request : Path.Combine(runtime.DataDirectory, request);
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir != null && !EnsureDirectory(dir)) continue;
                Export(image, path, warnOnce: false);
            }
        }
        finally
        {
            requests.Clear();
            UnloadImage(image);
        }
    }

    private bool EnsureDirectory(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _runtime.Log.Warning($"screenshots cannot be written to '{dir}': {e.Message}; play goes on without them");
            return false;
        }
    }

    private void Export(Image image, string path, bool warnOnce)
    {
        if (ExportImage(image, path))
        {
            ScreenshotsWritten++;
            return;
        }
        if (warnOnce)
        {
            if (_screenshotDirectoryFailed) return;
            _screenshotDirectoryFailed = true;
        }
        _runtime.Log.Warning($"the screenshot '{path}' could not be written; play goes on without it");
    }

    public void Dispose() => _renderer.Dispose();
}
