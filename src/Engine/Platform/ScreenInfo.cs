namespace Bulwark.Engine;

/// <summary>The size of the drawing surface in pixels, and screen captures requested for the end of a frame.</summary>
public sealed class ScreenInfo
{
    private readonly List<string> _captureRequests = new();

    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;

    /// <summary>Sets the surface size (the window backend, or the headless driver's --window).</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>The window has the keyboard focus (the host reports it each frame; headless: always).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Fullscreen is wanted: the window backend follows it (F11 flips it); headless it is only a flag.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Asks for a PNG of this frame, written when the frame has been drawn.</summary>
    public void RequestCapture(string path) => _captureRequests.Add(path);

    internal List<string> CaptureRequests => _captureRequests;

    /// <summary>Without a window nothing is drawn to capture: each request is one warning, and none piles up.</summary>
    internal void DropCaptures(EngineLog log)
    {
        for (int i = 0; i < _captureRequests.Count; i++)
            log.Warning($"the screenshot '{_captureRequests[i]}' was not written: no window draws the frames");
        _captureRequests.Clear();
    }

    /// <summary>The pending captures, taken by the host that draws the frame.</summary>
    public string[] TakeCaptureRequests()
    {
        if (_captureRequests.Count == 0) return Array.Empty<string>();
        var arr = _captureRequests.ToArray();
        _captureRequests.Clear();
        return arr;
    }
}

/// <summary>Static access to the current runtime's screen.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.Screen.Width;
    public static int Height => EngineRuntime.Current.Screen.Height;
    public static bool HasFocus => EngineRuntime.Current.Screen.HasFocus;
    public static bool Fullscreen { get => EngineRuntime.Current.Screen.Fullscreen; set => EngineRuntime.Current.Screen.Fullscreen = value; }
    public static void Capture(string path) => EngineRuntime.Current.Screen.RequestCapture(path);
}
