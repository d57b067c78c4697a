/*
 * Exercises sound playback without an audio device: emitters hand one-shots to the runtime's
 * audio, which records pitch, volume, take and emitter in Played, and the tests read that list.
 * Other tests call the synthesizer and the WAV reader directly and check the raw 16-bit samples,
 * or call OnLoaded on a clip built by hand to see its content rules applied. Tests that play
 * sounds create a test world first, since the plays land in its runtime.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void Without_a_device_one_shots_play_silently_and_are_recorded_with_pitch_and_volume()
    {
        using var w = new TestWorld();
        var clip = AudioClip.Synthesize(AudioSynth.Gunshot);
        var emitter = new SceneNode("gun").AddComponent<SoundEmitter>();
        emitter.Volume = 0.8f;
        emitter.Pitch = 1.07f;
        emitter.PlayOneShot(clip);
        emitter.Pitch = 0.93f;
        emitter.PlayOneShot(clip, 0.5f);
        emitter.Node.SetActive(false);
        emitter.PlayOneShot(clip);   // an inactive emitter plays nothing

        var played = w.Runtime.Audio.Played;
        Assert.Equal(2, played.Count);
        Assert.Equal((1.07f, 0.8f), (played[0].Pitch, played[0].Volume));
        // The record holds the values at the time of the call, so the later pitch change leaves
        // the first entry alone. Volume is the emitter's times the call's scale: 0.8 × 0.5 = 0.4.
        Assert.Equal((0.93f, 0.4f), (played[1].Pitch, played[1].Volume));
        Assert.Same(emitter, played[1].Emitter);
        Assert.False(w.Runtime.Audio.DeviceReady);
        // The emitter is still inactive here, so the null check comes before the test for being
        // active.
        Assert.Throws<ArgumentNullException>(() => emitter.PlayOneShot(null!));
    }

    [Fact]
    public void The_record_of_plays_does_not_keep_an_unloaded_scene_alive()
    {
        using var w = new TestWorld();
        var clip = AudioClip.Synthesize(AudioSynth.Click);
        w.Runtime.Scenes.Register("Loud", _ => new SceneNode("gun").AddComponent<SoundEmitter>().PlayOneShot(clip));
        w.Runtime.Scenes.Register("Quiet", _ => { });
        var loud = PlayIn(w, "Loud");
        w.Runtime.Scenes.Load("Quiet");
        w.Runtime.Tick(1f / 60f);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // The weak reference dies once nothing holds the scene, so a record with a strong
        // reference to its emitter would fail here. The entry itself stays, with its clip and no
        // emitter.
        Assert.False(loud.IsAlive);
        var play = Assert.Single(w.Runtime.Audio.Played);
        Assert.Same(clip, play.Clip);
        Assert.Null(play.Emitter);
    }

    // apart, so no local of the test holds the scene
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PlayIn(TestWorld w, string scene)
    {
        w.Runtime.Scenes.Load(scene);
        Assert.NotNull(Assert.Single(w.Runtime.Audio.Played).Emitter);
        return new WeakReference(w.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void An_emitter_set_to_play_on_enable_plays_its_clip_each_time_it_wakes()
    {
        using var w = new TestWorld();
        var node = new SceneNode("blast");
        // Switched off during setup, so that the clip and the flag are in place before the first
        // wake.
        node.SetActive(false);
        var emitter = node.AddComponent<SoundEmitter>();
        emitter.Clip = AudioClip.Synthesize(AudioSynth.Explosion);
        emitter.PlayOnEnable = true;
        node.SetActive(true);
        node.SetActive(false);
        node.SetActive(true);
        new SceneNode("quiet").AddComponent<SoundEmitter>().Clip = emitter.Clip;

        Assert.Equal(2, w.Runtime.Audio.Played.Count);
        Assert.All(w.Runtime.Audio.Played, p => Assert.Same(emitter, p.Emitter));
    }

    [Theory]
    [InlineData(AudioSynth.Gunshot, 0.3f, 0.7f)]
    [InlineData(AudioSynth.RifleShot, 0.5f, 1f)]
    [InlineData(AudioSynth.MachineGunShot, 0.3f, 0.6f)]
    [InlineData(AudioSynth.SmgShot, 0.2f, 0.4f)]
    [InlineData(AudioSynth.Explosion, 1.5f, 2.5f)]
    [InlineData(AudioSynth.Click, 0.03f, 0.1f)]
    [InlineData(AudioSynth.Heartbeat, 0.6f, 1.2f)]
    [InlineData(AudioSynth.ImpactConcrete, 0.1f, 0.3f)]
    [InlineData(AudioSynth.ImpactMetal, 0.3f, 0.7f)]
    [InlineData(AudioSynth.ImpactWood, 0.1f, 0.3f)]
    [InlineData(AudioSynth.ImpactSand, 0.1f, 0.4f)]
    [InlineData(AudioSynth.ImpactFlesh, 0.1f, 0.3f)]
    [InlineData(AudioSynth.Casing, 0.3f, 0.6f)]
    [InlineData(AudioSynth.Thud, 0.1f, 0.3f)]
    [InlineData(AudioSynth.GrenadeThrow, 0.3f, 0.6f)]
    [InlineData(AudioSynth.HeadshotSting, 0.6f, 1.2f)]
    public void Synthesised_clips_are_deterministic_loud_and_end_quietly(AudioSynth kind, float minSeconds, float maxSeconds)
    {
        var a = AudioSynthesizer.Generate(kind, seed: 3);
        var b = AudioSynthesizer.Generate(kind, seed: 3);
        var other = AudioSynthesizer.Generate(kind, seed: 4);
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        float seconds = (float)a.Length / AudioSynthesizer.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs on the short value -32768 throws an
        // OverflowException.
        int peak = a.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 28000, 32767);
        Assert.Equal(0, a[^1]);
    }

    [Fact]
    public void Each_gun_has_its_own_voice()
    {
        var guns = new[] { AudioSynth.Gunshot, AudioSynth.RifleShot, AudioSynth.MachineGunShot, AudioSynth.SmgShot };
        // how long each rings out: the time by which 90 % of its energy is spent
        float Ring(AudioSynth kind)
        {
            // Adds up squared samples until 90 % of the total is reached, and turns that index
            // into seconds. Doubles are used because a few full-scale squares already overflow an
            // int. The return after the loop is reached for an empty clip and gives 0.
            var s = AudioSynthesizer.Generate(kind, seed: 1);
            double total = s.Sum(v => (double)v * v), spent = 0;
            for (int i = 0; i < s.Length; i++)
                if ((spent += (double)s[i] * s[i]) >= 0.9 * total) return (float)i / AudioSynthesizer.SampleRate;
            return (float)s.Length / AudioSynthesizer.SampleRate;
        }
        var rings = guns.ToDictionary(g => g, Ring);
        Assert.True(rings[AudioSynth.SmgShot] < rings[AudioSynth.MachineGunShot], $"{string.Join(", ", rings)}");
        Assert.True(rings[AudioSynth.MachineGunShot] < rings[AudioSynth.Gunshot], $"{string.Join(", ", rings)}");
        Assert.True(rings[AudioSynth.Gunshot] < rings[AudioSynth.RifleShot], $"{string.Join(", ", rings)}");
    }

    [Fact]
    public void Takes_never_repeat_back_to_back_and_plays_jitter_within_bounds_without_drawing_on_the_gameplay_numbers()
    {
        float expected;
        // Draws the first number of seed 7 in a world of its own, which is disposed before the
        // second world starts from the same seed. If picking takes or jitter drew on Rng, the last
        // assertion would see a later number.
        using (var fresh = new TestWorld(seed: 7)) expected = Rng.Range(0f, 1f);
        using var w = new TestWorld(seed: 7);
        var clip = new AudioClip { AssetName = "shot", Synth = AudioSynth.Gunshot, Seed = 3, Variants = 4, PitchJitter = 0.05f, VolumeJitter = 0.2f };
        clip.OnLoaded();
        var emitter = new SceneNode("gun").AddComponent<SoundEmitter>();
        for (int i = 0; i < 200; i++) emitter.PlayOneShot(clip);

        var played = w.Runtime.Audio.Played;
        Assert.Equal(4, played.Select(p => p.Take).Distinct().Count());
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1].Take, played[i].Take);
        Assert.All(played, p => Assert.InRange(p.Pitch, 0.95f, 1.05f));
        // Pitch varies both ways around 1, while volume jitter takes away up to 0.2 and does not
        // boost.
        Assert.All(played, p => Assert.InRange(p.Volume, 0.8f, 1f));
        // More than 150 distinct values in 200 plays show that the pitch is drawn per play, with
        // room for chance repeats.
        Assert.True(played.Select(p => p.Pitch).Distinct().Count() > 150);
        Assert.False(clip.TakeSamples(1).SequenceEqual(clip.TakeSamples(2)));
        Assert.Equal(expected, Rng.Range(0f, 1f));
    }

    [Theory]
    [InlineData(0, 1f, "not spatial: in full anywhere")]
    [InlineData(3, 0.25f, "far: falls off with the distance")]
    [InlineData(20, 1f, "within the full-volume distance")]
    public void A_spatial_emitter_is_quieter_the_further_it_is_from_the_camera(float fullVolumeDistance, float expected, string why)
    {
        using var w = new TestWorld();
        new SceneNode("camera").AddComponent<Camera>();
        // The camera stands at the origin, 12 away from the emitter. Beyond the full-volume
        // distance the expected volume is that distance over the actual one: 3 / 12 = 0.25.
        var emitter = new SceneNode("gun") { Position = new Vec3(0, 0, 12) }.AddComponent<SoundEmitter>();
        emitter.FullVolumeDistance = fullVolumeDistance;
        emitter.PlayOneShot(AudioClip.Synthesize(AudioSynth.Gunshot));
        Assert.True(Math.Abs(expected - w.Runtime.Audio.Played[0].Volume) < 1e-4f, why);
    }

    [Fact]
    public void Bad_takes_and_jitters_are_content_errors()
    {
        Assert.Throws<ContentException>(new AudioClip { Synth = AudioSynth.Click, Variants = 0 }.OnLoaded);
        Assert.Throws<ContentException>(new AudioClip { Synth = AudioSynth.Click, Variants = 9 }.OnLoaded);
        // Extra takes go with synthesised clips; a clip read from a file refuses them.
        Assert.Throws<ContentException>(new AudioClip { File = "Audio/shot.wav", Variants = 2 }.OnLoaded);
        Assert.Throws<ContentException>(new AudioClip { Synth = AudioSynth.Click, PitchJitter = 0.8f }.OnLoaded);
        Assert.Throws<ContentException>(new AudioClip { Synth = AudioSynth.Click, VolumeJitter = -0.1f }.OnLoaded);
    }

    [Fact]
    public void A_wav_file_reads_back_as_mono_samples()
    {
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        short[] left = { 1000, -2000, 3000 }, right = { 3000, 2000, -1000 };
        // The size field counts what follows it: 4 bytes for WAVE, 24 for the fmt chunk, 8 for the
        // data header and 12 for the samples, which are three frames of two 16-bit channels.
        bw.Write("RIFF"u8.ToArray()); bw.Write(36 + 12); bw.Write("WAVE"u8.ToArray());
        bw.Write("fmt "u8.ToArray()); bw.Write(16); bw.Write((short)1); bw.Write((short)2); bw.Write(22050); bw.Write(22050 * 4); bw.Write((short)4); bw.Write((short)16);
        bw.Write("data"u8.ToArray()); bw.Write(12);
        for (int i = 0; i < 3; i++) { bw.Write(left[i]); bw.Write(right[i]); }
        ms.Position = 0;
        var (samples, rate) = WavReader.Read(ms);
        Assert.Equal(22050, rate);
        // Stereo is mixed to mono by averaging: (1000 + 3000) / 2 = 2000, (-2000 + 2000) / 2 = 0,
        // (3000 - 1000) / 2 = 1000.
        Assert.Equal(new short[] { 2000, 0, 1000 }, samples);
        Assert.Throws<InvalidDataException>(() => WavReader.Read(new MemoryStream("RIFX0000WAVE"u8.ToArray())));
    }

    [Theory]
    [InlineData("Audio/shot.wav", true)]
    [InlineData("../secrets.wav", false)]
    [InlineData("/etc/passwd.wav", false)]
    [InlineData("Audio/../../x.wav", false)]
    [InlineData("Audio\\x.wav", false)]
    public void Content_sound_files_must_stay_inside_resources(string path, bool ok)
    {
        // A path has to be relative, use forward slashes and not climb with "..": the backslash
        // case is refused even though it names a file under Audio.
        var clip = new AudioClip { File = path };
        if (ok) clip.OnLoaded();
        else Assert.Throws<ContentException>(clip.OnLoaded);
    }
}
