using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// A developer tool: opens a window and runs a runtime with only its UI drawn, over a plain sky and ground,
/// to look at widgets without the 3D renderer. <see cref="Capture"/> writes the last frame to a PNG.
/// </summary>
public static class UiPreview
{
    private sealed class Host : IFrameHost
    {
        public bool PollDevices;
        public string? CapturePath;

        public void PollInput(EngineRuntime runtime)
        {
            runtime.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            if (PollDevices) RaylibInput.Poll(runtime);
        }

        public void Render(EngineRuntime runtime)
        {
            RL.BeginDrawing();
            DrawBackdrop(runtime.Screen.Width, runtime.Screen.Height);
            RaylibUi.Draw(runtime);
            if (CapturePath != null)
            {
                // draws still waiting in Raylib's batch are not in the framebuffer yet
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, CapturePath);
                RL.UnloadImage(image);
                CapturePath = null;
            }
            RL.EndDrawing();
            RaylibAudio.Update(runtime);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames at 1/60 s in a <paramref name="width"/>×<paramref name="height"/> window and saves the last one.</summary>
    public static void Capture(EngineRuntime runtime, int width, int height, int frames, string pngPath, Action<int>? beforeFrame = null)
    {
        var host = new Host();
        Open(runtime, width, height, host, "Bulwark UI capture", withAudio: false);
        try
        {
            for (int i = 0; i < frames; i++)
            {
                beforeFrame?.Invoke(i);
                if (i == frames - 1) host.CapturePath = Path.GetFullPath(pngPath);
                runtime.Tick(1f / 60f);
            }
        }
        finally
        {
            Close(runtime);
        }
    }

    /// <summary>Runs interactively, with the mouse and keys, until the window is closed.</summary>
    public static void Run(EngineRuntime runtime, int width = 540, int height = 960)
    {
        var host = new Host { PollDevices = true };
        Open(runtime, width, height, host, "Bulwark UI preview", withAudio: true);
        try
        {
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!RL.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
                runtime.Tick((float)(now - last));
                last = now;
            }
        }
        finally
        {
            Close(runtime);
        }
    }

    /// <summary>Shows the developer inspector with <paramref name="node"/> selected (developer mode only draws it).</summary>
    public static void Inspect(SceneNode? node)
    {
        var inspector = RaylibUi.Inspector;
        if (inspector == null) return;
        inspector.Visible = true;
        inspector.Selected = node;
    }

    private static void Open(EngineRuntime runtime, int width, int height, Host host, string title, bool withAudio)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        runtime.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        RaylibUi.Init(runtime);
        if (withAudio) RaylibAudio.Init(runtime);
        runtime.Host = host;
    }

    private static void Close(EngineRuntime runtime)
    {
        runtime.Host = null;
        RaylibUi.Shutdown();
        RaylibAudio.Shutdown();
        RL.CloseWindow();
    }

    private static void DrawBackdrop(int w, int h)
    {
        int horizon = (int)(h * 0.55f);
        RL.DrawRectangleGradientV(0, 0, w, horizon, new Color(120, 170, 220, 255), new Color(214, 228, 238, 255));
        RL.DrawRectangleGradientV(0, horizon, w, h - horizon, new Color(104, 122, 92, 255), new Color(62, 74, 56, 255));
        // a few block silhouettes stand in for cover, so the UI is judged over a busy picture
        var block = new Color(88, 96, 104, 255);
        RL.DrawRectangle(w / 10, horizon - h / 14, w / 5, h / 9, block);
        RL.DrawRectangle(w * 6 / 10, horizon - h / 10, w / 4, h / 7, new Color(110, 98, 86, 255));
        RL.DrawRectangle(w * 2 / 5, horizon + h / 20, w / 6, h / 12, new Color(70, 78, 84, 255));
    }
}
