/*
 * Checks the limits of a frame: how much time it may count, how many physics steps it may take and
 * which components it visits. The tests pass exact frame lengths, so the expected numbers follow
 * from simple division.
 */
namespace Bulwark.Tests.Core;

public class FixedStepCounter : SceneComponent
{
    public int Steps;
    protected override void OnFixedUpdate() => Steps++;
}

/// <summary>No per-frame hook: the engine should never call it each frame.</summary>
public class NoFrameHooks : SceneComponent
{
    [Export] public int Value;
}

public class FrameTimingTests
{
    [Fact]
    public void A_long_frame_counts_as_a_tenth_of_a_second()
    {
        using var w = new TestWorld();
        w.Tick(1, 0.5f);
        Assert.Equal(0.1f, w.Runtime.Time.UnscaledDeltaTime);
        Assert.Equal(0.1, w.Runtime.Time.Elapsed, 6);
    }

    [Fact]
    public void A_frame_takes_at_most_eight_physics_steps_and_the_backlog_beyond_is_dropped()
    {
        using var w = new TestWorld();
        w.Runtime.Time.FixedDeltaTime = 0.005f;
        var counter = new SceneNode("n").AddComponent<FixedStepCounter>();
        w.Tick(1, 0.001f);
        // Discards any step taken in the short warm-up frame.
        counter.Steps = 0;

        w.Tick(1, 0.1f);   // twenty steps' worth
        // 0.1 s at 0.005 s a step would be twenty steps; eight run and the rest must not carry
        // over.
        Assert.Equal(EngineTime.MaxFixedStepsPerFrame, counter.Steps);
        w.Tick(1, 0.005f);
        // A kept backlog would fill this frame with eight steps again. One or two leaves room for
        // a fraction of a step left over.
        Assert.InRange(counter.Steps - EngineTime.MaxFixedStepsPerFrame, 1, 2);
    }

    [Fact]
    public void Per_frame_hooks_go_only_to_components_whose_type_overrides_them()
    {
        using var w = new TestWorld();
        for (int i = 0; i < 50; i++) new SceneNode("q" + i).AddComponent<NoFrameHooks>();
        new SceneNode("busy").AddComponent<ActionProbe>();
        w.Tick();
        // Of the 51 components, only the ActionProbe overrides OnUpdate.
        Assert.Equal(1, w.Runtime.UpdateListCount);
    }
}
