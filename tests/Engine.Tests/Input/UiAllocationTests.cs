using Bulwark.Sandbox;
using Bulwark.Tests.UI;

namespace Bulwark.Tests.Input;

public class UiAllocationTests
{
    [Fact]
    public void Steady_frames_with_the_sandbox_ui_and_a_dragging_pointer_allocate_nothing()
    {
        using var ui = new UiWorld(540, 960);
        var sandbox = SandboxUi.Build(null);
        // these labels format new text as the stick and the dial move, by design
        sandbox.StickReadout = null;
        sandbox.DialText = null;
        var stick = sandbox.Joystick!.Node.GetComponent<UiRect>()!.ScreenCenter;
        ui.Feed.PointerDown(stick);
        ui.Tick(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            ui.Feed.PointerMove(stick + new Vec2(MathF.Sin(i * 0.1f) * 40f, 0f));
            ui.Runtime.Tick(1f / 60f);
            ui.Runtime.Ui.PrepareDraw();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
