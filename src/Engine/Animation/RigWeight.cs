namespace Bulwark.Engine;

/// <summary>
/// A rig layer: the constraints on its node and below (an aim, a two-bone IK, ...) bend the animated pose, as
/// much as <see cref="Weight"/> says (0: the animation alone, 1: the constraints fully). It applies right after
/// the <see cref="AnimationDriver"/> above it has written its pose, after that driver's earlier rig layers in
/// hierarchy order; with no driver above it, after all drivers.
/// </summary>
public sealed class RigWeight : SceneComponent
{
    private readonly List<RigConstraint> _constraints = new(2);
    private bool _constraintsDirty = true;
    private float _weight = 1f;

    [Export, Range(0, 1)] public float Weight
    {
        get => _weight;
        set => _weight = float.IsFinite(value) ? MathUtil.Clamp01(value) : 0f;
    }

    /// <summary>The driver this layer applies after, or null.</summary>
    public AnimationDriver? Driver { get; private set; }

    /// <summary>A constraint below came or went: look them up again before the next apply.</summary>
    internal void MarkConstraintsDirty() => _constraintsDirty = true;

    protected override void OnEnable()
    {
        _constraintsDirty = true;
        Driver = Node.GetComponentInParent<AnimationDriver>();
        if (Driver != null) Driver.RefreshRigs();
        else Node.Runtime!.Animation.AddLooseRig(this);
    }

    protected override void OnDisable()
    {
        var driver = Driver;
        Driver = null;
        driver?.RefreshRigs();
        Node.Runtime!.Animation.RemoveLooseRig(this);
    }

    internal void Apply()
    {
        if (_constraintsDirty)
        {
            _constraintsDirty = false;
            Node.GetComponentsInChildren(_constraints);
        }
        var list = _constraints;
        // bones the animation did not write this frame still hold last frame's solve: put them back first
        for (int i = list.Count - 1; i >= 0; i--) list[i].Restore();
        if (_weight <= 0f) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            float w = _weight * c.Weight;
            if (w > 0f) c.Apply(w);
        }
    }
}

/// <summary>
/// A constraint of a <see cref="RigWeight"/> layer: it turns some bones, and remembers what it wrote, so that a
/// bone the animation leaves alone is put back to its animated pose before the next solve.
/// </summary>
public abstract class RigConstraint : SceneComponent
{
    private SceneNode?[] _bones = Array.Empty<SceneNode?>();
    private Quat[] _before = Array.Empty<Quat>();
    private Quat[] _written = Array.Empty<Quat>();
    private readonly SceneNode?[] _found = new SceneNode?[16];

    [Export, Range(0, 1)] public float Weight { get; set; } = 1f;

    protected override void OnEnable() => Node.GetComponentInParent<RigWeight>()?.MarkConstraintsDirty();

    protected override void OnDisable() => Node.GetComponentInParent<RigWeight>()?.MarkConstraintsDirty();

    /// <summary>The bones this constraint turns, in the order it turns them.</summary>
    protected abstract int CollectBones(SceneNode?[] bones);

    protected abstract void Solve();

    internal void Restore()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b != null && b.LocalRotation == _written[i]) b.LocalRotation = _before[i];
        }
    }

    internal void Apply(float weight)
    {
        var found = _found;
        int n = CollectBones(found);
        if (n != _bones.Length)
        {
            _bones = new SceneNode?[n];
            _before = new Quat[n];
            _written = new Quat[n];
        }
        for (int i = 0; i < n; i++)
        {
            _bones[i] = found[i];
            if (found[i] != null) _before[i] = found[i]!.LocalRotation;
        }
        Solve();
        for (int i = 0; i < n; i++)
        {
            var b = _bones[i];
            if (b == null) continue;
            if (weight < 1f) b.LocalRotation = MathUtil.Slerp(_before[i], b.LocalRotation, weight);
            _written[i] = b.LocalRotation;
        }
    }

    /// <summary>The shortest turn that takes direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    protected static Quat FromTo(Vec3 from, Vec3 to)
    {
        from = Vec3.Normalize(from);
        to = Vec3.Normalize(to);
        float d = Vec3.Dot(from, to);
        if (d >= 1f - 1e-7f) return Quat.Identity;
        if (d <= -1f + 1e-7f)
        {
            var axis = Vec3.Cross(from, Vec3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(from, Vec3.UnitY);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        var c = Vec3.Cross(from, to);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }
}
