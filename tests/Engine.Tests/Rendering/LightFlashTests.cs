/*
 * Checks that a LightFlash follows its ValueCurve after Play, scaled by Intensity, with Tick
 * advancing a TestWorld by a sixtieth of a second.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Rendering;

public class LightFlashTests
{
    [Fact]
    public void A_flash_is_dark_until_played_then_follows_its_curve_once()
    {
        using var w = new TestWorld();
        var flash = new SceneNode("flash").AddComponent<LightFlash>();
        flash.Intensity = 2f;
        flash.Curve = ValueCurve.Linear(0f, 1f, 0.5f, 0f);
        w.Tick();
        Assert.Equal(0f, flash.CurrentIntensity);

        flash.Play();
        w.Tick();
        Assert.Equal(2f, flash.CurrentIntensity, 4);   // the frame it is played shows the curve's start
        w.Tick(15);
        Assert.Equal(2f * 0.5f, flash.CurrentIntensity, 2);   // a quarter second in: half way down
        // 15 + 16 ticks make 31/60, about 0.517 s, which is past the curve's last key at 0.5 s, so
        // the flash has ended by itself.
        w.Tick(16);
        Assert.False(flash.IsPlaying);
        Assert.Equal(0f, flash.CurrentIntensity);

        flash.Play();
        w.Tick();
        Assert.Equal(2f, flash.CurrentIntensity, 4);
    }

    [Fact]
    public void A_curve_that_starts_later_than_zero_is_followed_from_its_first_key()
    {
        using var w = new TestWorld();
        var flash = new SceneNode("flash").AddComponent<LightFlash>();
        flash.Curve = new ValueCurve(new CurveKey(1f, 0.25f), new CurveKey(2f, 0.75f));
        flash.Play();
        w.Tick();
        Assert.Equal(0.25f, flash.CurrentIntensity, 4);
        // Playback starts at the first key's time, 1. Thirty ticks add 0.5 s, so the curve is read
        // at 1.5, midway between 0.25 and 0.75.
        w.Tick(30);
        Assert.Equal(0.5f, flash.CurrentIntensity, 1);
    }
}
