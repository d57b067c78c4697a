namespace Bulwark.Engine;

/// <summary>
/// Plays clips from its node: each play is a one-shot that overlaps earlier ones, at the emitter's current
/// pitch and volume. Without a sound device the plays are only recorded.
/// </summary>
public sealed class SoundEmitter : SceneComponent
{
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    [Export] public AudioClip? Clip { get; set; }

    [Export, Range(0, 1)]
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? MathUtil.Clamp01(value) : 0f;
    }

    /// <summary>Playback speed and pitch together: 1 as recorded, 2 an octave up.</summary>
    [Export, Range(0.1f, 4)]
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 4f) : 1f;
    }

    [Export] public bool Mute { get; set; }

    /// <summary>
    /// Within this distance of the main camera plays are heard in full; beyond it they fall off with the distance,
    /// so far guns and hits stay under near ones. 0 plays in full wherever the emitter is.
    /// </summary>
    [Export, Min(0)] public float FullVolumeDistance { get; set; }

    /// <summary>Plays <see cref="Clip"/> each time the emitter is enabled: an effect's sound, also when a pooled effect is reused.</summary>
    [Export] public bool PlayOnEnable { get; set; }

    protected override void OnEnable()
    {
        if (PlayOnEnable && Clip != null) PlayOneShot(Clip);
    }

    /// <summary>Plays <see cref="Clip"/> once.</summary>
    public void Play() => PlayOneShot(Clip ?? throw new InvalidOperationException($"sound emitter on '{Node.Path}' has no clip"));

    /// <summary>Plays <paramref name="clip"/> once at the emitter's pitch and volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        var audio = Node.Runtime!.Audio;
        float volume = Mute ? 0f : _volume * MathUtil.Clamp01(volumeScale);
        if (FullVolumeDistance > 0f) volume *= audio.Attenuation(Node.Position, FullVolumeDistance);
        audio.Play(clip, _pitch, volume, this);
    }
}
