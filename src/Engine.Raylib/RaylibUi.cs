namespace Bulwark.Engine.Raylib;

/// <summary>Draws the UI canvases over the 3D view.</summary>
internal static class RaylibUi
{
    /// <summary>After the window opened: fonts and UI textures.</summary>
    public static void Init(EngineRuntime runtime)
    {
    }

    /// <summary>Inside the frame's drawing, after the 3D view and its post pass.</summary>
    public static void Draw(EngineRuntime runtime)
    {
    }

    public static void Shutdown()
    {
    }
}
