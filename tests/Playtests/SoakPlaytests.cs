using static Bulwark.Tests.AutoplayPlaytests;

namespace Bulwark.Tests;

/// <summary>Many level runs in one process, played by the bot: its own class, so it runs beside the other playtests.</summary>
public class SoakPlaytests
{
    private const int SoakRuns = 200;

    /// <summary>The run whose heap the last one's is held to: by then every level has loaded and warmed its pools.</summary>
    private const int CompareFrom = 50;

    [Fact]
    public void Many_level_runs_in_one_process_log_no_error_and_hold_the_managed_heap_steady()
    {
        var dir = AppRunner.TempDir("soak");
        // a practised player keeps the runs short; what is checked is the same
        var r = AppRunner.Run(Autoplay(dir, seed: 1, levels: SoakRuns, "--bot-skill", "sharp"), timeoutSeconds: 2400);
        var report = Report(Path.Combine(dir, "report.json"));
        AssertClean(r, report, "soak");

        var runs = AutoplayPlaytests.Runs(report);
        Assert.Equal(SoakRuns, runs.Count);
        Assert.All(runs, x => Assert.Contains(x.GetProperty("result").GetString(), new[] { "win", "loss" }));
        // the heap is taken as each run starts, with its level freshly loaded: compare the last run with the
        // first run from the fiftieth on that played the same level, so the levels' own sizes do not count
        var last = runs[^1];
        int level = last.GetProperty("levelId").GetInt32();
        int earlyIndex = Enumerable.Range(CompareFrom - 1, SoakRuns - CompareFrom + 1).First(i => runs[i].GetProperty("levelId").GetInt32() == level);
        long before = runs[earlyIndex].GetProperty("heapBytes").GetInt64();
        long after = last.GetProperty("heapBytes").GetInt64();
        Assert.True(Math.Abs(after - before) <= before * 0.05,
            $"the heap went from {before:N0} bytes (run {earlyIndex + 1}) to {after:N0} bytes (run {SoakRuns})");
    }
}
