using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Where a frame's drawing time goes, for tuning on the software renderer: with BULWARK_RENDER_PROFILE=1
/// every pass waits for the GPU to finish (glFinish), so each section's time is its own, and the averages are
/// logged every 300 frames. Off by default: the waits cost the overlap that normal frames get.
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

    private const int Window = 300;
    private readonly double[] _sum = new double[(int)Section.Count];
    private readonly EngineLog _log;
    private long _mark;
    private int _frames;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void Finish();

    public RenderProfiler(EngineLog log)
    {
        _log = log;
        Enabled = Environment.GetEnvironmentVariable("BULWARK_RENDER_PROFILE") == "1";
    }

    public bool Enabled { get; }

    public void BeginFrame()
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        Finish();
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last mark, GPU work included, to <paramref name="section"/>.</summary>
    public void End(Section section)
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        Finish();
        long now = Stopwatch.GetTimestamp();
        _sum[(int)section] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
    }

    public void EndFrame(int drawCalls, int triangles)
    {
        if (!Enabled || ++_frames < Window) return;
        var sb = new StringBuilder("render profile (ms per frame):");
        double total = 0;
        for (int i = 0; i < _sum.Length; i++)
        {
            double ms = _sum[i] / _frames;
            total += ms;
            sb.Append(' ').Append((Section)i).Append(' ').Append(ms.ToString("F2"));
        }
        sb.Append(" | total ").Append(total.ToString("F2")).Append(", draws ").Append(drawCalls).Append(", lit triangles ").Append(triangles);
        _log.Info(sb.ToString());
        Array.Clear(_sum);
        _frames = 0;
    }
}
