namespace Bulwark.Engine;

/// <summary>
/// One pointer (the mouse, or a touch) for this frame: position in screen pixels from the bottom-left
/// corner, and the edges, which hold for one frame only.
/// </summary>
public struct PointerState
{
    /// <summary>Went down this frame.</summary>
    public bool Down;

    /// <summary>Is down (also on the frame it went down).</summary>
    public bool Held;

    /// <summary>Was released this frame.</summary>
    public bool Up;

    public Vec2 Position;

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vec2 Delta;

    /// <summary>False until a position was ever reported (a mouse that never entered the window).</summary>
    public bool HasPosition;

    internal bool PrevHeld;
    internal bool ChangedThisFrame;
    internal Vec2 PrevPosition;
}
