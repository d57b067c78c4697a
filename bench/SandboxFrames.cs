using System.Globalization;
using BenchmarkDotNet.Attributes;
using Bulwark.Engine.Raylib;

namespace Bulwark.Bench;

/// <summary>Finds the repository's content folder and loads the 3D sandbox from it.</summary>
internal static class SandboxContent
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bulwark.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Bulwark.slnx above " + AppContext.BaseDirectory);
    }

    public static EngineRuntime Load(bool allDynamic)
    {
        var rt = new EngineRuntime(1, Root(), Path.Combine(Path.GetTempPath(), "bulwark-bench"));
        rt.Log.ToConsole = false;
        ContentLoader.Mount(rt, Root(), Bulwark.Sandbox.SandboxTypes.Create());
        rt.Scenes.Load("Sandbox");
        if (allDynamic)
        {
            var renderers = new List<MeshRenderer>();
            rt.Scenes.ActiveScene.FindComponents(renderers, includeInactive: true);
            foreach (var r in renderers) r.IsStatic = false;
        }
        return rt;
    }
}

/// <summary>
/// The sandbox's frames without a window: simulation, particles and the headless visibility pass (what the
/// presentation model costs the headless game).
/// </summary>
[MemoryDiagnoser]
public class SandboxHeadlessFrame
{
    private EngineRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = SandboxContent.Load(allDynamic: false);
        _runtime.Screen.SetSize(540, 960);
        _runtime.Run(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);
}

/// <summary>
/// The sandbox drawn in a 540×960 window, timed by the host's own frame clock (run under xvfb-run where
/// there is no display): <c>dotnet run -c Release --project bench -- window-sandbox [frames] [dynamic]</c>.
/// "dynamic" turns off static merging, so every mesh is its own draw.
/// </summary>
public static class WindowSandboxFrames
{
    public static void Run(string[] args)
    {
        long frames = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 1200;
        bool dynamic = args.Length > 1 && args[1] == "dynamic";
        using var rt = SandboxContent.Load(dynamic);
        var p = rt.Presentation;
        // the first second holds shader compilation and first uploads
        var result = RaylibHost.Run(rt, new WindowOptions { Width = 540, Height = 960, FrameLimit = frames, FrameRate = 0, WarmupFrames = 60 });
        var steady = result.FrameNanoseconds;
        string Ms(double s) => (s * 1000).ToString("F2", CultureInfo.InvariantCulture);
        Console.WriteLine($"sandbox {(dynamic ? "all dynamic" : "static merged")}: {p.RendererCount} renderers, {p.EffectCount} particle effects, {p.DecalCount} decals, {p.PointLightCount} point lights");
        Console.WriteLine($"frames {steady.Count} (after 60 warm-up): median {Ms(result.MedianFrameSeconds)} ms, p95 {Ms(result.P95FrameSeconds)} ms, p99 {Ms(result.P99FrameSeconds)} ms");
        Console.WriteLine($"machine load average at the end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
    }
}
