/*
 * Holds the joints registered with the world and builds or tears down their Jitter constraints. A
 * joint waits in the list until BuildPendingJoints, run at the start of a step, finds its bodies
 * ready; a changed setting or the loss of a body tears it down, and it waits there again. Building
 * also counts links on the bodies and records pairs whose contacts are off, which
 * JointBlocksContact reads for the broad phase.
 */
namespace Bulwark.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsJoint> _joints = new(16);
    /// <summary>
    /// A count rather than a flag: when two joints switch off contact for the same pair, tearing
    /// down one leaves 1 and the pair stays blocked.
    /// </summary>
    private readonly Dictionary<ulong, int> _noContactPairs = new();
    private int _unbuiltJoints;

    internal void Register(PhysicsJoint j)
    {
        if (j.World != null || _disposed) return;
        j.World = this;
        _joints.Add(j);
        _unbuiltJoints++;   // built at the next step, after this frame's settings
    }

    internal void OnJointChanged(PhysicsJoint j)
    {
        if (j.IsBuilt) Teardown(j);
    }

    internal void Unregister(PhysicsJoint j)
    {
        if (j.World != this) return;
        if (j.IsBuilt) Teardown(j);
        else _unbuiltJoints--;
        _joints.Remove(j);
        j.World = null;
    }

    private void BuildPendingJoints()
    {
        if (_unbuiltJoints == 0) return;
        for (int i = 0; i < _joints.Count; i++)
            if (!_joints[i].IsBuilt) TryBuild(_joints[i]);
    }

    private void TryBuild(PhysicsJoint j)
    {
        if (j.IsBuilt) return;
        var a = j.Body;
        var b = j.ConnectedBody;
        if (a?.JBody == null || a == b) return;
        // Returning here leaves the joint unbuilt, so a later step tries again. Having no
        // connected body is fine: the joint is then built against Jitter's null body.
        if (b != null && (b.JBody == null || b.IsGone)) return;
        var node = j.Node;
        var anchor = node.TransformPoint(j.Anchor);
        var axis = node.TransformDirection(j.Axis);
        axis = axis.LengthSquared() > 1e-12f && RigidBody.IsFinite(axis) ? Vec3.Normalize(axis) : node.Up;
        if (!RigidBody.IsFinite(anchor)) return;
        j.Build(Jitter, a.JBody, b?.JBody ?? Jitter.NullBody, anchor, axis);
        j.BuiltBody = a;
        j.BuiltConnected = b;
        a.JointLinks++;
        if (b != null)
        {
            b.JointLinks++;
            if (!j.EnableCollision)
            {
                var key = PairKey(a.Id, b.Id);
                _noContactPairs[key] = _noContactPairs.GetValueOrDefault(key) + 1;
            }
        }
        _unbuiltJoints--;
    }

    private void Teardown(PhysicsJoint j)
    {
        // The bodies recorded at build time are used, since the joint's own body settings may have
        // changed since.
        var a = j.BuiltBody!;
        var b = j.BuiltConnected;
        j.Teardown(Jitter);
        a.JointLinks--;
        if (b != null)
        {
            b.JointLinks--;
            if (!j.EnableCollision)
            {
                var key = PairKey(a.Id, b.Id);
                int n = _noContactPairs.GetValueOrDefault(key) - 1;
                if (n <= 0) _noContactPairs.Remove(key);
                else _noContactPairs[key] = n;
            }
        }
        j.BuiltBody = null;
        j.BuiltConnected = null;
        _unbuiltJoints++;
    }

    private void OnBodyUnregistering(RigidBody b)
    {
        if (b.JointLinks == 0) return;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.IsBuilt && (j.BuiltBody == b || j.BuiltConnected == b)) Teardown(j);
        }
    }

    /// <summary>
    /// The link counts are tested first, so a pair with an unjointed body skips the dictionary
    /// lookup.
    /// </summary>
    private bool JointBlocksContact(RigidBody? a, RigidBody? b) =>
        a != null && b != null && a.JointLinks > 0 && b.JointLinks > 0 && _noContactPairs.ContainsKey(PairKey(a.Id, b.Id));
}
