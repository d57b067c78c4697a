/*
 * Covers slow motion, measured frame by frame in real time, and analytics, read back from the
 * files its two sinks write. The time tests drive a bare EngineRuntime with fixed ticks of 1/60 s
 * and sample the time scale after each. The analytics tests boot a full GameWorld, raise game flow
 * signals and parse the sink files line by line. They go through the process-wide container, hence
 * the shared collection.
 */
using System.Text.Json;
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Analytic;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Levels;

namespace Bulwark.Tests.Infrastructure;

/// <summary>
/// TimeService takes its runner as an ICoroutineRunner; this one hands the routines to the scene
/// component it is.
/// </summary>
public sealed class TestRunner : SceneComponent, ICoroutineRunner
{
    public RoutineHandle StartCoroutine(IEnumerator<Wait> routine) => StartRoutine(routine);
    public void StopCoroutine(RoutineHandle routine) => StopRoutine(routine);
}

public class TimeServiceTests
{
    /// <summary>
    /// The runtime is built before the node, since a new node goes to the current runtime. The
    /// caller owns the returned runtime and must dispose it.
    /// </summary>
    private static (EngineRuntime rt, TimeService time) Make()
    {
        var rt = new EngineRuntime();
        rt.Log.ToConsole = false;
        var runner = new SceneNode("runner").AddComponent<TestRunner>();
        return (rt, new TimeService(1f, runner));
    }

    /// <summary>Time scale after each frame, with the real time at that frame.</summary>
    private static List<(double t, float scale)> Record(EngineRuntime rt, int frames)
    {
        var samples = new List<(double, float)>();
        for (int i = 0; i < frames; i++)
        {
            rt.Tick(1f / 60f);
            samples.Add((rt.Time.UnscaledElapsed, rt.Time.TimeScale));
        }
        return samples;
    }

    [Fact]
    public void A_headshot_slow_motion_eases_in_holds_a_real_second_and_eases_out_in_real_time()
    {
        var (rt, time) = Make();
        using var _ = rt;
        rt.Tick(1f / 60f);
        // Eases from 1 to 0.2 over 0.1 s, so one frame takes off 0.8 × (1/60) / 0.1 ≈ 0.133 and
        // the scale is about 0.867 when the call returns.
        time.StartSlowMotion(0.2f, 0.1f, 0.4f, 1.0f);
        // the first step applies one frame's worth inside the call
        Assert.Equal(1f - 0.8f * (1f / 60f) / 0.1f, rt.Time.TimeScale, 4);
        // The physics step shrinks with the time scale, from its normal 0.02 s.
        Assert.Equal(rt.Time.TimeScale * 0.02f, rt.Time.FixedDeltaTime, 6);

        double start = rt.Time.UnscaledElapsed;
        var s = Record(rt, 120);
        int reached = s.FindIndex(x => Math.Abs(x.scale - 0.2f) < 1e-5f);
        // Searches from reached onwards, because the ease-in frames before it are above 0.2 as
        // well.
        int leaving = s.FindIndex(reached, x => x.scale > 0.2f + 1e-5f);
        int restored = s.FindIndex(leaving, x => Math.Abs(x.scale - 1f) < 1e-5f);
        // The ease-in is six frames long and the first was applied inside the call, so about five
        // frames, or 0.083 s, remain.
        Assert.InRange(s[reached].t - start, 0.07, 0.11);
        Assert.InRange(s[leaving].t - s[reached].t, 1.0, 1.05);
        Assert.InRange(s[restored].t - s[leaving].t, 0.37, 0.42);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.Equal(0.02f, rt.Time.FixedDeltaTime, 6);
        // at 0.2 the physics step is 0.004 s
        Assert.Contains(s.Skip(reached).Take(5), x => x.scale == 0.2f);
    }

