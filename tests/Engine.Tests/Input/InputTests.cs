/*
 * Scripts pointer, key and gamepad events into a test world's input feed, ticks frames, and checks
 * what game code would read on each one. Events queued before a tick are seen during that tick,
 * while a press and release of one key or pointer queued together are spread over successive
 * frames. Where the frame-by-frame sequence matters, Watch adds a Probe that logs the state from
 * inside the update; other checks read the state after the tick. The static facades take no world
 * argument, so each test builds its world before touching them.
 */
using Bulwark.Tests.Core;
using Bulwark.Tests.UI;

namespace Bulwark.Tests.Input;

public class InputTests
{
    /// <summary>Records one value per frame from inside the frame, as game code sees it.</summary>
    private sealed class Probe : SceneComponent
    {
        /// <summary>
        /// Must be set before the node's first update, since OnUpdate calls it without a null
        /// check.
        /// </summary>
        public Func<string>? Read;
        public readonly List<string> Seen = new();
        protected override void OnUpdate() => Seen.Add(Read!());
    }

    /// <summary>
    /// The world has to exist already, as the node is created without naming one. Assigning Read
    /// after AddComponent is early enough because the first update comes with the next tick.
    /// </summary>
    private static Probe Watch(Func<string> read)
    {
        var p = new SceneNode("probe").AddComponent<Probe>();
        p.Read = read;
        return p;
    }

    [Fact]
    public void Pointer_edges_hold_exactly_one_frame_and_a_tap_spreads_over_two()
    {
        using var w = new TestWorld();
        var input = w.Runtime.Input;
        // One letter per true flag, so a frame that both starts and holds a press logs DH and an
        // idle frame logs an empty string.
        var probe = Watch(() => $"{(input.PointerDown ? "D" : "")}{(input.PointerHeld ? "H" : "")}{(input.PointerUp ? "U" : "")}");
        w.Tick();
        input.Feed.Tap(new Vec2(10f, 20f));
        w.Tick(3);
        input.Feed.PointerDown(new Vec2(5f, 5f));
        w.Tick(3);
        input.Feed.PointerMove(new Vec2(15f, 8f));
        w.Tick();
        // The delta is the step from the last pointer position: 15 - 5 and 8 - 5.
        Assert.Equal(new Vec2(10f, 3f), input.PointerDelta);
        input.Feed.PointerUp();
        w.Tick(2);
        // By tick: 1 idle, 3 for the tap (press, release, idle), 3 for the press and hold, 1 for
        // the move, 2 for the release and idle, which makes ten entries.
        Assert.Equal(new[] { "", "DH", "U", "", "DH", "H", "H", "H", "U", "" }, probe.Seen);
        Assert.Equal(new Vec2(15f, 8f), input.PointerPosition);
        Assert.Equal(0, input.Feed.Pending);
    }

