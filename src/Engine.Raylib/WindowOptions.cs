using System.Globalization;

namespace Bulwark.Engine.Raylib;

/// <summary>How <see cref="RaylibHost.Run"/> opens and runs the window.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Bulwark";

    /// <summary>Frames (1 = the first) to save as PNGs into <see cref="ScreenshotDirectory"/>.</summary>
    public IReadOnlyCollection<long> ScreenshotFrames { get; init; } = Array.Empty<long>();

    /// <summary>Where frame screenshots go; relative to the runtime's data directory unless rooted. Default "Screenshots".</summary>
    public string? ScreenshotDirectory { get; init; }

    /// <summary>The first frames (shader compilation, first uploads) left out of the measurements.</summary>
    public int WarmupFrames { get; init; }

    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public long FrameLimit { get; init; }

    /// <summary>Checked before every frame; true ends the run.</summary>
    public Func<EngineRuntime, bool>? StopWhen { get; init; }

    /// <summary>Overrides the runtime's target frame rate for this run (null keeps <see cref="EngineTime.TargetFrameRate"/>; 0 or less runs unpaced).</summary>
    public int? FrameRate { get; init; }

    /// <summary>
    /// Steps every frame by this many seconds instead of the wall clock, and real-time waits follow the steps
    /// (as the headless driver does), so two runs with the same seed play the same frames however long each
    /// takes to draw: renderer changes can be compared frame for frame. Null (the default) reads
    /// BULWARK_FIXED_STEP=1 (1/60 s) from the environment, else plays in wall time.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Starts with the developer overlay (F2) shown; it draws only in developer mode.</summary>
    public bool ShowDebugOverlay { get; init; }

    /// <summary>
    /// Times every render pass on its own (waiting for the GPU after each), for the developer overlay and
    /// <see cref="WindowRunResult.RenderPasses"/>; frames run a little slower while it is on.
    /// </summary>
    public bool ProfilePasses { get; init; }

    /// <summary>
    /// Where the window was last (position and drawing size): it opens there when that is still a sane place on
    /// the monitors there are now, else somewhere sane (<see cref="WindowPlacement.Restore"/>). Null opens it at
    /// <see cref="Width"/> × <see cref="Height"/> where the desktop puts it.
    /// </summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>
    /// Reports the window's focus to <see cref="ScreenInfo.HasFocus"/> (the game pauses when it goes); off, the
    /// window counts as focused throughout (a demo that plays itself).
    /// </summary>
    public bool TrackFocus { get; init; } = true;

    /// <summary>Whether the mouse drives the primary pointer; off when something else (an autoplay bot) feeds it.</summary>
    public bool ReadMouse { get; init; } = true;

    /// <summary>Opens the window hidden (tools that only want captures).</summary>
    public bool Hidden { get; init; }

    /// <summary>Parses "WxH" as given to --window; throws <see cref="FormatException"/> naming the problem.</summary>
    public static (int width, int height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w >= 1 && h >= 1 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"'{text}' is not a window size of the form WIDTHxHEIGHT, such as 540x960");
    }

    /// <summary>Parses "F1,F2,..." as given to --screenshot-at; throws <see cref="FormatException"/> naming the bad entry.</summary>
    public static long[] ParseFrames(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new FormatException("no screenshot frames given; expected numbers such as 30,120");
        var frames = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out frames[i]) || frames[i] < 1)
                throw new FormatException($"'{parts[i]}' is not a frame number (1 or more)");
        }
        return frames;
    }
}

/// <summary>What a window run did: frames, and the measured frame times for reports (after the warm-up frames).</summary>
public sealed class WindowRunResult
{
    internal WindowRunResult(long frames, QuantileHistogram frameNanoseconds, QuantileHistogram workNanoseconds, QuantileHistogram allocatedBytes,
        double wallSeconds, bool closedByUser, int screenshots, WindowPlacement? placement)
    {
        Placement = placement;
        Frames = frames;
        FrameNanoseconds = frameNanoseconds;
        WorkNanoseconds = workNanoseconds;
        AllocatedBytes = allocatedBytes;
        WallSeconds = wallSeconds;
        ClosedByUser = closedByUser;
        Screenshots = screenshots;
    }

    public long Frames { get; }

    /// <summary>Managed bytes allocated by each frame (simulation and drawing).</summary>
    public QuantileHistogram AllocatedBytes { get; }

    /// <summary>The render scale of every measured frame, in thousandths (1000 draws the 3D view at full resolution).</summary>
    public QuantileHistogram RenderScales { get; init; } = new();

    /// <summary>Per-pass render times over the run when <see cref="WindowOptions.ProfilePasses"/> was on, else null.</summary>
    public RenderPassTimes? RenderPasses { get; init; }

    /// <summary>Wall time of every frame, start to start, including any pacing wait.</summary>
    public QuantileHistogram FrameNanoseconds { get; }

    /// <summary>Time every frame was busy (simulation and drawing), without the pacing wait.</summary>
    public QuantileHistogram WorkNanoseconds { get; }

    public double WallSeconds { get; }

    /// <summary>The window's close button, or the game's own quit, ended the run.</summary>
    public bool ClosedByUser { get; }

    /// <summary>Where the window was when the run ended, out of fullscreen (its place before it went fullscreen).</summary>
    public WindowPlacement? Placement { get; }

    /// <summary>Screenshot files written (frames and requested captures).</summary>
    public int Screenshots { get; }

    public double MedianFrameSeconds => FrameNanoseconds.Quantile(0.50) / 1e9;
    public double P95FrameSeconds => FrameNanoseconds.Quantile(0.95) / 1e9;
    public double P99FrameSeconds => FrameNanoseconds.Quantile(0.99) / 1e9;
}
