/*
 * Reads the stored settings once when built, then keeps the fields, the store and the engine in
 * step. A setter drops a value equal to the current one; otherwise it updates the field, then the
 * store, pushes the settings to the engine and raises the event. Setters do not ask for a disk
 * write, so a caller must finish with Save.
 */
namespace CodeBase.Infrastructure.Services.Settings;

/// <summary>
/// The settings file ("settings.json" in the data folder): volumes as floats, switches as 0 or 1. A file that
/// cannot be read is kept aside by the store and play goes on with the defaults; a value out of range is
/// brought back into it.
/// </summary>
public class SettingsService : ISettingsService
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string FullscreenKey = "Fullscreen";
    public const string VibrationKey = "Vibration";

    public const float DefaultMasterVolume = 1f;
    public const float DefaultEffectsVolume = 1f;
    public const bool DefaultFullscreen = false;
    public const bool DefaultVibration = true;

    private readonly PrefsStore _store;
    private readonly EngineRuntime _runtime;
    private float _masterVolume;
    private float _effectsVolume;
    private bool _fullscreen;
    private bool _vibration;

    public event Action? ChangedEvent;

    public SettingsService() : this(EngineRuntime.Current)
    {
    }

    public SettingsService(EngineRuntime runtime)
    {
        _runtime = runtime;
        _store = runtime.Settings;
        // The corrected volume stays in the field; the store keeps its old value until a setter
        // changes it.
        _masterVolume = Volume(_store.GetFloat(MasterVolumeKey, DefaultMasterVolume));
        _effectsVolume = Volume(_store.GetFloat(EffectsVolumeKey, DefaultEffectsVolume));
        // Only 1 means on, so a stored 2 reads as off even where the default is on.
        _fullscreen = _store.GetInt(FullscreenKey, DefaultFullscreen ? 1 : 0) == 1;
        _vibration = _store.GetInt(VibrationKey, DefaultVibration ? 1 : 0) == 1;
        // Makes the stored settings take effect at startup without raising the event.
        Apply();
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set => SetVolume(ref _masterVolume, MasterVolumeKey, value);
    }

    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetVolume(ref _effectsVolume, EffectsVolumeKey, value);
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set => SetSwitch(ref _fullscreen, FullscreenKey, value);
    }

    public bool Vibration
    {
        get => _vibration;
        set => SetSwitch(ref _vibration, VibrationKey, value);
    }

    public void Save() => _store.SaveIfChanged();

    private void SetVolume(ref float field, string key, float value)
    {
        // Clamping precedes the comparison: 1.7 becomes 1, so at full volume it counts as no
        // change. NaN also becomes 1; left alone it would never equal the field and would count as
        // a change every time.
        value = Volume(value);
        if (value == field) return;
        field = value;
        _store.SetFloat(key, value);
        Changed();
    }

    private void SetSwitch(ref bool field, string key, bool value)
    {
        if (value == field) return;
        field = value;
        _store.SetInt(key, value ? 1 : 0);
        Changed();
    }

    private void Changed()
    {
        // Runs before the event so that listeners find the engine already updated.
        Apply();
        ChangedEvent?.Invoke();
    }

    private void Apply()
    {
        _runtime.Audio.MasterVolume = _masterVolume;
        _runtime.Audio.EffectsVolume = _effectsVolume;
        _runtime.Screen.Fullscreen = _fullscreen;
        _runtime.Input.Haptics.Enabled = _vibration;
    }

    // a hand-edited file may hold anything: a volume is kept within 0..1
    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
