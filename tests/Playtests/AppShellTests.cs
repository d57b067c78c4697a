/*
 * Runs the built game through AppRunner with good and bad flags, folders, saves and content, and
 * judges it from outside: exit code, console lines and the files left behind. Exit code 2 goes
 * with a wrong command line, 1 with a run that could not start or do its task, and 0 with success,
 * even when there was a warning. Each test works in fresh temporary folders, so whatever is found
 * there afterwards was put there by the test or by its game. The window test needs a display and
 * returns early without one.
 */
using System.Text.Json;

namespace Bulwark.Tests;

/// <summary>The game as a player or a script starts it, given bad folders, files and flags: one clear message, the right exit code, nothing lost.</summary>
public class AppShellTests
{
    /// <summary>
    /// The coin counts 12 and 3 are what the two-instance test looks for again after both runs have
    /// ended.
    /// </summary>
    private const string Saved = """{ "version": 1, "ints": { "LevelNumber": 0, "LevelId": 0, "CoinsCount": 12, "ExtraCoinsCount": 3 } }""";

    /// <summary>
    /// The extra arguments come after the defaults, so a call that adds "--frames 200" passes that
    /// flag twice, first with 30 and then with 200.
    /// </summary>
    private static string[] Headless(string dataDir, params string[] more) =>
        new[] { "--headless", "--frames", "30", "--data-dir", dataDir }.Concat(more).ToArray();

    /// <summary>The lines the game printed, without the runtime's own chatter.</summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Each row holds a command line and a piece of the message it must give. The bare "--data-dir"
    /// row is followed by the test's own "--data-dir", which shows that a flag is not accepted as
    /// another flag's value.
    /// </summary>
    public static TheoryData<string, string> BadFlags => new()
    {
        { "--window 40000x40000", "each side from 16 to 8192" },
        { "--window 8x600", "each side from 16 to 8192" },
        { "--window 540", "WxH" },
        { "--screenshot-at ,", "frame numbers" },
        { "--screenshot-at 5 --headless", "--headless has none" },
        { "--screenshot-at 700 --frames 600", "after the last frame" },
        { "--frames 0", "positive whole number" },
        { "--levels -1", "positive whole number" },
        { "--data-dir", "needs a value" },
        { "--bogus", "unknown option" },
    };

