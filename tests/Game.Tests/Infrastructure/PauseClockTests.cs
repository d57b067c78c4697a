/*
 * Checks that pausing TimeService freezes scaled time, routines and physics, and that a slow
 * motion under way carries on from where it stood. PlaySlowMotion records the time scale of played
 * frames only, so a run with a pause can be compared frame by frame with a run without one.
 */
using CodeBase.Infrastructure.Services.GameplayServices;

namespace Bulwark.Tests.Infrastructure;

/// <summary>The time service's pause: the clock stands still and the game's own time scale survives it, slow motion included.</summary>
public class PauseClockTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The caller owns the runtime and has to dispose it; the service gets a live component as its
    /// runner.
    /// </summary>
    private static (EngineRuntime rt, TimeService time) Make()
    {
        var rt = new EngineRuntime();
        rt.Log.ToConsole = false;
        var runner = new SceneNode("runner").AddComponent<TestRunner>();
        return (rt, new TimeService(1f, runner));
    }

    private sealed class Waiter : SceneComponent
    {
        public bool Done;

        protected override void OnStart() => StartRoutine(WaitHalfASecond());

        private IEnumerator<Wait> WaitHalfASecond()
        {
            yield return Wait.Seconds(0.5f);
            Done = true;
        }
    }

    [Fact]
    public void A_pause_stops_scaled_time_routines_and_physics_and_gives_the_time_scale_back()
    {
        var (rt, time) = Make();
        using var _ = rt;
        var waiter = new SceneNode("waiter").AddComponent<Waiter>();
        rt.Run(10);
        // A steady half speed is running before the pause, so the resume has to bring back 0.5 and
        // not the normal 1.
        time.StartSlowMotion(0.5f, 0f, 0f, 100f);
        double scaled = rt.Time.Elapsed, physics = rt.Time.FixedElapsed;

        time.IsPaused = true;
        time.IsPaused = true;   // a second pause changes nothing
        // Ten frames were too few to finish the waiter's half second. If paused frames counted
        // towards it, 300 more would complete it.
        rt.Run(300);
        Assert.Equal(0f, rt.Time.TimeScale);
        Assert.Equal(0f, rt.Time.FrameDeltaTime);
        Assert.Equal(scaled, rt.Time.Elapsed);
        Assert.Equal(physics, rt.Time.FixedElapsed);
        Assert.False(waiter.Done);
        // the physics step keeps its slowed length, ready for the resume
        Assert.Equal(0.01f, rt.Time.FixedDeltaTime, 6);

        time.IsPaused = false;
        Assert.Equal(0.5f, rt.Time.TimeScale);
        rt.Run(70);
        Assert.True(waiter.Done);
        Assert.True(rt.Time.FixedElapsed > physics);
    }

    /// <summary>The time scale after each frame that was played, not paused; the pause covers frames after <paramref name="pauseAfter"/>.</summary>
    private static List<float> PlaySlowMotion(int pauseAfter, int pausedFrames)
    {
        var (rt, time) = Make();
        using var _ = rt;
        rt.Tick(Frame);
        time.StartSlowMotion(0.2f, 0.1f, 0.4f, 1.0f);
        // Entry 0 is the scale straight after the start and the loop adds 149 more, so each run
        // returns 150 entries.
        var played = new List<float> { rt.Time.TimeScale };
        for (int frame = 1; frame < 150; frame++)
        {
            // A pauseAfter of -1 never matches, which gives the run without a pause.
            if (frame == pauseAfter)
            {
                time.IsPaused = true;
                // Paused ticks are checked here but not added to the list, so both runs keep the
                // same length and their indices line up.
                for (int p = 0; p < pausedFrames; p++)
                {
                    rt.Tick(Frame);
                    Assert.Equal(0f, rt.Time.TimeScale);
                }
                time.IsPaused = false;
            }
            rt.Tick(Frame);
            played.Add(rt.Time.TimeScale);
        }
        return played;
    }

    [Theory]
    [InlineData(3, "in the ease-in")]
    [InlineData(40, "in the hold")]
    [InlineData(62, "as the hold ends")]
    [InlineData(80, "in the ease-out")]
    [InlineData(140, "after it")]
    public void A_slow_motion_paused_anywhere_plays_out_frame_for_frame_as_one_never_paused(int pauseAfter, string when)
    {
        var reference = PlaySlowMotion(pauseAfter: -1, pausedFrames: 0);
        // a long pause: far longer than the whole slow motion
        var paused = PlaySlowMotion(pauseAfter, pausedFrames: 240);
        Assert.True(reference.Count == paused.Count, when);
        for (int i = 0; i < reference.Count; i++)
            Assert.True(MathF.Abs(reference[i] - paused[i]) < 1e-4f, $"{when}: frame {i} played at {paused[i]}, not {reference[i]}");
        // The last entry is back at full speed, so the 150 entries cover the slow motion to its
        // end.
        Assert.Equal(1f, paused[^1]);
    }
}
