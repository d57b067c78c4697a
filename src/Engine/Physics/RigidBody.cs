using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

/// <summary>
/// A physics body: the colliders on its node and below (down to the next body) form one compound body.
/// A kinematic body follows its node, driven by velocity so that it pushes what it meets; a dynamic body is
/// moved by physics and writes its pose back to its node each step (moving the node by hand teleports it).
/// Switching <see cref="IsKinematic"/> off at run time hands the body to physics where it stands.
/// </summary>
public sealed class RigidBody : SceneComponent
{
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private Vec3 _velocity;
    private Vec3 _angularVelocity;

    // physics world state, valid while registered
    internal PhysicsWorld? World;
    internal JBody? JBody;
    internal int Id;
    internal int Index = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal Vec3 ComLocal;            // centre of mass in the node's rotation frame, world units
    internal int WrittenPoseVersion;
    internal int WriteStamp;
    internal int WrittenStamp;
    internal Vec3 PendingForce;        // world, accumulated until the next step
    internal Vec3 PendingTorque;
    internal float DampingDt = -1f;
    internal int JointLinks;           // joints currently built on this body

    [Export] public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.OnKinematicChanged(this);
        }
    }

    /// <summary>Total mass in kilograms; the colliders' volumes only spread it.</summary>
    [Export, Min(0)] public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            World?.RefreshBody(this);
        }
    }

    [Export] public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (JBody != null) JBody.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second (velocity shrinks by 1 / (1 + drag × dt) each step).</summary>
    [Export, Min(0)] public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            DampingDt = -1f;
        }
    }

    [Export, Min(0)] public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            DampingDt = -1f;
        }
    }

    /// <summary>Linear velocity in world space (for a kinematic body: the velocity it follows its node with).</summary>
    public Vec3 Velocity
    {
        get => JBody != null ? (Vec3)JBody.Velocity : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            if (JBody != null && !_isKinematic) JBody.Velocity = value;
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vec3 AngularVelocity
    {
        get => JBody != null ? (Vec3)JBody.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            if (JBody != null && !_isKinematic) JBody.AngularVelocity = value;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vec3 WorldCenterOfMass => JBody != null ? (Vec3)JBody.Position : Node.Position;

    /// <summary>True while the body is part of the physics world.</summary>
    public bool IsRegistered => JBody != null;

    /// <summary>True while physics has put the body to rest.</summary>
    public bool IsSleeping => JBody != null && !JBody.IsActive;

    public void WakeUp() => JBody?.SetActivationState(true);

    protected override void OnEnable() => NodeRef!.Runtime!.Physics.Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    // ---------- forces ----------

    /// <summary>Adds a force through the centre of mass. Kinematic and unregistered bodies ignore it.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicLive || !IsFinite(force)) return;
        var jb = JBody!;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * jb.Mass;
                break;
            case ForceMode.Impulse:
                jb.ApplyImpulse(force);
                break;
            default:
                jb.Velocity = (Vec3)jb.Velocity + force;
                jb.SetActivationState(true);
                break;
        }
    }

    /// <summary>Adds a force at a world point, which also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicLive || !IsFinite(force) || !IsFinite(position)) return;
        var jb = JBody!;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                PendingTorque += Vec3.Cross(position - (Vec3)jb.Position, force);
                break;
            case ForceMode.Acceleration:
                PendingForce += force * jb.Mass;
                PendingTorque += Vec3.Cross(position - (Vec3)jb.Position, force * jb.Mass);
                break;
            case ForceMode.Impulse:
                jb.ApplyImpulse(force, position);
                break;
            default:
                jb.ApplyImpulse(force * jb.Mass, position);
                break;
        }
    }

    /// <summary>Adds a torque (world space) of the given mode.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicLive || !IsFinite(torque)) return;
        var jb = JBody!;
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingTorque += PhysicsWorld.WorldInertia(jb, torque);
                break;
            case ForceMode.Impulse:
                jb.AngularVelocity = (Vec3)jb.AngularVelocity + PhysicsWorld.WorldInverseInertia(jb, torque);
                jb.SetActivationState(true);
                break;
            default:
                jb.AngularVelocity = (Vec3)jb.AngularVelocity + torque;
                jb.SetActivationState(true);
                break;
        }
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: pushes the body away from the centre with a strength that falls
    /// linearly from <paramref name="force"/> at the centre to nothing at <paramref name="radius"/>, measured to
    /// the body's nearest collider point (a radius of 0 means no fall-off). A positive
    /// <paramref name="upwardsModifier"/> takes the direction as if the centre lay that far lower, which lifts
    /// what it throws. The push goes through the centre of mass, so it does not spin the body.
    /// </summary>
    public void AddExplosionForce(float force, Vec3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicLive || !float.IsFinite(force) || !float.IsFinite(radius) || radius < 0f
            || !float.IsFinite(upwardsModifier) || !IsFinite(center)) return;
        var com = (Vec3)JBody!.Position;
        float distance = World!.DistanceToBody(this, center);
        if (radius > 0f && distance >= radius) return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        var from = center - new Vec3(0f, upwardsModifier, 0f);
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vec3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    // ---------- moves ----------

    /// <summary>
    /// Moves the body to a world position within the next physics step: a kinematic body travels there (pushing
    /// what is in the way), a dynamic one is placed there. The node follows.
    /// </summary>
    public void MovePosition(Vec3 position)
    {
        if (!IsFinite(position)) return;
        Node.Position = position;
    }

    /// <summary>Turns the body to a world rotation within the next physics step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quat rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)
            || rotation.LengthSquared() < 1e-12f) return;
        Node.Rotation = rotation;
    }

    private bool IsDynamicLive => JBody != null && !_isKinematic;

    internal Vec3 StoredVelocity => _velocity;
    internal Vec3 StoredAngularVelocity => _angularVelocity;

    internal static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
