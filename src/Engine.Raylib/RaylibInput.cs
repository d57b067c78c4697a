/*
 * Turns Raylib's device state into calls on the runtime's input feed, once per Poll. Mouse and
 * keys go in as down, move and up events, while the gamepad goes in as one complete state that
 * replaces the last. Haptic requests travel the other way: they are taken from the runtime,
 * expanded into timed pulses and sent to the motors as each falls due. Static fields carry what
 * must outlast a poll: the queued pulses, whether the current mouse press belongs to the
 * inspector, and the last hold state of the motors.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Reads the mouse (the primary pointer; a touch screen arrives as the mouse on the desktop), the keyboard
/// and the first gamepad into the runtime's input feed, with positions from the bottom-left corner; and plays
/// haptic requests on the gamepad's motors.
/// </summary>
internal static class RaylibInput
{
    /// <summary>
    /// Built once and walked in full at every poll; a key without a pair here never reaches the
    /// feed.
    /// </summary>
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Here at is an absolute time on the RL.GetTime clock, in seconds: a pulse with Delay 0.25
    /// requested at 10.0 is stored as 10.25 and plays at the first poll that reaches that time.
    /// </summary>
    private static readonly List<(double at, float duration, float strength)> s_pulses = new(8);
    private static bool s_pointerBlocked;
    private static bool s_motorsHeld;

    /// <summary>
    /// Raylib's pressed and released checks compare with the previous frame, so this belongs once
    /// in each frame; a second call in the same frame would report the same edges again.
    /// </summary>
    public static void Poll(EngineRuntime runtime, bool readMouse = true)
    {
        var feed = runtime.Input.Feed;
        if (readMouse) PollMouse(runtime, feed);
        foreach (var (key, rk) in KeyMap)
        {
            if (RL.IsKeyPressed(rk)) feed.KeyDown(key);
            if (RL.IsKeyReleased(rk)) feed.KeyUp(key);
        }

        PollGamepad(feed);
        PlayHaptics(runtime);
    }

    private static void PollMouse(EngineRuntime runtime, InputFeed feed)
    {
        float height = runtime.Screen.Height;
        var mouse = RL.GetMousePosition();
        // Raylib measures y from the top: in a window 960 high, a mouse y of 100 becomes 860.
        var pos = new Vec2(mouse.X, height - mouse.Y);

        // the developer inspector keeps the clicks that land on it
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        // Decided only at the press and kept until release, so a drag begun on the inspector stays
        // hidden from the game even after leaving it. Blocks gets the unflipped mouse position;
        // with no inspector the result is false.
        if (pressed) s_pointerBlocked = RaylibUi.Inspector?.Blocks(mouse) == true;
        if (!s_pointerBlocked)
        {
            feed.PointerMove(pos);
            if (pressed) feed.PointerDown(pos);
        }
        if (RL.IsMouseButtonReleased(MouseButton.Left))
        {
            if (!s_pointerBlocked) feed.PointerUp(pos);
            // Cleared only after the check above, otherwise the feed would get a PointerUp whose
            // PointerDown was withheld.
            s_pointerBlocked = false;
        }
    }

    private static void PollGamepad(InputFeed feed)
    {
        const int pad = 0;
        if (!RL.IsGamepadAvailable(pad))
        {
            // An absent pad overwrites the state with the default, so buttons held at the moment
            // of unplugging do not stay down.
            feed.SetGamepad(default);
            return;
        }
        var buttons = GamepadButtons.None;
        // Tests whether the button is held now, not whether it has just changed, because the state
        // is rebuilt from nothing at each poll.
        void Map(GamepadButton b, GamepadButtons to)
        {
            if (RL.IsGamepadButtonDown(pad, b)) buttons |= to;
        }
        Map(GamepadButton.RightFaceDown, GamepadButtons.South);
        Map(GamepadButton.RightFaceRight, GamepadButtons.East);
        Map(GamepadButton.RightFaceLeft, GamepadButtons.West);
        Map(GamepadButton.RightFaceUp, GamepadButtons.North);
        Map(GamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder);
        Map(GamepadButton.RightTrigger1, GamepadButtons.RightShoulder);
        Map(GamepadButton.LeftTrigger2, GamepadButtons.LeftTrigger);
        Map(GamepadButton.RightTrigger2, GamepadButtons.RightTrigger);
        Map(GamepadButton.MiddleLeft, GamepadButtons.Select);
        Map(GamepadButton.MiddleRight, GamepadButtons.Start);
        Map(GamepadButton.LeftThumb, GamepadButtons.LeftStick);
        Map(GamepadButton.RightThumb, GamepadButtons.RightStick);
        Map(GamepadButton.LeftFaceUp, GamepadButtons.DpadUp);
        Map(GamepadButton.LeftFaceDown, GamepadButtons.DpadDown);
        Map(GamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft);
        Map(GamepadButton.LeftFaceRight, GamepadButtons.DpadRight);
        // Raylib's sticks point down for +y; ours point up
        var left = new Vec2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        var right = new Vec2(RL.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        // triggers report -1 at rest and 1 fully pulled
        float lt = (RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        float rt = (RL.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        // Adds to the flag the digital button may already have set, so either source counts. The
        // axis must pass its midpoint: a raw 0.2 becomes 0.6 and presses, a raw 0 becomes 0.5 and
        // does not.
        if (lt > 0.5f) buttons |= GamepadButtons.LeftTrigger;
        if (rt > 0.5f) buttons |= GamepadButtons.RightTrigger;
        feed.SetGamepad(new GamepadState(true, left, right, lt, rt, buttons));
    }

    private static void PlayHaptics(EngineRuntime runtime)
    {
        var haptics = runtime.Input.Haptics;
        haptics.BackendAttached = true;
        double now = RL.GetTime();
        var pending = haptics.Pending;
        foreach (var r in pending)
            foreach (var p in HapticsSystem.PulsesOf(r.Pattern))
                s_pulses.Add((now + p.Delay, p.Duration, p.Strength));
        pending.Clear();
        // paused, or switched off in the settings: what was still to come is dropped and the motors stop
        bool hold = haptics.Paused || !haptics.Enabled;
        // Acts only on a change, so the stop command goes out once on entering the hold, not at
        // every poll.
        if (hold != s_motorsHeld)
        {
            s_motorsHeld = hold;
            if (hold)
            {
                s_pulses.Clear();
                if (RL.IsGamepadAvailable(0)) RL.SetGamepadVibration(0, 0f, 0f, 0f);
            }
        }
        // Without a pad, waiting pulses are dropped, so one plugged in later does not play stale
        // ones.
        if (s_pulses.Count == 0 || !RL.IsGamepadAvailable(0))
        {
            s_pulses.Clear();
            return;
        }
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the one after each removal.
        for (int i = s_pulses.Count - 1; i >= 0; i--)
        {
            var (at, duration, strength) = s_pulses[i];
            if (at > now) continue;
            // The second motor runs at 70 percent of the first: strength 0.5 gives 0.5 and 0.35.
            RL.SetGamepadVibration(0, strength, strength * 0.7f, duration);
            s_pulses.RemoveAt(i);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Offsets work only while both enums number these runs consecutively in the same order: i
        // = 25 must land on Z in each. The digit, keypad and function key loops rely on the same
        // rule.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Backquote, KeyboardKey.Grave),
        });
        return map.ToArray();
    }
}
