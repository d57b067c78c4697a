/*
 * Tests the order in which missions run their phases, using phases that finish on command instead
 * of fighting. ScriptedPhase writes its starts and finishes into a journal, and Fixture adds the
 * game-over event to the same list, so one sequence shows who reacted to what. FixedLevels
 * supplies the phase numbers that a Mission reads. The last test covers the other way to link
 * phases, with separate starter and finisher components in place of a Mission.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Logic.Level.Phases;
using CodeBase.Logic.Missions;
using Bulwark.Tests.Moving;

namespace Bulwark.Tests.Missions;

/// <summary>A phase the test finishes by hand; it records its starts into a shared list.</summary>
public sealed class ScriptedPhase : BaseSubMissionPhase
{
    /// <summary>
    /// Shared by all phases of a fixture, so the order of entries holds across phases. While it is
    /// null, nothing is recorded.
    /// </summary>
    public List<string>? Journal;

    public override event Action<BaseSubMissionPhase>? PhaseStartedEvent;
    public override event Action<BaseSubMissionPhase>? PhaseFinishedEvent;

    /// <summary>
    /// The entry is written before the event is raised, so whatever a listener adds in response
    /// comes after it.
    /// </summary>
    public override void StartPhase()
    {
        Journal?.Add("start " + Name);
        PhaseStartedEvent?.Invoke(this);
    }

    /// <summary>
    /// Does not check whether the phase was ever started. Tests use this to send finishes out of
    /// turn, and ignoring them is left to the listeners.
    /// </summary>
    public void Finish()
    {
        Journal?.Add("finish " + Name);
        PhaseFinishedEvent?.Invoke(this);
    }
}

/// <summary>
/// Serves a level that the test sets directly. The level never changes by itself, so the two change
/// events accept subscribers and drop them.
/// </summary>
public sealed class FixedLevels : ILevelsService
{
    public LevelData LevelData { get; set; } = LevelData.Create("Test", LevelType.DEFAULT, "Level1");
    public event Action<int>? ChangeLevelNumberEvent { add { } remove { } }
    public event Action<int>? ChangeLevelIdEvent { add { } remove { } }
    public int LevelNumber { get; set; }
    public int LevelId => 0;
}

[Collection(ServicesCollection.Name)]
public class MissionTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly GameFlow Flow = new();
        public readonly FixedLevels Levels = new();
        public readonly List<string> Journal = new();
        public readonly List<ScriptedPhase> Phases = new();

        /// <summary>
        /// Registers the services before any phase or mission exists, since components may look
        /// them up when they wake. Phases are named P0, P1 and so on by index, which is how the
        /// journal tells them apart.
        /// </summary>
        public Fixture(int phases)
        {
            AllServices.Container.RegisterSingle<IGameFlow>(Flow);
            AllServices.Container.RegisterSingle<ILevelsService>(Levels);
            Flow.GameOverEvent += win => Journal.Add($"game over {win}");
            for (int i = 0; i < phases; i++)
            {
                var phase = new SceneNode("P" + i).AddComponent<ScriptedPhase>();
                phase.Journal = Journal;
                Phases.Add(phase);
            }
        }

        /// <summary>
        /// Call it after Levels.LevelData is set. The node is activated last, so the mission wakes
        /// with its phases already assigned.
        /// </summary>
        public Mission Mission()
        {
            var node = new SceneNode("Mission");
            node.SetActive(false);
            var mission = node.AddComponent<Mission>();
            mission.Set("_phases", Phases.Cast<BaseSubMissionPhase>().ToArray());
            node.SetActive(true);
            return mission;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// For the numbers 2, 0 the start runs P2, its finish starts P0, and that finish wins; P1 is
    /// never touched. The numbers 1, 1 play the same phase twice. With no numbers the start itself
    /// wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0 }, "start P2,finish P2,start P0,finish P0,game over True")]
    [InlineData(new[] { 1, 1 }, "start P1,finish P1,start P1,finish P1,game over True")]
    [InlineData(new int[0], "game over True")]
    public void The_mission_plays_the_selected_phases_in_the_level_order_then_wins(int[] numbers, string expected)
    {
        using var f = new Fixture(3);
        f.Levels.LevelData = LevelData.Create("Test", LevelType.DEFAULT, "Level1", numbers);
        f.Mission();
        f.Flow.GameStart();
        // finish whatever is running until the game is over
        for (int guard = 0; guard < 10 && f.Flow.IsGameStart; guard++)
        {
            // The latest start entry names the running phase, which also works when a phase is
            // played twice. The guard stops the loop after ten rounds if the game never ends.
            var last = f.Journal.LastOrDefault(j => j.StartsWith("start "));
            f.Phases.Single(p => "start " + p.Name == last).Finish();
        }
        Assert.Equal(expected, string.Join(",", f.Journal));
    }

    [Fact]
    public void A_finish_from_a_phase_that_is_not_the_current_one_is_ignored_and_a_second_game_start_does_nothing_after_the_win()
    {
        using var f = new Fixture(3);
        f.Levels.LevelData = LevelData.Create("Test", LevelType.DEFAULT, "Level1", 0, 1);
        f.Mission();
        f.Flow.GameStart();
        f.Phases[2].Finish();   // never started
        f.Phases[1].Finish();   // not started yet
        // Both stray finishes are in the journal because the phases write them, but no start or
        // win follows.
        Assert.Equal(new[] { "start P0", "finish P2", "finish P1" }, f.Journal);

        f.Phases[0].Finish();
        f.Phases[1].Finish();
        Assert.Equal("game over True", f.Journal[^1]);
        // Clearing the journal leaves room for the second start alone: an entry now would mean
        // that the mission began again.
        f.Journal.Clear();
        f.Flow.GameStart();
        Assert.Empty(f.Journal);
    }

    [Fact]
    public void The_chain_starts_its_first_phase_on_game_start_the_next_on_a_finish_and_reports_the_win_each_once()
    {
        using var f = new Fixture(2);
        var node = new SceneNode("Chain");
        // The three components share one node, activated once their phases are set: one starts P0
        // on the game start, one starts P1 when P0 finishes, one reports the win when P1 finishes.
        node.SetActive(false);
        node.AddComponent<FirstSubMissionPhaseStarter>().Set("_phase", f.Phases[0]);
        var next = node.AddComponent<NextMissionPhaseStarter>();
        next.Set("_previousPhase", f.Phases[0]);
        next.Set("_nextPhase", f.Phases[1]);
        node.AddComponent<GameFinisher>().Set("_phase", f.Phases[1]);
        node.SetActive(true);

        f.Flow.GameStart();
        f.Phases[0].Finish();
        // The repeated finish of P0, the second game start and the second finish of P1 each try to
        // fire a link again. The expected journal holds the repeated finishes but one start per
        // phase and one win.
        f.Phases[0].Finish();
        f.Phases[1].Finish();
        f.Flow.GameStart();
        f.Phases[1].Finish();
        Assert.Equal(new[] { "start P0", "finish P0", "start P1", "finish P0", "finish P1", "game over True", "finish P1" }, f.Journal);
    }
}
