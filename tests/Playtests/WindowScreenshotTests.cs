using Bulwark.Engine.Raylib;
using CodeBase.Infrastructure.DebugTools;

namespace Bulwark.Tests;

/// <summary>The screenshot key in a real window: files land under the data folder, failures are one warning each.</summary>
[Collection("Sandbox window")]
public class WindowScreenshotTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public WindowScreenshotTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    /// <summary>Runs a bare scene with the screenshoter for 12 frames, pressing its key on frames 3 and 7.</summary>
    private static (List<string> warnings, List<string> errors) Run(string dataDir)
    {
        using var rt = new EngineRuntime(1, dataDirectory: dataDir);
        rt.Log.ToConsole = false;
        var warnings = new List<string>();
        var errors = new List<string>();
        rt.Log.LineWritten += l =>
        {
            // a machine without sound says so; that is not about captures
            if (l.Level == LogLevel.Warning && !l.Text.StartsWith("no sound device")) warnings.Add(l.Text);
            else if (l.Level == LogLevel.Error) errors.Add(l.Text);
        };
        rt.Scenes.Register("Bare", _ =>
        {
            new SceneNode("Main Camera").AddComponent<Camera>();
            new SceneNode("Screenshoter").AddComponent<SimpleScreenshoter>();
        });
        rt.Scenes.Load("Bare");
        var result = RaylibHost.Run(rt, new WindowOptions
        {
            Width = 540,
            Height = 960,
            FrameLimit = 12,
            StopWhen = r =>
            {
                long f = r.Time.FrameCount;
                if (f == 2 || f == 6) r.Input.Feed.KeyDown(Key.Digit1);
                if (f == 3 || f == 7) r.Input.Feed.KeyUp(Key.Digit1);
                return false;
            },
        });
        Assert.Equal(12, result.Frames);
        return (warnings, errors);
    }

    [Fact]
    public void The_screenshot_key_creates_its_folder_under_the_data_folder_and_an_unwritable_capture_is_one_warning()
    {
        using var display = WindowDisplay.Acquire();
        if (!WindowDisplay.Available(display, _out)) return;

        var dir = AppRunner.TempDir("screenshots");
        var (warnings, errors) = Run(dir);
        Assert.Empty(errors);
        Assert.Empty(warnings);
        var files = Directory.GetFiles(Path.Combine(dir, "Screenshots")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Matches(@"^540x960_\d+\.png$", f));
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(dir, "Screenshots", f!)).Length > 1000));

        // a file where the folder should be: each capture is one warning, and the frames go on
        var blocked = AppRunner.TempDir("screenshots-blocked");
        File.WriteAllText(Path.Combine(blocked, "Screenshots"), "not a folder");
        (warnings, errors) = Run(blocked);
        Assert.Empty(errors);
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("Screenshots", w));
    }
}
