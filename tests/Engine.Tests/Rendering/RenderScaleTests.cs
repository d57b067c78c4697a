namespace Bulwark.Tests.Rendering;

public class RenderScaleTests
{
    private static RenderScale Automatic(float start = 1f)
    {
        var s = new RenderScale { Scale = start, Automatic = true, MinScale = 0.5f, MaxScale = 1f, TargetFrameMs = 14f };
        // past the frames it leaves out while a scene settles
        for (int i = 0; i < RenderScale.SettleFrames; i++) s.Observe(1000f, 1000f);
        Assert.Equal(start, s.Current);
        return s;
    }

    /// <summary>Frames of <paramref name="fixedMs"/> that no scale changes plus a picture of <paramref name="pictureMs"/> at full resolution.</summary>
    private static void Feed(RenderScale s, float fixedMs, float pictureMs, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            float picture = pictureMs * s.Current * s.Current;
            s.Observe(fixedMs + picture, picture);
        }
    }

    [Fact]
    public void A_fixed_scale_snaps_to_its_steps_and_ignores_frame_times()
    {
        var s = new RenderScale { Scale = 0.74f };
        Assert.Equal(24f / 32f, s.Current);
        Feed(s, 0f, 40f, 200);
        Assert.Equal(24f / 32f, s.Current);
        s.Scale = 0.1f;
        Assert.Equal(0.25f, s.Current);
    }

    [Fact]
    public void The_automatic_scale_holds_a_frame_whose_picture_follows_the_pixel_count_under_its_target()
    {
        // a scene of 25 ms at full resolution: 3 ms that do not scale, a 22 ms picture that follows the square of the scale
        var s = Automatic();
        var times = new List<float>();
        for (int frame = 0; frame < 600; frame++)
        {
            float picture = 22f * s.Current * s.Current;
            s.Observe(3f + picture, picture);
            if (frame >= 300) times.Add(3f + picture);
        }
        times.Sort();
        Assert.InRange(times[times.Count / 2], 14f * 0.75f, 14f);
        Assert.InRange(s.Current, 0.6f, 0.8f);
    }

    [Fact]
    public void Frames_held_up_by_other_work_than_the_picture_are_not_blurred()
    {
        // 20 ms of game and driver work, a 1 ms picture: a smaller picture cannot bring the frame to the target
        var s = Automatic();
        for (int frame = 0; frame < RenderScale.AdjustEvery * 30; frame++)
        {
            float picture = 1f * s.Current * s.Current;
            s.Observe(20f + picture, picture);
            Assert.Equal(1f, s.Current);
        }
    }

    [Fact]
    public void A_picture_that_is_a_small_part_of_the_frame_is_not_blurred_below_three_quarters()
    {
        // 30 ms that no scale changes and a 10 ms picture: out of reach, and half resolution would buy 7 ms of 40
        var s = Automatic();
        Feed(s, 30f, 10f, RenderScale.AdjustEvery * 20);
        Assert.Equal(0.75f, s.Current);
    }

    [Fact]
    public void A_picture_that_is_most_of_the_frame_at_full_resolution_goes_as_deep_as_the_target_needs()
    {
        // 8 ms that do not scale and a 20 ms picture: the target needs a scale of 0.55, where the picture is
        // only 0.43 of the frame; the floor must not be judged by that smaller share
        var s = Automatic();
        var times = new List<float>();
        for (int frame = 0; frame < RenderScale.AdjustEvery * 40; frame++)
        {
            float picture = 20f * s.Current * s.Current;
            s.Observe(8f + picture, picture);
            if (frame >= RenderScale.AdjustEvery * 20) times.Add(8f + picture);
        }
        times.Sort();
        Assert.InRange(times[times.Count / 2], 14f * 0.8f, 14f);
        Assert.InRange(s.Current, 0.5f, 0.6f);
    }

    [Theory]
    [InlineData(0f, 80f, 0.5f)]   // far over the target even at the floor: down to it, never below it
    [InlineData(5f, 0f, 1f)]      // far under: back up to the ceiling, a few steps at a time
    public void The_automatic_scale_stays_within_its_bounds(float fixedMs, float pictureMs, float expected)
    {
        var s = Automatic(start: expected == 1f ? 0.5f : 1f);
        Feed(s, fixedMs, pictureMs, RenderScale.AdjustEvery * 40);
        Assert.Equal(expected, s.Current);
    }

    [Fact]
    public void One_slow_frame_among_twenty_does_not_move_the_scale_and_recovery_is_stepwise()
    {
        var s = Automatic();
        for (int i = 0; i < RenderScale.AdjustEvery; i++) s.Observe(i == 7 ? 80f : 10f, i == 7 ? 80f : 10f);
        Assert.Equal(1f, s.Current);

        for (int i = 0; i < RenderScale.AdjustEvery; i++) s.Observe(28f, 28f);
        float dropped = s.Current;
        Assert.True(dropped <= 0.75f, $"one adjustment should cut the scale by the cost ratio, not a step: {dropped}");
        for (int i = 0; i < RenderScale.AdjustEvery; i++) s.Observe(5f, 5f);
        Assert.Equal(dropped + 4f * RenderScale.Step, s.Current, 4);   // far under the target: at most four steps up
        for (int i = 0; i < RenderScale.AdjustEvery; i++) s.Observe(10.5f, 10.5f);
        Assert.Equal(dropped + 5f * RenderScale.Step, s.Current, 4);   // just under four fifths of it: one step
    }
}
