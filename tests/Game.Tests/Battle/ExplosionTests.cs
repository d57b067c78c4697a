/*
 * Checks what an explosion does to units, loose bodies and the player's senses, and how it chains
 * through explosive objects. The shared Blast helper builds an explosion with known damage, radius
 * and mask, and hands it a recording slow-motion service in place of a real one. Target supplies
 * plain units, while the barrel test wires ExplosionDeath so that one death sets off the next
 * blast. Fields are set while nodes are inactive, and the worlds are ticked once before the blast
 * goes off.
 */
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using static Bulwark.Tests.Battle.BattleWorld;

namespace Bulwark.Tests.Battle;

/// <summary>
/// Stores each request instead of changing the time scale, so tests can compare the exact arguments
/// and tick counts keep their normal length.
/// </summary>
internal sealed class SlowMotionLog : ITimeService
{
    public readonly List<(float target, float inTime, float outTime, float duration)> Calls = new();

    public void StartSlowMotion(float targetTimeScale, float inTime, float outIme, float duration) =>
        Calls.Add((targetTimeScale, inTime, outIme, duration));
}

public class ExplosionTests
{
    /// <summary>
    /// Layer index the barrels are put on. Blast includes it in the damage mask beside layer 0, and
    /// without that the barrels could not reach each other.
    /// </summary>
    private const int Barrels = 3;

    /// <summary>A blast of 100 damage and radius 4 at <paramref name="position"/>, every feedback off unless configured.</summary>
    internal static Explosion Blast(Vec3 position, SlowMotionLog slow, Action<Explosion>? configure = null, SceneNode? parent = null)
    {
        // Without a parent the blast hangs under an inactive root at the given position, so its
        // fields are set before it wakes. With a parent the position is ignored and the blast goes
        // off where the parent stands.
        var node = new SceneNode("Blast", parent ?? Node("Blast Root", position, active: false));
        var blast = node.AddComponent<Explosion>()
            .Set("_force", 50f).Set("_damage", 100f).Set("_damageDistance", 4f).Set("_damageMask", LayerSet.Of(0, Barrels));
        configure?.Invoke(blast);
        if (parent != null) return blast;   // the caller activates it and hands it the slow motion
        node.Parent!.SetActive(true);
        blast.Construct(slow);
        return blast;
    }

    /// <summary>A unit whose own node carries a small collider, as an explosive object or a soldier's body.</summary>
    private static Unit Target(string name, Vec3 position, float hp, int layer = 0)
    {
        // The node stays inactive until the hit points are assigned, because the unit needs them
        // once it wakes.
        var node = Node(name, position, active: false);
        node.Layer = layer;
        node.AddComponent<SphereCollider>().Radius = 0.3f;
        var unit = node.AddComponent<Unit>().Set("_hp", Hp(node, hp, hp));
        node.SetActive(true);
        return unit;
    }

    [Fact]
    public void Damage_falls_off_with_the_square_of_the_distance_to_the_unit_centre_and_bodies_are_pushed_away()
    {
        using var w = new BattleWorld();
        var slow = new SlowMotionLog();
        var units = new[] { Target("At 0", Vec3.Zero, 200f), Target("At R/2", new Vec3(2, 0, 0), 200f), Target("At R", new Vec3(0, 0, 4f), 200f), Target("Beyond", new Vec3(0, 0, -5f), 200f) };
        var crate = Node("Crate", new Vec3(-2, 0, 0), active: false);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<RigidBody>();
        body.UseGravity = false;
        crate.SetActive(true);
        var blast = Blast(Vec3.Zero, slow);
        w.Tick();

        blast.Explode();

        // With a radius of 4 the damage is 100 × (1 − d² / 16): 100 at the centre, 75 at distance
        // 2 and 0 at distance 4. The unit at 4 still has its 0.3 collider partly inside the
        // radius, which shows that the distance is taken to the unit's centre and not to the
        // collider's surface.
        Assert.Equal(new[] { 100f, 125f, 200f, 200f }, units.Select(u => u.Hp!.Value));
        w.Tick();
        // The crate stands at −2 on X, so away from the centre means a negative X velocity.
        Assert.True(body.Velocity.X < -0.1f, $"pushed away from the centre: {body.Velocity}");
        // with every feedback off only damage and force happen
        Assert.Equal(0, w.Runtime.Input.Haptics.TotalRequests);
        Assert.Equal(0, w.Runtime.Cameras.LiveImpulseCount);
        Assert.Empty(slow.Calls);
    }

