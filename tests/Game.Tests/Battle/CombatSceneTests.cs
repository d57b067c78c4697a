/*
 * Plays one combat from boot to kill through the game's own services. The test mounts the content,
 * registers a one-level list and a scene builder, loads the boot scene and ticks until the state
 * machine reaches the game loop. BuildRange runs as the range scene loads and leaves the soldier
 * and crate in a shared Range, which the test then reads. From there AimedTick turns the gun
 * before each combat frame, while IsAttack switches the fire on and off.
 */
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;

namespace Bulwark.Tests.Battle;

/// <summary>
/// The shipped boot scene and content, booted into a small firing range built here: a soldier with the
/// carbine (its gun turned toward its aim node, as the aiming rig does) facing a crate and an enemy made by
/// the enemy factory.
/// </summary>
[Collection(ServicesCollection.Name)]
public class CombatSceneTests
{
    private const string RangeScene = "FiringRange";

    /// <summary>
    /// Carries nodes out of the scene builder to the test. Both fields are null until the range
    /// scene has been built.
    /// </summary>
    private sealed class Range
    {
        public Shooting Soldier = null!;
        public SceneNode Crate = null!;
    }

    private static void BuildRange(Range range)
    {
        var rt = EngineRuntime.Current;
        new SceneNode("Main Camera") { Position = new Vec3(0.6f, 2.1f, -2.5f), Rotation = MathUtil.Euler(10, 0, 0) }.AddComponent<Camera>();

        // Centred half a unit down and one unit thick, so its top lies at y = 0, where the crate
        // (0.6 up, 1.2 tall) also rests.
        var ground = new SceneNode("Ground") { Layer = rt.Layers.IndexOf("Ground"), Position = new Vec3(0, -0.5f, 10) };
        ground.AddComponent<BoxCollider>().Size = new Vec3(30, 1, 40);

        range.Crate = new SceneNode("Crate") { Layer = rt.Layers.IndexOf("Obstacle"), Position = new Vec3(-2.5f, 0.6f, 9) };
        range.Crate.AddComponent<BoxCollider>().Size = new Vec3(1.2f, 1.2f, 1.2f);

        var root = new SceneNode("Soldier") { Layer = rt.Layers.IndexOf("Player") };
        // Switched off before any component goes on, so nothing wakes with empty fields; the last
        // line of the method turns it on.
        root.SetActive(false);
        var hp = root.AddComponent<Hp>().Set("_maxValue", 150f).Set("_defaultValue", 150f);
        var unit = root.AddComponent<Unit>().Set("_hp", hp);
        var weaponNode = new SceneNode("Weapon", root) { LocalPosition = new Vec3(0.25f, 1.45f, 0.35f) };
        // Leaves out the Player layer, which the soldier's own root is on.
        var weapon = weaponNode.AddComponent<Weapon>().Set("_layerMask", rt.Layers.SetOf("Default", "Ground", "Obstacle", "BodyPart"));
        var aim = new SceneNode("Aim Point", root) { LocalPosition = new Vec3(0, 1.45f, 8) };
        range.Soldier = root.AddComponent<Shooting>().Set("_weapon", weapon).Set("_aimPoint", aim);
        root.AddComponent<WeaponChanger>().Set("_weapon", weapon).Set("_defaultData", rt.Resources.Load<WeaponData>("Weapons/Carbine"));
        root.AddComponent<Player>().Set("_unit", unit);
        root.SetActive(true);
    }

    /// <summary>Turns the gun so that its muzzle points at the aim node, then plays a frame.</summary>
    private static void AimedTick(TestWorld w, Shooting soldier)
    {
        var weapon = soldier.Weapon;
        // No model yet means no muzzle to aim from; the frame is played all the same.
        if (weapon.Model != null)
        {
            // Turning the gun moves the muzzle, so the direction is worked out anew before each
            // frame.
            var muzzle = weapon.Model.SpawnBulletPoint.Position;
            weapon.Node.Rotation = MathUtil.LookRotation(soldier.AimPoint!.Position - muzzle, Vec3.UnitY);
        }
        w.Tick();
    }

