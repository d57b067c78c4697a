/*
 * Runs the app with --autoplay on the display WindowDisplay hands out, then reads the JSON report
 * from the temp folder and expects a clean log, window mode and at least one shot.
 */
namespace Bulwark.Tests;

/// <summary>The bot in a real window, as the visible demo: the pointer is its finger, not the resting mouse.</summary>
[Collection("Sandbox window")]
public class WindowAutoplayTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public WindowAutoplayTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Fact]
    public void In_the_window_the_bot_taps_start_and_shoots()
    {
        using var display = WindowDisplay.Acquire();
        // Without a usable display the test returns here and counts as passed.
        if (!WindowDisplay.Available(display, _out)) return;

        var dir = AppRunner.TempDir("window-autoplay");
        var report = Path.Combine(dir, "report.json");
        var r = AppRunner.Run(new[] { "--autoplay", "--frames", "1800", "--seed", "1", "--data-dir", dir, "--report", report },
            new Dictionary<string, string?> { ["DISPLAY"] = display!.Name }, timeoutSeconds: 300);
        var json = AutoplayPlaytests.Report(report);
        AutoplayPlaytests.AssertClean(r, json, "window autoplay");
        Assert.Equal("window", json.GetProperty("mode").GetString());
        // Only the first level run is checked, however many fit in 1800 frames; Single still fails
        // when there is none.
        var run = Assert.Single(AutoplayPlaytests.Runs(json).Take(1));
        Assert.True(run.GetProperty("shots").GetInt32() > 0, "the bot never fired in the window");
    }
}
