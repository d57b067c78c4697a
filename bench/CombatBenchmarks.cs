using System.Reflection;
using BenchmarkDotNet.Attributes;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;

namespace Bulwark.Bench;

/// <summary>Sets a designer field as content would.</summary>
internal static class Designer
{
    public static T Set<T>(this T owner, string field, object? value) where T : class
    {
        var member = ExportedMembers.Find(owner.GetType(), field) ?? throw new ArgumentException($"{owner.GetType().Name}.{field}");
        member.Set(owner, value);
        return owner;
    }
}

/// <summary>
/// One shot of the carbine's kind: the spread (30 draws), the ray cast, the damage path through a head
/// <see cref="BodyPart"/> into a <see cref="CompositeUnit"/>'s hit points, and a decal from the pool. Each
/// invoke fires <see cref="Shots"/> shots and then plays one frame at a time scale that ends every decal, so the
/// pool hands the same copies out again; the frame's cost is shared among the shots.
/// </summary>
[MemoryDiagnoser]
public class ShotBenchmark
{
    private const int Shots = 256;

    private EngineRuntime _runtime = null!;
    private Weapon _weapon = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(seed: 3);
        _runtime.Log.ToConsole = false;

        var ground = new SceneNode("Ground") { Position = new Vec3(0, -0.5f, 10) };
        ground.AddComponent<BoxCollider>().Size = new Vec3(40, 1, 40);

        var enemy = new SceneNode("Enemy") { Position = new Vec3(0, 0, 10) };
        enemy.SetActive(false);
        var hp = enemy.AddComponent<Hp>().Set("_maxValue", 1e12f).Set("_defaultValue", 1e12f);
        var headNode = new SceneNode("Head", enemy) { LocalPosition = new Vec3(0, 1.6f, 0), Layer = 12 };
        headNode.AddComponent<SphereCollider>().Radius = 0.5f;
        headNode.AddComponent<BodyPart>().Set("_damageCoeff", 3f);
        enemy.AddComponent<CompositeUnit>().Set("_hp", hp);
        enemy.SetActive(true);

        var model = SceneNode.CreatePrototype("Gun");
        var muzzle = new SceneNode("Muzzle", model) { LocalPosition = new Vec3(0, 0, 0.5f) };
        model.AddComponent<WeaponModel>().Set("_spawnBulletPoint", muzzle);
        var decal = SceneNode.CreatePrototype("Hole");
        decal.AddComponent<Decal>();
        var data = new WeaponData
        {
            BulletDamage = 1f, BulletForce = 40f, BurstSize = 1_000_000, ShootDelay = 0.12f, RechargeDuration = 1.1f,
            Dispersion = 0.8f, ModelPrefab = new Template(model), DefaultDecalPrefab = new Template(decal),
        };

        var soldier = new SceneNode("Soldier") { Position = new Vec3(0, 1.1f, 0) };
        soldier.SetActive(false);
        _weapon = soldier.AddComponent<Weapon>().Set("_layerMask", LayerSet.Of(0, 12));
        soldier.SetActive(true);
        _weapon.SetWeaponData(data);
        _weapon.Node.LookAt(headNode.Position - new Vec3(0, 0, 0.5f));
        _runtime.Time.TimeScale = 100f;
        _runtime.Run(2);
        for (int i = 0; i < 4; i++) Invoke();   // warm: every decal copy the steady state needs exists
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(OperationsPerInvoke = Shots)]
    public int Shoot() => Invoke();

    private int Invoke()
    {
        for (int i = 0; i < Shots; i++) _weapon.Shoot();
        _runtime.Tick(0.1f);
        return _weapon.ShootNumber;
    }
}

/// <summary>
/// One blast among 20 units and 30 rigid bodies, all within its radius: the overlap query, the damage with its
/// fall-off and the forces. With its feedbacks on (a pooled effect and ground decal, a camera shake, a heavy buzz) a
/// frame follows each blast so that the pool takes its copies back; <see cref="Frame"/> is that frame alone.
/// </summary>
[MemoryDiagnoser]
public class ExplosionBenchmark
{
    private EngineRuntime _runtime = null!;
    private Explosion _plain = null!;
    private Explosion _felt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(seed: 5);
        _runtime.Log.ToConsole = false;
        var rng = new Random(5);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var ground = new SceneNode("Ground") { Position = new Vec3(0, -0.5f, 0) };
        ground.AddComponent<BoxCollider>().Size = new Vec3(40, 1, 40);
        for (int i = 0; i < 20; i++)
        {
            var node = new SceneNode("Unit " + i) { Position = new Vec3(R(-4, 4), 0.9f, R(-4, 4)), Layer = 11 };
            node.SetActive(false);
            var capsule = node.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            var hp = node.AddComponent<Hp>().Set("_maxValue", 1e12f).Set("_defaultValue", 1e12f);
            node.AddComponent<Unit>().Set("_hp", hp);
            node.SetActive(true);
        }
        for (int i = 0; i < 30; i++)
        {
            var node = new SceneNode("Crate " + i) { Position = new Vec3(R(-4, 4), R(0.3f, 2f), R(-4, 4)), Layer = 15 };
            node.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.4f, 0.4f);
            var body = node.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.Mass = 1e7f;   // pushed every time, but too heavy to leave the blast between runs
        }

        _plain = Blast(feedback: false);
        _felt = Blast(feedback: true);
        _runtime.Run(2);
        for (int i = 0; i < 4; i++)
        {
            ExplodeAndFeel();
            Explode();
        }
    }

    private static Explosion Blast(bool feedback)
    {
        var node = new SceneNode("Blast") { Position = new Vec3(0, 0.5f, 0) };
        node.SetActive(false);
        var blast = node.AddComponent<Explosion>()
            .Set("_force", 900f).Set("_damage", 160f).Set("_damageDistance", 8f).Set("_damageMask", LayerSet.Of(0, 11, 15));
        if (feedback)
        {
            var fx = SceneNode.CreatePrototype("Fire");
            fx.AddComponent<ParticleEffect>().Duration = 0f;
            var scorch = SceneNode.CreatePrototype("Scorch");
            scorch.AddComponent<Decal>();
            blast.Set("_enableTapticFeedback", true).Set("_enableCameraShakeFeedback", true).Set("_impulseSource", node.AddComponent<CameraShakeSource>())
                .Set("_enableFxFeedback", true).Set("_explosionFxPrefab", new Template(fx)).Set("_explosionFxLifeTime", 0f)
                .Set("_enableDecalFxFeedback", true).Set("_decalMask", LayerSet.Of(0)).Set("_decalFxPrefab", new Template(scorch)).Set("_decalFxLifeTime", 0f);
        }
        node.SetActive(true);
        return blast;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void Explode() => _plain.Explode();

    [Benchmark]
    public void ExplodeAndFeel()
    {
        _felt.Explode();
        _runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);
}
