/*
 * Runs tweens on a ticking TestWorld and checks the values their setters write, on scaled and
 * unscaled time, along with completion, killing and the reuse of slots. Linear easing keeps the
 * expected values simple fractions of the elapsed time.
 */
namespace Bulwark.Tests.Core;

public class TweenTests
{
    [Fact]
    public void A_tween_reaches_its_target_on_scaled_time_then_completes_once()
    {
        using var w = new TestWorld();
        float v = 0;
        int completed = 0;
        Tween.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        // 15 frames are 0.25 s, half the duration, so about 5 of 10.
        w.Tick(15);
        Assert.InRange(v, 4.9f, 5.1f);
        w.Tick(16);
        Assert.Equal(10f, v);
        Assert.Equal(1, completed);
        var t = Tween.To(() => v, x => v = x, 0f, 1f);
        t.Kill();
        // A second Kill on the same tween must be harmless.
        t.Kill();
        w.Tick(70);
        Assert.Equal(10f, v);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Tweens_follow_the_time_scale_unless_made_unscaled()
    {
        using var w = new TestWorld();
        w.Runtime.Time.TimeScale = 0.5f;
        float scaled = 0, real = 0;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        w.Tick(30);
        // After half a real second, half speed has covered a quarter of the way.
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(0.5f, real, 3);
        w.Tick(30);
        Assert.Equal(0.5f, scaled, 3);
        Assert.Equal(1f, real, 3);
    }

    [Fact]
    public void Tweens_started_by_one_completion_advance_alike_whichever_slot_each_takes()
    {
        using var w = new TestWorld();
        float a = 0, b = 0;
        // Holds an earlier slot for the whole test, so the short tween sits behind it.
        Tween.To(() => 0f, _ => { }, 1f, 10f);
        Tween.To(() => 0f, _ => { }, 1f, 0.05f).OnComplete(() =>
        {
            // one takes the slot just freed, the other a free slot further on
            Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear);
            Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        });
        // Killed at once to leave a free slot behind the short tween's.
        Tween.To(() => 0f, _ => { }, 1f, 10f).Kill();
        for (int f = 0; f < 70; f++)
        {
            w.Tick();
            // Compared each frame, since a tween advanced one frame early would differ from its
            // twin before both reach 1.
            Assert.Equal(a, b);
        }
        Assert.Equal(1f, a);
    }
}
