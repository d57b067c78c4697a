/*
 * Pins how LevelsService turns a growing level number into an index in the level list: in circle
 * and random modes, with a pinned scene, and from saved values. Make registers the level settings,
 * then builds a save service over the runtime's preferences and a LevelsService on top. Calling it
 * twice in one test therefore gives a second service that reads what the first one's saves left
 * behind.
 */
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.Services.SaveLoad;

namespace Bulwark.Tests.Infrastructure;

// the pinned scene is process-wide, as the registry is
[Collection(ServicesCollection.Name)]
public class LevelsServiceTests : IDisposable
{
    private readonly TempPrefs _tmp = new();
    private readonly EngineRuntime _rt;
    private readonly List<string> _warnings = new();

    public LevelsServiceTests()
    {
        _rt = new EngineRuntime(seed: 7, dataDirectory: _tmp.Dir);
        _rt.Log.ToConsole = false;
        _rt.Log.LineWritten += e => { if (e.Level == LogLevel.Warning) _warnings.Add(e.Text); };
    }

    /// <summary>
    /// The runtime goes first because its preferences live in the temporary folder that is removed
    /// next.
    /// </summary>
    public void Dispose()
    {
        _rt.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// A is the only tutorial level, so B, C and D are the candidates once the number runs past the
    /// list.
    /// </summary>
    private static readonly LevelData A = LevelData.Create("A", LevelType.TUTOR, "SA");
    private static readonly LevelData B = LevelData.Create("B", LevelType.DEFAULT, "SB");
    private static readonly LevelData C = LevelData.Create("C", LevelType.BONUS, "SC");
    private static readonly LevelData D = LevelData.Create("D", LevelType.DEFAULT, "SD");

    private (LevelsService service, SaveLoadService saves) Make(LevelsLoopMode mode, params LevelData[] levels)
    {
        _rt.Resources.Register(AssetPath.LevelsSettingsPath, LevelsSettings.Create(mode, levels));
        var saves = new SaveLoadService(_rt.Prefs);
        return (new LevelsService(new AssetProvider(), saves), saves);
    }

    [Fact]
    public void Circle_mode_continues_the_cycle_of_non_tutorial_levels_past_the_end_of_the_list()
    {
        var (s, _) = Make(LevelsLoopMode.CIRCLE, A, B, C, D);
        var ids = new List<int>();
        for (int n = 0; n <= 7; n++)
        {
            s.LevelNumber = n;
            ids.Add(s.LevelId);
        }
        // Numbers below 4 index the list directly. From 4 on, the number modulo 3 picks from [B,
        // C, D]: 4 mod 3 = 1 gives C at index 2, 5 gives D at 3, 6 gives B at 1, and 7 gives C
        // again.
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 3, 1, 2 }, ids);
        Assert.Same(C, s.LevelData);
    }

    [Fact]
    public void A_pinned_scene_plays_its_levels_in_turn_on_wins_and_the_same_one_again_otherwise()
    {
        // Shares the scene "SB" with B, so the pinned scene matches the levels at indices 1 and 3.
        var shared = LevelData.Create("E", LevelType.DEFAULT, "SB");
        LevelsService.PinnedSceneName = "SB";
        try
        {
            var (s, saves) = Make(LevelsLoopMode.CIRCLE, A, B, C, shared);
            Assert.Equal(1, s.LevelId);
            Assert.Same(B, s.LevelData);
            s.LevelNumber = 1;
            Assert.Equal(3, s.LevelId);
            s.LevelNumber = 2;
            Assert.Equal(1, s.LevelId);
            // a level number set back (the debug reset) replays the same level
            s.LevelNumber = 0;
            Assert.Equal(1, s.LevelId);
            // progress is still the save's own
            Assert.Equal(0, saves.LoadInt("LevelNumber", -1));
        }
        finally
        {
            // The name is static, so it is cleared even when an assertion fails; otherwise later
            // tests would start with a pinned scene.
            LevelsService.PinnedSceneName = null;
        }
    }

    [Fact]
    public void Number_changes_save_both_values_and_signal_the_id_before_the_number()
    {
        var (s, saves) = Make(LevelsLoopMode.CIRCLE, A, B, C, D);
        var order = new List<string>();
        s.ChangeLevelIdEvent += id => order.Add($"id {id}");
        // Reading LevelId inside the number handler shows that the id is already up to date when
        // the number is announced.
        s.ChangeLevelNumberEvent += n => order.Add($"number {n} sees id {s.LevelId}");
        s.LevelNumber = 2;
        s.LevelNumber = 2;   // unchanged: nothing
        Assert.Equal(new[] { "id 2", "number 2 sees id 2" }, order);
        // The default of -1 is never a valid value here, so a missing save cannot pass for a
        // stored one.
        Assert.Equal(2, saves.LoadInt("LevelNumber", -1));
        Assert.Equal(2, saves.LoadInt("LevelId", -1));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.LevelNumber = -1);
        Assert.Equal("value", e.ParamName);
        Assert.Equal(2, s.LevelNumber);
    }

    [Fact]
    public void A_level_listed_twice_is_always_chosen_by_its_first_occurrence()
    {
        var (s, _) = Make(LevelsLoopMode.CIRCLE, A, B, B);
        s.LevelNumber = 3;   // candidates [B, B]; 3 mod 2 = 1 -> the second B -> first index of B
        Assert.Equal(1, s.LevelId);
    }

    [Fact]
    public void Random_mode_keeps_to_non_tutorial_levels_and_a_repeat_pick_changes_nothing_for_the_id()
    {
        var (s, _) = Make(LevelsLoopMode.RANDOM, A, B, C, D);
        // 3 is the last number that indexes the list directly, so each number in the loop below is
        // a random pick.
        s.LevelNumber = 3;
        int idSignals = 0, numberSignals = 0;
        s.ChangeLevelIdEvent += _ => idSignals++;
        s.ChangeLevelNumberEvent += _ => numberSignals++;
        var seen = new HashSet<int>();
        int previous = s.LevelId;
        int repeats = 0;
        for (int n = 4; n < 60; n++)
        {
            s.LevelNumber = n;
            seen.Add(s.LevelId);
            if (s.LevelId == previous) repeats++;
            previous = s.LevelId;
        }
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, seen);
        // The loop runs n from 4 to 59, which is 56 changes of the number. The id is signalled
        // only when the pick differs from the one before, hence 56 less the repeats.
        Assert.Equal(56, numberSignals);
        Assert.Equal(56 - repeats, idSignals);
        // Without at least one repeat, the count above would not have tested the repeated pick at
        // all.
        Assert.True(repeats > 0);
    }

    [Fact]
    public void Nothing_saved_starts_from_the_defaults_and_the_saved_pair_is_taken_unchanged()
    {
        var (first, saves) = Make(LevelsLoopMode.CIRCLE, A, B, C, D);
        Assert.Equal(0, first.LevelNumber);
        Assert.Same(A, first.LevelData);
        saves.SaveInt("LevelNumber", 9);
        saves.SaveInt("LevelId", 1);
        var (second, _) = Make(LevelsLoopMode.CIRCLE, A, B, C, D);
        // 9 lies beyond the four levels and is still accepted as it is. The saved id 1 is inside
        // the list, so nothing is chosen again and no warning is logged.
        Assert.Equal(9, second.LevelNumber);
        Assert.Equal(1, second.LevelId);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_saved_id_outside_a_shortened_list_is_chosen_again_from_the_number_and_saved()
    {
        var (_, saves) = Make(LevelsLoopMode.CIRCLE, A, B, C, D);
        saves.SaveInt("LevelNumber", 5);
        saves.SaveInt("LevelId", 3);
        // The shorter list replaces the settings under the same path while the preferences stay,
        // so the new service meets an id saved for the longer list.
        var (s, _) = Make(LevelsLoopMode.CIRCLE, A, B);   // content lost two levels since the save
        Assert.Equal(1, s.LevelId);                        // [B][5 mod 1]
        Assert.Same(B, s.LevelData);
        Assert.Equal(1, saves.LoadInt("LevelId", -1));
        Assert.Single(_warnings);
        Assert.Contains("saved level id 3", _warnings[0]);
    }
}