    [Theory]
    [MemberData(nameof(BadFlags))]
    public void A_bad_flag_is_one_message_and_exit_two_before_anything_is_written(string args, string message)
    {
        var dir = AppRunner.TempDir("flags");
        // Rows are split at spaces, so no value in them can contain one. The data folder is added
        // last, which gives a game that wrongly went on a place to leave traces.
        var r = AppRunner.Run(args.Split(' ').Append("--data-dir").Append(dir));

        Assert.Equal(2, r.ExitCode);
        var lines = Lines(r.StdErr);
        // Exactly two lines, the message and the usage, so a stack trace or a second complaint
        // fails the test.
        Assert.Equal(2, lines.Length);
        Assert.Contains(message, lines[0]);
        Assert.StartsWith("usage:", lines[1]);
        // Not even a log folder may appear, which means that the flags are checked before the data
        // folder is touched.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    /// <summary>
    /// The empty string reaches the game as an argument of its own, unlike a missing value, where
    /// the next flag or the end of the line follows.
    /// </summary>
    [Fact]
    public void Empty_values_are_usage_errors()
    {
        foreach (var flag in new[] { "--data-dir", "--report", "--content", "--screenshot-dir", "--scene" })
        {
            var r = AppRunner.Run(new[] { "--headless", flag, "" });
            // All five flags share one test, so the failure text carries the flag, the exit code
            // and the error output.
            Assert.True(r.ExitCode == 2 && r.StdErr.Contains($"{flag} needs a value"), $"{flag}: {r.ExitCode} {r.StdErr}");
        }
    }

    // how to spoil the data folder (given its path, returns the --data-dir to pass), what the message says
    public static TheoryData<string, string> BadDataFolders => new()
    {
        { "a file", "is a file, not a folder" },
        { "below a file", "cannot be created" },
        { "not writable", "is not writable" },
    };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_error_naming_it_and_exit_one_before_anything_runs(string kind, string message)
    {
        var root = AppRunner.TempDir("baddata");
        var file = Path.Combine(root, "notes.txt");
        File.WriteAllText(file, "mine");
        // The first case passes the file itself, and the second a folder beneath it, which cannot
        // exist because its parent is a file.
        string dataDir = kind switch
        {
            "a file" => file,
            "below a file" => Path.Combine(file, "Bulwark"),
            // even root cannot create files here
            _ => "/proc/self",
        };

        var r = AppRunner.Run(Headless(dataDir, "--report", Path.Combine(root, "r.json")));

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(Lines(r.StdErr));
        // The text from the first " (" on is cut away, so the wording before it is compared
        // exactly and any detail in brackets is left open.
        Assert.Equal($"bulwark: the data folder \"{dataDir}\" {message}", line.Split(" (")[0]);
        Assert.Equal("mine", File.ReadAllText(file));
        // The report's folder is writable, so a missing report shows that the run stopped early
        // and not that the report failed as well.
        Assert.False(File.Exists(Path.Combine(root, "r.json")));
    }

    /// <summary>
    /// With HOME alone the data goes to .local/share below it, while an absolute XDG_DATA_HOME
    /// takes precedence over HOME. With neither there is nowhere to go, and the game ends with exit
    /// code 1 and points to --data-dir.
    /// </summary>
    [Fact]
    public void Without_a_data_flag_the_per_user_folder_is_used_and_created_when_missing()
    {
        var home = AppRunner.TempDir("home");
        var xdg = AppRunner.TempDir("xdg");

        // Null removes the variable from the child's environment, so a value set on the test
        // machine cannot change the result.
        var fromHome = AppRunner.Run(new[] { "--headless", "--frames", "5" }, new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null });
        var fromXdg = AppRunner.Run(new[] { "--headless", "--frames", "5" }, new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg });
        // A relative XDG_DATA_HOME must not stop the game. The test holds this run to its exit
        // code and not to a location.
        var relativeXdg = AppRunner.Run(new[] { "--headless", "--frames", "5" }, new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = "relative/data" });
        var nowhere = AppRunner.Run(new[] { "--headless", "--frames", "5" }, new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = null });

        Assert.Equal((0, 0, 0), (fromHome.ExitCode, fromXdg.ExitCode, relativeXdg.ExitCode));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Bulwark", "logs", "bulwark.log")));
        Assert.True(File.Exists(Path.Combine(xdg, "Bulwark", "logs", "bulwark.log")));
        Assert.Equal(1, nowhere.ExitCode);
        Assert.Contains("give one with --data-dir", Assert.Single(Lines(nowhere.StdErr)));
    }

    // what to put in the place of a file in the data folder, the warning it gives
    public static TheoryData<string, string> SpoiledFiles => new()
    {
        { "logs/bulwark.log", "the log file" },
        { "prefs.json", "saved preferences" },
        { "analytics-progression.jsonl", "analytics could not be written" },
    };

    [Theory]
    [MemberData(nameof(SpoiledFiles))]
    public void A_folder_in_the_place_of_a_data_file_is_one_warning_naming_it_and_play_goes_on(string file, string warning)
    {
        var dir = AppRunner.TempDir("spoiled");
        var blocker = Path.Combine(dir, file);
        // This also creates the parent, so for "logs/bulwark.log" the logs folder exists and only
        // the file's own place is blocked.
        Directory.CreateDirectory(blocker);
        File.WriteAllText(Path.Combine(blocker, "keep.txt"), "mine");

        var r = AppRunner.Run(Headless(dir, "--frames", "200"));

        Assert.Equal(0, r.ExitCode);
        var line = Assert.Single(Lines(r.StdErr));
        Assert.Contains(warning, line);
        Assert.Contains(blocker, line);
        // The whole data folder is searched, because the game may move the blocking folder aside,
        // but what was inside must survive somewhere, exactly once and unchanged.
        var kept = Directory.GetFiles(dir, "keep.txt", SearchOption.AllDirectories);
        Assert.Equal("mine", File.ReadAllText(Assert.Single(kept)));
    }

    /// <summary>
    /// The first save names CoinsCount twice and has no version, the second holds 1e39, beyond the
    /// largest float of about 3.4e38, and the third has version 7 where the valid save above has 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "ints": { "CoinsCount": 12, "CoinsCount": 40 } }""")]
    [InlineData("""{ "version": 1, "floats": { "Volume": 1e39 } }""")]
    [InlineData("""{ "version": 7, "ints": { "CoinsCount": 12 } }""")]
    public void Damaged_saves_are_kept_aside_as_they_were_and_the_game_still_reaches_its_level(string saved)
    {
        var dir = AppRunner.TempDir("damaged");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), saved);
        var report = Path.Combine(dir, "report.json");

        var r = AppRunner.Run(Headless(dir, "--frames", "200", "--report", report));

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("kept them as", Assert.Single(Lines(r.StdErr)));
        // The final state shows that the game got past loading and into play despite the unusable
        // save.
        Assert.Equal("GameLoopState", JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("finalState").GetString());
        // The end of the name differs from run to run, hence the wildcard. Exactly one such file
        // may exist, holding the very text that was put in.
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        Assert.Equal(saved, File.ReadAllText(aside));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_exit_one_with_one_message_and_nothing_runs()
    {
        var dir = AppRunner.TempDir("report");
        var folderReport = Path.Combine(dir, "report.json");
        Directory.CreateDirectory(folderReport);

        // One report path lies where no file can be created, the other is taken by a folder. Both
        // runs share a data folder, so the last check covers the two together.
        foreach (var report in new[] { "/proc/self/report.json", folderReport })
        {
            var r = AppRunner.Run(Headless(dir, "--report", report));
            Assert.Equal(1, r.ExitCode);
            Assert.Contains($"the report \"{report}\"", Assert.Single(Lines(r.StdErr)));
        }
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void Relative_paths_are_taken_from_the_working_directory()
    {
        var cwd = AppRunner.TempDir("cwd");

        // The runner would otherwise start the game in the test's own output folder. Neither
        // "data" nor "out" exists beforehand, so the game has to create both.
        var r = AppRunner.Run(new[] { "--headless", "--frames", "30", "--data-dir", "data", "--report", "out/report.json" }, workingDirectory: cwd);

        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(cwd, "out", "report.json")));
        Assert.True(File.Exists(Path.Combine(cwd, "data", "logs", "bulwark.log")));
    }

    /// <summary>
    /// The first row gives no frame limit and meets the 10 minutes of play, the second meets its
    /// own limit of 90 frames, and the third asks for a scene that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--levels 1", "within 10 minutes of play")]
    [InlineData("--levels 2 --frames 90", "within --frames 90")]
    [InlineData("--scene Nowhere", "there is no scene named \"Nowhere\"")]
    public void A_run_that_cannot_do_what_it_was_asked_ends_with_one_error_and_exit_one(string args, string message)
    {
        var dir = AppRunner.TempDir("levels");
        var report = Path.Combine(dir, "report.json");

        // The Headless helper is not used here, because its 30 frames would put a limit on the
        // rows that must run without one.
        var r = AppRunner.Run(new[] { "--headless", "--data-dir", dir, "--report", report }.Concat(args.Split(' ')));

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, Assert.Single(Lines(r.StdErr)));
        // Unlike a run refused at the start, this one still writes its report, and the report must
        // agree with the process on the exit code.
        var json = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal(1, json.GetProperty("errorCount").GetInt32());
        Assert.Equal(1, json.GetProperty("exitCode").GetInt32());
    }

    // a content file to replace, what to put there, the file and a piece of the problem the game names
    public static TheoryData<string, string, string> BrokenContent => new()
    {
        { "Scenes/Level1.scene.json", """{ "nodes": [ { "id": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""", "Scenes/Level1.scene.json:1 (type): unknown component type \"NoSuchThing\"" },
        { "Scenes/BootScene.scene.json", """{ "nodes": [] }""", "needs exactly one GameBootstrapper" },
        { "Resources/Settings/PhysicsSettings.json", """{ "type": "PhysicsSettings", "Layers": ["Default", "Position"], "IgnoreCollisions": [ { "A": "Position", "B": "Ghosts" } ] }""", "no layer named \"Ghosts\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void The_game_refuses_to_start_on_content_with_errors_naming_each_first_cause_first(string file, string text, string problem)
    {
        var content = AppRunner.TempDir("content");
        // The content is copied and one file replaced in the copy, so the shipped content that
        // other tests use stays whole.
        HeadlessRunTests.CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, file), text);
        var dir = AppRunner.TempDir("refuse");

        var r = AppRunner.Run(Headless(dir, "--content", content));

        Assert.Equal(1, r.ExitCode);
        var lines = Lines(r.StdErr);
        // The cause comes first and the refusal last. The check for distinct lines makes sure that
        // one problem is not reported twice.
        Assert.Contains(problem, lines[0]);
        Assert.Contains("the game cannot start", lines[^1]);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void Two_instances_on_one_data_folder_one_plays_the_other_says_who_holds_it_and_no_save_is_lost()
    {
        var dir = AppRunner.TempDir("twice");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), Saved);
        // At 60 frames a second this would be 1000 seconds of play. The run is this long so that
        // the first game is still going when the second looks at the folder.
        var args = new[] { "--headless", "--frames", "60000", "--data-dir", dir };

        var first = AppRunner.Start(args);
        var second = AppRunner.Start(args);
        // Either process may reach the folder first, so the results are told apart by exit code
        // and not by the order of starting.
        var results = new[] { first.Finish(), second.Finish() };

        Assert.Single(results, r => r.ExitCode == 0);
        var refused = Assert.Single(results, r => r.ExitCode == 1);
        var line = Assert.Single(Lines(refused.StdErr));
        Assert.Contains($"the data folder \"{dir}\" is in use by another Bulwark (process ", line);
        // the refused one neither rotated the log nor touched the saves
        Assert.False(File.Exists(Path.Combine(dir, "logs", "bulwark.1.log")));
        var ints = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement.GetProperty("ints");
        // The winner has played on the saved file and the refused game has met it, and both counts
        // are still the ones written before.
        Assert.Equal((12, 3), (ints.GetProperty("CoinsCount").GetInt32(), ints.GetProperty("ExtraCoinsCount").GetInt32()));

        // once the folder is free again, the next run has it
        Assert.Equal(0, AppRunner.Run(args.Select(a => a == "60000" ? "30" : a)).ExitCode);
    }

    /// <summary>
    /// One run leaves bulwark.log, the second adds bulwark.1.log and the third bulwark.2.log, so
    /// three runs leave three files.
    /// </summary>
    [Fact]
    public void Each_run_keeps_the_previous_runs_logs()
    {
        var dir = AppRunner.TempDir("logs");
        for (int run = 0; run < 3; run++) Assert.Equal(0, AppRunner.Run(Headless(dir, "--seed", $"{run}")).ExitCode);

        // A folder listing has no guaranteed order. Sorted by character code, the digits come
        // before the "l" of "log".
        var logs = Directory.GetFiles(Path.Combine(dir, "logs")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "bulwark.1.log", "bulwark.2.log", "bulwark.log" }, logs);
    }
}

