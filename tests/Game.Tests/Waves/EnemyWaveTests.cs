/*
 * Plays enemy waves in a Skirmish and checks how spawning, deaths, coins and position reservations
 * follow one another. Wave builds a configured EnemyWave, Posts gives it places to send enemies
 * to, and Kill brings a unit down at once. Replacements, coins and the finish come inside the
 * killing call, so the tests read them straight after Kill, without a tick. Each test creates a
 * player and ticks twice before it starts the wave.
 */
using Bulwark.Tests.Characters;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Moving;
using CodeBase.Logic.Waves;

namespace Bulwark.Tests.Waves;

/// <summary>
/// xUnit does not run tests of one collection side by side, so these never overlap with other tests
/// of the same collection.
/// </summary>
[Collection(ServicesCollection.Name)]
public class EnemyWaveTests
{
    internal static EnemyWave Wave(Skirmish s, string name, Vec3 at, UnitType[] units, int amount, params TacticalPosition[] positions)
    {
        // The half turn makes the wave's node face -Z, from z = 18 towards the posts at z = 12.
        // The node stays inactive until the unit list, batch size and positions are set.
        var node = new SceneNode(name) { Position = at, Rotation = MathUtil.Euler(0f, 180f, 0f) };
        node.SetActive(false);
        var wave = node.AddComponent<EnemyWave>().Set("_units", units).Set("_oneTimeAmount", amount).Set("_positions", positions);
        node.SetActive(true);
        return wave;
    }

    /// <summary>
    /// The damage goes to the unit's first part. The cast throws for a unit that is not composite.
    /// </summary>
    internal static void Kill(Unit unit) => ((CompositeUnit)unit).Parts[0].TakeDamage(10000f);

    /// <summary>
    /// Places the posts 3 apart along x, beginning at -6: five of them stand at -6, -3, 0, 3 and 6.
    /// </summary>
    private static TacticalPosition[] Posts(Skirmish s, int count) =>
        Enumerable.Range(0, count).Select(i => s.Yard.Position("Post" + i, -6f + 3f * i, 12f)).ToArray();

    [Fact]
    public void Four_enemies_two_at_a_time_bring_in_one_replacement_per_death_and_finish_on_the_last_earning_four_coins()
    {
        using var s = new Skirmish();
        var player = s.Player();
        var wave = Wave(s, "Wave", new Vec3(0f, 0f, 18f),
            new[] { UnitType.ENEMY_1, UnitType.ENEMY_2, UnitType.ENEMY_1, UnitType.ENEMY_3 }, 2, Posts(s, 5));
        var journal = new List<string>();
        s.Enemies.UnitCreatedEvent += u => journal.Add("spawn " + u.Node.Name);
        wave.WaveStartedEvent += _ => journal.Add("started");
        wave.WaveFinishedEvent += _ => journal.Add("finished");
        s.Tick(2);

        wave.StartWave();
        Assert.True(wave.IsActive);
        // The start event comes before the first spawn, and the batch follows the order of the
        // unit list.
        Assert.Equal(new[] { "started", "spawn Rifleman", "spawn Heavy" }, journal);
        Assert.All(wave.LiveUnits, u => Assert.Equal(new Vec3(0f, 0f, 18f), u.Node.Position));
        s.Tick(30);

        // each death: the replacement comes inside the killing call
        var expected = new[] { "spawn Rifleman", "spawn Skirmisher", null, "finished" };
        // Two of the four are out at the start. The first two deaths bring in entries three and
        // four, the third finds the list used up and leaves one enemy alive, and the fourth
        // finishes the wave.
        for (int i = 0; i < 4; i++)
        {
            journal.Clear();
            Kill(wave.LiveUnits[0]);
            Assert.Equal(expected[i] == null ? Array.Empty<string>() : new[] { expected[i]! }, journal);
            s.Tick(10);
        }
        Assert.False(wave.IsActive);
        Assert.Equal(4, s.Coins.ExtraCoinsCount);
        Assert.Empty(wave.LiveUnits);
    }

