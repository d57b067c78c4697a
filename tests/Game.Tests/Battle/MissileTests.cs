/*
 * Follows homing grenades from launch to removal: guns taking turns, steering, the delayed
 * collider, the single blast and the control that throws them. Shooter builds a launcher whose
 * guns share one target selector and one missile template, and Flying finds the launched missiles
 * among the scene's root nodes. FixedTarget and GrenadeReleases replace target selection and
 * input, so each test decides exactly what is aimed at and when the button is released. Time
 * advances only through ticks of 1/60 s.
 */
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Input;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Battle.TargetSelecting;
using static Bulwark.Tests.Battle.BattleWorld;

namespace Bulwark.Tests.Battle;

/// <summary>
/// The target is whatever a test assigns. Adding targets only raises the event and selects nothing,
/// and assigning CurrentTarget raises no event.
/// </summary>
internal sealed class FixedTarget : ITargetSelector
{
    public event Action? CurrentTargetChangedEvent;
    public Unit? CurrentTarget { get; set; }
    public void AddTargets(Unit[] targets) => CurrentTargetChangedEvent?.Invoke();
    public void AddTargets(Unit target) => CurrentTargetChangedEvent?.Invoke();
}

internal sealed class GrenadeReleases : IInputService
{
    /// <summary>
    /// Stays true until the test clears it, so every poll in between sees a release. A test that
    /// wants one throw must reset it after one tick.
    /// </summary>
    public bool Released;
    public Vec2 Axis => Vec2.Zero;
    public bool IsAttackButtonDown() => false;
    public bool IsGrenadeButtonUp() => Released;
    public bool IsAttackButtonUp() => false;
}

public class MissileTests
{
    private static Template MissileTemplate(float speed = 12f, float turn = 6f, float colliderDelay = 0.15f, float lifeTime = 8f)
    {
        var root = SceneNode.CreatePrototype("Grenade");
        root.AddComponent<MeshRenderer>().Size = new Vec3(0.15f, 0.15f, 0.15f);
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = 0.15f;
        // The template starts with its collider off, and the missile turns it on after the delay,
        // 0.15 s by default. Tests check both states.
        collider.Enabled = false;
        var blastNode = new SceneNode("Blast", root);
        var blast = blastNode.AddComponent<Explosion>()
            .Set("_damage", 100f).Set("_damageDistance", 3f).Set("_damageMask", LayerSet.Of(0));
        root.AddComponent<Missiles>()
            .Set("_moveSpeed", speed).Set("_rotationSpeed", turn).Set("_explosion", blast)
            .Set("_enableColliderDelay", colliderDelay).Set("_collider", collider)
            .Set("_highlight", root.AddComponent<OutlineHighlight>()).Set("_lifeTime", lifeTime);
        return new Template(root);
    }

    private static Unit TargetUnit(Vec3 position, float hp = 500f)
    {
        var node = Node("Target", position, active: false);
        node.AddComponent<SphereCollider>().Radius = 0.5f;
        // A separate child node serves as the aim point, and the launch test compares the
        // missile's target with the unit's TakeDamagePoint.
        var point = new SceneNode("Point", node);
        var unit = node.AddComponent<Unit>().Set("_hp", Hp(node, hp, hp)).Set("_takeDamagePoint", point);
        node.SetActive(true);
        return unit;
    }

    private static MissilesShooter Shooter(Template missile, ITargetSelector selector, params Vec3[] guns)
    {
        var root = Node("Launcher", active: false);
        var list = guns.Select((p, i) =>
        {
            var node = new SceneNode($"Gun {i}", root) { LocalPosition = p };
            // The gun refers to the missile component on the template's root and not to the
            // template, and all guns share the same one.
            return node.AddComponent<MissilesGun>().Set("_targetSelector", selector).Set("_missilesPrefab", missile.Root.GetComponent<Missiles>());
        }).ToArray();
        var shooter = root.AddComponent<MissilesShooter>().Set("_missilesGuns", list);
        root.SetActive(true);
        return shooter;
    }

    /// <summary>
    /// Missiles are looked up as root nodes because they do not stay attached to the gun. Those
    /// already gone are skipped, so the count means missiles still in play.
    /// </summary>
    private static List<Missiles> Flying(BattleWorld w) => w.Runtime.Scenes.ActiveScene.Roots
        .Select(n => n.GetComponent<Missiles>()).Where(m => m != null && !m.IsGone).ToList()!;

    [Fact]
    public void Successive_launches_fire_the_guns_in_turn_and_a_launch_without_a_target_sends_nothing()
    {
        using var w = new BattleWorld();
        var selector = new FixedTarget();
        var shooter = Shooter(MissileTemplate(), selector, new Vec3(-1, 1, 0), new Vec3(0, 1, 0), new Vec3(1, 1, 0));

        shooter.Shoot();
        Assert.Empty(Flying(w));
        // A launch without a target still passes the turn on, so the next real shot comes from gun
        // 1.
        Assert.Equal(1, shooter.GunNumber);

        selector.CurrentTarget = TargetUnit(new Vec3(0, 1, 30));
        var origins = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            int before = Flying(w).Count;
            shooter.Shoot();
            // A new missile is listed after the earlier ones, so the count taken before the shot
            // is its index.
            var missile = Flying(w)[before];
            origins.Add(missile.Node.Position.X);
            Assert.Same(selector.CurrentTarget.TakeDamagePoint, missile.Target);
            Assert.True(missile.Node.GetComponent<OutlineHighlight>()!.IsOn);
        }
        Assert.Equal(new[] { 0f, 1f, -1f, 0f }, origins);   // gun 1 was next after the empty launch

