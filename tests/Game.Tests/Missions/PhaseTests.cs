/*
 * Tests a ClassicSubMissionPhase with real waves, a real soldier and simulated frames. Phase
 * builds the component, and StartPhase then does three things at different times: it spawns the
 * waves at once, sends the soldier to his position after a delay, and finishes some time after the
 * last wave is cleared. The tests bracket those moments by stepping just short of them and then
 * just past them, at 60 frames a second.
 */
using Bulwark.Tests.Characters;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Level.Phases;
using CodeBase.Logic.Missions;
using CodeBase.Logic.Waves;
using static Bulwark.Tests.Waves.EnemyWaveTests;

namespace Bulwark.Tests.Missions;

[Collection(ServicesCollection.Name)]
public class PhaseTests
{
    /// <summary>
    /// The node is activated after its fields are written, so the phase wakes with its waves and
    /// position known. A null list of objects to enable becomes an empty one.
    /// </summary>
    private static ClassicSubMissionPhase Phase(Skirmish s, TacticalPosition cover, float delay, SceneNode[]? enabling, params EnemyWave[] waves)
    {
        var node = new SceneNode("Phase");
        node.SetActive(false);
        var phase = node.AddComponent<ClassicSubMissionPhase>().Set("_enemyWaves", waves).Set("_playerPosition", cover)
            .Set("_moveToStartPositionDelay", delay).Set("_enablingObjects", enabling ?? Array.Empty<SceneNode>());
        node.SetActive(true);
        return phase;
    }

    [Fact]
    public void A_phase_spawns_its_waves_at_once_sends_the_player_after_its_delay_and_finishes_a_scaled_second_after_its_last_wave()
    {
        using var s = new Skirmish();
        var cover = s.Yard.Cover("Cover", 0f, 4f);
        var posts = new[] { s.Yard.Position("P1", -4f, 14f), s.Yard.Position("P2", 4f, 14f) };
        var props = new SceneNode("Props");
        // Switched off here so that the assertion after the start proves the phase turned it on.
        props.SetActive(false);
        var w1 = Wave(s, "W1", new Vec3(-4f, 0f, 20f), new[] { UnitType.ENEMY_1 }, 1, posts);
        var w2 = Wave(s, "W2", new Vec3(4f, 0f, 20f), new[] { UnitType.ENEMY_3 }, 1, posts);
        var player = s.Player();   // the phase is created before the player and binds on its announcement
        var phase = Phase(s, cover, 0.5f, new[] { props }, w1, w2);
        var journal = new List<string>();
        phase.PhaseStartedEvent += _ => journal.Add("started");
        phase.PhaseFinishedEvent += _ => journal.Add("finished");
        s.Tick(2);

        phase.StartPhase();
        // No frame has passed since StartPhase, so the props, the event and both spawns belong to
        // the call itself.
        Assert.True(props.ActiveSelf);
        Assert.Equal(new[] { "started" }, journal);
        Assert.Single(w1.LiveUnits);
        Assert.Single(w2.LiveUnits);
        Assert.Null(player.Kit.Changer.TargetPosition);
        // The delay of 0.5 s is 30 frames: nobody is sent at frame 29, and he is on his way by
        // frame 31.
        s.Tick(29);
        Assert.Null(player.Kit.Changer.TargetPosition);
        s.Tick(2);
        Assert.Same(cover, player.Kit.Changer.TargetPosition);

        Kill(w1.LiveUnits[0]);
        // Twice the length of the finishing pause, so a phase that counted the first wave alone
        // would have finished by now.
        s.Tick(120);
        Assert.Equal(new[] { "started" }, journal);   // the second wave is still on

        s.Runtime.Time.TimeScale = 0.5f;   // the pause counts scaled time: two real seconds here
        Kill(w2.LiveUnits[0]);
        // At half speed the one-second pause takes 2 x 60 = 120 frames. It is still running at 118
        // and over by 122.
        s.Tick(118);
        Assert.Equal(new[] { "started" }, journal);
        s.Tick(4);
        Assert.Equal(new[] { "started", "finished" }, journal);
        // Waiting the same time again shows that the finish is not repeated.
        s.Tick(120);
        Assert.Single(journal, "finished");
    }

    [Fact]
    public void A_soldier_who_falls_before_the_delay_ends_is_not_sent_to_the_phase_position()
    {
        using var s = new Skirmish();
        var player = s.Player();
        var cover = s.Yard.Cover("Cover", 0f, 4f);
        var wave = Wave(s, "W1", new Vec3(0f, 0f, 20f), new[] { UnitType.ENEMY_1 }, 1, s.Yard.Position("P1", 0f, 14f));
        var phase = Phase(s, cover, 0.5f, null, wave);
        s.Tick(2);

        phase.StartPhase();
        // He falls in the same frame in which the phase starts, while the order to move is still
        // waiting for its delay.
        player.Unit.TakeDamage(10_000f);
        s.Tick(60);
        Assert.Null(player.Kit.Changer.TargetPosition);
        // The cover must not be reserved for a soldier who will never reach it, or it would stay
        // taken.
        Assert.True(cover.IsFree);
    }

    [Fact]
    public void With_no_delay_the_player_sets_off_on_the_next_step_not_inside_the_start_and_a_restarted_phase_finishes_once()
    {
        using var s = new Skirmish();
        var player = s.Player();
        var cover = s.Yard.Cover("Cover", 0f, 4f);
        var post = s.Yard.Position("P1", 0f, 14f);
        var wave = Wave(s, "W1", new Vec3(0f, 0f, 20f), new[] { UnitType.ENEMY_1 }, 1, post);
        var phase = Phase(s, cover, 0f, null, wave);
        int finished = 0;
        phase.PhaseFinishedEvent += _ => finished++;
        s.Tick(2);

        phase.StartPhase();
        // A delay of zero still waits for the next step, so listeners to the start event run
        // before the soldier has a new target.
        Assert.Null(player.Kit.Changer.TargetPosition);
        s.Tick();
        Assert.Same(cover, player.Kit.Changer.TargetPosition);
        Kill(wave.LiveUnits[0]);
        // Seventy frames cover the one-second pause with ten to spare.
        s.Tick(70);
        Assert.Equal(1, finished);

        s.Yard.ExpectWarning("Is current target position");   // its move sends the player to where he already is
        phase.StartPhase();   // again: the waves start over from their first enemy
        // The wave was cleared in the first run, so a live unit right after the second start shows
        // that it began again.
        Assert.Single(wave.LiveUnits);
        Kill(wave.LiveUnits[0]);
        s.Tick(70);
        // Two runs, two finishes: a handler left over from the first run would have raised the
        // count to three or more.
        Assert.Equal(2, finished);
    }
}
