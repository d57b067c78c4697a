/*
 * Follows analytics from the game flow to the JSON lines on disk. Each test boots a world, whose
 * boot scene holds one analytics component, and ticks into the first level; game start and game
 * over are then raised through the registered flow and the sink files read back. The other tests
 * add further analytics components, to show that one instance reports for each runtime, however
 * many are created.
 */
using System.Text.Json;
using CodeBase.Infrastructure.Analytic;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;

namespace Bulwark.Tests.Infrastructure;

[Collection(ServicesCollection.Name)]
public class AnalyticsTests
{
    /// <summary>
    /// Clone detaches each element from the JsonDocument it was parsed from, so the list can
    /// outlive the documents.
    /// </summary>
    private static List<JsonElement> ReadLines(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// The fraction is cut off, not rounded: 42.7 seconds must give PlayTime_42, where rounding
    /// would give 43.
    /// </summary>
    [Theory]
    [InlineData(true, 42.7, "Complete", "PlayTime_42", 1.0)]
    [InlineData(false, 5.2, "Fail", "PlayTime_5", 0.0)]
    public void A_level_run_is_reported_to_both_sinks_with_the_play_time_in_whole_seconds(bool win, double seconds, string status, string playTime, double score)
    {
        using var w = new GameWorld();
        double clock = 1000;
        // The test moves real time by hand, so the play time is exactly the seconds added between
        // start and game over, however long the test itself takes.
        w.Runtime.Time.RealtimeSource = () => clock;
        w.Boot();
        // 70 frames of 1/60 s are about 1.17 s, enough to pass the one-second wait before the
        // first level loads.
        w.Tick(70);
        var flow = AllServices.Container.Single<IGameFlow>();
        flow.GameStart();
        clock += seconds;
        flow.GameOver(win);

        var progression = ReadLines(Path.Combine(w.DataDir, ProgressionSink.FileName));
        Assert.Equal(new[] { "initialize", "progression", "progression" }, progression.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal("Start", progression[1].GetProperty("status").GetString());
        Assert.Equal("Level_0", progression[1].GetProperty("progression01").GetString());
        Assert.Equal(status, progression[2].GetProperty("status").GetString());
        Assert.Equal("Level_0", progression[2].GetProperty("progression01").GetString());
        Assert.Equal(playTime, progression[2].GetProperty("progression02").GetString());

        var publisher = ReadLines(Path.Combine(w.DataDir, PublisherSink.FileName));
        Assert.Equal("game_started", publisher[0].GetProperty("event").GetString());
        Assert.Equal("0", publisher[0].GetProperty("level").GetString());
        Assert.Equal(win, publisher[1].GetProperty("levelComplete").GetBoolean());
        Assert.Equal(score, publisher[1].GetProperty("score").GetDouble());
        Assert.Contains(w.Lines, l => l.Text == "LEVEL START!!!!!!!!!!!!!");
        Assert.Contains(w.Lines, l => l.Text == "LEVEL FINISH!!!!!!!!!!!!!");
    }

    [Fact]
    public void A_second_instance_created_by_a_later_load_reports_nothing_and_removes_itself()
    {
        using var w = new GameWorld();
        // Replaces the fixture's Level1 before booting, so the level load itself brings in the
        // second component.
        w.Runtime.Scenes.Register("Level1", _ =>
        {
            new SceneNode("Ground");
            new SceneNode("Another Analytics").AddComponent<AnalyticsService>();
        });
        w.Boot();
        w.Tick(70);
        var extra = w.Runtime.Scenes.ActiveScene.FindNode("Another Analytics");
        Assert.True(extra == null || extra.IsDestroyed);
        AllServices.Container.Single<IGameFlow>().GameStart();
        var lines = File.ReadAllLines(Path.Combine(w.DataDir, PublisherSink.FileName));
        // A second reporting instance would have written its own game_started line.
        Assert.Single(lines);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Each_runtime_has_its_own_instance_in_charge()
    {
        using var first = new GameWorld();
        first.Boot();
        first.Tick(70);
        using var second = new GameWorld();
        second.Boot();
        second.Tick(70);

        // New nodes go to the current runtime, and the second world was created last, so the first
        // must be made current again.
        first.Runtime.MakeCurrent();
        var extra = new SceneNode("Another Analytics");
        extra.AddComponent<AnalyticsService>();
        // No tick has run since the component was added, so the removal happens while it is being
        // added.
        Assert.True(extra.IsGone);
        var kept = new List<AnalyticsService>();
        first.Runtime.Scenes.PersistentScene.FindComponents(kept);
        second.Runtime.Scenes.PersistentScene.FindComponents(kept);
        // The list collects from both persistent scenes: two in all, one for each runtime.
        Assert.Equal(2, kept.Count);
    }
}
