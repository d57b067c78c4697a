namespace Bulwark.Engine;

/// <summary>A monitor's area on the desktop, in pixels (y grows downward, as the desktop counts it).</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window stands on the desktop and the size of its drawing area, in pixels, as kept between runs
/// in the settings file.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>A side shorter than this is not a window anyone meant to keep.</summary>
    public const int MinSide = 160;

    public const int MaxSide = 16384;

    /// <summary>How much of the window's top edge must be on a monitor for the player to grab it and move it.</summary>
    public const int GrabWidth = 120, GrabHeight = 24;

    /// <summary>A window shrunk to fit a monitor takes at most this share of it.</summary>
    public const float FitShare = 0.9f;

    /// <summary>The placement saved in <paramref name="store"/>, or null when any part of it is missing.</summary>
    public static WindowPlacement? Load(PrefsStore store)
    {
        if (store.TryGetInt(XKey, out int x) && store.TryGetInt(YKey, out int y) &&
            store.TryGetInt(WidthKey, out int w) && store.TryGetInt(HeightKey, out int h))
            return new WindowPlacement(x, y, w, h);
        return null;
    }

    /// <summary>Writes the placement into <paramref name="store"/> (the caller saves the store).</summary>
    public void Save(PrefsStore store)
    {
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
    }

    /// <summary>
    /// Where to open a window that was last at <paramref name="saved"/>, on the monitors there are now: the saved
    /// place when a grabbable part of its top edge is on a monitor and its size fits there. A size that is absurd
    /// becomes <paramref name="defaultWidth"/> × <paramref name="defaultHeight"/>; one larger than its monitor shrinks,
    /// keeping its shape, and moves fully onto it; a window whose top edge is on no monitor (one unplugged since,
    /// or a file edited by hand) is centred on the first monitor. Without monitors only the size is checked.
    /// </summary>
    public static WindowPlacement Restore(WindowPlacement saved, ReadOnlySpan<MonitorArea> monitors, int defaultWidth, int defaultHeight)
    {
        int w = saved.Width, h = saved.Height;
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
        {
            w = defaultWidth;
            h = defaultHeight;
        }
        if (monitors.Length == 0) return saved with { Width = w, Height = h };

        int on = MonitorHolding(saved.X, saved.Y, w, monitors);
        var m = monitors[on < 0 ? 0 : on];
        int maxW = (int)(m.Width * FitShare), maxH = (int)(m.Height * FitShare);
        bool shrunk = false;
        if (w > maxW || h > maxH)
        {
            float k = MathF.Min((float)maxW / w, (float)maxH / h);
            w = Math.Max(1, (int)(w * k));
            h = Math.Max(1, (int)(h * k));
            shrunk = true;
        }
        if (on < 0) return Centred(m, w, h);
        if (!shrunk) return new WindowPlacement(saved.X, saved.Y, w, h);
        // a shrunk window is moved fully onto its monitor
        int x = Math.Clamp(saved.X, m.X, m.X + m.Width - w);
        int y = Math.Clamp(saved.Y, m.Y, m.Y + m.Height - h);
        return new WindowPlacement(x, y, w, h);
    }

    /// <summary>A window of the given size centred on <paramref name="m"/>.</summary>
    public static WindowPlacement Centred(MonitorArea m, int width, int height) =>
        new(m.X + (m.Width - width) / 2, m.Y + (m.Height - height) / 2, width, height);

    /// <summary>The monitor showing most of the window's top edge, if one shows a grabbable part of it; else -1.</summary>
    private static int MonitorHolding(int x, int y, int width, ReadOnlySpan<MonitorArea> monitors)
    {
        int best = -1;
        long bestArea = 0;
        int needWidth = Math.Min(GrabWidth, width);
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = monitors[i];
            long ow = Overlap(x, width, m.X, m.Width);
            long oh = Overlap(y, GrabHeight, m.Y, m.Height);
            if (ow < needWidth || oh < GrabHeight) continue;
            if (ow * oh > bestArea)
            {
                best = i;
                bestArea = ow * oh;
            }
        }
        return best;
    }

    private static long Overlap(long a, long aLength, long b, long bLength) =>
        Math.Max(0, Math.Min(a + aLength, b + bLength) - Math.Max(a, b));
}