    [Fact]
    public void Key_edges_hold_one_frame_and_repeated_presses_queue_frame_by_frame()
    {
        using var w = new TestWorld();
        var input = w.Runtime.Input;
        var probe = Watch(() => $"{(input.GetKeyDown(Key.F1) ? "D" : "")}{(input.GetKey(Key.F1) ? "H" : "")}{(input.GetKeyUp(Key.F1) ? "U" : "")}");
        input.Feed.KeyPress(Key.F1);
        input.Feed.KeyPress(Key.F1);
        w.Tick(5);
        // Two presses are four edges of one key, and each edge takes a frame of its own, so the
        // fifth tick is the first idle one.
        Assert.Equal(new[] { "DH", "U", "DH", "U", "" }, probe.Seen);
        Assert.False(input.GetKeyDown(Key.None));
    }

    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.Up }, -1f, 1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    public void Engine_axes_come_from_wasd_and_the_arrows(Key[] keys, float h, float v)
    {
        using var w = new TestWorld();
        foreach (var k in keys) w.Runtime.Input.Feed.KeyDown(k);
        w.Tick();
        Assert.Equal(h, Bulwark.Engine.Input.GetAxis("Horizontal"));
        Assert.Equal(v, Bulwark.Engine.Input.GetAxis("Vertical"));
        // An unknown axis name is an error, unlike an unknown stick button, which reads as false.
        Assert.Throws<ArgumentException>(() => Bulwark.Engine.Input.GetAxis("Fire1"));
    }

    [Fact]
    public void Gamepad_sticks_drive_the_axes_past_the_dead_zone()
    {
        using var w = new TestWorld();
        var feed = w.Runtime.Input.Feed;
        // The left stick's X of 0.1 lies inside the dead zone and reads 0, while Y comes through
        // as exactly -0.8: the zone is applied per axis and what passes it is not rescaled.
        feed.SetGamepad(new GamepadState(true, new Vec2(0.1f, -0.8f), default, 0f, 1f, GamepadButtons.RightTrigger));
        w.Tick();
        Assert.Equal(0f, w.Runtime.Input.Horizontal);
        Assert.Equal(-0.8f, w.Runtime.Input.Vertical);
        Assert.True(w.Runtime.Input.GetGamepadButtonDown(GamepadButtons.RightTrigger));
        Assert.True(VirtualStick.GetButtonDown("Attack"));
        // No new gamepad state is fed, so the last one persists: the down edge ends after its
        // frame but the button stays held.
        w.Tick();
        Assert.False(w.Runtime.Input.GetGamepadButtonDown(GamepadButtons.RightTrigger));
        Assert.True(VirtualStick.GetButton("Attack"));
    }

    [Fact]
    public void The_stick_layer_reports_its_on_screen_buttons()
    {
        using var ui = new UiWorld();
        var attack = UiBuild.StickButton(ui.Root, "Attack", "Attack", "FIRE", UiBuild.BottomRight, UiBuild.BottomRight, new Vec2(-50f, 50f), 300f, Rgba.White);
        UiBuild.StickButton(ui.Root, "Grenade", "Grenade", "G", UiBuild.BottomRight, UiBuild.BottomRight, new Vec2(-400f, 50f), 200f, Rgba.White);
        var probe = Watch(() => $"{(VirtualStick.GetButtonDown("Attack") ? "D" : "")}{(VirtualStick.GetButton("Attack") ? "H" : "")}{(VirtualStick.GetButtonUp("Attack") ? "U" : "")}");
        var centre = attack.Node.GetComponent<UiRect>()!.ScreenCenter;

        ui.Feed.PointerDown(centre);
        ui.Tick();
        // dragging off the button to aim keeps it held, and the pointer sees the drag
        ui.Feed.PointerMove(new Vec2(100f, 1500f));
        ui.Tick();
        Assert.True(ui.Runtime.Input.PointerHeld);
        Assert.Equal(new Vec2(100f, 1500f) - centre, ui.Runtime.Input.PointerDelta);
        ui.Feed.PointerUp();
        ui.Tick(2);
        Assert.Equal(new[] { "DH", "H", "U", "" }, probe.Seen);

        // the grenade control reports its release on the frame it happens
        var grenadeCentre = ui.Root.FindChild("Grenade")!.GetComponent<UiRect>()!.ScreenCenter;
        // Tap queues both the press and the release, and the release is not seen until the second
        // tick, so the first must report no up edge.
        ui.Feed.Tap(grenadeCentre);
        ui.Tick();
        Assert.False(VirtualStick.GetButtonUp("Grenade"));
        ui.Tick();
        Assert.True(VirtualStick.GetButtonUp("Grenade"));
        Assert.False(VirtualStick.GetButtonUp("Attack"));

        // hiding a held button releases it
        ui.Feed.PointerDown(centre);
        ui.Tick();
        attack.Node.SetActive(false);
        ui.Tick();
        Assert.True(VirtualStick.GetButtonUp("Attack"));
        ui.Feed.PointerUp();
        ui.Tick();
    }

    [Fact]
    public void The_stick_layer_reports_its_on_screen_stick_and_recentres()
    {
        using var ui = new UiWorld();
        var stick = UiBuild.Joystick(ui.Root, "Stick", UiBuild.BottomLeft, UiBuild.BottomLeft, new Vec2(100f, 100f), 400f);
        // With this range an offset of 50 reads as 50 / 100 = 0.5, and the zero dead zone keeps
        // small deflections from being cut.
        stick.Range = 100f;
        stick.DeadZone = 0f;
        var rect = stick.Node.GetComponent<UiRect>()!;
        var c = rect.ScreenCenter;

        ui.Feed.PointerDown(c + new Vec2(50f, 0f));
        ui.Tick();
        Assert.Equal(0.5f, VirtualStick.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, VirtualStick.GetAxis("Vertical"), 3);
        ui.Feed.PointerMove(c + new Vec2(0f, -300f));   // beyond the range: full deflection, knob at the rim
        ui.Tick();
        Assert.Equal(-1f, VirtualStick.GetAxis("Vertical"), 3);
        Assert.Equal(new Vec2(0f, -100f), stick.Knob!.Position);
        ui.Feed.PointerUp();
        ui.Tick();
        Assert.Equal(0f, VirtualStick.GetAxis("Vertical"));
        Assert.Equal(Vec2.Zero, stick.Knob.Position);

        // the keys take over only while the on-screen stick is centred
        ui.Feed.KeyDown(Key.W);
        ui.Tick();
        Assert.Equal(1f, VirtualStick.GetAxis("Vertical"));
        // W is still down here, so reading -0.5 rather than 1 or 0.5 shows that the on-screen
        // stick replaces the keys instead of being added to them.
        ui.Feed.PointerDown(c + new Vec2(0f, -50f));
        ui.Tick();
        Assert.Equal(-0.5f, VirtualStick.GetAxis("Vertical"), 3);
    }

    [Theory]
    [InlineData(Key.Space, "Attack")]
    [InlineData(Key.G, "Grenade")]
    public void Keys_are_bound_to_the_stick_buttons(Key key, string button)
    {
        using var w = new TestWorld();
        var probe = Watch(() => $"{(VirtualStick.GetButtonDown(button) ? "D" : "")}{(VirtualStick.GetButton(button) ? "H" : "")}{(VirtualStick.GetButtonUp(button) ? "U" : "")}");
        w.Runtime.Input.Feed.KeyPress(key);
        w.Tick(3);
        Assert.Equal(new[] { "DH", "U", "" }, probe.Seen);
    }

    [Fact]
    public void Stick_axes_take_wasd_and_bindings_can_be_replaced()
    {
        using var w = new TestWorld();
        var feed = w.Runtime.Input.Feed;
        feed.KeyDown(Key.A);
        feed.KeyDown(Key.Up);
        w.Tick();
        Assert.Equal(new Vec2(-1f, 1f), new Vec2(VirtualStick.GetAxis("Horizontal"), VirtualStick.GetAxis("Vertical")));

        var stick = w.Runtime.Input.Stick;
        // A and Up stay held across this call, so the zero axis below comes from the missing
        // bindings and not from released keys.
        stick.ClearBindings();
        stick.BindKey("Attack", Key.J);
        feed.KeyDown(Key.J);
        w.Tick();
        Assert.Equal(0f, VirtualStick.GetAxis("Horizontal"));
        Assert.True(VirtualStick.GetButtonDown("Attack"));
        Assert.False(VirtualStick.GetButton("Nothing by that name"));
    }

    [Fact]
    public void Every_haptic_request_is_recorded_in_order()
    {
        using var w = new TestWorld();
        // Advances the frame count to 2, so that the stamp checked below can be told apart from a
        // default of 0.
        w.Tick(2);
        Haptics.Medium();
        Haptics.Warning();
        Haptics.Failure();
        var h = w.Runtime.Input.Haptics;
        Assert.Equal(new[] { HapticPattern.Medium, HapticPattern.Warning, HapticPattern.Failure }, h.Requests.Select(r => r.Pattern));
        Assert.All(h.Requests, r => Assert.Equal(2, r.Frame));
        Assert.Equal(3, HapticsSystem.PulsesOf(HapticPattern.Failure).Length);
        Assert.Empty(h.Pending);   // nothing to vibrate without a backend
        // The cast gets an undefined value past the compiler, so the rejection has to happen at
        // run time, inside Play.
        Assert.Throws<ArgumentOutOfRangeException>(() => h.Play((HapticPattern)99));
    }
}
