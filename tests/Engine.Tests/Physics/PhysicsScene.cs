using Bulwark.Tests.Core;

namespace Bulwark.Tests.PhysicsTests;

/// <summary>Builds small physics scenes in a fresh runtime; one frame is exactly one physics step.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    public readonly TestWorld World = new();

    public PhysicsWorld Physics => World.Runtime.Physics;

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each.</summary>
    public void Run(int steps = 1) => World.Tick(steps, Step);

    public static SceneNode Node(string name, Vec3 position, int layer = 0, SceneNode? parent = null)
    {
        var n = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        n.Layer = layer;
        n.Position = position;
        return n;
    }

    public static BoxCollider Box(string name, Vec3 position, Vec3? size = null, int layer = 0, bool trigger = false, SceneNode? parent = null)
    {
        var n = Node(name, position, layer, parent);
        var c = n.AddComponent<BoxCollider>();
        c.Size = size ?? Vec3.One;
        c.IsTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vec3 position, float radius = 0.5f, int layer = 0, bool trigger = false)
    {
        var n = Node(name, position, layer);
        var c = n.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A body with a collider on its own node; colliders go on before the body, as content orders them.</summary>
    public static RigidBody Body<T>(string name, Vec3 position, float mass = 1f, bool kinematic = false, bool gravity = true) where T : Collider, new()
    {
        var n = Node(name, position);
        n.AddComponent<T>();
        var b = n.AddComponent<RigidBody>();
        b.Mass = mass;
        b.IsKinematic = kinematic;
        b.UseGravity = gravity;
        b.AngularDamping = 0f;
        return b;
    }

    public static BoxCollider Ground() => Box("ground", new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f));

    public void Dispose()
    {
        try
        {
            Assert.Empty(World.Errors);
        }
        finally
        {
            World.Dispose();
        }
    }
}

/// <summary>Writes every trigger and contact hook it receives as "hook:other".</summary>
public sealed class ContactLog : SceneComponent
{
    public readonly List<string> Entries = new();
    public readonly List<Collision> Collisions = new();

    protected override void OnTriggerEnter(Collider other) => Entries.Add("enter:" + other.Name);
    protected override void OnTriggerLeave(Collider other) => Entries.Add("leave:" + other.Name);

    protected override void OnCollision(Collision collision)
    {
        Entries.Add("contact:" + collision.Other.Name);
        Collisions.Add(collision);
    }
}
