using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Where a frame's drawing time goes, pass by pass, so a level designer can see what a scene costs. When on
/// (<see cref="WindowOptions.ProfilePasses"/>, or BULWARK_RENDER_PROFILE=1), every pass waits for the GPU to
/// finish (glFinish), so each pass's time is its own; the waits cost the overlap that normal frames get, so
/// whole frames run a little slower while it is on. The developer overlay shows the last second's
/// averages; the run keeps a histogram per pass for the report; the log gets averages every 300 frames.
/// Each pass also counts the drawing thread's own processor time: on a software GL that is the part that
/// does not spread over cores (vertex work, triangle setup, binning), the rest of the pass is pixel work.
/// </summary>
internal sealed class RenderProfiler
{
    public enum Section
    {
        Prepare,
        Shadow,
        Opaque,
        Sky,
        Outlines,
        Decals,
        Transparent,
        Particles,
        Post,
        Overlay,
        Ui,
        Present,
        Count,
    }

    private const int LogWindow = 300;
    private const int RecentFrames = 60;
    private const double BucketMs = 0.05;
    private const int Buckets = 4000;   // up to 200 ms; longer passes land in the last bucket

    private static readonly string[] Names = Enum.GetNames<Section>()[..(int)Section.Count];

    private readonly EngineLog _log;
    private readonly double[] _logSum = new double[(int)Section.Count];
    private readonly double[] _frameMs = new double[(int)Section.Count];
    private readonly int[] _frameDraws = new int[(int)Section.Count];
    private readonly float[,] _recentMs = new float[RecentFrames, (int)Section.Count];
    private readonly int[] _lastDraws = new int[(int)Section.Count];
    private readonly int[,] _histogram = new int[(int)Section.Count, Buckets];
    private readonly double[] _runSum = new double[(int)Section.Count];
    private readonly long[] _runDraws = new long[(int)Section.Count];
    private readonly double[] _runThreadMs = new double[(int)Section.Count];
    private readonly double[] _frameThreadMs = new double[(int)Section.Count];
    private long _mark;
    private long _threadMark;
    private int _markDraws;
    private int _logFrames;
    private long _frames;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void Finish();

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of the calling thread, in nanoseconds (0 where the clock is missing).</summary>
    private static long ThreadNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;
    }

    public RenderProfiler(EngineLog log, bool enabled)
    {
        _log = log;
        Enabled = enabled || Environment.GetEnvironmentVariable("BULWARK_RENDER_PROFILE") == "1";
    }

    public bool Enabled { get; }

    /// <summary>Frames profiled so far.</summary>
    public long Frames => _frames;

    public static IReadOnlyList<string> SectionNames => Names;

    public void BeginFrame()
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        Finish();
        _mark = Stopwatch.GetTimestamp();
        _threadMark = ThreadNanoseconds();
        _markDraws = 0;
        Array.Clear(_frameMs);
        Array.Clear(_frameDraws);
        Array.Clear(_frameThreadMs);
    }

    /// <summary>Charges the time since the last mark, GPU work included, and the draws issued since, to <paramref name="section"/>.</summary>
    public void End(Section section, int drawsSoFar)
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        Finish();
        long now = Stopwatch.GetTimestamp();
        long thread = ThreadNanoseconds();
        _frameMs[(int)section] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _frameThreadMs[(int)section] += (thread - _threadMark) / 1e6;
        _frameDraws[(int)section] += Math.Max(0, drawsSoFar - _markDraws);
        _mark = now;
        _threadMark = thread;
        _markDraws = drawsSoFar;
    }

    /// <summary>Sections drawn outside the scene renderer (overlay, UI, present) count no draws of their own.</summary>
    public void End(Section section) => End(section, _markDraws);

    public void EndFrame(int drawCalls, int triangles)
    {
        if (!Enabled) return;
        int slot = (int)(_frames % RecentFrames);
        for (int i = 0; i < _frameMs.Length; i++)
        {
            double ms = _frameMs[i];
            _recentMs[slot, i] = (float)ms;
            _lastDraws[i] = _frameDraws[i];
            _logSum[i] += ms;
            _runSum[i] += ms;
            _runDraws[i] += _frameDraws[i];
            _runThreadMs[i] += _frameThreadMs[i];
            _histogram[i, Math.Min(Buckets - 1, (int)(ms / BucketMs))]++;
        }
        _frames++;
        if (++_logFrames < LogWindow) return;
        var sb = new StringBuilder("render profile (ms per frame):");
        double total = 0;
        for (int i = 0; i < _logSum.Length; i++)
        {
            double ms = _logSum[i] / _logFrames;
            total += ms;
            sb.Append(' ').Append(Names[i]).Append(' ').Append(ms.ToString("F2"));
            if (_lastDraws[i] > 0) sb.Append(" (").Append(_lastDraws[i]).Append(')');
        }
        sb.Append(" | total ").Append(total.ToString("F2")).Append(", draws ").Append(drawCalls).Append(", lit triangles ").Append(triangles);
        _log.Info(sb.ToString());
        Array.Clear(_logSum);
        _logFrames = 0;
    }

    /// <summary>The last second's average time of a section (up to 60 frames), for the overlay.</summary>
    public double RecentMs(int section)
    {
        int n = (int)Math.Min(_frames, RecentFrames);
        if (n == 0) return 0;
        double sum = 0;
        for (int f = 0; f < n; f++) sum += _recentMs[f, section];
        return sum / n;
    }

    /// <summary>Draws the section issued in the last frame.</summary>
    public int LastDraws(int section) => _lastDraws[section];

    /// <summary>The whole run's figures per pass, or null when nothing was profiled.</summary>
    public RenderPassTimes? Summary()
    {
        if (!Enabled || _frames == 0) return null;
        var passes = new RenderPassTime[(int)Section.Count];
        for (int i = 0; i < passes.Length; i++)
            passes[i] = new RenderPassTime(Names[i], Percentile(i, 0.5), Percentile(i, 0.95), _runSum[i] / _frames, (double)_runDraws[i] / _frames, _runThreadMs[i] / _frames);
        return new RenderPassTimes(_frames, passes);
    }

    /// <summary>The upper edge of the bucket holding the given share of frames (within half a bucket of the true value).</summary>
    private double Percentile(int section, double q)
    {
        long rank = (long)Math.Ceiling(q * _frames), seen = 0;
        for (int b = 0; b < Buckets; b++)
        {
            seen += _histogram[section, b];
            if (seen >= rank) return Math.Round((b + 0.5) * BucketMs, 3);
        }
        return Buckets * BucketMs;
    }
}

/// <summary>
/// One render pass over a profiled run: median, 95th percentile and mean milliseconds per frame, draws per
/// frame, and the mean processor time of the drawing thread itself within the pass.
/// </summary>
public sealed record RenderPassTime(string Pass, double MedianMs, double P95Ms, double MeanMs, double DrawsPerFrame, double DrawingThreadMeanMs);

/// <summary>The passes of a profiled window run, in drawing order.</summary>
public sealed record RenderPassTimes(long Frames, IReadOnlyList<RenderPassTime> Passes);
