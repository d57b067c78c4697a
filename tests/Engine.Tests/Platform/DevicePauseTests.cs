/*
 * Checks volume, vibration and pause through the lists the runtime keeps, without real hardware.
 * Played and Requests record what the game asked for, while Pending holds what is to reach the
 * device, so a pause or a switched-off setting shows as a difference between the two.
 */
namespace Bulwark.Tests.Platform;

/// <summary>The player's volumes and vibration switch, and a pause: what reaches the sound device and the pad's motors.</summary>
public class DevicePauseTests
{
    [Fact]
    public void The_effects_volume_scales_every_play_and_a_pause_keeps_plays_from_the_device()
    {
        using var w = new TestWorld();
        var audio = w.Runtime.Audio;
        audio.DeviceReady = true;
        var clip = AudioClip.Synthesize(AudioSynth.Click);
        audio.EffectsVolume = 0.5f;
        audio.Play(clip, volume: 0.8f);
        audio.Paused = true;
        audio.Play(clip);
        audio.Paused = false;
        audio.Play(clip);

        // 0.8 * 0.5 gives 0.4, and full volume gives 0.5. The middle play came during the pause,
        // so it is recorded here but absent from Pending.
        Assert.Equal(new[] { 0.4f, 0.5f, 0.5f }, audio.Played.Select(p => p.Volume));
        Assert.Equal(new[] { 0.4f, 0.5f }, audio.Pending.Select(p => p.Volume));
        audio.EffectsVolume = float.NaN;
        Assert.Equal(0f, audio.EffectsVolume);
        audio.Pending.Clear();
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void Vibration_reaches_the_pad_only_when_switched_on_and_not_paused(bool enabled, bool paused, int pending)
    {
        using var w = new TestWorld();
        var haptics = w.Runtime.Input.Haptics;
        haptics.BackendAttached = true;
        haptics.Enabled = enabled;
        haptics.Paused = paused;
        Haptics.Heavy();
        Assert.Single(haptics.Requests);
        Assert.Equal(pending, haptics.Pending.Count);
    }
}
