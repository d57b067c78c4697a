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

    /// <summary>How fast a fully deflected stick drags the gamepad's finger, in screen heights per second.</summary>
    public const float GamepadDragSpeed = 0.55f;

    private readonly EngineRuntime _runtime;
    private readonly PointerState[] _pointers = new PointerState[MaxPointers];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyPrev = new bool[KeyCount];
    private readonly bool[] _keyChanged = new bool[KeyCount];
    private GamepadState _gamepad;
    private GamepadState _prevGamepad;
    private PointerState _game;
    private GamePointerSource _gameSource;
    private bool _touchHeldBack;
    private bool _padHeldBack;

    private enum GamePointerSource : byte { None, Touch, Gamepad }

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

    /// <summary>
    /// The primary pointer as gameplay reads it (the <see cref="Input"/> facade): the mouse or touch, or else the
    /// gamepad's finger, which lands while a stick is deflected or an attack button is held (the right trigger or
    /// the south button, as a thumb lands on the on-screen attack button) and drags with the sticks, so a pad turns the view and aims as a finger
    /// does. One source holds it at a time. While <see cref="GameplayBlocked"/> nothing holds it, and a press made
    /// then counts only once it is released and made again. The UI reads the raw pointers.
    /// </summary>
    public ref readonly PointerState GamePointer => ref _game;

    /// <summary>
    /// A menu covers the game (the pause menu): gameplay sees the pointer and the stick layer's buttons released
    /// and its axes centred; the UI, the keys and the gamepad state still report, so the menu can be used.
    /// </summary>
    public bool GameplayBlocked { get; set; }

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
        UpdateGamePointer(_runtime.Time.UnscaledDeltaTime);
    }

    private void UpdateGamePointer(float dt)
    {
        ref readonly var raw = ref _pointers[0];
        ref var g = ref _game;
        bool wasHeld = g.Held;
        var was = g.Position;

        // a press that began under a menu or while the pad held the pointer waits for its release
        if (raw.Down) _touchHeldBack = GameplayBlocked || _gameSource == GamePointerSource.Gamepad;
        if (raw.Held && GameplayBlocked) _touchHeldBack = true;
        if (!raw.Held) _touchHeldBack = false;

        bool touch = raw.Held && !_touchHeldBack;
        var drag = GamepadDrag(out bool padDown);
        if (padDown && (GameplayBlocked || touch && _gameSource != GamePointerSource.Gamepad)) _padHeldBack = true;
        if (!padDown) _padHeldBack = false;
        bool pad = !touch && padDown && !_padHeldBack;
        if (touch)
        {
            g.Position = raw.Position;
            _gameSource = GamePointerSource.Touch;
        }
        else if (pad)
        {
            if (_gameSource != GamePointerSource.Gamepad)
                g.Position = raw.HasPosition ? raw.Position : new Vec2(_runtime.Screen.Width, _runtime.Screen.Height) * 0.5f;
            g.Position += drag * (GamepadDragSpeed * _runtime.Screen.Height * dt);
            _gameSource = GamePointerSource.Gamepad;
        }
        else
        {
            _gameSource = GamePointerSource.None;
            if (raw.HasPosition) g.Position = raw.Position;
        }
        g.Held = touch || pad;
        g.Down = g.Held && !wasHeld;
        g.Up = !g.Held && wasHeld;
        g.HasPosition = raw.HasPosition || pad;
        g.Delta = wasHeld && g.Held ? g.Position - was : g.Held ? Vec2.Zero : raw.Delta;
    }

    /// <summary>The sticks' drag velocity (squared, for fine aim near the centre), and whether the pad's finger is down.</summary>
    private Vec2 GamepadDrag(out bool down)
    {
        down = false;
        if (!_gamepad.Connected) return Vec2.Zero;
        var v = PastDeadZone(_gamepad.RightStick) + PastDeadZone(_gamepad.LeftStick);
        float len = v.Length();
        down = len > 0f || _gamepad.IsHeld(GamepadButtons.RightTrigger | GamepadButtons.South);
        if (len <= 0f) return Vec2.Zero;
        float k = MathF.Min(len, 1f);
        return v / len * (k * k);
    }

    /// <summary>A stick's deflection past the dead zone, 0 at its edge and 1 at full.</summary>
    private static Vec2 PastDeadZone(Vec2 stick)
    {
        float len = stick.Length();
        if (!(len >= GamepadDeadZone)) return Vec2.Zero;
        float k = MathF.Min((len - GamepadDeadZone) / (1f - GamepadDeadZone), 1f);
        return stick / len * k;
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
