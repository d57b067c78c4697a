namespace Bulwark.Engine;

/// <summary>
/// Switches a character's limb bodies between following the animation (kinematic) and falling under physics
/// (dynamic). Going limp keeps the pose the animation last gave and carries on with the limbs' velocities of that
/// moment, so a running figure falls forward; going back to animation makes the bodies kinematic again.
/// </summary>
public sealed class RagdollLimbs : SceneComponent
{
    private Vec3[] _position = Array.Empty<Vec3>();
    private Quat[] _rotation = Array.Empty<Quat>();
    private Vec3[] _velocity = Array.Empty<Vec3>();
    private Vec3[] _spin = Array.Empty<Vec3>();
    private bool _tracked;

    /// <summary>The limbs' bodies; left empty, every rigid body below this node.</summary>
    [Export] public List<RigidBody> Bodies { get; set; } = new();

    /// <summary>The animation that moves the limbs while they are kinematic; switched off while they are limp.</summary>
    [Export] public AnimationDriver? Driver { get; set; }

    public bool IsPhysical { get; private set; }

    protected override void OnCreate()
    {
        if (Bodies.Count == 0) Node.GetComponentsInChildren(Bodies, includeInactive: true);
        FitTracking();
    }

    /// <summary>The limb's velocity in the animation's last frame, world units per second.</summary>
    public Vec3 AnimatedVelocity(int limb) => _velocity[limb];

    /// <summary>Code may hand over another list of limbs after creation: track as many as there are now.</summary>
    private void FitTracking()
    {
        int n = Bodies.Count;
        if (_position.Length == n) return;
        _position = new Vec3[n];
        _rotation = new Quat[n];
        _velocity = new Vec3[n];
        _spin = new Vec3[n];
        _tracked = false;
    }

    /// <summary>Hands the limbs to physics where the animation has them, moving as the animation moved them.</summary>
    public void MakePhysical()
    {
        if (IsPhysical) return;
        IsPhysical = true;
        FitTracking();
        if (Driver != null) Driver.Enabled = false;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var body = Bodies[i];
            if (body == null || body.IsGone) continue;
            body.IsKinematic = false;
            var node = body.Node;
            // touching the pose makes the next physics step take the body from the node, not from its last step
            node.SetPositionAndRotation(node.Position, node.Rotation);
            body.Velocity = _velocity[i];
            body.AngularVelocity = _spin[i];
        }
    }

    /// <summary>Makes the limbs follow the animation again.</summary>
    public void MakeAnimated()
    {
        IsPhysical = false;
        _tracked = false;
        for (int i = 0; i < Bodies.Count; i++)
            if (Bodies[i] != null && !Bodies[i].IsGone) Bodies[i].IsKinematic = true;
        if (Driver != null) Driver.Enabled = true;
    }

    /// <summary>After the animation of this frame: note where each limb is and how fast it moved.</summary>
    protected override void OnLateUpdate()
    {
        if (IsPhysical) return;
        FitTracking();
        float dt = Time.DeltaTime;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var body = Bodies[i];
            if (body == null || body.IsGone) continue;
            var node = body.Node;
            var p = node.Position;
            var r = node.Rotation;
            if (_tracked && dt > 0f)
            {
                _velocity[i] = (p - _position[i]) / dt;
                var delta = Quat.Normalize(r * Quat.Conjugate(_rotation[i]));
                if (delta.W < 0f) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                _spin[i] = s > 1e-6f ? new Vec3(delta.X, delta.Y, delta.Z) / s * (angle / dt) : Vec3.Zero;
            }
            _position[i] = p;
            _rotation[i] = r;
        }
        _tracked = true;
    }
}
