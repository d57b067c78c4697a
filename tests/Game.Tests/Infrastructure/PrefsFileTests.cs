/*
 * Exercises the preference store against real files in a temporary folder: damaged or foreign
 * content, a folder in the file's place, values that cannot be stored, and saves that fail. Each
 * test prepares the disk, opens a store with the runtime's log, and looks at the warnings
 * collected from that log. What reached the disk is checked by opening a second store over the
 * same file, because the first one could answer from memory.
 */
using System.Text;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.SaveLoad;

namespace Bulwark.Tests.Infrastructure;

/// <summary>What the preference store does with files it did not write, and with saves that fail.</summary>
public sealed class PrefsFileTests : IDisposable
{
    private readonly TempPrefs _tmp = new();
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _warnings = new();

    public PrefsFileTests()
    {
        // Tests place their own files here before a store is opened, so the folder has to exist
        // first.
        Directory.CreateDirectory(_tmp.Dir);
        _rt.Log.ToConsole = false;
        // Errors are collected along with warnings, so a test that expects no entry, or a single
        // one, also rules out an error.
        _rt.Log.LineWritten += e => { if (e.Level >= LogLevel.Warning) _warnings.Add(e.Text); };
    }

    public void Dispose()
    {
        _rt.Dispose();
        _tmp.Dispose();
    }

