namespace Bulwark.Engine;

/// <summary>Keyboard keys, independent of the window backend. <see cref="Digit1"/> is the main row, <see cref="Keypad1"/> the numeric keypad.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Backquote,
}

/// <summary>Gamepad buttons by position: the face buttons are named by compass point (South is the bottom one).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    South = 1 << 0,
    East = 1 << 1,
    West = 1 << 2,
    North = 1 << 3,
    LeftShoulder = 1 << 4,
    RightShoulder = 1 << 5,
    LeftTrigger = 1 << 6,
    RightTrigger = 1 << 7,
    Select = 1 << 8,
    Start = 1 << 9,
    LeftStick = 1 << 10,
    RightStick = 1 << 11,
    DpadUp = 1 << 12,
    DpadDown = 1 << 13,
    DpadLeft = 1 << 14,
    DpadRight = 1 << 15,
}

/// <summary>One gamepad's state as polled this frame. Sticks are -1..1 with +Y up; triggers 0..1.</summary>
public readonly record struct GamepadState(bool Connected, Vec2 LeftStick, Vec2 RightStick, float LeftTrigger, float RightTrigger, GamepadButtons Buttons)
{
    public bool IsHeld(GamepadButtons button) => (Buttons & button) != 0;
}
