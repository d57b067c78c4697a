/*
 * Renders the sandbox UI in a window-backed runtime, saves it as a PNG and judges the picture by
 * its pixels. The test acquires the display, collects error lines while the UI is built and
 * captured, then loads the image back. Screen rectangles taken from the live UI nodes say where to
 * sample, and Pixel and AssertNear turn those places into colour checks.
 */
using Bulwark.Sandbox;
using Bulwark.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Tests.UI;

[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection
{
}

[Collection("Window")]
public class UiWindowTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public UiWindowTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_sandbox_ui_draws_its_widgets_and_text_in_a_window()
    {
        using var display = WindowDisplay.Acquire();
        // Without a usable display the test returns here and counts as passed, with nothing drawn
        // or asserted.
        if (!WindowDisplay.Available(display, _out)) return;

        var dir = Path.Combine(Path.GetTempPath(), "bulwark-ui-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "sandbox-540x960.png");
        using var rt = new EngineRuntime();
        rt.Log.ToConsole = false;
        var errors = new List<string>();
        // Hooked up before the UI is built, so errors logged during building count as well as
        // those from the capture.
        rt.Log.LineWritten += l => { if (l.Level == LogLevel.Error) errors.Add(l.Text); };
        var ui = SandboxUi.Build(null);
        ui.ReticleSpin = 0f;
        UiPreview.Capture(rt, 540, 960, 8, png);
        _out.WriteLine("capture: " + png);
        Assert.Empty(errors);
        Assert.True(File.Exists(png));

        var image = RL.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // the button's colour fills its lower half, away from its label
            var button = ui.FireButton!.Node.GetComponent<UiRect>()!.GetScreenRect();
            AssertNear(UiPalette.Primary, Pixel(image, button.Min.X + 12f, button.Min.Y + 8f));
            // the attack control's colour away from its label
            var attack = ui.AttackButton!.Node.GetComponent<UiRect>()!.GetScreenRect();
            AssertNear(UiPalette.Attack, Pixel(image, attack.Center.X, attack.Min.Y + attack.Height * 0.2f));
            // the title is drawn: light glyph pixels over the dark banner, and a range of edge shades between
            var title = ui.Node.FindChild("Banner")!.FindChild("Title")!.GetComponent<UiRect>()!.GetScreenRect();
            int light = 0, dark = 0, mid = 0;
            for (float y = title.Min.Y; y < title.Max.Y; y += 1f)
            for (float x = title.Min.X; x < title.Max.X; x += 1f)
            {
                var c = Pixel(image, x, y);
                float lum = (c.R + c.G + c.B) / 3f;
                // A pixel is sorted by the mean of its three channels: above 0.85 is glyph, below
                // 0.2 is banner, and the rest, such as 0.5, is an edge shade.
                if (lum > 0.85f) light++;
                else if (lum < 0.2f) dark++;
                else mid++;
            }
            _out.WriteLine($"title pixels: light {light}, dark {dark}, between {mid}");
            Assert.True(light > 400, "the title's glyphs are missing");
            Assert.True(dark > light, "the banner behind the title is missing");
            Assert.True(mid > 50 && mid < light, "glyph edges should be smooth but not blurred");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static Rgba Pixel(Image image, float x, float uiY)
    {
        // UI y grows upward while image rows count down from the top, so y is flipped: in a
        // 960-pixel-high image, y 0 reads row 959.
        var c = RL.GetImageColor(image, (int)x, image.Height - 1 - (int)uiY);
        return new Rgba(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    private static void AssertNear(Rgba expected, Rgba actual)
    {
        // Adds up the three channel differences, ignoring alpha: 0.03 off in each gives 0.09 and
        // passes, 0.05 off in each gives 0.15 and fails.
        float d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
        Assert.True(d < 0.12f, $"expected about {expected}, got {actual}");
    }
}
