namespace Bulwark.Engine;

/// <summary>Static access to the current runtime's input.</summary>
public static class Input
{
    private static InputSystem S => EngineRuntime.Current.Input;

    // gameplay reads the primary pointer as InputSystem.GamePointer: the mouse, touch or the gamepad's finger,
    // released while a menu covers the game

    /// <summary>The primary pointer (left mouse button, first touch or the gamepad's finger) went down this frame.</summary>
    public static bool GetPointerDown() => S.GamePointer.Down;

    /// <summary>The primary pointer is down.</summary>
    public static bool GetPointer() => S.GamePointer.Held;

    /// <summary>The primary pointer was released this frame.</summary>
    public static bool GetPointerUp() => S.GamePointer.Up;

    /// <summary>Screen pixels from the bottom-left corner.</summary>
    public static Vec2 PointerPosition => S.GamePointer.Position;

    public static Vec2 PointerDelta => S.GamePointer.Delta;

    public static ref readonly PointerState GetPointerState(int index) => ref S.GetPointer(index);

    /// <summary>The primary pointer is over a UI element that takes pointer input.</summary>
    public static bool IsPointerOverUi => EngineRuntime.Current.Ui.IsPointerOverUi(0);

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    /// <summary>Engine axes "Horizontal" and "Vertical" (keyboard and gamepad), -1..1.</summary>
    public static float GetAxis(string name) => S.GetAxis(name);

    public static ref readonly GamepadState Gamepad => ref S.Gamepad;

    public static bool GetGamepadButton(GamepadButtons button) => S.GetGamepadButton(button);
    public static bool GetGamepadButtonDown(GamepadButtons button) => S.GetGamepadButtonDown(button);
    public static bool GetGamepadButtonUp(GamepadButtons button) => S.GetGamepadButtonUp(button);
}
