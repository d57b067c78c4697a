namespace Bulwark.Engine;

/// <summary>What a ray or sphere cast met. The default value is "no hit" (no collider).</summary>
public readonly struct RayHit
{
    internal RayHit(Vec3 point, Vec3 normal, float distance, Collider collider)
    {
        RigidBody = collider.Owner;
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The hit point in world space (for a sphere cast: where the sphere touched).</summary>
    public Vec3 Point { get; }

    /// <summary>Unit surface normal at the hit, facing back toward the cast.</summary>
    public Vec3 Normal { get; }

    /// <summary>Distance travelled along the cast direction to the hit.</summary>
    public float Distance { get; }

    public Collider? Collider { get; }

    /// <summary>The body the hit collider belonged to when it was hit, if any.</summary>
    public RigidBody? RigidBody { get; }

    /// <summary>The node of the hit rigid body, else the node of the collider.</summary>
    public SceneNode? Node => RigidBody?.NodeRef ?? Collider?.NodeRef;

    public override string ToString() => Collider == null ? "no hit" : $"{Node?.Name} at {Point} ({Distance:0.###})";
}