    [Fact]
    public void The_soldier_aimed_by_its_aim_node_kills_a_factory_enemy_with_a_headshot_in_slow_motion_and_counts_one_kill()
    {
        // A folder of its own per run keeps data from one run out of the next; the finally block
        // removes it.
        var data = Path.Combine(Path.GetTempPath(), "bulwark-range-" + Guid.NewGuid().ToString("N"));
        var range = new Range();
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // its data folder.
            using var w = new TestWorld(seed: 11, dataDirectory: data);
            var rt = w.Runtime;
            ContentLoader.Mount(rt, RepoPaths.ContentRoot(), GameContentCatalog.Types());
            // A single circular level naming the range makes the normal boot sequence end up in
            // this scene.
            rt.Resources.Register(AssetPath.LevelsSettingsPath,
                LevelsSettings.Create(LevelsLoopMode.CIRCLE, LevelData.Create("Range", LevelType.DEFAULT, RangeScene, 0)));
            rt.Scenes.Register(RangeScene, _ => BuildRange(range));

            rt.Scenes.Load(BootstrapState.BootSceneName);
            var machine = rt.Scenes.PersistentScene.FindComponent<GameBootstrapper>()!.Game!.StateMachine;
            // Gives up after 120 frames; the type check that follows then fails instead of the
            // loop running forever.
            for (int i = 0; i < 120 && machine.ActiveState is not GameLoopState; i++) w.Tick();
            Assert.IsType<GameLoopState>(machine.ActiveState);
            Assert.NotNull(AllServices.Container.Single<IUiFactory>().Hud);
            Assert.Same(range.Soldier.GetComponent<Player>(), AllServices.Container.Single<IPlayerFactory>().Player);

            var enemy = (CompositeUnit)AllServices.Container.Single<IEnemyFactory>()
                .CreateUnit(UnitType.ENEMY_1, new Vec3(0, 0, 10), MathUtil.Euler(0, 180, 0));
            int deaths = 0, headDeaths = 0;
            enemy.DeathEvent += _ => deaths++;
            enemy.DeathToPartEvent += (_, part) => headDeaths += part.Node.Name == "Head" ? 1 : 0;
            w.Tick();
            var soldier = range.Soldier;
            var weapon = soldier.Weapon;
            Assert.NotNull(weapon.Model);

            // one shot into the crate: a bullet hole where it hit
            soldier.AimPoint!.Position = range.Crate.Position;
            // Held for one frame only: the carbine waits 0.12 s between the shots of a burst, so
            // just one bullet leaves.
            soldier.IsAttack = true;
            AimedTick(w, soldier);
            soldier.IsAttack = false;
            Assert.Equal(1, weapon.ShootNumber);
            Assert.Equal(1, rt.Presentation.DecalCount);
            Assert.True(weapon.Model!.Node.FindDescendant("Muzzle Flash")!.GetComponent<ParticleEffect>()!.IsAlive);

            // then at the head
            var head = enemy.Parts.Single(p => p.Node.Name == "Head").Node;
            soldier.AimPoint.Position = head.Position;
            soldier.IsAttack = true;
            // The carbine deals 30 and the head triples it, which equals this enemy's 90 hit
            // points, so one head hit is enough; the 60 frames cap the wait.
            for (int i = 0; i < 60 && enemy.IsLive; i++) AimedTick(w, soldier);
            Assert.False(enemy.IsLive);
            Assert.Equal(1, headDeaths);

            // staged: the head is gone, its burst rides on the head, the cheer floats above, time slows
            Assert.False(enemy.Node.FindDescendant("Head Model")!.ActiveSelf);
            Assert.Contains(head.Children, n => n.Name.StartsWith("Headshot Boom") && n.ActiveSelf);
            Assert.Contains(rt.Scenes.ActiveScene.Roots, n => n.Name.StartsWith("Headshot Comment") && n.ActiveSelf);
            Assert.Contains(rt.Scenes.ActiveScene.Roots, n => n.Name.StartsWith("Blood Hit") && n.ActiveSelf);
            Assert.False(enemy.GetComponent<OutlineHighlight>()!.IsOn);
            for (int i = 0; i < 10; i++) AimedTick(w, soldier);
            Assert.Equal(0.2f, rt.Time.TimeScale, 3);

            // every shot was felt: haptics and a camera kick each
            int shots = rt.Audio.Played.Count(p => p.Emitter?.Node == weapon.Model.Node);
            Assert.True(shots >= 2);
            Assert.Equal(shots, rt.Input.Haptics.Count(HapticPattern.Medium));
            Assert.True(rt.Cameras.LiveImpulseCount > 0);

            // the rest of the burst lands on the corpse: still one kill; the slow motion then ends
            for (int i = 0; i < 150; i++) AimedTick(w, soldier);
            Assert.Equal(1, deaths);
            Assert.Equal(1f, rt.Time.TimeScale);
            Assert.Empty(w.Errors);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
