namespace Bulwark.Engine;

internal enum InputEventKind : byte
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
}

internal readonly record struct InputEvent(InputEventKind Kind, int Index, Vec2 Position, bool HasPosition);

/// <summary>
/// Where input enters the runtime: the window backend, tests and the autoplay bot all feed events here.
/// Events are applied at the start of the next frame, in order; a second change of the same pointer or key
/// waits for the following frame (with everything queued after it), so a tap fed at once still shows its
/// down edge and its up edge on two frames, each for exactly one frame.
/// </summary>
public sealed class InputFeed
{
    private readonly List<InputEvent> _queue = new(64);
    private int _head;
    internal GamepadState PendingGamepad;

    /// <summary>Events not applied yet.</summary>
    public int Pending => _queue.Count - _head;

    public void PointerDown(Vec2 position, int pointer = 0) => Add(InputEventKind.PointerDown, CheckPointer(pointer), position, true);

    public void PointerMove(Vec2 position, int pointer = 0) => Add(InputEventKind.PointerMove, CheckPointer(pointer), position, true);

    /// <summary>Releases the pointer where it is.</summary>
    public void PointerUp(int pointer = 0) => Add(InputEventKind.PointerUp, CheckPointer(pointer), default, false);

    public void PointerUp(Vec2 position, int pointer = 0) => Add(InputEventKind.PointerUp, CheckPointer(pointer), position, true);

    /// <summary>Down on one frame, up on the next.</summary>
    public void Tap(Vec2 position, int pointer = 0)
    {
        PointerDown(position, pointer);
        PointerUp(position, pointer);
    }

    public void KeyDown(Key key) => Add(InputEventKind.KeyDown, CheckKey(key), default, false);

    public void KeyUp(Key key) => Add(InputEventKind.KeyUp, CheckKey(key), default, false);

    /// <summary>Down on one frame, up on the next.</summary>
    public void KeyPress(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>The gamepad's level state, taken at the start of the next frame (a disconnected pad: <c>default</c>).</summary>
    public void SetGamepad(in GamepadState state) => PendingGamepad = state;

    private void Add(InputEventKind kind, int index, Vec2 position, bool hasPosition)
    {
        if (hasPosition && !(float.IsFinite(position.X) && float.IsFinite(position.Y)))
            throw new ArgumentOutOfRangeException(nameof(position), position, "a pointer position must be finite");
        _queue.Add(new InputEvent(kind, index, position, hasPosition));
    }

    private static int CheckPointer(int pointer)
    {
        if ((uint)pointer >= InputSystem.MaxPointers)
            throw new ArgumentOutOfRangeException(nameof(pointer), pointer, $"pointer must be 0..{InputSystem.MaxPointers - 1}");
        return pointer;
    }

    private static int CheckKey(Key key)
    {
        if (key <= Key.None || (int)key >= InputSystem.KeyCount)
            throw new ArgumentOutOfRangeException(nameof(key), key, "not a key");
        return (int)key;
    }

    internal bool TryPeek(out InputEvent e)
    {
        if (_head < _queue.Count)
        {
            e = _queue[_head];
            return true;
        }
        e = default;
        return false;
    }

    internal void Advance()
    {
        _head++;
        if (_head == _queue.Count)
        {
            _queue.Clear();
            _head = 0;
        }
    }

    internal void Compact()
    {
        if (_head < 32) return;
        _queue.RemoveRange(0, _head);
        _head = 0;
    }
}
