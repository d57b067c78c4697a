namespace Bulwark.Engine;

/// <summary>A play as recorded: the clip and its take, the pitch and volume it was played at, and the frame.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Pitch, float Volume, long Frame, SoundEmitter? Emitter, int Take = 0);

/// <summary>
/// The runtime's audio: plays clips through the host's sound device, or silently without one. Every play is
/// recorded (tests read <see cref="Played"/>).
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Plays kept for inspection; older ones are dropped beyond this.</summary>
    public const int RecordLimit = 2048;

    private readonly EngineRuntime _runtime;
    private readonly List<PlayedSound> _played = new(64);
    private readonly List<PlayedSound> _pending = new(16);
    private float _masterVolume = 1f;
    private float _effectsVolume = 1f;
    // takes and jitter come from their own numbers, so sounds never shift the gameplay generator
    private EffectRandom _random = new(0x5EED5u);

    internal AudioSystem(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? MathUtil.Clamp01(value) : 0f;
    }

    /// <summary>
    /// The volume of the game's sound effects, under <see cref="MasterVolume"/>. Every one-shot is an effect;
    /// music, when there is some, plays under the master volume alone.
    /// </summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsFinite(value) ? MathUtil.Clamp01(value) : 0f;
    }

    /// <summary>
    /// The game is paused: the device holds what is playing and resumes it after, and plays asked for meanwhile
    /// are recorded but not heard.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>A sound device is open and plays what is played.</summary>
    public bool DeviceReady { get; internal set; }

    /// <summary>The most recent plays, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Every play since the runtime started.</summary>
    public int TotalPlayed { get; private set; }

    /// <summary>Plays a clip once, overlapping whatever plays already.</summary>
    public void Play(AudioClip clip, float pitch = 1f, float volume = 1f, SoundEmitter? emitter = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int take = clip.NextTake(ref _random);
        if (clip.PitchJitter > 0f) pitch *= 1f + _random.Signed() * clip.PitchJitter;
        if (clip.VolumeJitter > 0f) volume *= 1f - _random.Value() * clip.VolumeJitter;
        var p = new PlayedSound(clip, pitch, volume * _effectsVolume, _runtime.Time.FrameCount, emitter, take);
        if (_played.Count >= RecordLimit) _played.RemoveRange(0, RecordLimit / 2);
        _played.Add(p);
        TotalPlayed++;
        if (DeviceReady && !Paused) _pending.Add(p);
    }

    public void ClearRecord() => _played.Clear();

    /// <summary>
    /// How loud a sound at <paramref name="position"/> is heard by the main camera: in full within
    /// <paramref name="fullVolumeDistance"/>, then falling off with the distance; in full without a camera.
    /// </summary>
    public float Attenuation(Vec3 position, float fullVolumeDistance)
    {
        var listener = _runtime.Presentation.MainCamera;
        if (listener == null || !(fullVolumeDistance > 0f)) return 1f;
        float d = Vec3.Distance(listener.Node.Position, position);
        return d <= fullVolumeDistance ? 1f : fullVolumeDistance / d;
    }

    /// <summary>Keeps the plays of emitters that are gone but lets go of the emitters, so an unloaded scene is not held alive by its sounds.</summary>
    internal void ForgetGoneEmitters()
    {
        for (int i = 0; i < _played.Count; i++)
            if (_played[i].Emitter is { IsGone: true }) _played[i] = _played[i] with { Emitter = null };
    }

    /// <summary>For the backend: plays since its last update, in order.</summary>
    internal List<PlayedSound> Pending => _pending;
}

/// <summary>Static access to the current runtime's audio.</summary>
public static class Audio
{
    public static void PlayOneShot(AudioClip clip, float volume = 1f) => EngineRuntime.Current.Audio.Play(clip, 1f, MathUtil.Clamp01(volume));
}
