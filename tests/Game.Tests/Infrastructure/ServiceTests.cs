/*
 * Checks four services through their visible effects: the service container, the game flow
 * signals, the saved values and the coin counters. The container is process-wide, so
 * AllServicesTests sits in the services collection, while the flow tests build a fresh GameFlow
 * each. The save tests open stores over a TempPrefs folder and reopen the same path to see what
 * really reached the disk. The coin tests replace the disk with an in-memory ISaveLoadService that
 * also counts writes.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.Services.SaveLoad;

namespace Bulwark.Tests.Infrastructure;

/// <summary>
/// Two probe interfaces give two container slots, which lets a test replace one and watch the
/// other.
/// </summary>
public interface IProbeService : IService
{
}

public interface IOtherProbeService : IService
{
}

/// <summary>
/// Implements both probe interfaces so that a single instance can fill both slots.
/// </summary>
public sealed class ProbeService : IProbeService, IOtherProbeService
{
}

/// <summary>
/// Must stay unregistered in the whole test process: slots are process-wide, so one registration
/// anywhere would break the null check that uses it.
/// </summary>
public interface INeverRegistered : IService
{
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps other members of this
/// collection from changing the shared slots midway.
/// </summary>
[Collection(ServicesCollection.Name)]
public class AllServicesTests
{
    [Fact]
    public void Slots_are_process_wide_and_the_last_registration_wins()
    {
        Assert.Same(AllServices.Container, AllServices.Container);
        // Looking up an empty slot gives null rather than throwing.
        Assert.Null(AllServices.Container.Single<INeverRegistered>());

        var first = new ProbeService();
        var second = new ProbeService();
        AllServices.Container.RegisterSingle<IProbeService>(first);
        AllServices.Container.RegisterSingle<IOtherProbeService>(first);
        Assert.Same(first, AllServices.Container.Single<IOtherProbeService>());
        var held = AllServices.Container.Single<IProbeService>();
        // Replaces the IProbeService slot only. The reference fetched into held still points to
        // first, so a consumer that keeps a service does not notice a later registration.
        AllServices.Container.RegisterSingle<IProbeService>(second);
        Assert.Same(second, AllServices.Container.Single<IProbeService>());
        Assert.Same(first, held);
        Assert.Same(first, AllServices.Container.Single<IOtherProbeService>());
    }
}

public class GameFlowTests
{
    [Fact]
    public void Only_the_first_game_over_of_a_run_is_raised_and_restart_always_is()
    {
        var flow = new GameFlow();
        var events = new List<string>();
        // The handlers record IsGameStart as it reads inside the signal, which pins the order: the
        // flag is already true when the start is raised and already false when the game over is
        // raised.
        flow.GameStartEvent += () => events.Add($"start:{flow.IsGameStart}");
        flow.GameOverEvent += win => events.Add($"over:{win}:{flow.IsGameStart}");
        flow.GameRestartEvent += () => events.Add("restart");

        flow.GameOver(true);          // before start: nothing
        flow.GameStart();
        flow.GameStart();             // second start: nothing
        flow.GameOver(false);
        flow.GameOver(true);          // second result: nothing
        flow.RestartGame();
        flow.RestartGame();
        flow.GameStart();
        // Eight calls leave five entries: the early game over, the repeated start and the second
        // result add nothing, while both restarts are raised even though no run is going on.
        Assert.Equal(new[] { "start:True", "over:False:False", "restart", "restart", "start:True" }, events);
    }

    [Fact]
    public void A_game_over_raised_inside_the_start_signal_is_honoured()
    {
        var flow = new GameFlow();
        var results = new List<bool>();
        // Ends the run while GameStart is still raising its event. The result counts only if the
        // flag is set before the event, and the flag stays false only if GameStart does not set it
        // again afterwards.
        flow.GameStartEvent += () => flow.GameOver(true);
        flow.GameOverEvent += results.Add;
        flow.GameStart();
        Assert.Equal(new[] { true }, results);
        Assert.False(flow.IsGameStart);
    }
}

public sealed class TempPrefs : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side do not meet.
    /// Nothing here creates the folder; a test that writes a file by hand has to do it first.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "bulwark-prefs-" + Guid.NewGuid().ToString("N"));
    public string File => Path.Combine(Dir, PrefsStore.FileName);
    /// <summary>
    /// Each call builds a new store over the same path, so a second Open shows what the first one
    /// left on disk.
    /// </summary>
    public PrefsStore Open(EngineLog? log = null) => new(File, log);
    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is the case when nothing was written.
        // The delete is recursive to take along files set aside by a store.
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}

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
        // No file with the .tmp suffix may remain beside the real one once the saves have
        // returned.
        Assert.False(System.IO.File.Exists(tmp.File + ".tmp"));
    }

    /// <summary>
    /// A switch is read from the same integers that SaveInt writes. The row with 2 tells "equal to
    /// 1" from "not zero": a non-zero test would read it as true.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Only_a_stored_one_reads_as_true(int stored, bool expected)
    {
        using var tmp = new TempPrefs();
        var s = new SaveLoadService(tmp.Open());
        s.SaveInt("b", stored);
        // The default passed in is the opposite of the expected answer, so falling back to it for
        // a stored key would fail the test.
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
        // Neither the store nor the service is handed this log, so the runtime has to exist before
        // CleanAllData for the line to arrive here.
        rt.Log.LineWritten += e => lines.Add(e.Text);
        var s = new SaveLoadService(tmp.Open());
        var coins = new GameVariables(s);
        coins.AddCoins(5);
        s.CleanAllData();
        Assert.Equal(0, s.LoadInt(GameVariables.CoinsCountSaveKey, 0));
        // The wipe reaches storage only: the key reads as absent, yet the GameVariables built
        // earlier still holds its 5.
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
        // Subscribed before the store is opened, so a warning logged while it opens is not missed.
        rt.Log.LineWritten += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Text); };

        var store = tmp.Open(rt.Log);
        // The key does appear in the torn text, but nothing is salvaged from a file that does not
        // parse as a whole.
        Assert.False(store.HasKey("LevelNumber"));
        Assert.NotNull(store.QuarantinedFile);
        Assert.True(System.IO.File.Exists(store.QuarantinedFile));
        Assert.Equal("{ \"ints\": { \"LevelNumber\": 3 ", System.IO.File.ReadAllText(store.QuarantinedFile!));
        Assert.Single(warnings);
        Assert.Contains(Path.GetFileName(store.QuarantinedFile!), warnings[0]);

        // Saves through the same store and reads back through a fresh one, which shows that the
        // normal path is usable again after the damaged file was set aside.
        new SaveLoadService(store).SaveInt("LevelNumber", 1);
        Assert.Equal(1, tmp.Open().GetInt("LevelNumber"));
    }
}

public class GameVariablesTests
{
    /// <summary>
    /// Backs GameVariables with a dictionary. Only integers and the wipe work; the other kinds
    /// throw, so a test fails at once if the counters begin to use them.
    /// </summary>
    private sealed class MemorySaves : ISaveLoadService
    {
        public readonly Dictionary<string, int> Ints = new();
        /// <summary>
        /// Counts SaveInt calls only. Writing to Ints directly, as a test does to set a starting
        /// count, leaves it at zero.
        /// </summary>
        public int Saves;
        public void SaveInt(string k, int v) { Ints[k] = v; Saves++; }
        public bool TryLoadInt(string k, out int v) => Ints.TryGetValue(k, out v);
        public int LoadInt(string k, int d) => Ints.TryGetValue(k, out var v) ? v : d;
        public void SaveFloat(string k, float v) => throw new NotSupportedException();
        public bool TryLoadFloat(string k, out float v) => throw new NotSupportedException();
        public float LoadFloat(string k, float d) => throw new NotSupportedException();
        public void SaveString(string k, string v) => throw new NotSupportedException();
        public bool TryLoadString(string k, out string v) => throw new NotSupportedException();
        public string LoadString(string k, string d) => throw new NotSupportedException();
        public void SaveBool(string k, bool v) => throw new NotSupportedException();
        public bool TryLoadBool(string k, out bool v) => throw new NotSupportedException();
        public bool LoadBool(string k, bool d) => throw new NotSupportedException();
        public void CleanAllData() => Ints.Clear();
    }

    [Theory]
    [InlineData(5, 5, true, 0, 1)]     // exactly the count: succeeds, leaves 0
    [InlineData(5, 0, true, 5, 0)]     // zero: succeeds, no signal
    [InlineData(5, 6, false, 5, 0)]    // too much: refused
    [InlineData(5, -2, true, 7, 1)]    // negative passes the test and raises the count
    public void Try_spend(int start, int spend, bool ok, int after, int signals)
    {
        var saves = new MemorySaves();
        // Seeded before GameVariables is built, so the count is there whenever it gets loaded.
        saves.Ints[GameVariables.CoinsCountSaveKey] = start;
        var v = new GameVariables(saves);
        int raised = 0;
        v.ChangeCoinsCountEvent += _ => raised++;
        Assert.Equal(ok, v.TrySpendCoins(spend));
        Assert.Equal(after, v.CoinsCount);
        Assert.Equal(signals, raised);
        // Compared with the same number as the signals: a change is saved once and signalled once,
        // and a refused or zero spend does neither.
        Assert.Equal(signals, saves.Saves);
    }

    [Fact]
    public void Adding_saves_and_signals_once_and_a_negative_total_is_refused()
    {
        var saves = new MemorySaves();
        var v = new GameVariables(saves);
        var seen = new List<int>();
        v.ChangeExtraCoinsCountEvent += seen.Add;
        v.AddExtraCoins(0);
        v.AddExtraCoins(1);
        v.AddExtraCoins(1);
        // The event carries the new total, not the amount added: amounts would give 1, 1. Adding
        // zero leaves no entry.
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.Equal(2, saves.Ints[GameVariables.ExtraCoinsCountSaveKey]);
        // 2 - 3 would make -1, so the call throws and the count stays at 2.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => v.AddExtraCoins(-3));
        Assert.Equal("value", e.ParamName);
        Assert.Equal(2, v.ExtraCoinsCount);
    }
}