    [Fact]
    public void A_batch_larger_than_the_list_spawns_what_it_holds_and_still_finishes()
    {
        using var s = new Skirmish();
        s.Player();
        var wave = Wave(s, "Wave", new Vec3(0f, 0f, 18f), new[] { UnitType.ENEMY_1, UnitType.ENEMY_3 }, 5, Posts(s, 3));
        int finished = 0;
        wave.WaveFinishedEvent += _ => finished++;
        s.Tick(2);
        wave.StartWave();
        Assert.Equal(2, wave.LiveUnits.Count);
        Kill(wave.LiveUnits[0]);
        // The dead unit has already left the list, so index 0 now names the other enemy.
        Kill(wave.LiveUnits[0]);
        Assert.Equal(1, finished);
        Assert.False(wave.IsActive);
    }

    [Fact]
    public void An_enemy_that_dies_in_the_frame_it_spawns_counts_once_and_never_holds_a_position()
    {
        using var s = new Skirmish();
        s.Player();
        var posts = Posts(s, 2);
        var wave = Wave(s, "Wave", new Vec3(0f, 0f, 18f), new[] { UnitType.ENEMY_1, UnitType.ENEMY_1 }, 1, posts);
        int finished = 0;
        wave.WaveFinishedEvent += _ => finished++;
        s.Tick(2);
        // something kills the first one as it is made, before the wave can listen
        bool first = true;
        // The flag is cleared before the kill, so that an enemy created later, including one
        // created as a result of this kill, is left alone.
        s.Enemies.UnitCreatedEvent += u =>
        {
            if (!first) return;
            first = false;
            Kill(u);
        };

        wave.StartWave();
        Assert.Equal(1, s.Coins.ExtraCoinsCount);
        Assert.Single(wave.LiveUnits);   // its replacement came at once
        Assert.Equal(1, posts.Count(p => !p.IsFree));
        s.Tick(60);
        Kill(wave.LiveUnits[0]);
        // A total of 2 for two enemies shows that the early death was counted once, neither missed
        // nor repeated.
        Assert.Equal(2, s.Coins.ExtraCoinsCount);
        Assert.Equal(1, finished);
        Assert.All(posts, p => Assert.True(p.IsFree));
    }

    [Fact]
    public void A_reserved_position_is_free_in_the_frame_its_enemy_dies_and_the_replacement_may_take_it()
    {
        using var s = new Skirmish();
        s.Player();
        // With a single position, the replacement can have a target only if the dead enemy's
        // reservation was released before the replacement chose.
        var only = s.Yard.Position("Only", 0f, 12f);
        var wave = Wave(s, "Wave", new Vec3(0f, 0f, 18f), new[] { UnitType.ENEMY_1, UnitType.ENEMY_1 }, 1, only);
        s.Tick(2);
        wave.StartWave();
        s.Tick(20);   // walking there
        var first = wave.LiveUnits[0];
        Assert.False(only.IsFree);

        Kill(first);
        var replacement = wave.LiveUnits[0];
        Assert.NotSame(first, replacement);
        Assert.Same(only, replacement.GetComponent<TacticalPositionChanger>()!.TargetPosition);
        Assert.Null(first.GetComponent<TacticalPositionChanger>()!.TargetPosition);
    }

    /// <summary>
    /// Nobody spawns, so no death can ever bring in the listed enemy or finish the wave.
    /// </summary>
    [Fact]
    public void With_none_at_a_time_a_wave_spawns_nobody_and_stays_active()
    {
        using var s = new Skirmish();
        s.Player();
        var wave = Wave(s, "Wave", new Vec3(0f, 0f, 18f), new[] { UnitType.ENEMY_1 }, 0, Posts(s, 1));
        s.Tick(2);
        wave.StartWave();
        s.Tick(60);
        Assert.Empty(wave.LiveUnits);
        Assert.True(wave.IsActive);
    }
}
