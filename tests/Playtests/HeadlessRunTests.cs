/*
 * Runs the game as a separate process through AppRunner and judges it from outside: by its exit
 * code, its output text, the JSON report it writes and the files it leaves in its data folder. A
 * typical test makes a temporary folder, passes it as --data-dir with a report path inside, checks
 * the exit code and then reads the report. The codes asserted are 0 for a good run, 1 for a window
 * or content failure and 2 for a usage error. The save test runs two processes on one folder, so
 * their order matters.
 */
using System.Text.Json;

namespace Bulwark.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// The returned element reads from its JsonDocument, so the document must not be disposed here.
    /// </summary>
    private static JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [Fact]
    public void Six_hundred_headless_frames_boot_into_the_first_level_without_errors()
    {
        var dir = AppRunner.TempDir("run");
        var report = Path.Combine(dir, "report.json");
        var r = AppRunner.Run(new[] { "--headless", "--frames", "600", "--data-dir", dir, "--report", report });
        // Checked before the report is read, so a failed run shows its own output rather than a
        // missing-file exception.
        Assert.True(r.ExitCode == 0, r.StdErr + r.StdOut);
        var json = Report(report);
        Assert.Equal(600, json.GetProperty("frames").GetInt32());
        Assert.Equal("GameLoopState", json.GetProperty("finalState").GetString());
        Assert.Equal("Outpost", json.GetProperty("activeScene").GetString());
        Assert.Equal(0, json.GetProperty("errorCount").GetInt32());
        var changes = json.GetProperty("stateChanges").EnumerateArray().ToList();
        Assert.Equal("LoadLevelState", changes[0].GetProperty("state").GetString());
        // Single also fails if the game loop was entered twice, for example by an unwanted reload.
        var loop = changes.Single(c => c.GetProperty("state").GetString() == "GameLoopState");
        Assert.Equal("Outpost", loop.GetProperty("scene").GetString());
        // Loading must take at least 60 frames: if it begins at frame 2, the loop may start at
        // frame 62 but not at 61.
        Assert.True(loop.GetProperty("frame").GetInt64() - changes[0].GetProperty("frame").GetInt64() >= 60);
        Assert.True(File.Exists(Path.Combine(dir, "logs", "bulwark.log")));
    }

    [Fact]
    public void A_level_scene_named_on_the_command_line_starts_through_the_boot_and_plays_its_own_level()
    {
        var dir = AppRunner.TempDir("scene");
        var report = Path.Combine(dir, "report.json");
        var r = AppRunner.Run(new[] { "--headless", "--scene", "Town", "--frames", "300", "--data-dir", dir, "--report", report });
        Assert.True(r.ExitCode == 0, r.StdErr + r.StdOut);
        var json = Report(report);
        Assert.Equal(0, json.GetProperty("errorCount").GetInt32());
        // Naming a scene must still lead through the state machine into the game loop, within half
        // the frames of the plain boot test.
        Assert.Equal("GameLoopState", json.GetProperty("finalState").GetString());
        Assert.Equal("Town", json.GetProperty("activeScene").GetString());
    }

    [Theory]
    [InlineData("Sandbox")]
    [InlineData("BusyYard")]
    [InlineData("SmokeYard")]
    [InlineData("CharacterShowcase")]
    public void The_developer_scenes_open_on_their_own_without_errors(string scene)
    {
        var dir = AppRunner.TempDir("dev-scene");
        var report = Path.Combine(dir, "report.json");
        var r = AppRunner.Run(new[] { "--headless", "--scene", scene, "--frames", "120", "--data-dir", dir, "--report", report });
        Assert.True(r.ExitCode == 0, r.StdErr);
        // The scene must still be the active one when the 120 frames are over; no game state is
        // asserted for these scenes.
        Assert.Equal(scene, Report(report).GetProperty("activeScene").GetString());
    }

    [Fact]
    public void Saves_carry_from_one_process_to_the_next_and_a_stale_level_id_is_repaired_once()
    {
        var dir = AppRunner.TempDir("saves");
        // as if an older content version had more levels: id 9 no longer exists
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            """{ "version": 1, "ints": { "LevelNumber": 8, "LevelId": 9, "CoinsCount": 12, "ExtraCoinsCount": 3 } }""");

        var first = AppRunner.Run(new[] { "--headless", "--frames", "90", "--data-dir", dir, "--report", Path.Combine(dir, "r1.json") });
        Assert.Equal(0, first.ExitCode);
        // The repair is announced on the error stream, and the run still counts as a success.
        Assert.Contains("saved level id 9", first.StdErr);
        Assert.Equal("Docks", Report(Path.Combine(dir, "r1.json")).GetProperty("activeScene").GetString());

        // The same data folder is used again, so this process reads what the first one saved; the
        // missing message proves that the repaired id was written back.
        var second = AppRunner.Run(new[] { "--headless", "--frames", "90", "--data-dir", dir, "--report", Path.Combine(dir, "r2.json") });
        Assert.Equal(0, second.ExitCode);
        Assert.DoesNotContain("saved level id", second.StdErr);
        var r2 = Report(Path.Combine(dir, "r2.json"));
        Assert.Equal("Docks", r2.GetProperty("activeScene").GetString());
        Assert.Equal(0, r2.GetProperty("warningCount").GetInt32());

        // Only the level id may change, from 9 to 4; the level number and both coin counts must
        // come through two processes untouched.
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement.GetProperty("ints");
        Assert.Equal(8, prefs.GetProperty("LevelNumber").GetInt32());
        Assert.Equal(4, prefs.GetProperty("LevelId").GetInt32());   // past the list, the non-tutorial levels in turn: [Outpost, Docks, Market, Cargo Run, Town Hall][8 mod 5] = Cargo Run
        Assert.Equal(12, prefs.GetProperty("CoinsCount").GetInt32());
        Assert.Equal(3, prefs.GetProperty("ExtraCoinsCount").GetInt32());
    }

    [Theory]
    [InlineData("--frames 0")]
    [InlineData("--window big")]
    [InlineData("--bogus")]
    [InlineData("--bot-skill sharp")]
    [InlineData("--autoplay --bot-skill genius")]
    public void Usage_errors_exit_with_two(string args)
    {
        // Splitting on spaces turns "--frames 0" into two arguments, so no case can hold a value
        // with a space in it. With --headless added, a case accepted by mistake would run without
        // a window.
        var r = AppRunner.Run(args.Split(' ').Append("--headless"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage", r.StdErr);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public void Without_a_reachable_display_the_window_refuses_cleanly_instead_of_crashing(string display)
    {
        var dir = AppRunner.TempDir("nodisplay");
        // There is no --headless here, because opening the window is what must fail.
        // WAYLAND_DISPLAY is emptied too, so that a Wayland session on the machine cannot stand in
        // for the missing X display.
        var r = AppRunner.Run(new[] { "--frames", "5", "--data-dir", dir },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("the window could not be opened", r.StdErr);
    }

    [Fact]
    public void Validate_content_passes_on_the_shipped_content_and_fails_naming_a_broken_file()
    {
        Assert.Equal(0, AppRunner.Run(new[] { "--validate-content" }).ExitCode);

        // The damage is done to a copy, as the other tests run on the content in the output
        // folder.
        var broken = AppRunner.TempDir("content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), broken);
        File.WriteAllText(Path.Combine(broken, "Scenes", "Level1.scene.json"), """{ "nodes": [ { "id": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var r = AppRunner.Run(new[] { "--validate-content", "--content", broken });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Scenes/Level1.scene.json:1", r.StdOut);
        Assert.Contains("NoSuchThing", r.StdOut);
    }

    /// <summary>
    /// Copies files at any depth, keeping their relative paths: "Scenes/Level1.scene.json" under
    /// the source lands at the same path under the target. Folders without files are not recreated,
    /// and existing files are overwritten.
    /// </summary>
    internal static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders; creating one that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