        var single = Shooter(MissileTemplate(), selector, Vec3.Zero);
        single.Shoot();
        single.Shoot();
        // With one gun the turn has to wrap back to 0 after each launch, or the second call would
        // look for a gun that does not exist.
        Assert.Equal(0, single.GunNumber);
    }

    [Fact]
    public void A_missile_homes_on_a_moving_soldier_and_blasts_once_on_contact_once_its_collider_is_on()
    {
        using var w = new BattleWorld();
        // the soldier's capsule and its body parts overlap: the grenade meets several of them at once
        var soldier = Character("Target", new Vec3(3, 0, 10), hp: 500f, active: false);
        var capsule = soldier.Root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vec3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        soldier.Root.SetActive(true);
        var target = soldier.Unit;
        var selector = new FixedTarget { CurrentTarget = target };
        var shooter = Shooter(MissileTemplate(), selector, new Vec3(0, 1, 0));
        shooter.Shoot();
        var missile = Flying(w).Single();
        var collider = missile.Node.GetComponent<SphereCollider>()!;
        Assert.False(collider.Enabled);

        int frames = 0;
        // The loop ends at the first loss of hit points. The 180-frame cap stops it if the missile
        // misses, and the range check after it then fails.
        while (target.Hp!.Value == 500f && frames++ < 180)
        {
            soldier.Root.Position += new Vec3(2f / 60f, 0, 0);   // strafing at 2 m/s
            w.Tick();
            // Ten frames are about 0.167 s, just past the 0.15 s delay.
            if (frames == 10) Assert.True(collider.Enabled);
        }

        // The starting distance is about 10.4, which takes some 52 frames at 12 per second. The
        // range leaves room for the strafing and for the size of the colliders.
        Assert.InRange(frames, 30, 90);
        float afterBlast = target.Hp.Value;
        Assert.InRange(afterBlast, 400f, 499f);   // one blast of at most 100, however many contacts began
        Assert.Contains("COLLISION", w.Infos);
        Assert.False(missile.IsMove);
        Assert.False(collider.Enabled);
        Assert.All(missile.Node.Components.OfType<MeshRenderer>(), r => Assert.False(r.Enabled));
        // After the blast the missile is stopped, hidden and without a collider, but its node
        // remains for a while. These 40 ticks confirm that it does no further damage in that time
        // and is then removed.
        w.Tick(40);
        Assert.Equal(afterBlast, target.Hp.Value);
        Assert.True(missile.IsDestroyed);   // spent, it leaves once its trail has faded
    }

    [Fact]
    public void A_turn_rate_that_covers_the_step_faces_the_target_at_once_and_a_lost_target_leaves_it_flying_straight()
    {
        using var w = new BattleWorld();
        var target = TargetUnit(new Vec3(10, 1, 0));
        var selector = new FixedTarget { CurrentTarget = target };
        // A turn rate of 60 gives 60 × 1/60 = 1 per tick, against 0.1 for the default 6. In its
        // one second of life the missile covers only 6 of the 10 units, so it cannot hit the
        // target first.
        var shooter = Shooter(MissileTemplate(speed: 6f, turn: 60f, lifeTime: 1f), selector, new Vec3(0, 1, 0));
        shooter.Shoot();
        var missile = Flying(w).Single();

        w.Tick(2);
        Assert.Equal(Vec3.UnitX, missile.Node.Forward, new Vec3Near());

        target.Node.Destroy();
        w.Tick();
        // Taken one tick after the target is destroyed, so the comparison covers only flight
        // without a target.
        var heading = missile.Node.Forward;
        w.Tick(20);
        Assert.Equal(heading, missile.Node.Forward, new Vec3Near());
        Assert.False(missile.IsGone);
        // 23 ticks have passed so far, and 45 more make 68, beyond the 60 of its life time.
        // Exploding and being destroyed are separate steps, hence the further wait before the last
        // check.
        w.Tick(45);   // its life time runs out: it goes off where it is and removes itself
        Assert.True(missile.HasExploded);
        w.Tick(40);
        Assert.True(missile.IsDestroyed);
    }

    [Fact]
    public void Releasing_the_grenade_control_throws_one_grenade_but_only_while_the_level_is_played()
    {
        using var w = new BattleWorld();
        var selector = new FixedTarget { CurrentTarget = TargetUnit(new Vec3(0, 1, 20)) };
        var shooter = Shooter(MissileTemplate(), selector, new Vec3(-0.3f, 1.5f, 0), new Vec3(0.3f, 1.5f, 0));
        var input = new GrenadeReleases();
        var flow = new GameFlow();
        var control = Node("Grenade Control").AddComponent<GrenadeControl>().Set("_shooter", shooter);
        control.Construct(input, flow);

        // The release is reported before the level has started and must be ignored, not saved up
        // for later.
        input.Released = true;
        w.Tick();
        Assert.Empty(Flying(w));

        flow.GameStart();
        w.Tick();
        // Cleared after one tick of play, so the three ticks that follow must add no grenade.
        input.Released = false;
        w.Tick(3);
        Assert.Single(Flying(w));

        flow.GameOver(false);
        input.Released = true;
        w.Tick();
        // The one grenade is still the earlier throw, in flight for only a few ticks towards a
        // target 20 away. A throw after the end of the level would make it two.
        Assert.Single(Flying(w));
    }
}
