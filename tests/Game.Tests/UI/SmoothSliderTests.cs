/*
 * Checks how SmoothSlider eases a UiSlider towards its target value. Make builds a world, a slider
 * at 0 and the component under test; a test then sets Value or calls HardSetValue, ticks the world
 * and reads the slider. The caller owns the returned world and disposes it through a using local.
 */
using CodeBase.UI;

namespace Bulwark.Tests.UI;

public class SmoothSliderTests
{
    private static (TestWorld w, UiSlider slider, SmoothSlider smooth) Make(float smoothness, float value, bool withSlider = true)
    {
        var w = new TestWorld();
        var canvas = UiBuild.Canvas(null, "Canvas");
        var slider = UiBuild.Slider(canvas.Node, "Hp", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(300, 30), Rgba.White);
        slider.Interactable = false;
        slider.Value = 0f;
        // set up on an inactive node, so that creation sees the authored fields
        var node = new SceneNode("Hp Bar");
        node.SetActive(false);
        var smooth = node.AddComponent<SmoothSlider>()
            .Set("_slider", withSlider ? slider : null).Set("_smoothnes", smoothness).Set("_value", value);
        node.SetActive(true);
        return (w, slider, smooth);
    }

    /// <summary>
    /// A smoothness of 0.9 closes a tenth of the gap per frame: 0.1, then 0.1 + 0.9 × 0.1 = 0.19,
    /// then 0.19 + 0.81 × 0.1 = 0.271. At 1 nothing moves; at 0 one frame arrives.
    /// </summary>
    public static TheoryData<float, float[]> Easing => new()
    {
        { 0f, new[] { 1f, 1f } },
        { 1f, new[] { 0f, 0f, 0f } },
        { 0.9f, new[] { 0.1f, 0.19f, 0.271f, 0.3439f } },
    };

    [Theory, MemberData(nameof(Easing))]
    public void Each_frame_closes_one_minus_the_smoothness_of_the_remaining_gap(float smoothness, float[] shownAfterEachFrame)
    {
        var (w, slider, smooth) = Make(smoothness, 0f);
        using var _ = w;
        smooth.Value = 1f;
        foreach (float expected in shownAfterEachFrame)
        {
            w.Tick(1);
            Assert.Equal(expected, slider.Value, 5);
        }
    }

    [Fact]
    public void The_step_is_per_frame_whatever_the_frame_time()
    {
        var (w, slider, smooth) = Make(0.9f, 0f);
        using var _ = w;
        smooth.Value = 1f;
        // A long and a short frame must reach the same 0.19 as two equal ones.
        w.Tick(1, 1f / 30f);
        w.Tick(1, 1f / 120f);
        Assert.Equal(0.19f, slider.Value, 5);
    }

    [Fact]
    public void The_slider_starts_showing_the_authored_value_and_hard_set_jumps_both()
    {
        var (w, slider, smooth) = Make(0.9f, 0.6f);
        using var _ = w;
        Assert.Equal(0.6f, slider.Value);
        smooth.HardSetValue(0.25f);
        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(0.25f, smooth.Value);
        w.Tick(3);
        Assert.Equal(0.25f, slider.Value);
    }

    [Fact]
    public void Without_a_slider_hard_set_stores_nothing()
    {
        var (w, _, smooth) = Make(0.9f, 0.6f, withSlider: false);
        using var _ = w;
        smooth.HardSetValue(0.25f);
        Assert.Equal(0.6f, smooth.Value);
        // Nothing is asserted afterwards: the frames just have to run without throwing when the
        // slider is null.
        w.Tick(2);
    }

    [Fact]
    public void The_target_is_not_clamped_and_the_slider_keeps_its_own_range()
    {
        var (w, slider, smooth) = Make(0f, 0f);
        using var _ = w;
        smooth.Value = 1.5f;
        Assert.Equal(1.5f, smooth.Value);
        w.Tick(2);
        // With smoothness 0 the slider goes straight for 1.5 and stops at 1, the top of its range.
        Assert.Equal(1f, slider.Value);
    }
}