    [Fact]
    public void Its_feedbacks_shake_buzz_leave_an_effect_and_a_ground_decal_and_ask_for_its_slow_motion()
    {
        using var w = new BattleWorld();
        var slow = new SlowMotionLog();
        // A box one unit high centred at −0.5 puts its top face at y = 0, which makes the expected
        // decal height of 0.01 a small lift off the surface.
        var ground = Node("Ground", new Vec3(0, -0.5f, 0), active: false);
        ground.AddComponent<BoxCollider>().Size = new Vec3(20, 1, 20);
        ground.SetActive(true);
        var fx = new Template(Guns.DecalTemplate("Fireball"));
        var scorch = new Template(Guns.DecalTemplate("Scorch"));
        var blast = Blast(new Vec3(1, 0.3f, 1), slow, b => b
            .Set("_enableTapticFeedback", true).Set("_enableCameraShakeFeedback", true).Set("_impulseSource", b.Node.AddComponent<CameraShakeSource>())
            .Set("_enableFxFeedback", true).Set("_explosionFxPrefab", fx)
            .Set("_enableDecalFxFeedback", true).Set("_decalMask", LayerSet.Of(0)).Set("_decalFxPrefab", scorch)
            .Set("_enableSlowMotionFeedback", true).Set("_targetTimeScale", 0.3f).Set("_slowDuration", 0.6f));
        w.Tick();

        blast.Explode();

        Assert.Equal(1, w.Runtime.Input.Haptics.Count(HapticPattern.Heavy));
        Assert.Equal(1, w.Runtime.Cameras.LiveImpulseCount);
        var roots = w.Runtime.Scenes.ActiveScene.Roots;
        var fire = roots.Single(n => n.Name.StartsWith("Fireball"));
        Assert.Equal(new Vec3(1, 0.3f, 1), fire.Position);
        Assert.Equal(Quat.Identity, fire.Rotation);
        var mark = roots.Single(n => n.Name.StartsWith("Scorch"));
        Assert.Equal(new Vec3(1, 0.01f, 1), mark.Position, new Vec3Near());
        // The decal's forward axis follows the ground's normal, which is straight up here, while
        // the fire effect above stays unrotated.
        Assert.Equal(Vec3.UnitY, mark.Forward, new Vec3Near());
        // Only 0.3 and 0.6 were set by this test. The 0.1 and 0.4 are the component's own
        // defaults, so changing those breaks this line.
        Assert.Equal(new[] { (0.3f, 0.1f, 0.4f, 0.6f) }, slow.Calls);

        // 302 ticks are just past the 300 of the effect's life and well short of the decal's 600.
        w.Tick(5 * 60 + 2);   // the effect lives 5 s, the decal 10 s
        Assert.False(fire.ActiveSelf);
        Assert.True(mark.ActiveSelf);
    }

    [Fact]
    public void Killing_one_of_two_barrels_in_each_other_reach_explodes_both_in_the_same_frame()
    {
        using var w = new BattleWorld();
        var slow = new SlowMotionLog();
        var barrels = new List<(Unit unit, SceneNode wreck)>();
        foreach (var x in new[] { 0f, 2.5f })
        {
            var root = Node($"Barrel {x}", new Vec3(x, 0, 0), active: false);
            root.Layer = Barrels;
            root.AddComponent<SphereCollider>().Radius = 0.4f;
            var unit = root.AddComponent<Unit>().Set("_hp", Hp(root, 40f, 40f));
            var intact = new SceneNode("Intact", root);
            var wreck = new SceneNode("Wreck", root);
            wreck.SetActive(false);
            // The zero position is unused because a parent is given, so each blast is centred on
            // its own barrel.
            var blast = Blast(Vec3.Zero, slow, parent: root);
            root.AddComponent<ExplosionDeath>().Set("unit", unit).Set("_explosion", blast)
                .Set("_enableAutoDestroy", true).Set("_destroyedObj", intact)
                .Set("_enableActivateDestroyedForm", true).Set("_destroyedForm", wreck);
            root.SetActive(true);
            // Blast returned early for a parented explosion, so the slow-motion service is handed
            // over here, after activation.
            blast.Construct(slow);
            barrels.Add((unit, wreck));
        }
        int deaths = 0;
        foreach (var (unit, _) in barrels) unit.DeathEvent += _ => deaths++;
        w.Tick();

        // 50 exceeds the 40 hit points, and the whole chain has to finish inside this call, as no
        // tick runs before the deaths are counted. The second barrel's blast reaches the first
        // again, so a count of 2 also proves that a dead barrel does not die twice.
        barrels[0].unit.TakeDamage(50f);

        Assert.Equal(2, deaths);   // the second is at 2.5 of 4: 100 × (1 − 6.25 / 16) ≈ 61 > 40
        Assert.All(barrels, b => Assert.False(b.unit.IsLive));
        // The wreck has to be detached from the barrel as well as switched on, or it would share
        // the fate of the barrel's nodes.
        Assert.All(barrels, b => Assert.True(b.wreck.ActiveInHierarchy && b.wreck.Parent == null));
        w.Tick();
        // Removal of the intact form is checked only after a tick, unlike the deaths and the
        // wreck, which are immediate.
        Assert.All(barrels, b => Assert.Null(b.unit.Node.FindChild("Intact")));
    }

    [Fact]
    public void A_soldier_caught_in_a_blast_loses_hit_points_directly_and_no_part_is_named_for_the_death()
    {
        using var w = new BattleWorld();
        var c = Character("Soldier", new Vec3(1, 0, 0), hp: 50f, active: false);
        // Gives the unit's own node a collider besides those of its parts. The blast then meets
        // several colliders of one soldier and must still treat him as one unit.
        c.Root.AddComponent<CapsuleCollider>();
        c.Root.SetActive(true);
        int partDeaths = 0;
        c.Unit.DeathToPartEvent += (_, _) => partDeaths++;
        var blast = Blast(Vec3.Zero, new SlowMotionLog());
        w.Tick();

        blast.Explode();

        Assert.False(c.Unit.IsLive);   // 100 × (1 − 1 / 16) > 50, once, though the parts' colliders were in reach too
        Assert.Equal(0, partDeaths);
    }
}