/// <summary>The game in a window, started as a player starts it.</summary>
[Collection("Sandbox window")]
public class WindowShellTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public WindowShellTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_console_shows_only_the_game_own_lines_and_a_relative_screenshot_folder_is_the_working_directory_own()
    {
        using var display = WindowDisplay.Acquire();
        // Without a usable display the test ends here and counts as passed. Past this line the
        // display is not null.
        if (!WindowDisplay.Available(display, _out)) return;
        var cwd = AppRunner.TempDir("window-cwd");

        var args = new[] { "--frames", "20", "--data-dir", "data", "--screenshot-at", "10", "--screenshot-dir", "shots" };
        // Points the game at the display acquired above, whatever display the test process has
        // itself.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display!.Name };
        var r = AppRunner.Run(args, env, workingDirectory: cwd);

        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal("", r.StdOut);
        // the sound stack's own chatter (a machine without a sound card gets dozens of lines) stays in the log file
        Assert.All(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.StartsWith("[warn] ", line));
        var log = File.ReadAllText(Path.Combine(cwd, "data", "logs", "bulwark.log"));
        // The audio lines are required only if the game reported that it has no sound device,
        // since a machine with one need not log any.
        if (r.StdErr.Contains("no sound device")) Assert.Contains("audio: ", log);
        // The frame number 10 is padded to six digits in the file name.
        Assert.True(File.Exists(Path.Combine(cwd, "shots", "frame-000010.png")));
    }
}