    // what the file holds, a piece of the reason the warning gives
    public static TheoryData<string, string> Damaged => new()
    {
        { "{ \"ints\": { \"LevelNumber\": 3 ", "not valid JSON" },
        { "", "empty" },
        { "[1, 2]", "does not hold a JSON object" },
        { "{ \"version\": 1, \"ints\": [1, 2] }", "\"ints\" is not an object" },
        { "{ \"version\": 2, \"ints\": { \"LevelNumber\": 3 } }", "version 2" },
        { "{ \"version\": \"one\" }", "not a version number" },
        { "{ \"ints\": { \"LevelNumber\": 3, \"LevelNumber\": 4 } }", "\"LevelNumber\" appears twice" },
        { "{ \"ints\": { \"A\": 1 }, \"ints\": { \"B\": 2 } }", "\"ints\" appears twice" },
        { "{ \"ints\": { \"A\": 1 }, \"floats\": { \"A\": 2 } }", "\"A\" appears twice" },
        { "{ \"floats\": { \"Volume\": 1e39 } }", "too large for a float" },
        { "{ \"ints\": { \"LevelNumber\": 3000000000 } }", "not a whole number" },
        { "{ \"ints\": { \"CoinsCount\": 1.5 } }", "not a whole number" },
        { "{ \"ints\": { \"CoinsCount\": \"12\" } }", "not a whole number" },
        { "{ \"strings\": { \"Name\": 5 } }", "not a string" },
        { "{ \"version\": 1, \"coins\": 5 }", "unknown entry \"coins\"" },
        { "{ \"ints\": { \"LevelNumber\": 3 } } // saved", "not valid JSON" },
        { "{ \"strings\": { \"Name\": \"\xFF\xFE\" } }", "not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_the_store_cannot_take_whole_is_kept_aside_byte_for_byte_and_play_starts_from_defaults(string text, string reason)
    {
        // \xFF in the table stands for a raw byte, not a character
        var bytes = text.Contains('\xFF') ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text);
        // The raw bytes are kept in a variable so that the copy set aside can be compared with
        // them exactly.
        File.WriteAllBytes(_tmp.File, bytes);

        var store = _tmp.Open(_rt.Log);

        // No key may survive from the readable part of a damaged file. In the sample with \"A\"
        // under both ints and floats, the first A is well formed and must still be dropped.
        Assert.False(store.HasKey("LevelNumber") || store.HasKey("A") || store.HasKey("Volume"));
        var aside = Assert.IsType<string>(store.QuarantinedFile);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var warning = Assert.Single(_warnings);
        Assert.Contains(reason, warning);
        // The warning has to give the full path of the copy, so that whoever reads it can find the
        // old data.
        Assert.Contains(aside, warning);

        // play goes on: the next save writes a fresh file and leaves the copy alone
        new SaveLoadService(store).SaveInt("LevelNumber", 1);
        Assert.Equal(1, _tmp.Open().GetInt("LevelNumber"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_file_is_moved_aside_with_what_it_holds()
    {
        Directory.CreateDirectory(_tmp.File);
        File.WriteAllText(Path.Combine(_tmp.File, "keep.txt"), "mine");

        var store = _tmp.Open(_rt.Log);

        Assert.Contains("is a folder", Assert.Single(_warnings));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(store.QuarantinedFile!, "keep.txt")));
        // A successful save shows that the file's path is free again after the folder was moved.
        Assert.True(store.Save());
    }

    [Fact]
    public void A_byte_order_mark_and_an_older_file_without_a_version_are_read_as_they_are()
    {
        // GetBytes does not write a byte order mark, so the preamble is put in front by hand.
        File.WriteAllBytes(_tmp.File, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(
            "{ \"ints\": { \"LevelNumber\": 4, \"CoinsCount\": 12 }, \"floats\": { \"Volume\": 0.5 }, \"strings\": { \"Name\": \"Ann\" } }")).ToArray());

        var store = _tmp.Open(_rt.Log);

        Assert.Empty(_warnings);
        Assert.Null(store.QuarantinedFile);
        Assert.Equal((4, 12, 0.5f, "Ann"), (store.GetInt("LevelNumber"), store.GetInt("CoinsCount"), store.GetFloat("Volume"), store.GetString("Name")));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_no_file_can_hold_is_refused_and_the_store_keeps_saving(float value)
    {
        var saves = new SaveLoadService(_tmp.Open(_rt.Log));
        saves.SaveFloat("Volume", 0.25f);

        // JSON has no number for NaN or the infinities. The value is refused at the call, before
        // it can replace the 0.25 already stored.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => saves.SaveFloat("Volume", value));

        Assert.Equal("value", e.ParamName);
        // Saving another key writes the file again. Had the bad value stayed in the store, this
        // save would be the one to suffer.
        saves.SaveInt("CoinsCount", 3);
        var again = _tmp.Open();
        Assert.Equal((0.25f, 3), (again.GetFloat("Volume"), again.GetInt("CoinsCount")));
    }

    [Fact]
    public void The_exit_save_writes_nothing_when_nothing_changed_so_another_writer_is_not_overwritten()
    {
        new SaveLoadService(_tmp.Open()).SaveInt(GameVariables.CoinsCountSaveKey, 5);
        var idle = _tmp.Open();
        // someone else saves after this store was opened
        new SaveLoadService(_tmp.Open()).SaveInt(GameVariables.CoinsCountSaveKey, 9);

        // Having nothing to write counts as success, so the result is true although SaveCount
        // stays at 0.
        Assert.True(idle.SaveIfChanged());

        Assert.Equal(0, idle.SaveCount);
        Assert.Equal(9, _tmp.Open().GetInt(GameVariables.CoinsCountSaveKey));
        // Deleting is a change like any other, so this time the exit save does write and the other
        // writer's 9 is gone.
        idle.DeleteAll();
        Assert.True(idle.SaveIfChanged());
        Assert.False(_tmp.Open().HasKey(GameVariables.CoinsCountSaveKey));
    }

    [Fact]
    public void The_temporary_file_is_this_process_own_so_a_stale_shared_name_does_not_matter()
    {
        // A folder under the plain \".tmp\" name would block a store that wrote there. The save
        // below succeeds because the store's temporary name contains the process id.
        Directory.CreateDirectory(_tmp.File + ".tmp");
        var store = _tmp.Open(_rt.Log);

        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.GetFileName(store.TemporaryPath));
        new SaveLoadService(store).SaveInt("LevelNumber", 2);

        Assert.Empty(_warnings);
        Assert.Equal(2, _tmp.Open().GetInt("LevelNumber"));
        Assert.False(File.Exists(store.TemporaryPath));
    }

    /// <summary>
    /// The first text only labels a failure message; the second is the target of a symbolic link.
    /// On Linux, writes to /dev/full fail as if the disk had no space left.
    /// </summary>
    public static TheoryData<string, string> Obstacles => new()
    {
        { "full disk", "/dev/full" },
        { "a folder where the temporary file goes", "" },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_save_that_fails_is_one_warning_naming_the_file_the_old_file_stays_and_a_later_save_catches_up(string name, string linkTarget)
    {
        var saves = new SaveLoadService(_tmp.Open(_rt.Log));
        saves.SaveInt("LevelNumber", 1);
        var store = _tmp.Open(_rt.Log);
        var saves2 = new SaveLoadService(store);
        // Blocks the temporary path with a link when a target is given, and with a folder
        // otherwise. It is called before each save because a failed save may have cleared the
        // obstacle, and it does nothing if one is still there.
        void Plant()
        {
            if (File.Exists(store.TemporaryPath) || Directory.Exists(store.TemporaryPath)) return;
            if (linkTarget.Length > 0) File.CreateSymbolicLink(store.TemporaryPath, linkTarget);
            else Directory.CreateDirectory(store.TemporaryPath);
        }

        Plant();
        saves2.SaveInt("LevelNumber", 2);
        Plant();
        saves2.SaveInt("CoinsCount", 7);

        // Two saves failed, yet only one warning is expected, so a lasting fault does not fill the
        // log.
        Assert.True(_warnings.Count == 1, $"{name}: {string.Join(" | ", _warnings)}");
        Assert.Contains(store.FilePath, _warnings[0]);
        // The new content goes to the temporary path first, so a failure there leaves the real
        // file with its old 1.
        Assert.Equal(1, _tmp.Open().GetInt("LevelNumber"));
        Assert.True(store.HasUnsavedChanges);

        // Deleting the link removes only the link and not what it points to.
        if (Directory.Exists(store.TemporaryPath)) Directory.Delete(store.TemporaryPath);
        else File.Delete(store.TemporaryPath);
        // Both values were kept in memory through the failures, so one successful save writes the
        // 2 and the 7 together.
        Assert.True(store.SaveIfChanged());
        var after = _tmp.Open();
        Assert.Equal((2, 7), (after.GetInt("LevelNumber"), after.GetInt("CoinsCount")));
    }
}
