using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>The open window's place on the desktop: read it, or put it back where it was last.</summary>
internal static class WindowPlace
{
    /// <summary>Moves and sizes the window to <paramref name="saved"/>, or to a sane place when that is off every monitor or absurd.</summary>
    public static void Restore(WindowPlacement saved, int defaultWidth, int defaultHeight)
    {
        int count = Math.Clamp(RL.GetMonitorCount(), 0, 16);
        Span<MonitorArea> monitors = stackalloc MonitorArea[count];
        for (int i = 0; i < count; i++)
        {
            var at = RL.GetMonitorPosition(i);
            monitors[i] = new MonitorArea((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i));
        }
        var place = WindowPlacement.Restore(saved, monitors, defaultWidth, defaultHeight);
        if (place.Width != RL.GetScreenWidth() || place.Height != RL.GetScreenHeight()) RL.SetWindowSize(place.Width, place.Height);
        // without monitors to check it against, the desktop places the window
        if (count > 0) RL.SetWindowPosition(place.X, place.Y);
    }

    public static WindowPlacement Current()
    {
        var at = RL.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }
}
