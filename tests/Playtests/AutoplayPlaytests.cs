using System.Text.Json;

namespace Bulwark.Tests;

/// <summary>
/// The game played headless by the autoplay bot, as its own processes: every level across a fixed set of seeds,
/// and twelve levels in a row from a fresh save.
/// </summary>
public class AutoplayPlaytests
{
    /// <summary>The seeds the levels are played with.</summary>
    private static readonly int[] Seeds = { 1, 2, 3, 4 };

    /// <summary>The seeds a level may take to be won, two at a time until it is.</summary>
    internal static readonly int[] WinSeeds = { 1, 2, 3, 4, 5, 6, 7, 8 };

    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public AutoplayPlaytests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    internal static JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    internal static List<JsonElement> Runs(JsonElement report) => report.GetProperty("levelRuns").EnumerateArray().ToList();

    internal static int LevelCount()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Settings", "LevelsSettings.json");
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        return JsonDocument.Parse(File.ReadAllText(path), options).RootElement.GetProperty("_levels").GetArrayLength();
    }

    /// <summary>A data folder whose save points at <paramref name="level"/>.</summary>
    internal static string SaveAt(int level)
    {
        var dir = AppRunner.TempDir($"level{level}");
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            $$"""{ "version": 1, "ints": { "LevelNumber": {{level}}, "LevelId": {{level}} } }""");
        return dir;
    }

    internal static string[] Autoplay(string dir, int seed, int levels, params string[] more) =>
        new[] { "--headless", "--autoplay", "--levels", levels.ToString(), "--seed", seed.ToString(), "--data-dir", dir, "--report", Path.Combine(dir, "report.json") }
            .Concat(more).ToArray();

    internal static void AssertClean(AppRunner.Result r, JsonElement report, string what)
    {
        Assert.True(r.ExitCode == 0, $"{what}: exit {r.ExitCode}\n{r.StdErr[^Math.Min(r.StdErr.Length, 3000)..]}");
        Assert.True(report.GetProperty("errorCount").GetInt32() == 0, $"{what}: {string.Join("; ", report.GetProperty("errors").EnumerateArray())}");
    }

    /// <summary>Plays each (level, seed) in its own process, a few at a time (the machine is shared).</summary>
    internal static List<(int level, int seed, JsonElement run)> PlayEach(IReadOnlyList<(int level, int seed)> plays, params string[] more)
    {
        var results = new (int level, int seed, JsonElement run)[plays.Count];
        Parallel.For(0, plays.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (level, seed) = plays[i];
            var dir = SaveAt(level);
            var r = AppRunner.Run(Autoplay(dir, seed, 1, more), timeoutSeconds: 600);
            var report = Report(Path.Combine(dir, "report.json"));
            AssertClean(r, report, $"level {level}, seed {seed}");
            var run = Assert.Single(Runs(report));
            Assert.Equal(level, run.GetProperty("levelId").GetInt32());
            results[i] = (level, seed, run);
        });
        return results.ToList();
    }

    internal static string Outcome(JsonElement run) => run.GetProperty("result").GetString()!;

    [Fact]
    public void Every_level_played_by_the_first_time_player_ends_in_a_win_or_a_loss()
    {
        int levels = LevelCount();
        var plays = Enumerable.Range(0, levels).SelectMany(l => Seeds.Select(s => (l, s))).ToList();
        var results = PlayEach(plays);

        Assert.All(results, x => Assert.Contains(Outcome(x.run), new[] { "win", "loss" }));
        // the designers' measure of difficulty
        foreach (var level in results.GroupBy(x => x.level))
            _out.WriteLine($"level {level.Key}: {level.Count(x => Outcome(x.run) == "win")} of {level.Count()} won by the first-time player");
    }

}
