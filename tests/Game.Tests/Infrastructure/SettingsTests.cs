/*
 * Boots whole game worlds over a temporary data folder and compares the settings service with the
 * runtime's audio, screen and haptics and with the file on disk. A file is either left by an
 * earlier world or written by hand before Boot. The service comes from the process-wide container,
 * so these tests share a collection with others that use it.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Settings;

namespace Bulwark.Tests.Infrastructure;

/// <summary>The player's settings file: applied at start and on change, kept across runs, never a reason to stop.</summary>
[Collection(ServicesCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder;
    /// two worlds inside one test share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Looked up at each use, not kept, so after a second Boot it gives the service registered by
    /// then.
    /// </summary>
    private static ISettingsService Settings => AllServices.Container.Single<ISettingsService>();

    private string SettingsFile => Path.Combine(_dir, EngineRuntime.SettingsFileName);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Settings_apply_when_changed_and_come_back_applied_in_the_next_run_beside_untouched_saves()
    {
        using (var first = new GameWorld(_dir))
        {
            first.Boot();
            var rt = first.Runtime;
            // the defaults: full volume, windowed, vibration on
            Assert.Equal((1f, 1f, false, true), (rt.Audio.MasterVolume, rt.Audio.EffectsVolume, rt.Screen.Fullscreen, rt.Input.Haptics.Enabled));
            // Five assignments follow but four changes are expected, because setting Vibration to
            // the value it already has raises nothing.
            int changes = 0;
            Settings.ChangedEvent += () => changes++;
            Settings.MasterVolume = 0.35f;
            Settings.EffectsVolume = 0.6f;
            Settings.Fullscreen = true;
            Settings.Vibration = false;
            Settings.Vibration = false;
            Assert.Equal(4, changes);
            Assert.Equal((0.35f, 0.6f, true, false), (rt.Audio.MasterVolume, rt.Audio.EffectsVolume, rt.Screen.Fullscreen, rt.Input.Haptics.Enabled));
            // Written before the first world is disposed, so that the second finds the file when
            // it boots.
            Settings.Save();
        }
        Assert.False(File.Exists(Path.Combine(_dir, PrefsStore.FileName)), "the saves file is not where settings go");

        using var second = new GameWorld(_dir);
        second.Boot();
        var again = second.Runtime;
        Assert.Equal((0.35f, 0.6f, true, false), (Settings.MasterVolume, Settings.EffectsVolume, Settings.Fullscreen, Settings.Vibration));
        Assert.Equal((0.35f, 0.6f, true, false), (again.Audio.MasterVolume, again.Audio.EffectsVolume, again.Screen.Fullscreen, again.Input.Haptics.Enabled));
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_play_goes_on_with_the_defaults()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsFile, "{ \"floats\": { \"MasterVolume\": 0.2 ");
        using var w = new GameWorld(_dir);
        // Announced before Boot because the damaged file is already in place and can be reported
        // during the boot.
        w.ExpectWarning("saved settings");
        w.Boot();
        w.Tick(70);

        Assert.Equal(1f, Settings.MasterVolume);
        // Assert.Single checks that exactly one file was set aside and also returns its path. The
        // wildcard covers the changing end of the name.
        var aside = Assert.Single(Directory.GetFiles(_dir, EngineRuntime.SettingsFileName + ".unreadable-*"));
        Assert.Equal("{ \"floats\": { \"MasterVolume\": 0.2 ", File.ReadAllText(aside));
        Assert.Contains(w.Warnings, l => l.Contains(aside));
        // the next change writes a good file in its place
        Settings.MasterVolume = 0.5f;
        Settings.Save();
        // A separate store reads the file itself, so the value cannot come from the service's
        // memory.
        Assert.Equal(0.5f, new PrefsStore(SettingsFile).GetFloat(SettingsService.MasterVolumeKey));
    }

    /// <summary>
    /// In the first row 7 comes down to 1 and -2 up to 0, while the absent Vibration keeps its
    /// default of on. In the second, MasterVolume is stored as a string, so its default of 1
    /// applies.
    /// </summary>
    [Theory]
    [InlineData("{ \"floats\": { \"MasterVolume\": 7, \"EffectsVolume\": -2 } }", 1f, 0f, true)]
    // a switch saved as anything but 1 is off; a value of the wrong kind is as good as none
    [InlineData("{ \"ints\": { \"Vibration\": 2 }, \"strings\": { \"MasterVolume\": \"loud\" } }", 1f, 1f, false)]
    public void Values_out_of_range_are_brought_back_into_it(string file, float master, float effects, bool vibration)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsFile, file);
        using var w = new GameWorld(_dir);
        w.Boot();
        Assert.Equal((master, effects, vibration), (Settings.MasterVolume, Settings.EffectsVolume, Settings.Vibration));
        // The corrected value, not the raw one, must also have reached the audio.
        Assert.Equal(master, w.Runtime.Audio.MasterVolume);
    }
}
