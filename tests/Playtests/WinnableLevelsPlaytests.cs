using System.Text.Json;
using static Bulwark.Tests.AutoplayPlaytests;

namespace Bulwark.Tests;

/// <summary>Whether each level can be won at all: its own class, so it runs beside the other playtests.</summary>
public class WinnableLevelsPlaytests
{
    [Fact]
    public void Every_level_can_be_won_by_the_bot()
    {
        // a practised player: what this asks is whether a level can be won at all, not how often
        var won = new HashSet<int>();
        var table = new List<string>();
        for (int i = 0; i < WinSeeds.Length && won.Count < LevelCount(); i += 2)
        {
            var plays = Enumerable.Range(0, LevelCount()).Where(l => !won.Contains(l))
                .SelectMany(l => WinSeeds.Skip(i).Take(2).Select(s => (l, s))).ToList();
            foreach (var (level, seed, run) in PlayEach(plays, "--bot-skill", "sharp"))
            {
                table.Add($"level {level} seed {seed}: {Outcome(run)}");
                if (Outcome(run) == "win") won.Add(level);
            }
        }
        for (int level = 0; level < LevelCount(); level++)
            Assert.True(won.Contains(level), $"level {level} was never won:\n{string.Join("\n", table)}");
    }
}
