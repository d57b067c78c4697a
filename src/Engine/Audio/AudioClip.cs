namespace Bulwark.Engine;

/// <summary>The sounds our code can make.</summary>
public enum AudioSynth
{
    None,
    /// <summary>The carbine's shot.</summary>
    Gunshot,
    Explosion,
    Click,
    Heartbeat,
    RifleShot,
    MachineGunShot,
    SmgShot,
    ImpactConcrete,
    /// <summary>A clang off steel; odd seeds whine away as a ricochet.</summary>
    ImpactMetal,
    ImpactWood,
    ImpactSand,
    ImpactFlesh,
    /// <summary>A spent case ringing on the floor.</summary>
    Casing,
    GrenadeThrow,
    HeadshotSting,
    /// <summary>Something hard landing: debris, a dropped gun.</summary>
    Thud,
}

/// <summary>
/// A sound: 16-bit mono PCM, either synthesised by our code (<see cref="Synth"/>, varied by <see cref="Seed"/>)
/// or read from a WAV file under Resources/ (<see cref="File"/>). Samples are made on first use and shared.
/// </summary>
public sealed class AudioClip : DataAsset
{
    /// <summary>Which sound to synthesise, when <see cref="File"/> is empty.</summary>
    public AudioSynth Synth;

    /// <summary>Varies a synthesised sound; the same seed always gives the same samples.</summary>
    public int Seed;

    /// <summary>A 16-bit PCM WAV file, relative to Resources/.</summary>
    public string File = "";

    /// <summary>Loudness of the clip itself, 0..1, multiplied into every play.</summary>
    public float Volume = 1f;

    /// <summary>
    /// Takes of a synthesised sound, each from its own seed (<see cref="Seed"/>, <see cref="Seed"/> + 1, ...); every
    /// play picks one at random and never the one played just before, so a burst does not sound like a loop.
    /// </summary>
    public int Variants = 1;

    /// <summary>Every play's pitch moves by up to this share either way (0.05: ±5 %).</summary>
    public float PitchJitter;

    /// <summary>Every play is quieter by up to this share (0.2: 80 % to 100 % of its volume).</summary>
    public float VolumeJitter;

    private short[]? _samples;
    private short[]?[]? _takes;
    private int _sampleRate = AudioSynthesizer.SampleRate;
    private int _lastTake = -1;

    public const int MaxVariants = 8;

    public AudioClip()
    {
    }

    public static AudioClip FromSamples(string name, short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        return new AudioClip { AssetName = name, _samples = samples, _sampleRate = sampleRate };
    }

    public static AudioClip Synthesize(AudioSynth kind, int seed = 0) => new() { AssetName = kind.ToString(), Synth = kind, Seed = seed };

    public int SampleRate
    {
        get
        {
            EnsureSamples();
            return _sampleRate;
        }
    }

    public ReadOnlySpan<short> Samples => EnsureSamples();

    /// <summary>The number of takes plays choose from.</summary>
    public int TakeCount => File.Length > 0 ? 1 : Math.Clamp(Variants, 1, MaxVariants);

    /// <summary>The samples of one take (0 is <see cref="Samples"/>).</summary>
    public ReadOnlySpan<short> TakeSamples(int take)
    {
        if ((uint)take >= (uint)TakeCount) throw new ArgumentOutOfRangeException(nameof(take), take, $"the clip has {TakeCount} take(s)");
        if (take == 0) return EnsureSamples();
        _takes ??= new short[]?[TakeCount];
        return _takes[take] ??= AudioSynthesizer.Generate(Synth, Seed + take);
    }

    /// <summary>The take for the next play: a random one, not the last one picked while there is a choice.</summary>
    internal int NextTake(ref EffectRandom random)
    {
        int count = TakeCount;
        if (count == 1) return 0;
        int take = (int)(random.Value() * (count - 1)) % (count - 1);
        // skipping the last one keeps every other take equally likely
        if (_lastTake >= 0 && take >= _lastTake) take++;
        _lastTake = take;
        return take;
    }

    public int SampleCount => EnsureSamples().Length;

    public float Duration => (float)SampleCount / SampleRate;

    protected internal override void OnLoaded()
    {
        if (File.Length > 0)
        {
            var why = ContentPaths.CheckResourcePath(File);
            if (why != null) throw new ContentException(why, field: nameof(File));
            if (!File.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                throw new ContentException($"\"{File}\" is not a .wav file", field: nameof(File));
        }
        else if (Synth == AudioSynth.None)
        {
            throw new ContentException("an audio clip needs a file or a synthesised sound", field: nameof(Synth));
        }
        if (Variants < 1 || Variants > MaxVariants)
            throw new ContentException($"a clip has 1 to {MaxVariants} variants, not {Variants}", field: nameof(Variants));
        if (Variants > 1 && File.Length > 0)
            throw new ContentException("variants are takes synthesised from their own seeds; a clip read from a file has one", field: nameof(Variants));
        if (!(PitchJitter >= 0f && PitchJitter <= 0.5f)) throw new ContentException($"pitch jitter is 0 to 0.5, not {PitchJitter}", field: nameof(PitchJitter));
        if (!(VolumeJitter >= 0f && VolumeJitter <= 1f)) throw new ContentException($"volume jitter is 0 to 1, not {VolumeJitter}", field: nameof(VolumeJitter));
    }

    private short[] EnsureSamples()
    {
        if (_samples != null) return _samples;
        if (File.Length > 0)
        {
            var root = EngineRuntime.CurrentOrNull?.ContentRoot
                ?? throw new InvalidOperationException($"audio clip '{AssetName}': no content folder to read \"{File}\" from");
            var why = ContentPaths.CheckResourcePath(File);
            var path = why == null ? ContentPaths.UnderRoot(Path.Combine(Path.GetFullPath(root), ContentPaths.ResourcesFolder), File) : null;
            if (path == null) throw new InvalidOperationException($"audio clip '{AssetName}': {why ?? $"\"{File}\" leaves Resources/"}");
            using var stream = System.IO.File.OpenRead(path);
            (_samples, _sampleRate) = WavReader.Read(stream);
        }
        else
        {
            _sampleRate = AudioSynthesizer.SampleRate;
            _samples = AudioSynthesizer.Generate(Synth, Seed);
        }
        return _samples;
    }
}
