using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider with an enabled <see cref="RigidBody"/> on its
/// node or an ancestor belongs to the nearest such body (all colliders of a body form one compound body);
/// one without is static and follows its node each physics step. A collider takes part in physics while it is
/// enabled on an active node. Sizes scale with the node's world scale.
/// </summary>
public abstract class Collider : SceneComponent
{
    private Vec3 _center;
    private bool _isTrigger;

    // physics world state, valid while registered
    internal PhysicsWorld? World;
    internal int Id;
    internal int Index = -1;
    internal RigidBody? Owner;
    internal ColliderShape? Shape;
    internal JBody? StaticBody;
    internal int PoseVersionSeen;
    internal int MovedStamp;           // the physics step in which its shape last moved or changed
    internal Vec3 ScaleSeen;
    internal Quat AxisRotation = Quat.Identity;
    internal int ListenerScanNode = -1;
    internal int ListenerScanOwner = -1;
    internal bool ListensForCollision;

    /// <summary>Centre of the shape in the node's local space.</summary>
    [Export] public Vec3 Center
    {
        get => _center;
        set
        {
            _center = value;
            World?.RefreshGeometry(this);
        }
    }

    /// <summary>A trigger volume reports enter and leave but does not collide.</summary>
    [Export] public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.OnTriggerChanged(this);
        }
    }

    /// <summary>What the collider is made of; unspecified takes it from the look (see <see cref="ResolveSurface"/>).</summary>
    [Export] public SurfaceKind Surface { get; set; }

    /// <summary>
    /// <see cref="Surface"/> when it is given, else the surface of the first material of the first renderer on the
    /// collider's node or below it; unspecified when neither says.
    /// </summary>
    public SurfaceKind ResolveSurface()
    {
        if (Surface != SurfaceKind.Unspecified || NodeRef == null) return Surface;
        return NodeRef.GetComponentInChildren<MeshRenderer>()?.Material.Surface ?? SurfaceKind.Unspecified;
    }

    /// <summary>
    /// The body this collider belongs to: while it takes part in physics, the body it is attached to (none when
    /// static); otherwise the nearest <see cref="RigidBody"/> on its node or above.
    /// </summary>
    public RigidBody? AttachedBody => World != null ? Owner : NodeRef?.GetComponentInParent<RigidBody>();

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsRegistered => World != null;

    protected override void OnEnable() => NodeRef!.Runtime!.Physics.Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    /// <summary>Writes the primitive's dimensions for the node's world scale into the shape.</summary>
    internal abstract void BuildShape(ColliderShape shape, Vec3 absScale, out Quat axisRotation);

    internal const float MinDimension = 1e-4f;

    internal static float Positive(float v) => float.IsFinite(v) && v > MinDimension ? v : MinDimension;
}
