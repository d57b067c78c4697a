namespace Bulwark.Engine;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider with a <see cref="RigidBody"/> on its node or
/// an ancestor belongs to that body; one without is static and follows its node.
/// </summary>
public abstract class Collider : SceneComponent
{
    /// <summary>Centre of the shape in the node's local space.</summary>
    [Export] public Vec3 Center { get; set; }

    /// <summary>A trigger volume reports enter and leave but does not collide.</summary>
    [Export] public bool IsTrigger { get; set; }

    /// <summary>The body this collider belongs to, if any (the nearest RigidBody on its node or above).</summary>
    public RigidBody? AttachedBody => NodeRef?.GetComponentInParent<RigidBody>();
}

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Export, Min(0)] public Vec3 Size { get; set; } = Vec3.One;
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    [Export, Min(0)] public float Radius { get; set; } = 0.5f;
}

public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> (end to end) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    [Export, Min(0)] public float Radius { get; set; } = 0.5f;
    [Export, Min(0)] public float Height { get; set; } = 2f;
    [Export] public CapsuleAxis Direction { get; set; } = CapsuleAxis.Y;
}

/// <summary>A collision contact delivered to both sides.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Collider other, Vec3 point, Vec3 normal, Vec3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving side.</summary>
    public Collider Collider { get; }

    /// <summary>The collider on the other side.</summary>
    public Collider Other { get; }

    public Vec3 Point { get; }
    public Vec3 Normal { get; }
    public Vec3 RelativeVelocity { get; }
}
