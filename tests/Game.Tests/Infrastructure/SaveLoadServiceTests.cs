/*
 * Tests SaveLoadService over a real preference file: typed values and their defaults, the reading
 * of flags stored as ints, clearing, and recovery from a damaged file. TempPrefs supplies the
 * file, and each tmp.Open() gives a new store over it, which is how the tests tell what was
 * written from what is only held in memory.
 */
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.SaveLoad;

namespace Bulwark.Tests.Infrastructure;

public class SaveLoadServiceTests
{
    [Fact]
    public void Values_round_trip_and_absent_keys_give_defaults()
    {
        using var tmp = new TempPrefs();
        var s = new SaveLoadService(tmp.Open());
        Assert.False(s.TryLoadInt("k", out int none));
        Assert.Equal(0, none);
        s.SaveInt("k", 7);
        Assert.True(s.TryLoadInt("k", out int seven));
        Assert.Equal(7, seven);
        s.SaveFloat("f", 1.5f);
        s.SaveString("s", "text");
        Assert.Equal(1.5f, s.LoadFloat("f", 0));
        Assert.Equal("text", s.LoadString("s", ""));
        Assert.False(s.TryLoadString("missing", out string empty));
        Assert.Equal("", empty);

        // a second store over the same file sees every write: each save is flushed
        var again = new SaveLoadService(tmp.Open());
        Assert.Equal(7, again.LoadInt("k", 0));
        Assert.Equal("text", again.LoadString("s", ""));
        // No file may be left under the plain temporary name once the saves are done.
        Assert.False(System.IO.File.Exists(tmp.File + ".tmp"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Only_a_stored_one_reads_as_true(int stored, bool expected)
    {
        using var tmp = new TempPrefs();
        var s = new SaveLoadService(tmp.Open());
        s.SaveInt("b", stored);
        // The default passed is the opposite of the expected result, so an answer taken from the
        // default would fail. For a stored 2 the default is true and the result must be false.
        Assert.Equal(expected, s.LoadBool("b", !expected));
        Assert.True(s.TryLoadBool("b", out bool v));
        Assert.Equal(expected, v);
        Assert.True(s.LoadBool("absent", true));
        Assert.False(s.TryLoadBool("absent", out _));
    }

    [Fact]
    public void Clean_all_data_removes_values_but_not_what_services_hold()
    {
        using var tmp = new TempPrefs();
        using var rt = new EngineRuntime();
        rt.Log.ToConsole = false;
        var lines = new List<string>();
        rt.Log.LineWritten += e => lines.Add(e.Text);
        var s = new SaveLoadService(tmp.Open());
        var coins = new GameVariables(s);
        coins.AddCoins(5);
        s.CleanAllData();
        Assert.Equal(0, s.LoadInt(GameVariables.CoinsCountSaveKey, 0));
        // GameVariables holds its own count, so clearing the store does not reset a service that
        // is already running.
        Assert.Equal(5, coins.CoinsCount);
        Assert.Contains("DELETE ALL", lines);
    }

    [Fact]
    public void An_unreadable_prefs_file_is_kept_aside_with_a_warning_and_play_starts_from_defaults()
    {
        using var tmp = new TempPrefs();
        Directory.CreateDirectory(tmp.Dir);
        System.IO.File.WriteAllText(tmp.File, "{ \"ints\": { \"LevelNumber\": 3 ");   // torn write
        using var rt = new EngineRuntime();
        rt.Log.ToConsole = false;
        var warnings = new List<string>();
        // Only entries at exactly the Warning level are collected, and the store reports here
        // because it is opened with this runtime's log.
        rt.Log.LineWritten += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Text); };

        var store = tmp.Open(rt.Log);
        Assert.False(store.HasKey("LevelNumber"));
        Assert.NotNull(store.QuarantinedFile);
        Assert.True(System.IO.File.Exists(store.QuarantinedFile));
        // The copy keeps the torn text as it was, so the player's data can still be recovered by
        // hand.
        Assert.Equal("{ \"ints\": { \"LevelNumber\": 3 ", System.IO.File.ReadAllText(store.QuarantinedFile!));
        Assert.Single(warnings);
        Assert.Contains(Path.GetFileName(store.QuarantinedFile!), warnings[0]);

        // The next save goes to the normal path again, and a newly opened store reads it without
        // trouble.
        new SaveLoadService(store).SaveInt("LevelNumber", 1);
        Assert.Equal(1, tmp.Open().GetInt("LevelNumber"));
    }
}
