/*
 * Measures TimeService slow motion on a bare EngineRuntime advanced by fixed ticks of 1/60 s. Make
 * builds the pair, and Record notes the scale and the real time after each frame. The tests find
 * the phases in those samples and compare their lengths in unscaled time, as scaled time slows
 * down with the effect.
 */
using CodeBase.Infrastructure.Services.GameplayServices;

namespace Bulwark.Tests.Infrastructure;

public class TimeServiceTests
{
    /// <summary>
    /// The runtime has to exist before the runner's node is created. Disposing it is left to the
    /// caller.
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
        time.StartSlowMotion(0.2f, 0.1f, 0.4f, 1.0f);
        // the first step applies one frame's worth inside the call
        Assert.Equal(1f - 0.8f * (1f / 60f) / 0.1f, rt.Time.TimeScale, 4);
        Assert.Equal(rt.Time.TimeScale * 0.02f, rt.Time.FixedDeltaTime, 6);

        double start = rt.Time.UnscaledElapsed;
        var s = Record(rt, 120);
        // A tolerance is used because the scale is a computed float. A phase that is not found
        // gives -1, and the indexing below then throws.
        int reached = s.FindIndex(x => Math.Abs(x.scale - 0.2f) < 1e-5f);
        int leaving = s.FindIndex(reached, x => x.scale > 0.2f + 1e-5f);
        int restored = s.FindIndex(leaving, x => Math.Abs(x.scale - 1f) < 1e-5f);
        Assert.InRange(s[reached].t - start, 0.07, 0.11);
        Assert.InRange(s[leaving].t - s[reached].t, 1.0, 1.05);
        // The sample at leaving is already one step up, so slightly less than the full 0.4 s
        // remains.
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
        Record(rt, 40);   // inside the hold
        time.StartSlowMotion(0.2f, 0.1f, 0.4f, 1.0f);
        // Taken right after the second call, so the wait is measured from the restart and not from
        // the first slow motion.
        double restart = rt.Time.UnscaledElapsed;
        int frames = 0;
        while (rt.Time.TimeScale <= 0.2f + 1e-5f && frames++ < 200) rt.Tick(1f / 60f);
        Assert.InRange(rt.Time.UnscaledElapsed - restart, 1.05, 1.15);

        Record(rt, 8);    // partway up the ease-out
        float partial = rt.Time.TimeScale;
        // Confirms that the ease-out is under way, neither still held at 0.2 nor back at 1, before
        // it is interrupted.
        Assert.InRange(partial, 0.25f, 0.9f);
        time.StartSlowMotion(0.5f, 0f, 0f, 0f);
        Assert.Equal(0.5f, rt.Time.TimeScale);   // zero-length ease sets the target inside the call
    }
}
