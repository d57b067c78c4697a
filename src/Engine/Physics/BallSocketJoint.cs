using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

/// <summary>
/// A ball socket for rag-doll limbs: the bodies share the anchor point, the limb may swing up to
/// <see cref="SwingLimit"/> degrees away from <see cref="PhysicsJoint.Axis"/> and twist about it between
/// <see cref="TwistMin"/> and <see cref="TwistMax"/> degrees.
/// </summary>
public sealed class BallSocketJoint : PhysicsJoint
{
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    private float _swingLimit = 45f;

    /// <summary>Largest swing away from the axis, degrees; 180 leaves the swing free.</summary>
    [Export, Range(0, 180)] public float SwingLimit
    {
        get => _swingLimit;
        set => Change(ref _swingLimit, value);
    }

    private float _twistMin = -30f;

    /// <summary>Twist about the axis allowed from the rest pose, degrees; −180 to 180 leaves it free.</summary>
    [Export, Range(-180, 180)] public float TwistMin
    {
        get => _twistMin;
        set => Change(ref _twistMin, value);
    }

    private float _twistMax = 30f;

    [Export, Range(-180, 180)] public float TwistMax
    {
        get => _twistMax;
        set => Change(ref _twistMax, value);
    }

    internal override void Build(World world, JBody body, JBody connected, Vec3 anchor, Vec3 axis)
    {
        _socket = world.CreateConstraint<BallSocket>(body, connected);
        _socket.Initialize(anchor);
        float swing = float.IsFinite(SwingLimit) ? Math.Clamp(SwingLimit, 0.5f, 180f) : 180f;
        if (swing < 180f)
        {
            _cone = world.CreateConstraint<ConeLimit>(body, connected);
            _cone.Initialize(axis, new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(swing)));
        }
        float min = Clamp180(TwistMin), max = Clamp180(TwistMax);
        if (min > max) (min, max) = (max, min);
        if (min > -180f || max < 180f)
        {
            _twist = world.CreateConstraint<TwistAngle>(body, connected);
            _twist.Initialize(axis, axis, new AngularLimit(JAngle.FromDegree(min), JAngle.FromDegree(max)));
        }
    }

    private static float Clamp180(float v) => float.IsFinite(v) ? Math.Clamp(v, -180f, 180f) : 0f;

    internal override void Teardown(World world)
    {
        Remove(world, _twist);
        Remove(world, _cone);
        Remove(world, _socket);
        _twist = null;
        _cone = null;
        _socket = null;
    }

    internal static void Remove(World world, Constraint? c)
    {
        if (c != null && c.IsValid) world.Remove(c);
    }
}
