/*
 * Times one physics step together with its event dispatch in a crowded scene built by code. Setup
 * fills the scene once from a fixed random seed, keeps the soldier and limb nodes in two lists,
 * and runs the simulation for a while before anything is timed. Warm-up and benchmark share
 * StepOnce, which poses the kinematic nodes from a running frame counter and then steps the
 * physics. The scene is not reset between invocations, so each measured step continues the same
 * walk.
 */
using BenchmarkDotNet.Attributes;
using Body = Bulwark.Engine.RigidBody;

namespace Bulwark.Bench;

/// <summary>
/// One physics step of a busy level: 300 static boxes, 40 cover trigger volumes, 10 walking soldiers (each a
/// kinematic capsule, a position detector and 10 animated kinematic limbs), 10 dropped guns lying about.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float Dt = 0.02f;

    private EngineRuntime _runtime = null!;
    private readonly List<SceneNode> _soldiers = new();
    private readonly List<SceneNode> _limbs = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // The seed and the order of the R calls together fix the layout. Adding, removing or
        // reordering a call shifts the values drawn after it, and timings stop being comparable
        // with earlier runs.
        var rng = new Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        _runtime = new EngineRuntime(seed: 11);
        _runtime.Log.ToConsole = false;

        // Centred at -0.5 and 1 thick, the slab has its top at y = 0. The soldiers' 0.9 is half
        // their capsule height of 1.8, so they stand on it.
        var ground = new SceneNode("ground") { Position = new Vec3(0, -0.5f, 0) };
        ground.AddComponent<BoxCollider>().Size = new Vec3(80, 1, 80);
        for (int i = 0; i < 300; i++)
        {
            var n = new SceneNode("box" + i);
            n.SetPositionAndRotation(new Vec3(R(-35, 35), R(0.3f, 1.5f), R(-35, 35)), Quat.CreateFromAxisAngle(Vec3.UnitY, R(0, 3)));
            n.AddComponent<BoxCollider>().Size = new Vec3(R(0.5f, 3f), R(0.5f, 3f), R(0.5f, 3f));
        }
        for (int i = 0; i < 40; i++)
        {
            var n = new SceneNode("cover" + i) { Position = new Vec3(R(-35, 35), 0.5f, R(-35, 35)) };
            var c = n.AddComponent<BoxCollider>();
            c.Size = new Vec3(1.2f, 1f, 0.6f);
            c.IsTrigger = true;
        }
        for (int i = 0; i < 10; i++)
        {
            var soldier = new SceneNode("soldier" + i) { Position = new Vec3(R(-30, 30), 0.9f, R(-30, 30)) };
            var capsule = soldier.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.8f;
            soldier.AddComponent<Body>().IsKinematic = true;
            var detector = new SceneNode("detector", soldier);
            var sphere = detector.AddComponent<SphereCollider>();
            sphere.Radius = 0.6f;
            sphere.IsTrigger = true;
            for (int k = 0; k < 10; k++)
            {
                var limb = new SceneNode("limb" + k, soldier) { LocalPosition = new Vec3(R(-0.3f, 0.3f), R(-0.8f, 0.8f), 0) };
                var lc = limb.AddComponent<CapsuleCollider>();
                lc.Radius = 0.07f;
                lc.Height = 0.4f;
                limb.AddComponent<Body>().IsKinematic = true;
                _limbs.Add(limb);
            }
            _soldiers.Add(soldier);
        }
        for (int i = 0; i < 10; i++)
        {
            var gun = new SceneNode("gun" + i) { Position = new Vec3(R(-30, 30), 2f, R(-30, 30)) };
            gun.AddComponent<BoxCollider>().Size = new Vec3(0.1f, 0.2f, 0.7f);
            gun.AddComponent<Body>().Mass = 3f;
        }
        for (int i = 0; i < 200; i++) StepOnce();   // the guns land and settle
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void PhysicsStep() => StepOnce();

    private void StepOnce()
    {
        _frame++;
        float t = _frame * Dt;
        for (int i = 0; i < _soldiers.Count; i++)
        {
            var s = _soldiers[i];
            // Speed is 3 units a second, 0.06 per step. The heading turns 0.3 radians a second, so
            // each soldier walks a circle of radius 3 / 0.3 = 10 and stays in the level however
            // long the run lasts; i offsets the headings by one radian.
            s.Position += new Vec3(MathF.Cos(t * 0.3f + i), 0, MathF.Sin(t * 0.3f + i)) * (3f * Dt);
        }
        for (int i = 0; i < _limbs.Count; i++)
            _limbs[i].LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.Sin(t * 4f + i) * 0.6f);
        _runtime.Physics.Step(Dt);
        _runtime.Physics.DispatchEvents();
    }
}
