/*
 * Runs the 3D sandbox in a real window and judges the pixels it draws, the lines it logs and the
 * statistics the run returns. Each test acquires a display, leaves early without one, builds a
 * runtime with Sandbox and hands it to RaylibHost.Run. StopWhen serves there as a per-frame hook:
 * it returns false, so FrameLimit ends the run, while the hook records values, toggles the grey
 * look or resizes the window at chosen frame counts. Where pictures were captured, Picture then
 * loads the PNGs and measures colour, brightness and edges.
 */
using Bulwark.Sandbox;
using Bulwark.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Tests;

/// <summary>
/// Raylib holds one window per process and Camera.Main is static, so classes that name this
/// collection run one after another, and no other collection runs beside them.
/// </summary>
[CollectionDefinition("Sandbox window", DisableParallelization = true)]
public class SandboxWindowCollection
{
}

/// <summary>The 3D sandbox drawn in a real window (under Xvfb where there is no display), captured and looked at.</summary>
[Collection("Sandbox window")]
public class WindowSandboxTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public WindowSandboxTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The caller must dispose the runtime. The two lists stay subscribed to its log, so they go on
    /// filling during the run and are read after it.
    /// </summary>
    private static (EngineRuntime runtime, List<string> errors, List<string> warnings) Sandbox(string dataDir)
    {
        var rt = new EngineRuntime(1, ContentRoot, dataDir);
        rt.Log.ToConsole = false;
        var errors = new List<string>();
        var warnings = new List<string>();
        // Subscribed before Mount and Load, so trouble while content loads reaches the lists too.
        rt.Log.LineWritten += l =>
        {
            if (l.Level == LogLevel.Error) errors.Add(l.Text);
            else if (l.Level == LogLevel.Warning) warnings.Add(l.Text);
        };
        ContentLoader.Mount(rt, ContentRoot, SandboxTypes.Create());
        rt.Scenes.Load("Sandbox");
        return (rt, errors, warnings);
    }

    [Fact]
    public void The_sandbox_draws_a_lit_varied_picture_the_right_way_round_and_drains_to_grey_on_the_toggle()
    {
        using var display = WindowDisplay.Acquire();
        if (!WindowDisplay.Available(display, _out)) return;

        var dir = AppRunner.TempDir("window");
        var (rt, errors, _) = Sandbox(dir);
        // A deconstructed variable cannot be declared with using, so this second name does the
        // disposing; locals go in reverse order, the runtime before the display.
        using var _rt = rt;
        // the colour checks are about the 3D view: the UI card is drawn after the post pass and keeps its colours
        rt.Scenes.ActiveScene.FindNode("Sandbox UI")!.SetActive(false);
        var director = rt.Scenes.ActiveScene.FindComponent<SandboxDirector>()!;
        director.AutoToggleSeconds = 0f;
        // Fast enough for the change to be complete in the seven frames between the toggle at 20
        // and the capture at 27.
        director.SaturationSpeed = 1e6f;
        var greyPath = Path.Combine(dir, "grey.png");
        Vec3 leftEnemyScreen = default, rightEnemyScreen = default;

        var result = RaylibHost.Run(rt, new WindowOptions
        {
            FrameLimit = 30,
            ScreenshotFrames = new long[] { 20 },
            ScreenshotDirectory = dir,
            StopWhen = r =>
            {
                long frame = r.Time.FrameCount;
                if (frame == 19)
                {
                    // where the engine's own camera maths puts the two enemies in the frame about to be captured
                    var cam = Camera.Main!;
                    leftEnemyScreen = cam.WorldToScreenPoint(r.Scenes.ActiveScene.FindNode("Enemy")!.FindDescendant("Head")!.Position);
                    rightEnemyScreen = cam.WorldToScreenPoint(r.Scenes.ActiveScene.FindNode("Enemy 2")!.FindDescendant("Head")!.Position);
                }
                // Frame 20 is also the scheduled capture, and the sky check below needs that
                // picture in colour, so the toggle must not come earlier.
                if (frame == 20) director.ToggleDesaturation();
                if (frame == 27) r.Screen.RequestCapture(greyPath);
                return false;
            },
        });

        Assert.Empty(errors);
        Assert.Equal(30, result.Frames);
        // One capture comes from ScreenshotFrames, the other from RequestCapture.
        Assert.Equal(2, result.Screenshots);
        var colourPath = Path.Combine(dir, "frame-000020.png");
        _out.WriteLine($"captures: {colourPath}, {greyPath}");

        using var colour = new Picture(colourPath);
        // The sample boxes below are fixed pixel ranges for this size, so another window size
        // would need new boxes.
        Assert.Equal((540, 960), (colour.Width, colour.Height));
        // not blank: many colours and a wide spread of brightness
        Assert.True(colour.DistinctColours() > 300, $"only {colour.DistinctColours()} colours");
        Assert.True(colour.LuminanceSpread() > 30, $"brightness spread {colour.LuminanceSpread():F1}");
        // varied across the frame: sky above (blue over red), yard below, and no two thirds alike
        var sky = colour.Mean(0, 0, 540, 120);
        var yard = colour.Mean(0, 700, 540, 960);
        Assert.True(sky.B > sky.R + 20, $"the top of the frame should be sky: {sky}");
        Assert.True(yard.B < sky.B - 20, $"the bottom of the frame should be the yard: {yard}");
        var left = colour.Mean(0, 300, 180, 700);
        var middle = colour.Mean(180, 300, 360, 700);
        var right = colour.Mean(360, 300, 540, 700);
        Assert.True(Differ(left, middle) && Differ(middle, right), $"thirds {left} {middle} {right}");

        // +X is on the right: each enemy's outline is where the camera maths projects it
        Assert.True(leftEnemyScreen.X < 270f && rightEnemyScreen.X > 270f, $"layout: {leftEnemyScreen} {rightEnemyScreen}");
        Assert.True(colour.HasOutlineNear(leftEnemyScreen), $"no outline near the enemy at {leftEnemyScreen}");
        Assert.True(colour.HasOutlineNear(rightEnemyScreen), $"no outline near the enemy at {rightEnemyScreen}");

        using var grey = new Picture(greyPath);
        Assert.True(grey.ShareOfGreyPixels() > 0.99, $"grey share {grey.ShareOfGreyPixels():P1}");
        // A plain black or white frame would pass the grey check as well; the spread rules that
        // out.
        Assert.True(grey.LuminanceSpread() > 30, "the grey picture still has its shapes");
    }

    [Fact]
    public void A_window_squeezed_to_a_sliver_keeps_running_and_an_unwritable_screenshot_folder_warns_once()
    {
        using var display = WindowDisplay.Acquire();
        if (!WindowDisplay.Available(display, _out)) return;

        var dir = AppRunner.TempDir("window-sliver");
        var (rt, errors, warnings) = Sandbox(dir);
        using var _rt = rt;
        var widths = new List<int>();
        var result = RaylibHost.Run(rt, new WindowOptions
        {
            FrameLimit = 16,
            ScreenshotFrames = new long[] { 2, 3, 4 },
            ScreenshotDirectory = "/proc/bulwark-cannot-write-here/shots",
            StopWhen = r =>
            {
                // Comes after the captures at frames 2 to 4, so the failing folder is met at
                // normal size; five frames remain after the restore at 11.
                if (r.Time.FrameCount == 5) RL.SetWindowSize(1, 1);
                if (r.Time.FrameCount == 11) RL.SetWindowSize(540, 960);
                widths.Add(r.Screen.Width);
                return false;
            },
        });

        Assert.Empty(errors);
        Assert.Equal(16, result.Frames);
        // Three captures fail, yet one warning is allowed; warnings with other texts do not count
        // here.
        Assert.Single(warnings, w => w.Contains("screenshots cannot be written"));
        // Shows that the window really shrank to one pixel; without it the test could pass on a
        // resize that never happened.
        Assert.Contains(1, widths);
        Assert.Equal(540, widths[^1]);
        Assert.True(Camera.Main == null || MathUtil.IsFinite(Camera.Main.WorldToScreenPoint(Vec3.One)));
    }

    [Fact]
    public void A_scaled_3D_view_keeps_the_UI_sharp_pass_timing_names_every_pass_and_a_fixed_step_replays_the_same_frames()
    {
        using var display = WindowDisplay.Acquire();
        if (!WindowDisplay.Available(display, _out)) return;

        int SharpEdges(float scale, bool profile, out WindowRunResult result, out List<(Vec3 Camera, double Realtime)> frames)
        {
            var dir = AppRunner.TempDir("window-scale");
            var (rt, errors, _) = Sandbox(dir);
            using var _rt = rt;
            rt.Presentation.RenderScale.Scale = scale;
            // A lambda cannot capture an out parameter, so the hook fills this local and frames
            // refers to the same list.
            var seen = new List<(Vec3, double)>();
            frames = seen;
            // the profiled run waits for the GPU after every pass, so it is much slower than the other
            result = RaylibHost.Run(rt, new WindowOptions
            {
                FrameLimit = 24, ScreenshotFrames = new long[] { 20 }, ScreenshotDirectory = dir, ProfilePasses = profile, FixedFrameTime = 1f / 60f,
                StopWhen = r =>
                {
                    // With a fixed frame time the realtime clock has to advance by the steps too,
                    // not by the wall clock.
                    Assert.Equal(r.Time.UnscaledElapsed, r.Time.RealtimeSinceStartup);
                    seen.Add((Camera.Main?.Node.Position ?? default, r.Time.RealtimeSinceStartup));
                    return false;
                },
            });
            Assert.Empty(errors);
            using var picture = new Picture(Path.Combine(dir, "frame-000020.png"));
            Assert.Equal((540, 960), (picture.Width, picture.Height));
            // the UI card in the top right: text and edges drawn at full resolution stay one pixel sharp
            return picture.SharpEdges(240, 20, 520, 205);
        }

        int full = SharpEdges(1f, profile: false, out var fullRun, out var fullFrames);
        int half = SharpEdges(0.5f, profile: true, out var halfRun, out var halfFrames);
        // the moving camera and the clock follow the steps, not the time each frame took to draw
        Assert.Equal(fullFrames, halfFrames);
        // The last of 24 frames has 23 steps of 1/60 s behind it, about 0.383 s; the tolerance
        // absorbs the step being a float.
        Assert.Equal(23 / 60.0, fullFrames[^1].Realtime, 6);
        _out.WriteLine($"sharp edges in the UI card: {full} at full scale, {half} at half");
        Assert.Null(fullRun.RenderPasses);
        Assert.True(full > 200, $"only {full} sharp edges in the UI card");
        // Allows a loss of a fifth: with 250 sharp edges at full scale, the half-scale run needs
        // more than 200.
        Assert.True(half > full * 0.8, $"the UI lost its sharpness at half scale: {half} against {full}");
        // The scale is recorded in thousandths, so 0.5 reads as 500.
        Assert.Equal(500, halfRun.RenderScales.Quantile(0.5));

        var passes = halfRun.RenderPasses!;
        // Names and order both count: adding, renaming or moving a render pass means changing this
        // list.
        Assert.Equal(["Prepare", "Shadow", "Opaque", "Sky", "Outlines", "Decals", "Transparent", "Particles", "Post", "Overlay", "Ui", "Present"], passes.Passes.Select(p => p.Pass));
        var opaque = passes.Passes.Single(p => p.Pass == "Opaque");
        Assert.True(opaque.MedianMs > 0 && opaque.DrawsPerFrame >= 5, $"opaque pass: {opaque}");
        // the drawing thread's own processor time is part of the pass's wall time
        Assert.True(opaque.DrawingThreadMeanMs > 0 && opaque.DrawingThreadMeanMs <= opaque.MeanMs * 1.05 + 0.1, $"opaque pass: {opaque}");
        Assert.True(passes.Passes.Single(p => p.Pass == "Shadow").DrawsPerFrame >= 1, "the moving casters' shadow map draws every frame");
    }

    /// <summary>
    /// Adds up the channel differences on the 0 to 255 scale: (100,100,100) against (105,104,104)
    /// gives 13 and differs, against (104,104,104) gives 12 and does not.
    /// </summary>
    private static bool Differ((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 12f;

    /// <summary>A captured PNG's pixels, rows top first.</summary>
    private sealed unsafe class Picture : IDisposable
    {
        private readonly Image _image;
        /// <summary>
        /// Native memory that raylib allocated, four bytes a pixel whatever the PNG's format; it is
        /// valid until Dispose.
        /// </summary>
        private readonly Color* _px;

        public Picture(string path)
        {
            Assert.True(File.Exists(path), $"{path} was not written");
            _image = RL.LoadImage(path);
            _px = RL.LoadImageColors(_image);
        }

        public int Width => _image.Width;
        public int Height => _image.Height;

        /// <summary>
        /// Row by row from the top: in a 540 wide picture (10, 2) is index 1090. The pointer has no
        /// bounds check, so callers keep x and y inside the picture.
        /// </summary>
        private Color At(int x, int y) => _px[y * Width + x];

        /// <summary>
        /// Samples every third pixel and keeps five bits a channel, so small shading noise does not
        /// count: red 200 and 207 both become 25.
        /// </summary>
        public int DistinctColours()
        {
            var set = new HashSet<int>();
            for (int i = 0; i < Width * Height; i += 3)
            {
                var c = _px[i];
                set.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            }
            return set.Count;
        }

        /// <summary>
        /// The weights add up to 1, so a grey pixel keeps its value and the result stays within 0
        /// to 255.
        /// </summary>
        private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

        /// <summary>
        /// Standard deviation in one pass, as the root of the mean square less the squared mean:
        /// half the pixels at 100 and half at 200 give 25000 - 22500, so 50.
        /// </summary>
        public double LuminanceSpread()
        {
            double sum = 0, sq = 0;
            int n = Width * Height;
            for (int i = 0; i < n; i++)
            {
                double l = Luma(_px[i]);
                sum += l;
                sq += l * l;
            }
            double mean = sum / n;
            return Math.Sqrt(sq / n - mean * mean);
        }

        /// <summary>
        /// x1 and y1 are excluded, so adjoining boxes share no pixel. An empty box would divide
        /// zero by zero and return NaN.
        /// </summary>
        public (float R, float G, float B) Mean(int x0, int y0, int x1, int y1)
        {
            double r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = At(x, y);
                r += c.R; g += c.G; b += c.B;
                n++;
            }
            return ((float)(r / n), (float)(g / n), (float)(b / n));
        }

        /// <summary>Outline red within a small box around a screen point (bottom-left origin, as the camera gives it).</summary>
        public bool HasOutlineNear(Vec3 screen)
        {
            // Flips y, as rows count from the top: at height 960, screen y 700 is row 259.
            int cx = (int)screen.X, cy = Height - 1 - (int)screen.Y;
            for (int y = Math.Max(0, cy - 30); y < Math.Min(Height, cy + 30); y++)
            for (int x = Math.Max(0, cx - 20); x < Math.Min(Width, cx + 20); x++)
            {
                var c = At(x, y);
                // Red must also be over twice the green, which keeps orange tones out: (200,60,50)
                // passes, (200,105,90) does not.
                if (c.R > 170 && c.G < 110 && c.B < 100 && c.R > c.G * 2) return true;
            }
            return false;
        }

        /// <summary>Neighbouring pixels (across or down) whose brightness differs by more than half the range, inside a box.</summary>
        public int SharpEdges(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            // Both loops stop one short so that the right and lower neighbours stay inside the
            // box; a pixel that differs from both counts once.
            for (int y = y0; y < y1 - 1; y++)
            for (int x = x0; x < x1 - 1; x++)
            {
                float l = Luma(At(x, y));
                if (MathF.Abs(l - Luma(At(x + 1, y))) > 128f || MathF.Abs(l - Luma(At(x, y + 1))) > 128f) n++;
            }
            return n;
        }

        public double ShareOfGreyPixels()
        {
            int grey = 0, n = Width * Height;
            for (int i = 0; i < n; i++)
            {
                var c = _px[i];
                int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                // Allows a spread of 3 between channels for rounding: (100,102,103) is grey,
                // (100,100,104) is not.
                if (max - min <= 3) grey++;
            }
            return (double)grey / n;
        }

        public void Dispose()
        {
            // Both are separate native allocations that the garbage collector does not free.
            RL.UnloadImageColors(_px);
            RL.UnloadImage(_image);
        }
    }
}
