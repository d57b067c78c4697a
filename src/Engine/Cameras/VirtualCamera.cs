namespace Bulwark.Engine;

/// <summary>
/// A camera rig: where the main camera should be and where it should look. With a follow target the rig sits at
/// <see cref="BodyOffset"/> in the target's frame, catching up over <see cref="PositionDamping"/>; with a look-at
/// target it turns toward it over <see cref="RotationDamping"/>. Without them it uses its own node's pose. Among
/// the enabled rigs the one of highest <see cref="Priority"/> drives the main camera (ties: the one enabled last),
/// through the <see cref="CameraBrain"/> on it.
/// </summary>
public sealed class VirtualCamera : SceneComponent
{
    private bool _hasState;
    private Vec3 _position;
    private Quat _rotation = Quat.Identity;

    [Export] public SceneNode? Follow { get; set; }

    [Export] public SceneNode? LookAt { get; set; }

    /// <summary>Where the rig sits relative to the follow target, in the target's own axes.</summary>
    [Export] public Vec3 BodyOffset { get; set; } = new(0f, 1.5f, -4f);

    /// <summary>Added to the look-at target's position, in its own axes.</summary>
    [Export] public Vec3 LookAtOffset { get; set; }

    /// <summary>Roughly the seconds it takes to catch up with a moved follow target; 0 sticks to it.</summary>
    [Export, Min(0)] public float PositionDamping { get; set; } = 0.3f;

    /// <summary>Roughly the seconds it takes to turn toward a moved look-at target; 0 turns at once.</summary>
    [Export, Min(0)] public float RotationDamping { get; set; } = 0.2f;

    [Export, Range(1, 179)] public float FieldOfView { get; set; } = 50f;

    [Export, Min(0.001f)] public float NearClip { get; set; } = 0.1f;

    [Export, Min(0.01f)] public float FarClip { get; set; } = 300f;

    [Export] public int Priority { get; set; } = 10;

    /// <summary>Seconds of the blend when the camera cuts to this rig; null takes the brain's default.</summary>
    [Export] public float? BlendTime { get; set; }

    /// <summary>The curve of that blend; null takes the brain's default.</summary>
    [Export] public Ease? BlendEase { get; set; }

    /// <summary>Counts enables across the runtime, so the most recently enabled rig wins a tie.</summary>
    internal long EnableStamp;

    /// <summary>The pose the rig asks for this frame.</summary>
    public Vec3 StatePosition => _position;

    public Quat StateRotation => _rotation;

    /// <summary>The point the rig looks at, if it has a look-at target.</summary>
    internal bool TryGetLookPoint(out Vec3 point)
    {
        var target = LookAt;
        if (target == null || target.IsDestroyed)
        {
            point = default;
            return false;
        }
        point = target.Position + Vec3.Transform(LookAtOffset, target.Rotation);
        return true;
    }

    /// <summary>True while this rig drives the main camera (alone or as the target of a blend).</summary>
    public bool IsLive => NodeRef?.Runtime?.Cameras.LiveRig == this;

    protected override void OnEnable()
    {
        _hasState = false;
        Node.Runtime!.Cameras.AddRig(this);
    }

    protected override void OnDisable() => Node.Runtime!.Cameras.RemoveRig(this);

    /// <summary>Moves the rig's pose on by <paramref name="dt"/>; the first update after an enable snaps.</summary>
    internal void UpdateState(float dt)
    {
        var node = Node;
        Vec3 wantPosition = node.Position;
        if (Follow != null && !Follow.IsDestroyed)
            wantPosition = Follow.Position + Vec3.Transform(BodyOffset, Follow.Rotation);
        _position = _hasState ? Vec3.Lerp(_position, wantPosition, Catchup(PositionDamping, dt)) : wantPosition;

        Quat wantRotation;
        if (TryGetLookPoint(out var lookPoint))
        {
            var aim = lookPoint - _position;
            wantRotation = aim.LengthSquared() > 1e-10f ? MathUtil.LookRotation(aim, Vec3.UnitY) : _rotation;
        }
        else
        {
            wantRotation = Follow != null && !Follow.IsDestroyed ? Follow.Rotation : node.Rotation;
        }
        _rotation = _hasState ? MathUtil.Slerp(_rotation, wantRotation, Catchup(RotationDamping, dt)) : wantRotation;
        _hasState = true;
    }

    /// <summary>The share of the way to close this frame: about 98 % of a gap is closed in <paramref name="damping"/> seconds.</summary>
    private static float Catchup(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-4f * dt / damping);
}
