/*
 * Checks two aims that get their direction from other parts of a battle. ToSelectedTargetAim
 * glides its point toward the take-damage point of the selector's current target, or toward a rest
 * spot in front of the character when there is none. WeaponAim passes the muzzle of each new gun
 * model to a RayProjector, which then places the point. In both cases the point leaves its parent
 * on the first tick, so its position has to be recomputed from the character or muzzle afterwards.
 */
using Bulwark.Tests.Battle;
using CodeBase.Logic.Battle.Aiming;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Battle.TargetSelecting;
using static Bulwark.Tests.Logic.Battle.RayProjectorTests;

namespace Bulwark.Tests.Logic.Battle;

public class ToSelectedTargetAimTests
{
    /// <summary>
    /// Local to the character: 1.4 up and 5 forward.
    /// </summary>
    private static readonly Vec3 Rest = new(0, 1.4f, 5f);

    /// <summary>
    /// The caller receives the world and must dispose it. The default speed of 1000 covers the
    /// whole gap in one frame; a test of the gliding passes a lower one.
    /// </summary>
    private static (SelectorWorld w, QueueTargetSelector selector, SceneNode character, SceneNode point) Make(float speed = 1000f)
    {
        var w = new SelectorWorld();
        var selector = w.Selector<QueueTargetSelector>();
        var character = new SceneNode("Character") { Position = new Vec3(2, 0, 0), Rotation = MathUtil.Euler(0, 90, 0) };
        character.SetActive(false);
        var point = new SceneNode("Target Aim Point", character) { LocalPosition = Rest };
        character.AddComponent<ToSelectedTargetAim>()
            .Set("_targetSelector", selector).Set("_aimPoint", point).Set("_aimingSpeed", speed);
        character.SetActive(true);
        return (w, selector, character, point);
    }

    [Fact]
    public void With_nothing_selected_the_point_rests_in_front_of_the_character_and_turns_with_it()
    {
        var (w, _, character, point) = Make();
        // This declares a real local named _, which disposes the world when the test ends, while
        // the _ in the line above is a discard.
        using var _ = w;
        w.Tick();
        Assert.Null(point.Parent);
        // facing +X, the rest offset's forward 5 is +X 5
        AssertNear(new Vec3(7, 1.4f, 0), point.Position);
        // The point no longer has a parent, so it can follow this turn only if the rest spot is
        // worked out again from the character's current pose.
        character.Rotation = Quat.Identity;
        w.Tick();
        AssertNear(new Vec3(2, 1.4f, 5), point.Position);
    }

    [Fact]
    public void Tracks_the_selected_target_live_and_glides_back_to_rest_when_it_dies_and_none_is_left()
    {
        var (w, selector, _, point) = Make();
        using var _ = w;
        var enemy = BattleWorld.Character("Enemy", new Vec3(0, 0, 12));
        selector.AddTargets(enemy.Unit);
        w.Tick();
        Assert.Equal(enemy.Unit.TakeDamagePoint!.Position, point.Position);
        // Moving the root carries the take-damage point along, and the aim must read it again
        // instead of keeping the position from selection time.
        enemy.Root.Position = new Vec3(-3, 0, 9);
        w.Tick();
        Assert.Equal(enemy.Unit.TakeDamagePoint!.Position, point.Position);

        SelectorWorld.Kill(enemy.Unit);
        // The selector lets go of the dead unit within the kill itself; the point goes back on the
        // next tick.
        Assert.Null(selector.CurrentTarget);
        w.Tick();
        AssertNear(new Vec3(7, 1.4f, 0), point.Position);
    }

    [Fact]
    public void Glides_at_its_rate()
    {
        // A speed of 6 at 60 frames a second closes 6 / 60, a tenth of the gap, in each frame.
        var (w, selector, _, point) = Make(speed: 6f);
        using var _ = w;
        w.Tick();   // a tenth of the way from the rest point
        // Read after the first tick, so the step measured below begins from the detached point's
        // real position.
        var start = point.Position;
        var enemy = BattleWorld.Character("Enemy", new Vec3(0, 0, 12));
        selector.AddTargets(enemy.Unit);
        w.Tick();
        var goal = enemy.Unit.TakeDamagePoint!.Position;
        AssertNear(start + (goal - start) * 0.1f, point.Position);
    }
}

public class WeaponAimTests
{
    [Fact]
    public void The_point_sits_along_the_muzzle_of_each_new_gun_model()
    {
        using var w = new BattleWorld();
        var shooting = Guns.Soldier(Guns.Data());
        var weapon = shooting.Weapon;
        var projector = new SceneNode("Projector").AddComponent<RayProjector>();
        projector.LayerMask = LayerSet.Everything;
        // With no collider in the way the point ends exactly 30 units along the muzzle's forward.
        projector.RayDistance = 30f;
        var aimNode = new SceneNode("Weapon Aim", shooting.Node);
        aimNode.SetActive(false);
        var point = new SceneNode("Weapon Aim Point", aimNode) { LocalPosition = new Vec3(0, 1, 3) };
        var aim = aimNode.AddComponent<WeaponAim>().Set("_weapon", weapon).Set("_aimPoint", point).Set("_rayProjector", projector);
        aimNode.SetActive(true);
        // until the weapon changes data, the projector keeps its own settings
        Assert.Null(projector.Origin);
        Assert.Same(point, aim.AimPoint);

        // The projector is rewired inside this call: the checks on Origin and Anchor come before
        // any tick.
        weapon.SetWeaponData(Guns.Data());
        var muzzle = weapon.Model!.SpawnBulletPoint;
        Assert.Same(muzzle, projector.Origin);
        Assert.Same(point, projector.Anchor);
        w.Tick();
        Assert.Null(point.Parent);
        AssertNear(muzzle.Position + muzzle.Forward * 30f, point.Position);

        var firstMuzzle = muzzle;
        // New data brings a new model with its own muzzle, so a projector left on the old one
        // would aim from a gun that has been replaced.
        weapon.SetWeaponData(Guns.Data());
        Assert.NotSame(firstMuzzle, projector.Origin);
        Assert.Same(weapon.Model!.SpawnBulletPoint, projector.Origin);

        // Destroys the component but keeps its node. After a frame for this to take effect,
        // another model must no longer reach the projector, which shows that the aim stopped
        // listening to the weapon.
        SceneComponent.Destroy(aim);
        w.Tick();
        weapon.SetWeaponData(Guns.Data());
        Assert.NotSame(weapon.Model!.SpawnBulletPoint, projector.Origin);
    }
}
