namespace Bulwark.Engine;

/// <summary>
/// The runtime's camera side: the enabled virtual cameras, the live shake impulses, and (in step 5 of the frame)
/// the placing of the main camera. A <see cref="CameraBrain"/> on the main camera lets the live rig place it,
/// blending when the live rig changes; the shake goes on top of whatever pose results. Without a live rig the
/// shake is taken off again before the next frame's placing, so a camera nobody moves does not drift.
/// </summary>
public sealed class CameraSystem
{
    private const int MaxImpulses = 64;

    private readonly EngineRuntime _runtime;
    private readonly List<CameraImpulse> _impulses = new(MaxImpulses);
    private readonly List<VirtualCamera> _rigs = new(8);
    private long _enableCounter;

    // the brain: the live rig, and the blend into it from another rig or from a frozen pose
    private Camera? _camera;
    private int _seenLoadCount = -1;
    private VirtualCamera? _live;
    private VirtualCamera? _blendFromRig;
    private Vec3 _blendFromPosition;
    private Quat _blendFromRotation;
    private float _blendFromFov;
    private float _blendElapsed;
    private float _blendDuration;
    private Ease _blendEase;
    private Vec3 _outPosition;
    private Quat _outRotation = Quat.Identity;
    private float _outFov;

    // what the last placing wrote on the camera's node, so the next one can take the shake off again
    private SceneNode? _shakenNode;
    private Vec3 _baseLocalPosition;
    private Quat _baseLocalRotation;
    private Vec3 _writtenLocalPosition;
    private Quat _writtenLocalRotation;