    [Fact]
    public void A_second_slow_motion_during_the_hold_extends_it_and_one_during_the_ease_out_starts_from_there()
    {
        var (rt, time) = Make();
        using var _ = rt;
        time.StartSlowMotion(0.2f, 0.1f, 0.4f, 1.0f);
        // 40 frames are 0.67 s, past the 0.1 s ease-in and short of the end of the one-second
        // hold.
        Record(rt, 40);   // inside the hold
        time.StartSlowMotion(0.2f, 0.1f, 0.4f, 1.0f);
        double restart = rt.Time.UnscaledElapsed;
        // Caps the wait at 200 frames, so a scale that never rises fails the range check instead
        // of hanging the test.
        int frames = 0;
        while (rt.Time.TimeScale <= 0.2f + 1e-5f && frames++ < 200) rt.Tick(1f / 60f);
        // A full ease-in and hold count again from the second call, about 1.1 s. The first hold
        // alone would have ended roughly 0.42 s after it.
        Assert.InRange(rt.Time.UnscaledElapsed - restart, 1.05, 1.15);

        // Eight frames are 0.13 s, about a third of the 0.4 s ease-out.
        Record(rt, 8);    // partway up the ease-out
        float partial = rt.Time.TimeScale;
        Assert.InRange(partial, 0.25f, 0.9f);
        time.StartSlowMotion(0.5f, 0f, 0f, 0f);
        Assert.Equal(0.5f, rt.Time.TimeScale);   // zero-length ease sets the target inside the call
    }
}

[Collection(ServicesCollection.Name)]
public class AnalyticsTests
{
    /// <summary>
    /// Each line of a sink file is a JSON object of its own. Clone detaches the element from its
    /// JsonDocument, so the list does not depend on the documents.
    /// </summary>
    private static List<JsonElement> ReadLines(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// 42.7 s must be reported as 42, which shows that the fraction is cut off; rounding would give
    /// 43.
    /// </summary>
    [Theory]
    [InlineData(true, 42.7, "Complete", "PlayTime_42", 1.0)]
    [InlineData(false, 5.2, "Fail", "PlayTime_5", 0.0)]
    public void A_level_run_is_reported_to_both_sinks_with_the_play_time_in_whole_seconds(bool win, double seconds, string status, string playTime, double score)
    {
        using var w = new GameWorld();
        double clock = 1000;
        // Real time comes from this variable, so the play time is exactly what the test adds
        // between start and game over, with no ticks in between.
        w.Runtime.Time.RealtimeSource = () => clock;
        w.Boot();
        w.Tick(70);
        var flow = AllServices.Container.Single<IGameFlow>();
        flow.GameStart();
        clock += seconds;
        flow.GameOver(win);

        var progression = ReadLines(Path.Combine(w.DataDir, ProgressionSink.FileName));
        // The progression file opens with an initialize line, so the run's start is at index 1 and
        // its result at 2. The publisher file is read from index 0.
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
        // Registered before Boot so that loading the level runs this builder and creates a second
        // AnalyticsService.
        w.Runtime.Scenes.Register("Level1", _ =>
        {
            new SceneNode("Ground");
            new SceneNode("Another Analytics").AddComponent<AnalyticsService>();
        });
        w.Boot();
        w.Tick(70);
        var extra = w.Runtime.Scenes.ActiveScene.FindNode("Another Analytics");
        // Accepts both outcomes: the node is no longer found, or it is found but already marked as
        // destroyed.
        Assert.True(extra == null || extra.IsDestroyed);
        AllServices.Container.Single<IGameFlow>().GameStart();
        var lines = File.ReadAllLines(Path.Combine(w.DataDir, PublisherSink.FileName));
        // Two listening instances would each write a line for the one GameStart.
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

        // The second world was booted last, so the first is made current again for the new node to
        // land in it.
        first.Runtime.MakeCurrent();
        var extra = new SceneNode("Another Analytics");
        extra.AddComponent<AnalyticsService>();
        // Checked with no tick in between: the surplus instance has to remove its node during
        // AddComponent.
        Assert.True(extra.IsGone);
        var kept = new List<AnalyticsService>();
        // Both searches fill one list, so the expected 2 is the total over the two persistent
        // scenes.
        first.Runtime.Scenes.PersistentScene.FindComponents(kept);
        second.Runtime.Scenes.PersistentScene.FindComponents(kept);
        Assert.Equal(2, kept.Count);
    }
}
