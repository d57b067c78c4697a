namespace Bulwark.App.Autoplay;

/// <summary>
/// The bot's one finger on the screen: presses, drags and lifts through the input feed, never leaving the
/// screen, and never asks for two edges on one frame (the feed would hold the second back anyway).
/// </summary>
internal sealed class Finger
{
    private const float Margin = 2f;

    private readonly EngineRuntime _runtime;
    private long _lastEdgeFrame = -1;

    public Finger(EngineRuntime runtime) => _runtime = runtime;

    public bool IsDown { get; private set; }

    public Vec2 Position { get; private set; }

    private InputFeed Feed => _runtime.Input.Feed;

    private long Frame => _runtime.Time.FrameCount;

    /// <summary>An edge was asked for at the end of this frame: the next one waits a frame.</summary>
    public bool Busy => _lastEdgeFrame == Frame;

    public bool Press(Vec2 at)
    {
        if (IsDown || Busy) return false;
        Position = Clamp(at);
        Feed.PointerDown(Position);
        IsDown = true;
        _lastEdgeFrame = Frame;
        return true;
    }

    /// <summary>Moves the held finger; false (and no move) where the screen ends.</summary>
    public bool DragTo(Vec2 to)
    {
        if (!IsDown) return false;
        if (!OnScreen(to)) return false;
        if (to == Position) return true;
        Position = to;
        Feed.PointerMove(to);
        return true;
    }

    public void Lift()
    {
        if (!IsDown || Busy) return;
        Feed.PointerUp(Position);
        IsDown = false;
        _lastEdgeFrame = Frame;
    }

    /// <summary>Down and up at one point: the feed shows them on two frames.</summary>
    public bool Tap(Vec2 at)
    {
        if (IsDown || Busy) return false;
        Position = Clamp(at);
        Feed.Tap(Position);
        // the up edge lands a frame after the down edge
        _lastEdgeFrame = Frame + 1;
        return true;
    }

    /// <summary>Whether a point is on the screen, short of its very edge.</summary>
    public bool OnScreen(Vec2 p) =>
        p.X >= Margin && p.Y >= Margin && p.X <= _runtime.Screen.Width - Margin && p.Y <= _runtime.Screen.Height - Margin;

    private Vec2 Clamp(Vec2 p) => new(
        Math.Clamp(p.X, Margin, MathF.Max(Margin, _runtime.Screen.Width - Margin)),
        Math.Clamp(p.Y, Margin, MathF.Max(Margin, _runtime.Screen.Height - Margin)));
}