    internal CameraSystem(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The rig that drives the main camera (the target of a running blend), or null.</summary>
    public VirtualCamera? LiveRig => _live;

    /// <summary>True while the main camera moves from one pose to the live rig's.</summary>
    public bool IsBlending => _live != null && _blendElapsed < _blendDuration;

    /// <summary>How far the running blend is, 0 to 1 before easing (1 when none runs).</summary>
    public float BlendProgress => IsBlending ? _blendElapsed / _blendDuration : 1f;

    public int EnabledRigCount => _rigs.Count;

    internal void AddRig(VirtualCamera rig)
    {
        rig.EnableStamp = ++_enableCounter;
        if (!_rigs.Contains(rig)) _rigs.Add(rig);
    }

    internal void RemoveRig(VirtualCamera rig) => _rigs.Remove(rig);

    /// <summary>The enabled rig of highest priority; of equals, the one enabled last.</summary>
    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _rigs.Count; i++)
        {
            var r = _rigs[i];
            if (best == null || r.Priority > best.Priority || (r.Priority == best.Priority && r.EnableStamp > best.EnableStamp)) best = r;
        }
        return best;
    }

    /// <summary>The impulses still shaking, oldest first.</summary>
    public IReadOnlyList<CameraImpulse> Impulses => _impulses;

    public int LiveImpulseCount => _impulses.Count;

    /// <summary>The positional shake (world) put on the main camera by the last frame.</summary>
    public Vec3 ShakeOffset { get; private set; }

    /// <summary>The rotational shake (Euler degrees, the camera's own axes) put on the main camera by the last frame.</summary>
    public Vec3 ShakeAngles { get; private set; }

    internal void AddImpulse(CameraImpulse impulse)
    {
        if (_impulses.Count >= MaxImpulses) _impulses.RemoveAt(0);
        var time = _runtime.Time;
        double now = impulse.UnscaledTime ? time.UnscaledElapsed : time.Elapsed;
        _impulses.Add(impulse.Started(now, _runtime.Presentation.NextSeed()));
    }

    /// <summary>Forgets every live impulse (a scene change, say).</summary>
    public void ClearImpulses() => _impulses.Clear();

    /// <summary>The summed shake that a listener at <paramref name="listener"/> feels now.</summary>
    public void EvaluateShake(Vec3 listener, out Vec3 offset, out Vec3 angles)
    {
        offset = Vec3.Zero;
        angles = Vec3.Zero;
        var time = _runtime.Time;
        for (int i = 0; i < _impulses.Count; i++)
        {
            var imp = _impulses[i];
            float age = (float)((imp.UnscaledTime ? time.UnscaledElapsed : time.Elapsed) - imp.StartTime);
            float k = imp.Size * imp.Envelope(age) * imp.Attenuation(Vec3.Distance(listener, imp.Position));
            if (k <= 0f) continue;
            AddTremble(imp, age, k, ref offset, ref angles);
        }
    }

    /// <summary>
    /// Detuned sines that all start at zero, so the camera leaves its pose smoothly; each impulse takes its own
    /// detuning and signs from its seed.
    /// </summary>
    private static void AddTremble(in CameraImpulse imp, float age, float k, ref Vec3 offset, ref Vec3 angles)
    {
        var r = new EffectRandom(imp.Seed);
        float w = 2f * MathF.PI * imp.Frequency * r.Range(0.85f, 1.15f) * age;
        var d = imp.Direction;
        var side = Vec3.Normalize(Vec3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX));
        var third = Vec3.Cross(d, side);
        float s1 = r.Signed() < 0f ? -1f : 1f, s2 = r.Signed() < 0f ? -1f : 1f;
        float a = imp.Strength * k;
        offset += a * (d * MathF.Sin(w)
            + side * (0.45f * s1 * MathF.Sin(w * r.Range(1.25f, 1.5f)))
            + third * (0.3f * s2 * MathF.Sin(w * r.Range(1.7f, 1.95f))));
        float b = imp.RotationStrength * k;
        angles += b * new Vec3(
            MathF.Sin(w * r.Range(0.9f, 1.05f)),
            0.7f * s1 * MathF.Sin(w * r.Range(1.15f, 1.3f)),
            0.45f * s2 * MathF.Sin(w * r.Range(1.5f, 1.65f)));
    }

    /// <summary>
    /// Step 5: rigs move on, the brain (if the main camera has one) places the camera from the live rig, and the
    /// shake goes on top. Without a live rig the camera keeps its own pose: last frame's shake comes off first.
    /// </summary>
    internal void PlaceMainCamera()
    {
        PruneImpulses();
        var camera = _runtime.Presentation.MainCamera;
        var node = camera?.NodeRef;
        if (camera == null || node == null)
        {
            _camera = null;
            _shakenNode = null;
            _live = null;
            ShakeOffset = Vec3.Zero;
            ShakeAngles = Vec3.Zero;
            return;
        }
        var brain = node.GetComponent<CameraBrain>();
        if (brain != null && !brain.IsActiveAndEnabled) brain = null;
        var time = _runtime.Time;
        float dt = brain != null && brain.UnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime;
        for (int i = 0; i < _rigs.Count; i++) _rigs[i].UpdateState(dt);

        // the node's own pose: what was there before last frame's shake, unless something moved it since
        Vec3 basePosition = node.LocalPosition;
        Quat baseRotation = node.LocalRotation;
        if (node == _shakenNode && basePosition == _writtenLocalPosition && baseRotation == _writtenLocalRotation)
        {
            basePosition = _baseLocalPosition;
            baseRotation = _baseLocalRotation;
            node.SetLocalPoseRaw(basePosition, baseRotation, node.LocalScale);
        }

        // a new scene or a new main camera starts with a cut
        bool cut = camera != _camera || _runtime.Scenes.LoadCount != _seenLoadCount;
        _camera = camera;
        _seenLoadCount = _runtime.Scenes.LoadCount;
        var live = brain != null ? PickLive() : null;
        if (live != _live)
        {
            if (live != null) StartBlend(live, brain!, node, camera, cut);
            _live = live;
        }
        if (live != null)
        {
            PlaceFromRigs(live, node, camera, dt);
            basePosition = node.LocalPosition;
            baseRotation = node.LocalRotation;
        }

        var parent = node.Parent;
        var listener = parent == null ? basePosition : parent.TransformPoint(basePosition);
        EvaluateShake(listener, out var offset, out var angles);
        ShakeOffset = offset;
        ShakeAngles = angles;
        if (offset != Vec3.Zero || angles != Vec3.Zero)
        {
            var position = basePosition + (parent == null ? offset : parent.InverseTransformDirection(offset) / SafeScale(parent.LossyScale));
            node.SetLocalPoseRaw(position, Quat.Normalize(baseRotation * MathUtil.Euler(angles)), node.LocalScale);
        }
        _shakenNode = node;
        _baseLocalPosition = basePosition;
        _baseLocalRotation = baseRotation;
        _writtenLocalPosition = node.LocalPosition;
        _writtenLocalRotation = node.LocalRotation;
    }

    private void StartBlend(VirtualCamera live, CameraBrain brain, SceneNode node, Camera camera, bool cut)
    {
        var previous = _live;
        bool wasBlending = IsBlending;
        _blendElapsed = 0f;
        _blendDuration = cut ? 0f : live.BlendTime ?? brain.DefaultBlendTime;
        _blendEase = live.BlendEase ?? brain.DefaultBlendEase;
        _blendFromRig = null;
        if (_blendDuration <= 0f) return;
        if (previous != null && !wasBlending && previous.IsActiveAndEnabled)
        {
            _blendFromRig = previous;   // the old rig keeps moving while the camera leaves it
            return;
        }
        // from where the camera is now: mid-blend, on a rig that went away, or on its own pose
        _blendFromPosition = previous != null ? _outPosition : node.Position;
        _blendFromRotation = previous != null ? _outRotation : node.Rotation;
        _blendFromFov = previous != null ? _outFov : camera.FieldOfView;
    }

    private void PlaceFromRigs(VirtualCamera live, SceneNode node, Camera camera, float dt)
    {
        Vec3 position = live.StatePosition;
        Quat rotation = live.StateRotation;
        float fov = live.FieldOfView;
        if (_blendElapsed < _blendDuration)
        {
            float k = Easing.Evaluate(_blendEase, _blendElapsed / _blendDuration);
            var fromPosition = _blendFromRig?.StatePosition ?? _blendFromPosition;
            var fromRotation = _blendFromRig?.StateRotation ?? _blendFromRotation;
            float fromFov = _blendFromRig?.FieldOfView ?? _blendFromFov;
            position = Vec3.Lerp(fromPosition, position, k);
            if (live.TryGetLookPoint(out var target) && TryLookAt(target - fromPosition, out var lookFrom)
                && TryLookAt(target - position, out var lookNow) && TryLookAt(target - live.StatePosition, out var lookEnd))
            {
                // the target glides from where the old view had it to where the new rig puts it, and stays in view
                var fromOffset = Quat.Inverse(lookFrom) * fromRotation;
                var toOffset = Quat.Inverse(lookEnd) * rotation;
                rotation = Quat.Normalize(lookNow * MathUtil.Slerp(fromOffset, toOffset, k));
            }
            else
            {
                rotation = MathUtil.Slerp(fromRotation, rotation, k);
            }
            fov = fromFov + (fov - fromFov) * k;
            _blendElapsed += dt;
        }
        else
        {
            _blendFromRig = null;
        }
        node.SetPositionAndRotation(position, rotation);
        camera.FieldOfView = fov;
        camera.NearClip = live.NearClip;
        camera.FarClip = live.FarClip;
        _outPosition = position;
        _outRotation = rotation;
        _outFov = fov;
    }

    private static bool TryLookAt(Vec3 direction, out Quat rotation)
    {
        bool ok = direction.LengthSquared() > 1e-10f;
        rotation = ok ? MathUtil.LookRotation(direction, Vec3.UnitY) : Quat.Identity;
        return ok;
    }

    private static Vec3 SafeScale(Vec3 s) =>
        new(MathF.Abs(s.X) < 1e-6f ? 1f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1f : s.Y, MathF.Abs(s.Z) < 1e-6f ? 1f : s.Z);

    private void PruneImpulses()
    {
        var time = _runtime.Time;
        for (int i = _impulses.Count - 1; i >= 0; i--)
        {
            var imp = _impulses[i];
            double now = imp.UnscaledTime ? time.UnscaledElapsed : time.Elapsed;
            if (now - imp.StartTime >= imp.Duration) _impulses.RemoveAt(i);
        }
    }
}
