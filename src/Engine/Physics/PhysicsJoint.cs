using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

/// <summary>
/// A joint between the <see cref="RigidBody"/> on this node and <see cref="ConnectedBody"/> (none: the world).
/// <see cref="Anchor"/> and <see cref="Axis"/> are in this node's local space; the pose of both bodies when the
/// joint is built is its rest pose. The joined bodies do not collide unless <see cref="EnableCollision"/> is set.
/// The joint is rebuilt whenever one of its bodies leaves and rejoins the world; while both are kinematic it
/// holds nothing.
/// </summary>
public abstract class PhysicsJoint : SceneComponent
{
    internal PhysicsWorld? World;
    internal RigidBody? BuiltBody;
    internal RigidBody? BuiltConnected;

    [Export] public RigidBody? ConnectedBody { get; set; }

    [Export] public Vec3 Anchor { get; set; }

    [Export] public Vec3 Axis { get; set; } = Vec3.UnitY;

    [Export] public bool EnableCollision { get; set; }

    /// <summary>The body this joint sits on.</summary>
    public RigidBody? Body => NodeRef?.GetComponent<RigidBody>();

    /// <summary>True while the joint's constraints are in the physics world.</summary>
    public bool IsBuilt => BuiltBody != null;

    protected override void OnEnable() => NodeRef!.Runtime!.Physics.Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    internal abstract void Build(World world, JBody body, JBody connected, Vec3 anchor, Vec3 axis);

    internal abstract void Teardown(World world);
}
