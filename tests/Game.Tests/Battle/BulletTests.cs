/*
 * Checks bullets from launch to removal: one flies through empty space until its life time ends,
 * and two others strike a body part and a wall. The local Bullet helper builds the projectile
 * inactive, fills its fields and activates it; Shoot then sets it going and the world is ticked.
 * The tests make a BattleWorld before any node.
 */
using CodeBase.Logic.Battle.Shooting;
using static Bulwark.Tests.Battle.BattleWorld;

namespace Bulwark.Tests.Battle;

public class BulletTests
{
    private static Bullet Bullet(Vec3 position, float lifeTime)
    {
        var node = Node("Bullet", position, active: false);
        node.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = node.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var bullet = node.AddComponent<Bullet>().Set("_rigidbody", body).Set("_lifeTime", lifeTime)
            .Set("_shootFxPrefab", new Template(Guns.DecalTemplate("Launch Fx")))
            .Set("_hitFxPrefab", new Template(Guns.DecalTemplate("Hit Fx")));
        node.SetActive(true);
        return bullet;
    }

    [Fact]
    public void A_bullet_flies_straight_and_is_removed_only_once_it_has_flown_beyond_its_life_time()
    {
        using var w = new BattleWorld();
        var bullet = Bullet(Vec3.Zero, lifeTime: 0.1f);
        // Damage first, then velocity: 10 units a second along +X, which should also turn the
        // bullet to face +X.
        bullet.Shoot(5f, new Vec3(10, 0, 0));
        Assert.Equal(Vec3.UnitX, bullet.Node.Forward, new Vec3Near());
        Assert.Contains(w.Runtime.Scenes.ActiveScene.Roots, n => n.Name.StartsWith("Launch Fx") && n.Position == Vec3.Zero);

        w.Runtime.Time.FixedDeltaTime = 0.025f;
        w.Tick(6);   // 4 steps: 0.1 s flown, not beyond
        Assert.False(bullet.IsGone);
        Assert.Equal(1f, bullet.Node.Position.X, 3);
        // Two more frames bring the time to 8/60 = 0.133 s, room for a fifth step; at 0.125 s the
        // bullet is past its 0.1 s.
        w.Tick(2);
        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void A_hit_on_a_body_part_damages_it_and_a_hit_on_a_wall_only_shows_the_impact()
    {
        using var w = new BattleWorld();
        // Left inactive so that the kinematic body can join the torso before activation.
        var c = Character("Target", new Vec3(0, 0, 5), hp: 100f, active: false);
        var torsoBody = c.Torso.Node.AddComponent<RigidBody>();
        torsoBody.IsKinematic = true;
        c.Root.SetActive(true);
        var wall = Node("Wall", new Vec3(3, 1, 5), active: false);
        wall.AddComponent<BoxCollider>().Size = new Vec3(1, 2, 1);
        wall.SetActive(true);
        w.Tick();

        var atTarget = Bullet(new Vec3(0, 1.2f, 3), lifeTime: 2f);
        atTarget.Shoot(20f, new Vec3(0, 0, 30));
        var atWall = Bullet(new Vec3(3, 1, 3), lifeTime: 2f);
        atWall.Shoot(20f, new Vec3(0, 0, 30));
        // From z = 3 at 30 units a second, the wall's face at 4.5 and the torso's at 4.85 are
        // reached in about 0.06 s, well within ten frames (0.167 s).
        w.Tick(10);

        Assert.Equal(80f, c.Hp.Value);
        Assert.True(atTarget.IsDestroyed && atWall.IsDestroyed);
        Assert.Equal(2, w.Runtime.Scenes.ActiveScene.Roots.Count(n => n.Name.StartsWith("Hit Fx")));
    }
}
