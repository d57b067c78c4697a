/*
 * Measures managed allocations over steady UI frames while a held pointer drags the sandbox
 * joystick from side to side, and requires the result to be zero.
 */
using Bulwark.Sandbox;
using Bulwark.Tests.UI;

namespace Bulwark.Tests.Input;

public class UiAllocationTests
{
    [Fact]
    public void Steady_frames_with_the_sandbox_ui_and_a_dragging_pointer_allocate_nothing()
    {
        Assert.Equal(0, Allocations.Cleanest(2, () =>
        {
            using var ui = new UiWorld(540, 960);
            var sandbox = SandboxUi.Build(null);
            // these labels format new text as the stick and the dial move, by design
            sandbox.StickReadout = null;
            sandbox.DialText = null;
            var stick = sandbox.Joystick!.Node.GetComponent<UiRect>()!.ScreenCenter;
            ui.Feed.PointerDown(stick);
            // Warm-up frames let one-time work finish before counting starts.
            ui.Tick(30);
            // Declared outside the measured lambda so the sine path carries on between repeats
            // instead of restarting.
            int frame = 0;
            return Allocations.Fewest(3, () =>
            {
                for (int i = 0; i < 40; i++, frame++)
                {
                    ui.Feed.PointerMove(stick + new Vec2(MathF.Sin(frame * 0.1f) * 40f, 0f));
                    ui.Runtime.Tick(1f / 60f);
                    ui.Runtime.Ui.PrepareDraw();
                }
            });
        }));
    }
}
