using System.Text.Json;
using static Bulwark.Tests.AutoplayPlaytests;

namespace Bulwark.Tests;

/// <summary>Twelve levels in a row from a fresh save, as the issue's check plays them: its own class, so it runs beside the others.</summary>
public class TwelveLevelsPlaytests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public TwelveLevelsPlaytests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Fact]
    public void Twelve_levels_in_a_row_from_a_fresh_save_visit_every_level_and_the_save_counts_the_wins()
    {
        var dir = AppRunner.TempDir("twelve");
        var r = AppRunner.Run(Autoplay(dir, seed: 1, levels: 12, "--bot-skill", "sharp"), timeoutSeconds: 900);
        var report = Report(Path.Combine(dir, "report.json"));
        AssertClean(r, report, "twelve levels");

        var runs = Runs(report);
        Assert.Equal(12, runs.Count);
        var results = runs.Select(Outcome).ToList();
        Assert.All(results, x => Assert.Contains(x, new[] { "win", "loss" }));
        int wins = results.Count(x => x == "win");
        // how many are won is the levels' balance, and the designers' to read
        _out.WriteLine($"{wins} of 12 won: {string.Join(", ", results)}");
        var played = runs.Select(x => x.GetProperty("levelId").GetInt32()).ToHashSet();
        Assert.Equal(Enumerable.Range(0, LevelCount()), played.Order());

        // a run is numbered by the save as it started: each win moved it on by one, each loss kept it
        for (int i = 0; i < runs.Count; i++)
            Assert.Equal(results.Take(i).Count(x => x == "win"), runs[i].GetProperty("levelNumber").GetInt32());
        // the last popup was answered before the game stopped, so the save holds every win
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement.GetProperty("ints");
        Assert.Equal(wins, prefs.GetProperty("LevelNumber").GetInt32());
    }
}
