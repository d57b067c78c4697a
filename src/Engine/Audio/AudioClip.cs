namespace Bulwark.Engine;

/// <summary>The sounds our code can make.</summary>
public enum AudioSynth
{
    None,
    Gunshot,
    Explosion,
    Click,
    Heartbeat,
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

    private short[]? _samples;
    private int _sampleRate = AudioSynthesizer.SampleRate;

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
