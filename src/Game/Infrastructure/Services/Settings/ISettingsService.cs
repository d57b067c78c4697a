namespace CodeBase.Infrastructure.Services.Settings;

/// <summary>
/// The player's settings, kept in their own file beside the saves: each change applies at once, and
/// <see cref="Save"/> writes what changed (a slider writes when it is let go, not at every step).
/// </summary>
public interface ISettingsService : IService
{
    /// <summary>0 (silent) to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>0 (silent) to 1, under the master volume.</summary>
    float EffectsVolume { get; set; }

    bool Fullscreen { get; set; }

    /// <summary>Gamepad vibration.</summary>
    bool Vibration { get; set; }

    /// <summary>Raised after any setting changed, with the new values already applied.</summary>
    event Action? ChangedEvent;

    /// <summary>Writes the settings to disk if any changed since the last write.</summary>
    void Save();
}
