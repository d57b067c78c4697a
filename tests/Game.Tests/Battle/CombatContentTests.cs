/*
 * Loads shipped prefabs and weapon data by resource path and checks their designer values and
 * their behaviour. Mounted sets up a TestWorld with the real content; prefabs are then
 * instantiated and given a frame before they are read or damaged, while the carbine is read as
 * plain data. Expected numbers are repeated here by hand, so a balance change in the content must
 * be matched in these tests.
 */
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;

namespace Bulwark.Tests.Battle;

/// <summary>The shipped enemies, guns and props, loaded from content and put to work.</summary>
public class CombatContentTests
{
    private static TestWorld Mounted()
    {
        var w = new TestWorld();
        ContentLoader.Mount(w.Runtime, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        // the enemies walk, and their agents find no ground in this empty scene
        w.ExpectWarning("has no walkable area");
        return w;
    }

    [Theory]
    // type, hit points, unit armor, head armor, weapon: damage, burst, delay, recharge, dispersion
    [InlineData(UnitType.ENEMY_1, 90f, 0f, 0f, 7f, 4, 0.2f, 1.8f, 3.5f)]
    [InlineData(UnitType.ENEMY_2, 160f, 80f, 45f, 5f, 12, 0.09f, 2.6f, 5.5f)]
    [InlineData(UnitType.ENEMY_3, 60f, 0f, 0f, 4f, 8, 0.07f, 1.3f, 7f)]
    public void Each_enemy_type_is_a_composite_unit_of_head_torso_arms_and_legs_armed_with_its_gun(UnitType type, float hp,
        float unitArmor, float headArmor, float damage, int burst, float delay, float recharge, float dispersion)
    {
        using var w = Mounted();
        var settings = w.Runtime.Resources.Load<EnemiesFactorySettings>(AssetPath.EnemiesFactorySettingsPath)!;
        // The discard arm stands for ENEMY_3; a new type would need its own arm, or its row would
        // test the third prefab.
        var prefab = type switch { UnitType.ENEMY_1 => settings.EnemyPrefab1, UnitType.ENEMY_2 => settings.EnemyPrefab2, _ => settings.EnemyPrefab3 };
        var unit = Assert.IsType<CompositeUnit>(SceneComponent.Instantiate(prefab!, new Vec3(0, 0, 10), Quat.Identity));
        w.Tick();

        Assert.Equal(hp, unit.Hp!.Value);
        // A missing armor counts as 0, so the rows with 0 accept a unit that has no Armor at all.
        Assert.Equal(unitArmor, unit.Armor?.Value ?? 0f);
        // every limb of the rag-doll is a part: legs ×0.75, torso and arms ×1, head ×3
        var coefficients = unit.Parts.ToDictionary(p => p.Node.Name, p => p.DamageCoeff);
        Assert.Equal(new Dictionary<string, float>
        {
            ["Hips"] = 0.75f, ["LeftUpLeg"] = 0.75f, ["LeftLeg"] = 0.75f, ["RightUpLeg"] = 0.75f, ["RightLeg"] = 0.75f,
            ["Spine"] = 1f, ["LeftArm"] = 1f, ["LeftForeArm"] = 1f, ["RightArm"] = 1f, ["RightForeArm"] = 1f, ["Head"] = 3f,
        }, coefficients);
        Assert.All(unit.Parts, p => Assert.Equal("BodyPart", w.Runtime.Layers[p.Node.Layer]));
        Assert.Equal(headArmor, unit.Parts.Single(p => p.Node.Name == "Head").Armor?.Value ?? 0f);
        Assert.Equal("Enemy", w.Runtime.Layers[unit.Node.Layer]);
        Assert.NotNull(unit.TakeDamagePoint);

        var weapon = unit.GetComponent<Shooting>()!.Weapon;
        var data = weapon.Data!;
        Assert.Equal((damage, burst, delay, recharge, dispersion), (data.BulletDamage, data.BurstSize, data.ShootDelay, data.RechargeDuration, data.Dispersion));
        Assert.NotNull(weapon.Model!.HandGrabPoint);
        // The gun's mask covers the player's layer and leaves out the one that enemy roots are on.
        Assert.True(weapon.LayerMask.Contains(w.Runtime.Layers.IndexOf("Player")));
        Assert.False(weapon.LayerMask.Contains(w.Runtime.Layers.IndexOf("Enemy")));
    }

    [Fact]
    public void The_carbine_matches_the_soldier_stats_and_bleeds_on_body_parts()
    {
        using var w = Mounted();
        var carbine = w.Runtime.Resources.Load<WeaponData>("Weapons/Carbine")!;
        Assert.Equal((30f, 40f, 6, 0.12f, 1.1f, 0.8f, 100f),
            (carbine.BulletDamage, carbine.BulletForce, carbine.BurstSize, carbine.ShootDelay, carbine.RechargeDuration, carbine.Dispersion, carbine.ShootDistance));
        // The decal is chosen by the layer hit: blood for a body part, a bullet hole for the
        // ground.
        Assert.Equal("Decals/BloodHit", Weapon.DecalFor(carbine, w.Runtime.Layers.IndexOf("BodyPart"))!.ResourcePath);
        Assert.Equal("Decals/BulletHole", Weapon.DecalFor(carbine, w.Runtime.Layers.IndexOf("Ground"))!.ResourcePath);
    }

    [Fact]
    public void A_heavy_sheds_its_helmet_and_vest_plates_as_their_armor_breaks()
    {
        using var w = Mounted();
        var settings = w.Runtime.Resources.Load<EnemiesFactorySettings>(AssetPath.EnemiesFactorySettingsPath)!;
        var heavy = (CompositeUnit)SceneComponent.Instantiate(settings.EnemyPrefab2!, Vec3.Zero, Quat.Identity);
        w.Tick();
        var head = heavy.Parts.Single(p => p.Node.Name == "Head");
        var helmet = heavy.Node.FindDescendant("Helmet")!;

        head.TakeDamage(30f);   // ×3 = 90: 45 breaks the helmet, 45 goes into the vest
        // Breaking off means leaving the hierarchy: the helmet becomes a parentless node of its
        // own.
        Assert.Null(helmet.Parent);
        // The vest starts at 80, so the 45 left over from the helmet takes it to 35, and the
        // plates stay on.
        Assert.Equal(35f, heavy.Armor!.Value);
        Assert.NotNull(heavy.Node.FindDescendant("Front Plate"));

        // More than the 35 left, so the vest breaks; the 5 beyond it do not reach the hit points,
        // which stay at 160.
        heavy.TakeDamage(40f);
        Assert.Null(heavy.Node.FindDescendant("Front Plate"));
        Assert.Null(heavy.Node.FindDescendant("Back Plate"));
        Assert.Equal(160f, heavy.Hp!.Value);
        w.Tick(30);
        Assert.True(helmet.Position.Y < 1.6f, "the helmet falls");
    }

    [Fact]
    public void Shooting_one_barrel_to_pieces_sets_off_its_neighbour_and_leaves_two_smoking_wrecks()
    {
        using var w = Mounted();
        var barrel = w.Runtime.Resources.Load<Unit>("Props/ExplosiveBarrel")!;
        var first = SceneComponent.Instantiate(barrel, Vec3.Zero, Quat.Identity);
        var second = SceneComponent.Instantiate(barrel, new Vec3(1.5f, 0, 0), Quat.Identity);
        w.Tick();

        // Only the first barrel is hit. The second, 1.5 units away, has to die within these two
        // calls, before another frame is played.
        first.TakeDamage(30f);
        first.TakeDamage(30f);

        Assert.False(first.IsLive);
        Assert.False(second.IsLive);
        // Wrecks are looked for among the scene's roots: they must not hang below the barrels,
        // which are destroyed a frame later.
        Assert.Equal(2, w.Runtime.Scenes.ActiveScene.Roots.Count(n => n.Name == "Wreck" && n.ActiveSelf));
        Assert.Equal(2, w.Runtime.Input.Haptics.Count(HapticPattern.Heavy));
        // Death is immediate but destruction is not: the barrels are checked as destroyed only
        // after another frame.
        w.Tick();
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }
}
