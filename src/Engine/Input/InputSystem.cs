namespace Bulwark.Engine;

/// <summary>
/// The runtime's input state: pointers (pointer 0 is the primary one: the left mouse button or the first
/// touch), keyboard keys, the engine axes, a gamepad, the on-screen stick layer and haptics. Positions are
/// screen pixels from the bottom-left corner. Down and up edges hold for the frame they happen in only.
/// </summary>
public sealed class InputSystem
{
    public const int MaxPointers = 4;
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Below this stick deflection a gamepad stick counts as centred.</summary>
    public const float GamepadDeadZone = 0.2f;

    private readonly EngineRuntime _runtime;
    private readonly PointerState[] _pointers = new PointerState[MaxPointers];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyPrev = new bool[KeyCount];
    private readonly bool[] _keyChanged = new bool[KeyCount];
    private GamepadState _gamepad;
    private GamepadState _prevGamepad;

    internal InputSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        Stick = new StickLayer(this);
        Haptics = new HapticsSystem(runtime);
    }

    internal EngineRuntime Runtime => _runtime;

    /// <summary>Tests, the autoplay bot and the window backend feed input here.</summary>
    public InputFeed Feed { get; } = new();

    /// <summary>The on-screen controls layer: named buttons and axes.</summary>
    public StickLayer Stick { get; }

    public HapticsSystem Haptics { get; }

    // ----- pointer -----

    /// <summary>The primary pointer.</summary>
    public ref readonly PointerState Pointer => ref _pointers[0];

    public ref readonly PointerState GetPointer(int index) => ref _pointers[index];

    public bool PointerDown => _pointers[0].Down;
    public bool PointerHeld => _pointers[0].Held;
    public bool PointerUp => _pointers[0].Up;
    public Vec2 PointerPosition => _pointers[0].Position;
    public Vec2 PointerDelta => _pointers[0].Delta;

    // ----- keys -----

    public bool GetKey(Key key) => Valid(key) && _keyHeld[(int)key];
    public bool GetKeyDown(Key key) => Valid(key) && _keyHeld[(int)key] && !_keyPrev[(int)key];
    public bool GetKeyUp(Key key) => Valid(key) && !_keyHeld[(int)key] && _keyPrev[(int)key];

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    // ----- axes -----

    /// <summary>Engine axis "Horizontal": D or Right minus A or Left, or the gamepad's left stick.</summary>
    public float Horizontal { get; private set; }

    /// <summary>Engine axis "Vertical": W or Up minus S or Down, or the gamepad's left stick.</summary>
    public float Vertical { get; private set; }

    /// <summary>An engine axis by name: "Horizontal" or "Vertical".</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        _ => throw new ArgumentException($"there is no input axis named \"{name}\"", nameof(name)),
    };

    // ----- gamepad -----

    public ref readonly GamepadState Gamepad => ref _gamepad;

    public bool GetGamepadButton(GamepadButtons button) => _gamepad.IsHeld(button);
    public bool GetGamepadButtonDown(GamepadButtons button) => _gamepad.IsHeld(button) && !_prevGamepad.IsHeld(button);
    public bool GetGamepadButtonUp(GamepadButtons button) => !_gamepad.IsHeld(button) && _prevGamepad.IsHeld(button);

    // ----- frame -----

    /// <summary>Start of a frame: the edges of the last frame end here, before the host polls the devices.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < _pointers.Length; i++)
        {
            ref var p = ref _pointers[i];
            p.PrevHeld = p.Held;
            p.PrevPosition = p.Position;
            p.Down = p.Up = false;
            p.ChangedThisFrame = false;
            p.Delta = default;
        }
        Array.Copy(_keyHeld, _keyPrev, KeyCount);
        Array.Clear(_keyChanged);
        _prevGamepad = _gamepad;
    }

    /// <summary>After the host polled: apply the fed events, then derive edges and axes.</summary>
    internal void AfterPoll()
    {
        ApplyQueuedEvents();
        for (int i = 0; i < _pointers.Length; i++)
        {
            ref var p = ref _pointers[i];
            p.Down = p.Held && !p.PrevHeld;
            p.Up = !p.Held && p.PrevHeld;
            p.Delta = p.HasPosition ? p.Position - p.PrevPosition : default;
        }
        _gamepad = Feed.PendingGamepad;

        Horizontal = KeyAxis(Key.A, Key.D, Key.Left, Key.Right, _gamepad.Connected ? _gamepad.LeftStick.X : 0f);
        Vertical = KeyAxis(Key.S, Key.W, Key.Down, Key.Up, _gamepad.Connected ? _gamepad.LeftStick.Y : 0f);
    }

    private float KeyAxis(Key neg, Key pos, Key neg2, Key pos2, float stick)
    {
        float keys = ((_keyHeld[(int)pos] || _keyHeld[(int)pos2]) ? 1f : 0f) - ((_keyHeld[(int)neg] || _keyHeld[(int)neg2]) ? 1f : 0f);
        if (keys != 0f) return keys;
        return MathF.Abs(stick) >= GamepadDeadZone ? Math.Clamp(stick, -1f, 1f) : 0f;
    }

    private void ApplyQueuedEvents()
    {
        var feed = Feed;
        while (feed.TryPeek(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                {
                    ref var p = ref _pointers[e.Index];
                    p.Position = e.Position;
                    if (!p.HasPosition) p.PrevPosition = e.Position;   // no jump from the origin on first sight
                    p.HasPosition = true;
                    break;
                }
                case InputEventKind.PointerDown:
                case InputEventKind.PointerUp:
                {
                    ref var p = ref _pointers[e.Index];
                    bool down = e.Kind == InputEventKind.PointerDown;
                    if (p.Held != down)
                    {
                        if (p.ChangedThisFrame) goto done;   // a second edge waits for the next frame
                        p.Held = down;
                        p.ChangedThisFrame = true;
                    }
                    if (e.HasPosition)
                    {
                        p.Position = e.Position;
                        if (!p.HasPosition) p.PrevPosition = e.Position;
                        p.HasPosition = true;
                    }
                    break;
                }
                default:
                {
                    bool down = e.Kind == InputEventKind.KeyDown;
                    if (_keyHeld[e.Index] != down)
                    {
                        if (_keyChanged[e.Index]) goto done;
                        _keyHeld[e.Index] = down;
                        _keyChanged[e.Index] = true;
                    }
                    break;
                }
            }
            feed.Advance();
        }
        done:
        feed.Compact();
    }
}
