/*
 * Checks that capture requests made while no window exists are each answered by one warning naming
 * the path, and are then dropped.
 */
namespace Bulwark.Tests.Rendering;

public class ScreenCaptureTests
{
    [Fact]
    public void A_capture_asked_for_without_a_window_is_one_warning_each_and_nothing_is_kept()
    {
        using var w = new TestWorld();
        w.ExpectWarning("was not written: no window draws the frames");
        w.Runtime.Screen.RequestCapture("Screenshots/a.png");
        w.Runtime.Screen.RequestCapture("Screenshots/b.png");
        w.Tick();
        Assert.Collection(w.Warnings, a => Assert.Contains("'Screenshots/a.png'", a), b => Assert.Contains("'Screenshots/b.png'", b));
        Assert.Empty(w.Runtime.Screen.TakeCaptureRequests());
        // The second tick shows the requests were used up: the count stays at 2.
        w.Tick();
        Assert.Equal(2, w.Warnings.Count());
    }
}
