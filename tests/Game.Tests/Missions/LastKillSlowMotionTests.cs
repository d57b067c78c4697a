/*
 * Checks that time slows for the kill that ends the mission's last phase and for no earlier or
 * lost one. The nested Level wires a real TimeService, two one-enemy waves, two phases and a
 * Mission with the staging component on its node, then starts the game. A test calls
 * ReachLastPhase, kills the remaining rifleman and reads the runtime's time scale frame by frame.
 * The frame counts rest on 60 frames a second, and they run in real time while the scale is low.
 */
using Bulwark.Tests.Characters;
using Bulwark.Tests.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Logic.Level.Phases;
using CodeBase.Logic.Missions;
using CodeBase.Logic.Waves;
using static Bulwark.Tests.Waves.EnemyWaveTests;

namespace Bulwark.Tests.Missions;

/// <summary>
/// The tests register services in the shared AllServices container; xUnit does not run classes of
/// one collection in parallel, so they cannot replace each other's services.
/// </summary>
[Collection(ServicesCollection.Name)]
public class LastKillSlowMotionTests
{
    /// <summary>A level of two phases, one rifleman each, its mission staging the last kill through a real time service.</summary>
    private sealed class Level
    {
        public readonly EnemyWave First, Last;
        public readonly TimeService Time;
        public readonly LastKillSlowMotion Staging;

        public Level(Skirmish s)
        {
            // The numbers 0 and 1 select both phases in order, so the kill in W1 ends a phase but
            // not the mission.
            var levels = new FixedLevels { LevelData = LevelData.Create("Test", LevelType.DEFAULT, "Level1", 0, 1) };
            AllServices.Container.RegisterSingle<ILevelsService>(levels);
            Time = new TimeService(1f, new SceneNode("Runner").AddComponent<TestRunner>());
            AllServices.Container.RegisterSingle<ITimeService>(Time);
            s.Player();
            First = Wave(s, "W1", new Vec3(-3f, 0f, 16f), new[] { UnitType.ENEMY_1 }, 1, s.Yard.Position("P1", -3f, 12f));
            Last = Wave(s, "W2", new Vec3(3f, 0f, 16f), new[] { UnitType.ENEMY_1 }, 1, s.Yard.Position("P2", 3f, 12f));
            var node = new SceneNode("Mission");
            // The mission node is inactive while it is assembled, so Mission and the staging wake
            // together, after the phases are set and the level and time services are registered.
            node.SetActive(false);
            node.AddComponent<Mission>().Set("_phases", new BaseSubMissionPhase[] { Phase(s, "Phase 1", -2f, First), Phase(s, "Phase 2", 2f, Last) });
            Staging = node.AddComponent<LastKillSlowMotion>();
            node.SetActive(true);
            // Two frames let the new objects settle before the start; the frame after it lets the
            // first phase get going.
            s.Tick(2);
            s.Flow.GameStart();
            s.Tick();
        }

        /// <summary>Clears the first phase and plays its pause, so the last phase's rifleman is in.</summary>
        public void ReachLastPhase(Skirmish s)
        {
            // Needs the first wave's rifleman alive, so call it once, straight after construction.
            // The 90 frames outlast the one-second pause, 60 frames, that a phase keeps between
            // its last kill and its finish.
            Kill(First.LiveUnits[0]);
            s.Tick(90);
        }

        private static ClassicSubMissionPhase Phase(Skirmish s, string name, float x, EnemyWave wave)
        {
            var node = new SceneNode(name);
            node.SetActive(false);
            // The cover is a required target for the soldier. The phases stand their covers at x
            // -2 and 2, so the second phase moves him to a different place.
            var phase = node.AddComponent<ClassicSubMissionPhase>().Set("_enemyWaves", new[] { wave })
                .Set("_playerPosition", s.Yard.Cover(name + " Cover", x, 4f));
            node.SetActive(true);
            return phase;
        }
    }

    private static float Scale(Skirmish s) => s.Runtime.Time.TimeScale;

    [Fact]
    public void Only_the_kill_that_finishes_the_last_phase_slows_time_and_it_comes_back_after_its_hold()
    {
        using var s = new Skirmish();
        var level = new Level(s);

        level.ReachLastPhase(s);
        Assert.Equal(1f, Scale(s));
        Assert.Single(level.Last.LiveUnits);
        Assert.False(level.Staging.IsComplete);

        Kill(level.Last.LiveUnits[0]);
        Assert.Equal(1f, Scale(s));   // asked for at the end of the kill's frame
        s.Tick();
        Assert.True(Scale(s) < 1f);
        // Eleven frames after the kill the ease is over and the scale rests at its target.
        s.Tick(10);
        Assert.Equal(0.2f, Scale(s), 4);
        // This is frame 81 after the kill. The hold alone lasts 1.4 x 60 = 84 frames and began
        // after the ease, so the scale must still be 0.2.
        s.Tick(70);   // held 1.4 real seconds from the frame the ease reached the target
        Assert.Equal(0.2f, Scale(s), 4);
        // By frame 131 both the hold and the ease back are over, and the staging counts as
        // complete.
        s.Tick(50);
        Assert.Equal(1f, Scale(s));
        Assert.True(level.Staging.IsComplete);
    }

    [Fact]
    public void A_headshot_on_the_last_kill_and_the_staging_play_as_one_slow_motion_that_never_speeds_up_before_its_hold_ends()
    {
        using var s = new Skirmish();
        var level = new Level(s);
        level.ReachLastPhase(s);

        Kill(level.Last.LiveUnits[0]);
        // Called before the next frame, so this request and the staging's own, made at the end of
        // the frame, overlap.
        level.Time.StartSlowMotion(0.2f, 0.1f, 0.4f, 1f);   // what a headshot asks for inside the same kill
        var scales = new List<float>();
        for (int i = 0; i < 80; i++)
        {
            s.Tick();
            scales.Add(Scale(s));
        }
        // Each scale may be at most the one before it, with 1e-5 allowed for float rounding. A
        // request that restarted the ease from normal speed would show up as a rise.
        for (int i = 1; i < scales.Count; i++) Assert.True(scales[i] <= scales[i - 1] + 1e-5f, $"sped up at frame {i}: {scales[i - 1]} -> {scales[i]}");
        Assert.Equal(0.2f, scales[^1], 4);   // a headshot alone would be halfway back to normal by now
    }

    [Fact]
    public void A_lost_level_stages_nothing()
    {
        using var s = new Skirmish();
        var level = new Level(s);
        level.ReachLastPhase(s);

        // The loss comes before the kill, so the last wave is still cleared, but in a game already
        // over. The staging must then report itself complete without having slowed anything, or a
        // caller waiting for it would never go on.
        s.Flow.GameOver(false);
        Kill(level.Last.LiveUnits[0]);
        s.Tick(30);
        Assert.Equal(1f, Scale(s));
        Assert.True(level.Staging.IsComplete);
    }
}
