/*
 * Checks an enemy made by the factory from the moment it is created to its death or the end of the
 * game. A Skirmish supplies the yard, the services and the templates; StartFight hands the enemy
 * its positions and its target, and from there its own parts act as frames are ticked. The tests
 * read those parts directly to see when a position is taken or freed and when shooting may begin.
 * Assertions that follow a call without a tick require the effect inside that call.
 */
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Battle.TargetSelecting;
using CodeBase.Logic.Characters;

namespace Bulwark.Tests.Characters;

[Collection(ServicesCollection.Name)]
public class EnemyTests
{
    /// <summary>
    /// Half a turn about Y makes the enemy look along -Z, toward the player, whom the tests place
    /// at the origin.
    /// </summary>
    private static (Enemy enemy, Unit unit) Spawn(Skirmish s, Vec3 at)
    {
        var unit = s.Enemies.CreateUnit(UnitType.ENEMY_1, at, MathUtil.Euler(0f, 180f, 0f));
        return (unit.GetComponent<Enemy>()!, unit);
    }

    private static T Part<T>(Unit unit) where T : class => unit.GetComponent<T>()!;

    [Fact]
    public void An_enemy_starts_switched_off_then_fights_from_a_free_position_and_shoots_only_once_it_stands_there()
    {
        using var s = new Skirmish();
        var player = s.Player(0f, 0f);
        var positions = new[] { s.Yard.Position("E1", -3f, 12f), s.Yard.Position("E2", 3f, 12f) };
        s.Tick(2);
        var (enemy, unit) = Spawn(s, new Vec3(0f, 0f, 18f));
        Assert.False(Part<AutoWarrior>(unit).Enabled);
        Assert.False(Part<TacticalPositionRandomizer>(unit).Enabled);

        enemy.StartFight(positions, player.Unit);
        Assert.Same(player.Unit, Part<QueueTargetSelector>(unit).CurrentTarget);
        // Read with no frame in between: StartFight itself must choose the destination and reserve
        // it, long before the enemy arrives.
        var target = Part<CodeBase.Logic.Moving.TacticalPositionChanger>(unit).TargetPosition;
        Assert.Contains(target, positions);
        Assert.False(target!.IsFree);

        var shooting = Part<Shooting>(unit);
        var user = Part<CodeBase.Logic.Moving.TacticalPositionUser>(unit);
        var wanted = Part<AutoWarrior>(unit);
        bool shotBeforeArrival = false;
        for (int i = 0; i < 600 && !(user.InPosition && !user.IsTransitioning); i++)
        {
            s.Tick();
            // Checked after each frame and kept once true, so a single frame of aiming on the way
            // is enough to fail the test.
            shotBeforeArrival |= shooting.IsAiming && !(user.InPosition && !user.IsTransitioning);
        }
        Assert.False(shotBeforeArrival);
        Assert.True(wanted.IsAttack);   // the first frame switched to attack
        // The warrior already wants to attack, but it needs a frame in position before that
        // reaches Shooting.
        s.Tick();
        Assert.True(shooting.IsAttack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_two_second_phases_an_enemy_in_position_attacks_two_seconds_then_pauses_two(bool switching)
    {
        using var s = new Skirmish();
        var player = s.Player(0f, 0f);
        var post = s.Yard.Position("E1", 0f, 12f);
        s.Tick(2);
        var (enemy, unit) = Spawn(s, new Vec3(0f, 0f, 12f));   // spawned on its post: taken at once
        // Equal lower and upper bounds leave nothing to chance, so each phase lasts exactly 2 s,
        // or 120 frames.
        Part<AutoWarrior>(unit).Set("_enableAutoSwitchingShootingStatus", switching)
            .Set("_minShootingStatusInterval", 2f).Set("_maxShootingStatusInterval", 2f)
            .Set("_minNoShootingStatusInterval", 2f).Set("_maxNoShootingStatusInterval", 2f);
        enemy.StartFight(new[] { post }, player.Unit);
        var shooting = Part<Shooting>(unit);
        var user = Part<CodeBase.Logic.Moving.TacticalPositionUser>(unit);
        Assert.True(s.TickUntil(() => user.InPosition && !user.IsTransitioning));

        var flips = new List<long>();
        bool last = shooting.IsAttack;
        // 600 frames are 10 s, room for the four or more flips that 2 s phases must give.
        for (int i = 0; i < 600; i++)
        {
            s.Tick();
            if (shooting.IsAttack != last) flips.Add(s.Runtime.Time.FrameCount);
            last = shooting.IsAttack;
        }
        if (!switching)
        {
            // Without switching, the enemy holds its post and does not raise the gun at all in
            // those 10 s.
            Assert.Empty(flips);
            Assert.False(shooting.IsAiming);
            return;
        }
        // Four flips give at least two gaps to measure, as the check below leaves out the gap
        // between the first two.
        Assert.True(flips.Count >= 4, string.Join(",", flips));
        // the first phase began during the take; each later one ends on the first frame at which two seconds
        // have run: 120 frames, one late where the sum of frame times rounds below two
        for (int i = 2; i < flips.Count; i++) Assert.True(flips[i] - flips[i - 1] is >= 120 and <= 121, string.Join(",", flips));
    }

    [Fact]
    public void Death_mid_walk_frees_the_position_in_the_damage_call_and_stops_the_enemy()
    {
        using var s = new Skirmish();
        var player = s.Player(0f, 0f);
        var post = s.Yard.Position("E1", 0f, 10f);
        s.Tick(2);
        var (enemy, unit) = Spawn(s, new Vec3(0f, 0f, 18f));
        enemy.StartFight(new[] { post }, player.Unit);
        // At the template's 3.5 m/s, 20 frames cover at most about 1.2 m of the 8 m to the post,
        // so death comes in mid-walk.
        s.Tick(20);
        Assert.False(post.IsFree);

        ((CompositeUnit)unit).Parts[0].TakeDamage(1000f);
        Assert.True(post.IsFree);
        Assert.False(Part<AutoWarrior>(unit).Enabled);
        Assert.False(Part<TacticalPositionRandomizer>(unit).Enabled);
        Assert.False(Part<CodeBase.Logic.Moving.AgentMover>(unit).Enabled);
        Assert.Contains(s.Yard.Lines, l => l.Text == "Enemy Death");
        // Taken after the death, then compared exactly a second later: any leftover walking would
        // show.
        var at = unit.Node.Position;
        s.Tick(60);
        Assert.Equal(at, unit.Node.Position);
    }

    [Fact]
    public void At_game_over_every_enemy_stops_shooting_in_that_frame_and_frees_its_position()
    {
        using var s = new Skirmish();
        var player = s.Player(0f, 0f);
        var posts = new[] { s.Yard.Position("E1", -3f, 10f), s.Yard.Position("E2", 3f, 10f) };
        s.Tick(2);
        var enemies = new[] { Spawn(s, new Vec3(-3f, 0f, 10f)), Spawn(s, new Vec3(3f, 0f, 10f)) };
        foreach (var (enemy, _) in enemies) enemy.StartFight(posts, player.Unit);
        // they may pick each other's posts and have to pass each other on the way
        Assert.True(s.TickUntil(() => enemies.Any(e => Part<Shooting>(e.unit).IsAttack)));

        s.Flow.GameStart();
        s.Flow.GameOver(false);
        // No tick has run since the game ended, so the aim must drop and the posts come free
        // inside GameOver.
        Assert.All(enemies, e => Assert.False(Part<Shooting>(e.unit).IsAiming));
        Assert.All(posts, p => Assert.True(p.IsFree));
        // Two seconds on, no later attack phase may have started the shooting again.
        s.Tick(120);
        Assert.All(enemies, e => Assert.False(Part<Shooting>(e.unit).IsAttack));
    }
}
