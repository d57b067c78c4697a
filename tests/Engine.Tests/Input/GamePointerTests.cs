using Bulwark.Tests.UI;

namespace Bulwark.Tests.Input;

/// <summary>
/// The pointer as gameplay reads it: the mouse, or a gamepad playing as a finger (a stick drags it, an attack
/// button puts it down), and nothing at all while a menu covers the game.
/// </summary>
public class GamePointerTests
{
    private static GamepadState Pad(Vec2 right = default, Vec2 left = default, GamepadButtons buttons = GamepadButtons.None) =>
        new(true, left, right, 0f, buttons.HasFlag(GamepadButtons.RightTrigger) ? 1f : 0f, buttons);

    /// <summary>"D" down, "H" held, "U" up, then the position, as the facade gives them after each frame.</summary>
    private static string Seen()
    {
        var s = $"{(Bulwark.Engine.Input.GetPointerDown() ? "D" : "")}{(Bulwark.Engine.Input.GetPointer() ? "H" : "")}{(Bulwark.Engine.Input.GetPointerUp() ? "U" : "")}";
        var p = Bulwark.Engine.Input.PointerPosition;
        return $"{s}@{p.X:0},{p.Y:0}";
    }

    [Fact]
    public void A_stick_puts_the_pads_finger_down_where_the_mouse_rests_and_drags_it_at_its_speed()
    {
        using var w = new TestWorld();
        var feed = w.Runtime.Input.Feed;
        feed.PointerMove(new Vec2(200f, 300f));
        w.Tick();
        var seen = new List<string>();
        void Step(in GamepadState pad)
        {
            feed.SetGamepad(pad);
            w.Tick();
            seen.Add(Seen());
        }

        // full right: the finger lands at the mouse, then moves 0.55 screen heights a second (960 px screen, 1/60 s)
        Step(Pad(right: new Vec2(1f, 0f)));
        Step(Pad(right: new Vec2(1f, 0f)));
        // inside the dead zone it lifts
        Step(Pad(right: new Vec2(0.1f, 0f)));
        // the right trigger alone holds it still, as a thumb resting on the attack button
        Step(Pad(buttons: GamepadButtons.RightTrigger));
        Step(Pad());
        Assert.Equal(new[] { "DH@209,300", "H@218,300", "U@200,300", "DH@200,300", "U@200,300" }, seen);
        Assert.Equal(new Vec2(8.8f, 0f), Drag(w, Pad(right: new Vec2(1f, 0f)), Pad(right: new Vec2(1f, 0f))), new Vec2Comparer(0.01f));
    }

    /// <summary>The facade's delta on the second of two pad frames.</summary>
    private static Vec2 Drag(TestWorld w, GamepadState first, GamepadState second)
    {
        w.Runtime.Input.Feed.SetGamepad(default);
        w.Tick();
        w.Runtime.Input.Feed.SetGamepad(first);
        w.Tick();
        w.Runtime.Input.Feed.SetGamepad(second);
        w.Tick();
        return Bulwark.Engine.Input.PointerDelta;
    }

    [Theory]
    // a half deflection past the dead zone drags at a quarter speed: fine aim near the centre
    [InlineData(0.6f, 0f, 0.25f)]
    // both sticks together are no faster than one
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.15f, 0f, 0f)]
    public void Drag_speed_grows_with_the_square_of_the_deflection(float right, float left, float share)
    {
        using var w = new TestWorld();
        var full = 0.55f * 960f / 60f;
        var delta = Drag(w, Pad(new Vec2(right, 0f), new Vec2(left, 0f)), Pad(new Vec2(right, 0f), new Vec2(left, 0f)));
        Assert.Equal(full * share, delta.X, 2);
    }

    [Fact]
    public void One_source_holds_the_pointer_at_a_time()
    {
        using var w = new TestWorld();
        var feed = w.Runtime.Input.Feed;
        feed.PointerMove(new Vec2(100f, 100f));
        w.Tick();
        feed.SetGamepad(Pad(buttons: GamepadButtons.RightTrigger));
        w.Tick();
        // a click while the pad holds the pointer is not a second press, nor is it once the pad lets go
        feed.PointerDown(new Vec2(400f, 400f));
        w.Tick();
        Assert.True(Bulwark.Engine.Input.GetPointer());
        Assert.Equal(new Vec2(100f, 100f), Bulwark.Engine.Input.PointerPosition);
        feed.SetGamepad(Pad());
        w.Tick();
        Assert.True(Bulwark.Engine.Input.GetPointerUp());
        w.Tick();
        Assert.False(Bulwark.Engine.Input.GetPointer());
        feed.PointerUp();
        w.Tick();
        // a fresh click is the pointer again
        feed.PointerDown(new Vec2(400f, 400f));
        w.Tick();
        Assert.True(Bulwark.Engine.Input.GetPointerDown());
        // and while the mouse holds it the sticks do not move it
        feed.SetGamepad(Pad(right: Vec2.UnitX));
        w.Tick();
        Assert.Equal(new Vec2(400f, 400f), Bulwark.Engine.Input.PointerPosition);
        Assert.False(Bulwark.Engine.Input.GetPointerDown());
    }

    [Fact]
    public void A_menu_releases_the_pointer_and_the_stick_buttons_and_what_was_held_through_it_counts_only_when_pressed_again()
    {
        using var ui = new UiWorld();
        var input = ui.Runtime.Input;
        var clicked = 0;
        var button = UiBuild.Button(ui.Root, "Resume", "RESUME", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(300f, 120f), Rgba.White);
        button.ClickEvent += () => clicked++;
        var centre = button.Node.GetComponent<UiRect>()!.ScreenCenter;
        string Stick() => $"{(VirtualStick.GetButtonDown("Attack") ? "D" : "")}{(VirtualStick.GetButton("Attack") ? "H" : "")}{(VirtualStick.GetButtonUp("Attack") ? "U" : "")}";

        ui.Feed.PointerDown(new Vec2(10f, 10f));
        ui.Feed.KeyDown(Key.Space);
        ui.Tick();
        Assert.Equal(("DH", "DH"), (Seen()[..2], Stick()));

        input.GameplayBlocked = true;
        ui.Tick();
        Assert.Equal(("U@", "U"), (Seen()[..2], Stick()));
        // the menu's own button still takes the click
        ui.Feed.PointerUp();
        ui.Tick();
        ui.Feed.Tap(centre);
        ui.Tick(2);
        Assert.Equal(1, clicked);
        Assert.False(Bulwark.Engine.Input.GetPointer());
        // the pad's finger stays up too, though its attack trigger is pulled
        ui.Feed.SetGamepad(Pad(buttons: GamepadButtons.RightTrigger));
        ui.Feed.PointerDown(centre);
        ui.Tick();

        input.GameplayBlocked = false;
        ui.Tick();
        // Space, the trigger and the mouse were all held through the menu: none of them counts yet
        Assert.Equal(("@", ""), (Seen()[..1], Stick()));
        ui.Feed.KeyUp(Key.Space);
        ui.Feed.SetGamepad(Pad());
        ui.Feed.PointerUp();
        ui.Tick();
        ui.Feed.KeyDown(Key.Space);
        ui.Feed.PointerDown(new Vec2(50f, 50f));
        ui.Tick();
        Assert.Equal(("DH", "DH"), (Seen()[..2], Stick()));
    }

    private sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vec2>
    {
        public bool Equals(Vec2 a, Vec2 b) => Vec2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vec2 v) => 0;
    }
}
