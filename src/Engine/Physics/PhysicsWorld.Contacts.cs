using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Bulwark.Engine;

// Trigger and contact pairs. Jitter's own contact events miss kinematic-against-static pairs and every pair
// its filters reject (triggers), so pairs are found here, the same way for every kind of motion: each step,
// each trigger, and each solid collider that someone listens to for collisions, looks for what overlaps it;
// comparing with the previous step gives enter, leave and the start of a contact.
public sealed partial class PhysicsWorld
{
    /// <summary>A contact stays a contact while the gap stays below this (resting bodies hover and sink a little).</summary>
    private const float ContactKeepDistance = 0.02f;

    private struct Pair
    {
        public Collider A, B;
        public RigidBody? OwnerA, OwnerB;
        public int Stamp;
        public bool Trigger;
    }

    private enum EventKind : byte
    {
        Enter,
        Leave,
        Contact,
    }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public RigidBody? OwnerA, OwnerB;
        public Vec3 Point, Normal, RelativeVelocity;   // as A sees it: the normal points from B toward A
    }

    private readonly Dictionary<ulong, Pair> _pairs = new(256);
    private readonly List<PhysicsEvent> _events = new(64);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly List<ulong> _staleKeys = new(32);

    internal int PairCount => _pairs.Count;

    private static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void FindPairs()
    {
        var tree = _world!.DynamicTree;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            bool trigger = c.IsTrigger;
            if (!trigger && !WantsContacts(c)) continue;
            var shape = c.Shape!;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape os || os == shape) continue;
                var o = os.Collider;
                if (!trigger && o.IsTrigger) continue;   // that pair is the trigger's to find
                if (c.Owner != null ? c.Owner == o.Owner : shape.Node == os.Node) continue;   // a body, or a node, does not touch itself
                if (!Collides(shape.Node, os.Node)) continue;
                if (!trigger && JointBlocksContact(c.Owner, o.Owner)) continue;

                ulong key = PairKey(c.Id, o.Id);
                ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
                bool known = !Unsafe.IsNullRef(ref pair);
                if (known && pair.Stamp == _stamp) continue;
                if (c.Owner == null && o.Owner == null && c.MovedStamp != _stamp && o.MovedStamp != _stamp)
                {
                    // two static colliders that stood still: what they were to each other, they still are
                    if (known) pair.Stamp = _stamp;
                    continue;
                }
                bool touching = Overlaps(shape, os) || (known && !pair.Trigger && Near(shape, os));
                if (!touching) continue;
                if (known)
                {
                    pair.Stamp = _stamp;
                    // a collider can change bodies while it stays in a pair; the leave goes to its body of now
                    bool cFirst = pair.A == c;
                    pair.OwnerA = cFirst ? c.Owner : o.Owner;
                    pair.OwnerB = cFirst ? o.Owner : c.Owner;
                    continue;
                }
                bool triggerPair = trigger || o.IsTrigger;
                _pairs.Add(key, new Pair { A = c, B = o, OwnerA = c.Owner, OwnerB = o.Owner, Stamp = _stamp, Trigger = triggerPair });
                if (triggerPair) Queue(EventKind.Enter, c, o, c.Owner, o.Owner);
                else QueueContact(c, o, shape, os);
            }
        }

        // pairs that were not seen this step have parted
        foreach (var entry in _pairs)
            if (entry.Value.Stamp != _stamp) _staleKeys.Add(entry.Key);
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            var key = _staleKeys[i];
            var pair = _pairs[key];
            if (pair.Trigger) Queue(EventKind.Leave, pair.A, pair.B, pair.OwnerA, pair.OwnerB);
            _pairs.Remove(key);
        }
        _staleKeys.Clear();
    }

    /// <summary>A collider that leaves the world ends its pairs; the trigger pairs say so with leave events.</summary>
    private void EndPairsOf(Collider c)
    {
        foreach (var entry in _pairs)
            if (entry.Value.A == c || entry.Value.B == c) _staleKeys.Add(entry.Key);
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            var key = _staleKeys[i];
            var pair = _pairs[key];
            if (pair.Trigger) Queue(EventKind.Leave, pair.A, pair.B, pair.OwnerA, pair.OwnerB);
            _pairs.Remove(key);
        }
        _staleKeys.Clear();
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        // detectors are mostly spheres: their test is exact and cheap without the general solver
        if (a.Kind == ShapeKind.Sphere) return SphereTouches(a, b, 0f);
        if (b.Kind == ShapeKind.Sphere) return SphereTouches(b, a, 0f);
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private static bool Near(ColliderShape a, ColliderShape b)
    {
        if (a.Kind == ShapeKind.Sphere) return SphereTouches(a, b, ContactKeepDistance);
        if (b.Kind == ShapeKind.Sphere) return SphereTouches(b, a, ContactKeepDistance);
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        return NarrowPhase.Distance(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                   out _, out _, out _, out float distance)
               && distance < ContactKeepDistance;
    }

    private static bool SphereTouches(ColliderShape sphere, ColliderShape other, float margin)
    {
        var bs = sphere.RigidBody!;
        var bo = other.RigidBody!;
        var centre = (Vec3)bs.Position + Vec3.Transform(sphere.Offset, (Quat)bs.Orientation);
        var local = Vec3.Transform(centre - (Vec3)bo.Position, Quat.Conjugate(bo.Orientation));
        float r = sphere.Radius + margin;
        return Vec3.DistanceSquared(other.ClosestPoint(local), local) <= r * r;
    }

    private void Queue(EventKind kind, Collider a, Collider b, RigidBody? ownerA, RigidBody? ownerB) =>
        _events.Add(new PhysicsEvent { Kind = kind, A = a, B = b, OwnerA = ownerA, OwnerB = ownerB });

    private void QueueContact(Collider a, Collider b, ColliderShape sa, ColliderShape sb)
    {
        var ba = sa.RigidBody!;
        var bb = sb.RigidBody!;
        Vec3 pa, pb, n;
        if (NarrowPhase.MprEpa(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                out var ja, out var jbp, out var jn, out _))
        {
            pa = ja;
            pb = jbp;
            n = jn;
        }
        else
        {
            NarrowPhase.Distance(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out ja, out jbp, out jn, out _);
            pa = ja;
            pb = jbp;
            n = pa - pb;
        }
        var point = (pa + pb) * 0.5f;
        Vec3 ca, cb;
        sa.GetCenter(out var lca);
        sb.GetCenter(out var lcb);
        ca = (Vec3)ba.Position + Vec3.Transform(lca, (Quat)ba.Orientation);
        cb = (Vec3)bb.Position + Vec3.Transform(lcb, (Quat)bb.Orientation);
        float len = n.Length();
        n = len > 1e-9f ? n / len : Vec3.Normalize(ca - cb + new Vec3(0f, 1e-6f, 0f));
        if (Vec3.Dot(n, ca - cb) < 0f) n = -n;
        var rel = PointVelocity(ba, point) - PointVelocity(bb, point);
        _events.Add(new PhysicsEvent
        {
            Kind = EventKind.Contact, A = a, B = b, OwnerA = a.Owner, OwnerB = b.Owner,
            Point = point, Normal = n, RelativeVelocity = rel,
        });
    }

    private static Vec3 PointVelocity(Jitter2.Dynamics.RigidBody body, Vec3 point) =>
        (Vec3)body.Velocity + Vec3.Cross(body.AngularVelocity, point - (Vec3)body.Position);

    /// <summary>Whether anything on the collider's node or its body's node listens for collision contacts.</summary>
    private static bool WantsContacts(Collider c)
    {
        var node = c.NodeRef!;
        var ownerNode = c.Owner?.NodeRef;
        int n1 = node.ComponentList.Count;
        int n2 = ownerNode == null || ownerNode == node ? -1 : ownerNode.ComponentList.Count;
        if (n1 != c.ListenerScanNode || n2 != c.ListenerScanOwner)
        {
            c.ListenerScanNode = n1;
            c.ListenerScanOwner = n2;
            c.ListensForCollision = Listens(node) || (n2 >= 0 && Listens(ownerNode!));
        }
        return c.ListensForCollision;

        static bool Listens(SceneNode n)
        {
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].Hooks.Has(HookInfo.Collision)) return true;
            return false;
        }
    }

    // ================= dispatch =================

    /// <summary>Delivers the enter, leave and contact hooks of the last step to both sides.</summary>
    internal void DispatchEvents()
    {
        // hooks may disable colliders, which queues leave events: those go out in this same pass
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e.A, e.OwnerA, e.B, e, sideA: true);
            Deliver(e.B, e.OwnerB, e.A, e, sideA: false);
        }
        _events.Clear();
    }

    private void Deliver(Collider self, RigidBody? owner, Collider other, in PhysicsEvent e, bool sideA)
    {
        var node = self.NodeRef;
        if (node == null) return;
        DeliverTo(node, self, other, e, sideA);
        var ownerNode = owner?.NodeRef;
        if (ownerNode != null && ownerNode != node) DeliverTo(ownerNode, self, other, e, sideA);
    }

    private void DeliverTo(SceneNode node, Collider self, Collider other, in PhysicsEvent e, bool sideA)
    {
        int bit = e.Kind switch
        {
            EventKind.Enter => HookInfo.TriggerEnter,
            EventKind.Leave => HookInfo.TriggerLeave,
            _ => HookInfo.Collision,
        };
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.Dispatch || !comp.Hooks.Has(bit)) continue;
            switch (e.Kind)
            {
                case EventKind.Enter:
                    comp.Run(Hook.OnTriggerEnter, other);
                    break;
                case EventKind.Leave:
                    comp.Run(Hook.OnTriggerLeave, other);
                    break;
                default:
                    comp.Run(sideA
                        ? new Collision(self, other, e.Point, e.Normal, e.RelativeVelocity)
                        : new Collision(self, other, e.Point, -e.Normal, -e.RelativeVelocity));
                    break;
            }
        }
    }
}
