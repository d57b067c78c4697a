namespace Bulwark.Engine;

public enum ForceMode
{
    /// <summary>A continuous force: divided by the mass, applied over one step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>A continuous acceleration, whatever the mass.</summary>
    Acceleration,
}

/// <summary>A physics body: the colliders on its node and below form one compound body.</summary>
public sealed class RigidBody : SceneComponent
{
    [Export] public bool IsKinematic { get; set; }
    [Export, Min(0)] public float Mass { get; set; } = 1f;
    [Export] public bool UseGravity { get; set; } = true;
    [Export, Min(0)] public float LinearDamping { get; set; }
    [Export, Min(0)] public float AngularDamping { get; set; } = 0.05f;

    public Vec3 Velocity { get; set; }
    public Vec3 AngularVelocity { get; set; }
}
