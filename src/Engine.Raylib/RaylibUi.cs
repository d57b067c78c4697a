namespace Bulwark.Engine.Raylib;

/// <summary>Draws the UI canvases over the 3D view, and the developer inspector (F1 in developer mode).</summary>
internal static class RaylibUi
{
    private static FontLibrary? s_fonts;
    private static UiPainter? s_painter;
    private static InspectorOverlay? s_inspector;

    internal static FontLibrary? Fonts => s_fonts;

    internal static InspectorOverlay? Inspector => s_inspector;

    /// <summary>After the window opened: fonts and UI textures.</summary>
    public static void Init(EngineRuntime runtime)
    {
        s_fonts ??= FontLibrary.Load(runtime.Log);
        s_painter ??= new UiPainter(s_fonts);
        s_inspector ??= new InspectorOverlay(s_fonts);
        runtime.Ui.TextMeasurer = s_fonts;
    }

    /// <summary>Inside the frame's drawing, after the 3D view and its post pass.</summary>
    public static void Draw(EngineRuntime runtime)
    {
        if (s_painter == null) Init(runtime);
        if (runtime.Ui.TextMeasurer != s_fonts) runtime.Ui.TextMeasurer = s_fonts!;
        runtime.Ui.PrepareDraw();
        s_painter!.Draw(runtime.Ui, runtime.Screen.Width, runtime.Screen.Height);
        if (runtime.DevMode) s_inspector!.Frame(runtime);
    }

    public static void Shutdown()
    {
        s_inspector?.Dispose();
        s_painter?.Dispose();
        s_fonts?.Dispose();
        s_inspector = null;
        s_painter = null;
        s_fonts = null;
    }
}
