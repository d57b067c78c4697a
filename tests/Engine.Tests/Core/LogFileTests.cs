/*
 * Runs a real EngineRuntime log against a bulwark.log in a temp folder and reads the results back
 * from disk and from a LineWritten listener. Runtime builds a quiet engine, and OneRun wraps it
 * into one complete session that opens the file, logs a line and closes. The test framework makes
 * a new instance of the class per test, so the folder named in _dir is not shared, and Dispose
 * removes it afterwards. Tests that read the file leave the runtime's using scope first, so the
 * log is closed by then.
 */
namespace Bulwark.Tests.Core;

/// <summary>The log file: earlier runs kept, a size cap per run, repeats held back and counted.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-log-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(_dir, "logs", "bulwark.log");

    public void Dispose()
    {
        // Delete throws on a missing folder, which would hide the real failure of a test that
        // stopped before creating it.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static EngineRuntime Runtime(List<LogEntry>? lines = null)
    {
        var rt = new EngineRuntime();
        rt.Log.ToConsole = false;
        // Subscribed before the caller opens the file, so a warning raised by OpenFile itself
        // reaches the list.
        if (lines != null) rt.Log.LineWritten += lines.Add;
        return rt;
    }

    private void OneRun(string line)
    {
        // Disposal at the end of the method ends the run, so the next call finds a closed file to
        // rotate.
        using var rt = Runtime();
        Assert.True(rt.Log.OpenFile(LogPath));
        rt.Log.Info(line);
    }

    [Fact]
    public void Each_run_starts_a_new_file_and_the_previous_runs_are_kept_up_to_a_few()
    {
        // With K kept files this makes K + 3 runs: the current file holds run K + 3, ages 1 to K
        // hold runs K + 2 down to 3, and runs 1 and 2 must be gone.
        for (int run = 1; run <= EngineLog.KeptPreviousFiles + 3; run++) OneRun($"run {run}");

        int last = EngineLog.KeptPreviousFiles + 3;
        Assert.Contains($"run {last}", File.ReadAllText(LogPath));
        for (int age = 1; age <= EngineLog.KeptPreviousFiles; age++)
            Assert.Contains($"run {last - age}", File.ReadAllText(EngineLog.RotatedName(LogPath, age)));
        Assert.Equal(EngineLog.KeptPreviousFiles + 1, Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Length);
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_a_few_times_per_window_and_every_copy_is_counted()
    {
        var lines = new List<LogEntry>();
        const int frames = 2000;
        using (var rt = Runtime(lines))
        {
            rt.Log.OpenFile(LogPath);
            for (int f = 0; f < frames; f++)
            {
                rt.Log.Error("the turret has no target");
                // Logged on even frames, so 1000 copies alternate with the 2000 errors and the two
                // texts must be counted apart.
                if (f % 2 == 0) rt.Log.Warning("the wave is late");
                rt.Tick(1f / 60f);
            }
            Assert.Equal(frames, rt.Log.ErrorCount);
            // ErrorCount takes in the held-back copies, while the Errors list must stay short
            // however long the fault lasts.
            Assert.InRange(rt.Log.Errors.Count, 1, 4 * EngineLog.RepeatBurst);
        }

        Assert.Equal(frames, lines.Count(l => l.Level == LogLevel.Error));
        var file = File.ReadAllLines(LogPath);
        foreach (var (text, count) in new[] { ("the turret has no target", frames), ("the wave is late", frames / 2) })
        {
            var written = file.Where(l => l.Contains(text)).ToList();
            // Rounds up so that a partly used window counts: 2000 frames in windows of 600 would
            // give 4. A window may hold RepeatBurst copies plus one count line.
            int windows = (frames + EngineLog.RepeatWindowFrames - 1) / EngineLog.RepeatWindowFrames;
            Assert.InRange(written.Count, 2, windows * (EngineLog.RepeatBurst + 1));
            // every copy is either written or in a count
            int repeated = written.Sum(l => l.Contains("[repeated ") ? int.Parse(l.Split("[repeated ")[1].Split(' ')[0]) : 0);
            // A line with "[repeated 12 " adds 12 and is not itself taken as a copy.
            Assert.Equal(count, written.Count(l => !l.Contains("[repeated ")) + repeated);
        }
    }

    [Fact]
    public void A_run_stops_writing_its_file_at_the_cap_with_one_line_saying_so_and_the_listeners_still_see_everything()
    {
        var lines = new List<LogEntry>();
        using (var rt = Runtime(lines))
        {
            rt.Log.FileLimitBytes = 4096;
            rt.Log.OpenFile(LogPath);
            // At 39 characters or more apiece, the lines come to over nine times the 4096-byte
            // cap.
            for (int i = 0; i < 1000; i++) rt.Log.Info($"line {i} with some words to fill the file");
        }

        Assert.Equal(1000, lines.Count);
        // The lower bound shows the file was filled nearly to the cap; the extra 200 bytes leave
        // room for the closing line.
        Assert.InRange(new FileInfo(LogPath).Length, 3000, 4096 + 200);
        Assert.Contains("reached its limit", File.ReadAllLines(LogPath)[^1]);
    }

    [Fact]
    public void A_log_path_that_is_a_folder_is_one_warning_naming_it_and_the_log_goes_on()
    {
        // A folder standing at the file's own path makes the open fail.
        Directory.CreateDirectory(LogPath);
        var lines = new List<LogEntry>();
        using var rt = Runtime(lines);

        Assert.False(rt.Log.OpenFile(LogPath));
        rt.Log.Info("still logging");

        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(LogPath, warning.Text);
        Assert.Contains(lines, l => l.Text == "still logging");
        Assert.True(Directory.Exists(LogPath));
    }
}
