using CodeBase.Logic.Characters;

namespace Bulwark.Tests.Characters;

[Collection(ServicesCollection.Name)]
public class PlayerTests
{
    /// <summary>The player walked into <paramref name="cover"/>, with the game started or not, and (if asked) attacking.</summary>
    private static Fighter InCover(Skirmish s, CodeBase.Logic.Battle.Covers.Cover cover, bool start = true, bool attack = false)
    {
        var p = s.Player();
        if (start) s.Flow.GameStart();
        s.Tick(2);
        p.Kit.Changer.SelectPosition(cover);
        Assert.True(s.TickUntil(() => p.Kit.User.InPosition && !p.Kit.User.IsTransitioning));
        if (!attack) return p;
        s.PressAttack();
        s.Tick();
        return p;
    }

    [Fact]
    public void The_soldier_registers_on_creation_and_cannot_shoot_until_the_game_starts()
    {
        using var s = new Skirmish();
        var announced = new List<Player>();
        s.Players.PlayerCreatedEvent += announced.Add;
        var p = InCover(s, s.Yard.Cover("Cover", 0f, 0f), start: false);
        Assert.Single(announced);
        Assert.Same(announced[0], s.Players.Player);

        s.PressAttack();
        s.Tick(3);
        Assert.False(p.Shooting.IsAttack);

        s.Flow.GameStart();
        s.ReleaseAttack();
        s.Tick();
        s.PressAttack();
        s.Tick();
        Assert.True(p.Shooting.IsAttack);
        Assert.True(p.Shooting.IsAiming);
    }

    [Fact]
    public void The_attack_held_through_a_walk_starts_nothing_on_arrival_and_leaving_a_position_drops_the_attack()
    {
        using var s = new Skirmish();
        var b = s.Yard.Cover("B", 0f, 6f);
        var p = InCover(s, s.Yard.Cover("A", 0f, 0f), attack: true);
        Assert.True(p.Shooting.IsAttack);

        // a new position while attacking: off on the next frame, and held all the way there
        p.Kit.Changer.SelectPosition(b);
        s.Tick();
        Assert.False(p.Shooting.IsAttack);
        Assert.False(p.Shooting.IsAiming);
        Assert.True(s.TickUntil(() => p.Kit.User.InPosition && !p.Kit.User.IsTransitioning));
        s.Tick(10);
        Assert.False(p.Shooting.IsAiming);

        // only a fresh press in position attacks
        s.ReleaseAttack();
        s.Tick();
        s.PressAttack();
        s.Tick();
        Assert.True(p.Shooting.IsAttack);
        s.ReleaseAttack();
        s.Tick();
        Assert.False(p.Shooting.IsAttack);
        Assert.False(p.Shooting.IsAiming);

        // a release and a press seen in one frame: the press wins
        s.Input.Edges(up: true, down: true);
        s.Tick();
        Assert.True(p.Shooting.IsAttack);
    }

    [Fact]
    public void Death_frees_the_cover_drops_the_attack_and_loses_the_game_once()
    {
        using var s = new Skirmish();
        var cover = s.Yard.Cover("Cover", 0f, 0f);
        var next = s.Yard.Cover("Next", 5f, 0f);
        var p = InCover(s, cover, attack: true);

        p.Head.TakeDamage(1000f);
        Assert.True(cover.IsFree);
        Assert.Null(p.Kit.User.CurrentPosition);
        Assert.False(p.Shooting.IsAttack);
        Assert.False(p.Shooting.IsAiming);
        Assert.False(p.Kit.Mover.Enabled);
        Assert.Equal(new[] { "game start", "game over False" }, s.Journal);

        // a later move order (a phase's delayed walk) leaves the dead soldier where he fell
        s.Yard.ExpectWarning("Is selected by a disabled changer");
        p.Kit.Changer.SelectPosition(next);
        s.Tick(60);
        Assert.True(next.IsFree);
        Assert.Equal(new[] { "game start", "game over False" }, s.Journal);
    }

    [Fact]
    public void Game_over_switches_the_control_off_whether_won_or_lost()
    {
        using var s = new Skirmish();
        var cover = s.Yard.Cover("Cover", 0f, 0f);
        var p = InCover(s, cover, attack: true);
        s.Flow.GameOver(true);
        Assert.False(p.Shooting.IsAttack);
        s.ReleaseAttack();
        s.Tick();
        s.PressAttack();
        s.Tick();
        Assert.False(p.Shooting.IsAttack);
        Assert.False(cover.IsFree);   // a win keeps the soldier where he stands
    }

    [Fact]
    public void Hit_points_come_back_only_while_not_aiming()
    {
        using var s = new Skirmish();
        var cover = s.Yard.Cover("Cover", 0f, 0f);
        var p = s.Player(hp: 100f, recovery: 2f);
        s.Flow.GameStart();
        s.Tick(2);
        int changes = 0;
        p.Hp.CountChangedEvent += _ => changes++;
        s.Tick(5);
        Assert.Equal(0, changes);   // at full nothing is set

        p.Hp.Value = 10f;
        s.Runtime.Time.TimeScale = 30f;   // one frame of 1/60 s is half a scaled second
        s.Tick();
        s.Runtime.Time.TimeScale = 1f;
        Assert.Equal(11f, p.Hp.Value, 3);

        p.Kit.Changer.SelectPosition(cover);
        Assert.True(s.TickUntil(() => p.Kit.User.InPosition));
        s.PressAttack();
        s.Tick();
        float aiming = p.Hp.Value;
        s.Tick(30);
        Assert.Equal(aiming, p.Hp.Value);
        s.ReleaseAttack();
        s.Tick(2);   // the warrior drops the aim this frame; the recovery may have run before it
        Assert.True(p.Hp.Value > aiming);
    }
}
