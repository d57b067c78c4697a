/*
 * Renders a real window through RaylibHost and reads a saved screenshot to check where
 * OutlineHighlight puts its green. The scene is a grey body with a grey arm in front of it, both
 * under one outline. After the run, the camera projects the edges of body and arm to pixels, and
 * the test samples along the horizontal line through the body's centre. Pixel and IsGreen turn
 * each sample into a yes or no.
 */
using Bulwark.Engine.Raylib;
using Bulwark.Tests.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Tests.Rendering;

[Collection("Window")]
public class OutlineWindowTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public OutlineWindowTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private static readonly Rgba Green = new(0f, 1f, 0f);

    [Fact]
    public void An_outline_goes_round_the_whole_model_and_draws_no_line_where_a_limb_crosses_the_body()
    {
        using var display = WindowDisplay.Acquire();
        // Without a usable display the test returns here and passes without checking anything.
        if (!WindowDisplay.Available(display, _out)) return;

        var dir = Path.Combine(Path.GetTempPath(), "bulwark-outline-" + Environment.ProcessId);
        using var rt = new EngineRuntime(1, dataDirectory: dir);
        rt.Log.ToConsole = false;
        var errors = new List<string>();
        // Logged errors are collected during the run and asserted empty afterwards, so a rendering
        // error that only reaches the log still fails the test.
        rt.Log.LineWritten += l => { if (l.Level == LogLevel.Error) errors.Add(l.Text); };
        Camera camera = null!;
        MeshRenderer body = null!, arm = null!;
        // The scene callback fills camera, body and arm, which the checks below use, so the scene
        // must be loaded before they are read.
        rt.Scenes.Register("Outlined", _ =>
        {
            camera = new SceneNode("Main Camera").AddComponent<Camera>();
            var grey = new Bulwark.Engine.Material("Grey", new Rgba(0.45f, 0.45f, 0.45f)) { Unlit = true };
            var soldier = new SceneNode("Soldier") { Position = new Vec3(0f, 0f, 6f) };
            body = soldier.AddComponent<MeshRenderer>();
            body.Size = new Vec3(1.2f, 2f, 0.5f);
            body.Material = grey;
            // an arm held across the body, well in front of it
            var limb = new SceneNode("Arm", soldier) { LocalPosition = new Vec3(0f, 0f, -0.6f) };
            arm = limb.AddComponent<MeshRenderer>();
            arm.Size = new Vec3(0.25f, 1.2f, 0.25f);
            arm.Material = grey;
            var outline = soldier.AddComponent<OutlineHighlight>();
            outline.Colour = Green;
            outline.Width = 14f;
            outline.Glow = 0f;
            outline.IsOn = true;
        });
        rt.Scenes.Load("Outlined");
        var result = RaylibHost.Run(rt, new WindowOptions { Width = 540, Height = 960, FrameLimit = 6, ScreenshotFrames = new long[] { 5 }, ScreenshotDirectory = dir });
        Assert.Equal(6, result.Frames);
        Assert.Empty(errors);

        var png = Path.Combine(dir, "frame-000005.png");
        var image = RL.LoadImage(png);
        try
        {
            var bodyCentre = camera.WorldToScreenPoint(body.Node.Position);
            // The offsets reach the right edge of each box's near face: half of the 1.2 width and
            // half of the 0.5 depth toward the camera. In perspective the near face looks widest,
            // so this edge sets the silhouette.
            var bodyRight = camera.WorldToScreenPoint(body.Node.Position + new Vec3(0.6f, 0f, -0.25f));
            var armRight = camera.WorldToScreenPoint(arm.Node.Position + new Vec3(0.125f, 0f, -0.125f));
            float side = MathF.Abs(bodyRight.X - bodyCentre.X), limb = MathF.Abs(armRight.X - bodyCentre.X);
            _out.WriteLine($"centre {bodyCentre}, body half-width {side:0.0} px, arm half-width {limb:0.0} px");
            // the body's own side, and the band around it where the outline is
            Assert.False(IsGreen(Pixel(image, bodyCentre.X, bodyCentre.Y)), "the body is drawn over the outline");
            int rim = 0;
            // A distance counts only if both sides are green there. Needing 3 of 5 leaves room for
            // rounding and soft edges.
            for (int dx = 1; dx <= 5; dx++)
                if (IsGreen(Pixel(image, bodyCentre.X + side + dx, bodyCentre.Y)) && IsGreen(Pixel(image, bodyCentre.X - side - dx, bodyCentre.Y))) rim++;
            Assert.True(rim >= 3, $"the outline round the body is missing ({rim} of 5 pixels on each side)");
            // beside the arm, inside the body: no line
            for (float x = limb + 1f; x < side - 2f; x += 1f)
            {
                Assert.False(IsGreen(Pixel(image, bodyCentre.X + x, bodyCentre.Y)), $"a line across the body {x:0} px right of its centre");
                Assert.False(IsGreen(Pixel(image, bodyCentre.X - x, bodyCentre.Y)), $"a line across the body {x:0} px left of its centre");
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// The grey material has a green value of 0.45, below the 0.6 needed, so neither body nor arm
    /// can pass as outline.
    /// </summary>
    private static bool IsGreen(Rgba c) => c.G > 0.6f && c.R < 0.35f && c.B < 0.35f;

    /// <summary>
    /// Screen points count y from the bottom and image rows from the top, so y is flipped: in an
    /// image 960 high, screen y 0 is row 959.
    /// </summary>
    private static Rgba Pixel(Image image, float x, float screenY)
    {
        var c = RL.GetImageColor(image, (int)x, image.Height - 1 - (int)screenY);
        return new Rgba(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }
}
