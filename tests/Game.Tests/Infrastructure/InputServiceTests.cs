/*
 * Sends raw key events into a runtime and reads them back through the input services. A key change
 * is seen only after a tick, so each test changes the feed, ticks, and then reads.
 */
using CodeBase.Infrastructure.Services.Input;

namespace Bulwark.Tests.Infrastructure;

public class InputServiceTests
{
    [Fact]
    public void Attack_and_grenade_edges_hold_for_exactly_the_frame_of_the_change()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        IInputService input = new MobileInputService();
        var frames = new List<string>();
        // Plays one frame and notes its edges: D for attack down, U for attack up, G for grenade
        // up. The grenade has no letter for its press, so G held in the third frame shows nothing
        // until its release in the fourth.
        void Frame()
        {
            rt.Tick(1f / 60f);
            frames.Add($"{(input.IsAttackButtonDown() ? "D" : "-")}{(input.IsAttackButtonUp() ? "U" : "-")}{(input.IsGrenadeButtonUp() ? "G" : "-")}");
        }
        rt.Input.Feed.KeyDown(Key.Space);
        Frame();
        Frame();
        rt.Input.Feed.KeyUp(Key.Space);
        rt.Input.Feed.KeyDown(Key.G);
        Frame();
        rt.Input.Feed.KeyUp(Key.G);
        Frame();
        Frame();
        Assert.Equal(new[] { "D--", "---", "-U-", "--G", "---" }, frames);
    }

    [Fact]
    public void The_developer_variant_falls_back_to_the_keyboard_axes_only_while_the_stick_rests()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        rt.Input.Stick.ClearBindings();   // the stick layer no longer listens to the keys
        var mobile = new MobileInputService();
        var standalone = new StandaloneInputService();
        rt.Input.Feed.KeyDown(Key.D);
        rt.Tick(1f / 60f);
        Assert.Equal(Vec2.Zero, mobile.Axis);
        Assert.Equal(new Vec2(1, 0), standalone.Axis);
    }
}
