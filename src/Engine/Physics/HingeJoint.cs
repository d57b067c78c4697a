/*
 * Turns the hinge settings into a Jitter hinge constraint and takes it out again. Each property
 * setter goes through Change, which stores the value and tells the physics world, so an edit takes
 * effect through a later Build rather than at once. Build keeps the hinge in _hinge so that
 * Teardown can find the constraints it has to remove.
 */
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Bulwark.Engine;

/// <summary>
/// A hinge (knees, elbows): the bodies share the anchor and turn only about <see cref="PhysicsJoint.Axis"/>,
/// with <see cref="UseLimits"/> between <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees of the rest pose.
/// </summary>
public sealed class HingeJoint : PhysicsJoint
{
    private JHinge? _hinge;

    private bool _useLimits = true;

    [Export] public bool UseLimits
    {
        get => _useLimits;
        set => Change(ref _useLimits, value);
    }

    private float _minAngle = -90f;

    [Export, Range(-180, 180)] public float MinAngle
    {
        get => _minAngle;
        set => Change(ref _minAngle, value);
    }

    private float _maxAngle = 90f;

    [Export, Range(-180, 180)] public float MaxAngle
    {
        get => _maxAngle;
        set => Change(ref _maxAngle, value);
    }

    internal override void Build(World world, JBody body, JBody connected, Vec3 anchor, Vec3 axis)
    {
        var limit = AngularLimit.Full;
        if (UseLimits)
        {
            float min = Clamp180(MinAngle), max = Clamp180(MaxAngle);
            // Limits given the wrong way round are swapped: 45 and -30 become the range -30 to 45.
            if (min > max) (min, max) = (max, min);
            limit = new AngularLimit(JAngle.FromDegree(min), JAngle.FromDegree(max));
        }
        _hinge = new JHinge(world, body, connected, anchor, axis, limit, JointDrive.None);
    }

    /// <summary>
    /// Math.Clamp would let NaN through, so NaN and both infinities become 0; a finite 200 becomes
    /// 180.
    /// </summary>
    private static float Clamp180(float v) => float.IsFinite(v) ? Math.Clamp(v, -180f, 180f) : 0f;

    internal override void Teardown(World world)
    {
        // Null before the first Build and after a Teardown, so a repeated call removes nothing.
        if (_hinge != null)
        {
            foreach (var c in _hinge.Constraints) BallSocketJoint.Remove(world, c);
        }
        _hinge = null;
    }
}
