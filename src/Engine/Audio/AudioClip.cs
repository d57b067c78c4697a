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
        return new AudioClip { Name = name, _samples = samples, _sampleRate = sampleRate };
    }

    public static AudioClip Synthesize(AudioSynth kind, int seed = 0) => new() { Name = kind.ToString(), Synth = kind, Seed = seed };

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
            if (!ContentPaths.IsSafeRelative(File))
                throw new ContentException($"\"{File}\" is not a path inside Resources/", field: nameof(File));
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
                ?? throw new InvalidOperationException($"audio clip '{Name}': no content folder to read \"{File}\" from");
            var path = ContentPaths.Resolve(Path.Combine(root, "Resources"), File);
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

/// <summary>Paths named by content: relative, and never leaving their folder.</summary>
internal static class ContentPaths
{
    public static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':')) return false;
        foreach (var part in path.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="folder"/>; throws if it would leave it.</summary>
    public static string Resolve(string folder, string relative)
    {
        if (!IsSafeRelative(relative)) throw new ArgumentException($"\"{relative}\" is not a path inside its folder", nameof(relative));
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"\"{relative}\" leaves its folder", nameof(relative));
        return full;
    }
}
