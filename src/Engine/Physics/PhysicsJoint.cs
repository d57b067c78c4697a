using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

/// <summary>
/// A joint between the <see cref="RigidBody"/> on this node and <see cref="ConnectedBody"/> (none: the world).
/// <see cref="Anchor"/> and <see cref="Axis"/> are in this node's local space; the pose of both bodies when the
/// joint is built is its rest pose. The joined bodies do not collide unless <see cref="EnableCollision"/> is set.
/// The joint is built at the first physics step that finds both bodies in the world, and built again after one
/// of them leaves and rejoins it or a setting changes; while both bodies are kinematic it holds nothing.
/// </summary>
public abstract class PhysicsJoint : SceneComponent
{
    internal PhysicsWorld? World;
    internal RigidBody? BuiltBody;
    internal RigidBody? BuiltConnected;

    private RigidBody? _connectedBody;
    private Vec3 _anchor;
    private Vec3 _axis = Vec3.UnitY;
    private bool _enableCollision;

    [Export] public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set => Change(ref _connectedBody, value);
    }

    [Export] public Vec3 Anchor
    {
        get => _anchor;
        set => Change(ref _anchor, value);
    }

    [Export] public Vec3 Axis
    {
        get => _axis;
        set => Change(ref _axis, value);
    }

    [Export] public bool EnableCollision
    {
        get => _enableCollision;
        set => Change(ref _enableCollision, value);
    }

    /// <summary>Stores a setting; a built joint is rebuilt from the bodies' poses at the next physics step.</summary>
    protected void Change<T>(ref T field, T value)
    {
        field = value;
        World?.OnJointChanged(this);
    }

    /// <summary>The body this joint sits on.</summary>
    public RigidBody? Body => NodeRef?.GetComponent<RigidBody>();

    /// <summary>True while the joint's constraints are in the physics world.</summary>
    public bool IsBuilt => BuiltBody != null;

    protected override void OnEnable() => NodeRef!.Runtime!.Physics.Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    internal abstract void Build(World world, JBody body, JBody connected, Vec3 anchor, Vec3 axis);

    internal abstract void Teardown(World world);
}
