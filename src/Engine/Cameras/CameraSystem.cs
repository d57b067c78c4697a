namespace Bulwark.Engine;

/// <summary>
/// The runtime's camera side: the live shake impulses, and (in step 5 of the frame) the placing of the main
/// camera. The shake is added on top of the camera's own pose and taken off again before the next frame's
/// placing, so code that never moves the camera does not see it drift.
/// </summary>
public sealed class CameraSystem
{
    private const int MaxImpulses = 64;

    private readonly EngineRuntime _runtime;
    private readonly List<CameraImpulse> _impulses = new(MaxImpulses);

    // what the last placing wrote on the camera's node, so the next one can take the shake off again
    private SceneNode? _shakenNode;
    private Vec3 _baseLocalPosition;
    private Quat _baseLocalRotation;
    private Vec3 _writtenLocalPosition;
    private Quat _writtenLocalRotation;

    internal CameraSystem(EngineRuntime runtime) => _runtime = runtime;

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

    /// <summary>Step 5: takes last frame's shake off the main camera, then puts this frame's on.</summary>
    internal void PlaceMainCamera()
    {
        PruneImpulses();
        var camera = _runtime.Presentation.MainCamera;
        var node = camera?.Node;
        if (node == null)
        {
            _shakenNode = null;
            ShakeOffset = Vec3.Zero;
            ShakeAngles = Vec3.Zero;
            return;
        }

        // the node's own pose: what was there before last frame's shake, unless something moved it since
        Vec3 basePosition = node.LocalPosition;
        Quat baseRotation = node.LocalRotation;
        if (node == _shakenNode && basePosition == _writtenLocalPosition && baseRotation == _writtenLocalRotation)
        {
            basePosition = _baseLocalPosition;
            baseRotation = _baseLocalRotation;
        }
        var parent = node.Parent;
        var listener = parent == null ? basePosition : parent.TransformPoint(basePosition);
        EvaluateShake(listener, out var offset, out var angles);
        ShakeOffset = offset;
        ShakeAngles = angles;
        var position = basePosition;
        var rotation = baseRotation;
        if (offset != Vec3.Zero || angles != Vec3.Zero)
        {
            position += parent == null ? offset : parent.InverseTransformDirection(offset) / SafeScale(parent.LossyScale);
            rotation = Quat.Normalize(baseRotation * MathUtil.Euler(angles));
        }
        if (position != node.LocalPosition || rotation != node.LocalRotation)
            node.SetLocalPoseRaw(position, rotation, node.LocalScale);
        _shakenNode = node;
        _baseLocalPosition = basePosition;
        _baseLocalRotation = baseRotation;
        _writtenLocalPosition = node.LocalPosition;
        _writtenLocalRotation = node.LocalRotation;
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
