namespace Bulwark.Engine;

/// <summary>
/// The on-screen controls layer: named buttons and named axes, fed by the on-screen controls
/// (<see cref="VirtualButton"/>, <see cref="VirtualJoystick"/>), by key bindings and by the gamepad.
/// Button edges hold for the frame they happen in. Defaults: Space is "Attack", G is "Grenade", W/A/S/D and
/// the arrow keys drive "Horizontal" and "Vertical"; on a gamepad the right trigger or the south button is
/// "Attack", the left trigger or the west button "Grenade", and the left stick the two axes. While
/// <see cref="InputSystem.GameplayBlocked"/> every button reads released and every axis centred.
/// </summary>
public sealed class StickLayer
{
    private sealed class ButtonEntry
    {
        public bool Held;
        public bool Prev;
        public bool Pressed;
        // pressed under a menu: not reported until released
        public bool HeldBack;
    }

    private readonly InputSystem _input;
    private readonly Dictionary<string, ButtonEntry> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> _axes = new(StringComparer.Ordinal);
    private readonly List<VirtualButton> _uiButtons = new(4);
    private readonly List<VirtualJoystick> _uiSticks = new(2);
    private readonly List<(ButtonEntry entry, Key key)> _keyButtons = new();
    private readonly List<(float[] axis, Key negative, Key positive)> _keyAxes = new();
    private readonly List<(ButtonEntry entry, GamepadButtons buttons)> _padButtons = new();
    private readonly List<(float[] axis, bool vertical)> _padAxes = new();

    internal StickLayer(InputSystem input)
    {
        _input = input;
        BindKey("Attack", Key.Space);
        BindKey("Grenade", Key.G);
        BindAxisKeys("Horizontal", Key.A, Key.D);
        BindAxisKeys("Horizontal", Key.Left, Key.Right);
        BindAxisKeys("Vertical", Key.S, Key.W);
        BindAxisKeys("Vertical", Key.Down, Key.Up);
        BindGamepadButton("Attack", GamepadButtons.RightTrigger | GamepadButtons.South);
        BindGamepadButton("Grenade", GamepadButtons.LeftTrigger | GamepadButtons.West);
        BindGamepadStick("Horizontal", vertical: false);
        BindGamepadStick("Vertical", vertical: true);
    }

    /// <summary>The named button is held (on screen, by key or by gamepad).</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var e) && e.Held;

    /// <summary>The named button went down this frame.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var e) && e.Held && !e.Prev;

    /// <summary>The named button was released this frame.</summary>
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var e) && !e.Held && e.Prev;

    /// <summary>The named axis, -1..1: the on-screen stick, or else the keys, or else the gamepad.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a[0] : 0f;

    public void BindKey(string button, Key key) => _keyButtons.Add((Button(button), key));

    public void BindAxisKeys(string axis, Key negative, Key positive) => _keyAxes.Add((Axis(axis), negative, positive));

    public void BindGamepadButton(string button, GamepadButtons buttons) => _padButtons.Add((Button(button), buttons));

    /// <summary>The gamepad's left stick drives the axis (x, or y when <paramref name="vertical"/>).</summary>
    public void BindGamepadStick(string axis, bool vertical) => _padAxes.Add((Axis(axis), vertical));

    /// <summary>Removes every key and gamepad binding (on-screen controls stay).</summary>
    public void ClearBindings()
    {
        _keyButtons.Clear();
        _keyAxes.Clear();
        _padButtons.Clear();
        _padAxes.Clear();
    }

    internal void Register(VirtualButton b)
    {
        if (!_uiButtons.Contains(b)) _uiButtons.Add(b);
        Button(b.ButtonName);
    }

    internal void Unregister(VirtualButton b) => _uiButtons.Remove(b);

    internal void Register(VirtualJoystick s)
    {
        if (!_uiSticks.Contains(s)) _uiSticks.Add(s);
        Axis(s.HorizontalAxis);
        Axis(s.VerticalAxis);
    }

    internal void Unregister(VirtualJoystick s) => _uiSticks.Remove(s);

    private ButtonEntry Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var e)) _buttons[name] = e = new ButtonEntry();
        return e;
    }

    private float[] Axis(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) _axes[name] = a = new float[1];
        return a;
    }

    /// <summary>After the UI handled this frame's pointers: the buttons' edges and the axes.</summary>
    internal void Resolve()
    {
        foreach (var e in _buttons.Values)
        {
            e.Prev = e.Held;
            e.Pressed = false;
        }
        foreach (var a in _axes.Values) a[0] = 0f;

        for (int i = 0; i < _uiButtons.Count; i++)
        {
            var b = _uiButtons[i];
            if (b.IsHeld && _buttons.TryGetValue(b.ButtonName, out var e)) e.Pressed = true;
        }
        for (int i = 0; i < _keyButtons.Count; i++)
            if (_input.GetKey(_keyButtons[i].key)) _keyButtons[i].entry.Pressed = true;
        var pad = _input.Gamepad;
        if (pad.Connected)
            for (int i = 0; i < _padButtons.Count; i++)
                if ((pad.Buttons & _padButtons[i].buttons) != 0) _padButtons[i].entry.Pressed = true;

        // under a menu every button reads released; one held through it counts again after a fresh press
        bool blocked = _input.GameplayBlocked;
        foreach (var e in _buttons.Values)
        {
            if (blocked && e.Pressed) e.HeldBack = true;
            else if (!e.Pressed) e.HeldBack = false;
            e.Held = e.Pressed && !e.HeldBack;
        }
        if (blocked) return;

        // the on-screen stick first; keys and gamepad only where it is centred
        for (int i = 0; i < _uiSticks.Count; i++)
        {
            var s = _uiSticks[i];
            var v = s.Value;
            Stronger(_axes[s.HorizontalAxis], v.X);
            Stronger(_axes[s.VerticalAxis], v.Y);
        }
        for (int i = 0; i < _keyAxes.Count; i++)
        {
            var (axis, neg, pos) = _keyAxes[i];
            if (axis[0] != 0f) continue;
            float v = (_input.GetKey(pos) ? 1f : 0f) - (_input.GetKey(neg) ? 1f : 0f);
            if (v != 0f) axis[0] = v;
        }
        if (pad.Connected)
        {
            for (int i = 0; i < _padAxes.Count; i++)
            {
                var (axis, vertical) = _padAxes[i];
                if (axis[0] != 0f) continue;
                float v = vertical ? pad.LeftStick.Y : pad.LeftStick.X;
                if (MathF.Abs(v) >= InputSystem.GamepadDeadZone) axis[0] = Math.Clamp(v, -1f, 1f);
            }
        }
    }

    private static void Stronger(float[] axis, float v)
    {
        if (MathF.Abs(v) > MathF.Abs(axis[0])) axis[0] = v;
    }
}

/// <summary>Static access to the current runtime's on-screen controls layer.</summary>
public static class VirtualStick
{
    private static StickLayer S => EngineRuntime.Current.Input.Stick;

    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
}
