namespace Bulwark.Engine;

/// <summary>A collision contact as one side sees it; both sides receive one when a contact begins.</summary>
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

    /// <summary>The body of the other side, if it belongs to one.</summary>
    public RigidBody? OtherBody => Other.AttachedBody;

    /// <summary>A point of the contact, in world space.</summary>
    public Vec3 Point { get; }

    /// <summary>Unit normal pointing from the other side toward the receiving side.</summary>
    public Vec3 Normal { get; }

    /// <summary>Velocity of the receiving side relative to the other side at the moment of contact.</summary>
    public Vec3 RelativeVelocity { get; }
}
