/*
 * Casts the same rays through the engine's facade and straight into Jitter2, to show what the
 * facade adds. Setup draws each shape once and puts it into both the runtime's scene and a bare
 * world, then steps both before measuring. Each benchmark adds up the hit distances and returns
 * the sum, so the casts can't be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bulwark.Bench;

/// <summary>
/// Shots through our <see cref="Physics"/> facade against bare Jitter2 ray casts, on one scene built twice:
/// 300 static boxes (cover, walls, props) and 30 kinematic capsules (soldiers) over a 60 m square.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRaycastBenchmark
{
    /// <summary>
    /// Also serves as OperationsPerInvoke, so the reported times are per ray and not per batch.
    /// </summary>
    private const int Rays = 1024;
    private const int Boxes = 300;
    private const int Capsules = 30;
    private const float Range = 100f;

    private EngineRuntime _runtime = null!;
    private World _raw = null!;
    private readonly Vec3[] _origins = new Vec3[Rays];
    private readonly Vec3[] _directions = new Vec3[Rays];
    /// <summary>
    /// Converted ahead of time, so the bare loop doesn't pay for turning directions into Jitter2's
    /// vector type.
    /// </summary>
    private readonly JVector[] _rawDirections = new JVector[Rays];
    private LayerSet _layers;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        _runtime = new EngineRuntime(seed: 7);
        _runtime.Log.ToConsole = false;
        _raw = new World();

        for (int i = 0; i < Boxes; i++)
        {
            var pos = new Vec3(R(-30, 30), R(0.2f, 2f), R(-30, 30));
            var rot = Quat.CreateFromAxisAngle(Vec3.UnitY, R(0, MathF.PI));
            var size = new Vec3(R(0.5f, 3f), R(0.5f, 3f), R(0.5f, 3f));

            // Every third box goes on layer 8 and the rest on layer 0. Both are in the mask built
            // below, as is the capsules' layer 9, so the facade filters by layer without losing a
            // shape that the bare world can hit.
            var node = new SceneNode("box" + i) { Layer = i % 3 == 0 ? 8 : 0 };
            node.SetPositionAndRotation(pos, rot);
            node.AddComponent<BoxCollider>().Size = size;

            var body = _raw.CreateRigidBody();
            body.AddShape(new BoxShape(size), MassInertiaUpdateMode.Update);
            body.MotionType = MotionType.Static;
            body.Position = pos;
            body.Orientation = rot;
        }
        for (int i = 0; i < Capsules; i++)
        {
            var pos = new Vec3(R(-30, 30), 0.9f, R(-30, 30));

            var node = new SceneNode("soldier" + i) { Layer = 9 };
            node.Position = pos;
            var capsule = node.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.8f;
            // The full name is needed because Jitter2.Dynamics has a RigidBody too.
            node.AddComponent<Bulwark.Engine.RigidBody>().IsKinematic = true;

            var body = _raw.CreateRigidBody();
            // Jitter2 takes the length of the cylinder between the caps, while the collider above
            // takes the whole height: 1.8 less two radii of 0.35 leaves 1.1.
            body.AddShape(new CapsuleShape(0.35f, 1.8f - 0.7f), MassInertiaUpdateMode.Update);
            body.MotionType = MotionType.Kinematic;
            body.Position = pos;
        }
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vec3(R(-30, 30), R(0.5f, 1.8f), R(-30, 30));
            // Unit length makes the bare cast's lambda a distance, comparable with hit.Distance
            // and with the same Range limit. The small vertical part keeps the rays close to
            // level.
            _directions[i] = Vec3.Normalize(new Vec3(R(-1, 1), R(-0.1f, 0.1f), R(-1, 1)));
            _rawDirections[i] = _directions[i];
        }
        _layers = LayerSet.Of(0, 8, 9);
        _runtime.Run(3, 0.02f);
        // The bare world is stepped too, on one thread, so both sides have been through a
        // simulation step before the first ray.
        _raw.Step(0.02f, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public float RaycastRawJitter()
    {
        var tree = _raw.DynamicTree;
        float sum = 0f;
        for (int i = 0; i < Rays; i++)
        {
            if (tree.RayCast(_origins[i], _rawDirections[i], Range, null, null, out _, out _, out float lambda)) sum += lambda;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public float RaycastPhysicsFacade()
    {
        float sum = 0f;
        for (int i = 0; i < Rays; i++)
        {
            if (Physics.Raycast(_origins[i], _directions[i], out var hit, Range, _layers, false)) sum += hit.Distance;
        }
        return sum;
    }
}
