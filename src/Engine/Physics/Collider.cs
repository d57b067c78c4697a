namespace Bulwark.Engine;

/// <summary>Base of the box, sphere and capsule colliders.</summary>
public abstract class Collider : SceneComponent
{
}

/// <summary>A collision contact delivered to both sides.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Collider other)
    {
        Collider = collider;
        Other = other;
    }

    /// <summary>The collider of the receiving side.</summary>
    public Collider Collider { get; }

    /// <summary>The collider on the other side.</summary>
    public Collider Other { get; }
}
