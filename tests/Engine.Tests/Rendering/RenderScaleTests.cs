namespace Bulwark.Tests.Rendering;

public class RenderScaleTests
{
    private static RenderScale Automatic(float start = 1f)
    {
        var s = new RenderScale { Scale = start, Automatic = true, MinScale = 0.5f, MaxScale = 1f, TargetFrameMs = 14f };
        // past the frames it leaves out while a scene settles
        for (int i = 0; i < RenderScale.SettleFrames; i++) s.Observe(1000f);
        Assert.Equal(start, s.Current);
        return s;
    }

    private static void Feed(RenderScale s, float ms, int frames)
    {
        for (int i = 0; i < frames; i++) s.Observe(ms);
    }

    [Fact]
    public void A_fixed_scale_snaps_to_its_steps_and_ignores_frame_times()
    {
        var s = new RenderScale { Scale = 0.74f };
        Assert.Equal(24f / 32f, s.Current);
        Feed(s, 40f, 200);
        Assert.Equal(24f / 32f, s.Current);
        s.Scale = 0.1f;
        Assert.Equal(0.25f, s.Current);
    }

    [Fact]
    public void The_automatic_scale_holds_a_frame_whose_cost_follows_the_pixel_count_under_its_target()
    {
        // a scene of 25 ms at full resolution: 3 ms that do not scale, 22 ms that follow the square of the scale
        var s = Automatic();
        var medians = new List<float>();
        for (int frame = 0; frame < 600; frame++)
        {
            float ms = 3f + 22f * s.Current * s.Current;
            s.Observe(ms);
            if (frame >= 300) medians.Add(ms);
        }
        medians.Sort();
        float median = medians[medians.Count / 2];
        Assert.InRange(median, 14f * 0.75f, 14f);
        Assert.InRange(s.Current, 0.6f, 0.8f);
    }

    [Theory]
    [InlineData(40f, 0.5f)]   // far over the target: down to the floor, never below it
    [InlineData(5f, 1f)]      // far under: back up to the ceiling, one step at a time
    public void The_automatic_scale_stays_within_its_bounds(float ms, float expected)
    {
        var s = Automatic(start: ms > 14f ? 1f : 0.5f);
        Feed(s, ms, RenderScale.AdjustEvery * 40);
        Assert.Equal(expected, s.Current);
    }

    [Fact]
    public void One_slow_frame_among_twenty_does_not_move_the_scale_and_recovery_is_stepwise()
    {
        var s = Automatic();
        for (int i = 0; i < RenderScale.AdjustEvery; i++) s.Observe(i == 7 ? 80f : 10f);
        Assert.Equal(1f, s.Current);

        Feed(s, 28f, RenderScale.AdjustEvery);
        float dropped = s.Current;
        Assert.True(dropped <= 0.75f, $"one adjustment should cut the scale by the cost ratio, not a step: {dropped}");
        Feed(s, 5f, RenderScale.AdjustEvery);
        Assert.Equal(dropped + 4f * RenderScale.Step, s.Current, 4);   // far under the target: at most four steps up
        Feed(s, 10.5f, RenderScale.AdjustEvery);
        Assert.Equal(dropped + 5f * RenderScale.Step, s.Current, 4);   // just under four fifths of it: one step
    }
}
