/*
 * Mirrors registered colliders and rigid bodies into a Jitter world and carries poses both ways. A
 * collider with no registered body above it gets a static Jitter body of its own; otherwise its
 * shape joins the nearest body up the node tree, and Attach and Detach move it between these
 * states. RefreshBody derives centre of mass, inertia and shape offsets, and has to follow a
 * change to a body's solid shapes. Moves are noticed by comparing stored pose versions with the
 * node's, and _stamp marks what belongs to the current step.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine;

/// <summary>
/// The runtime's physics world on Jitter2. Colliders and bodies join it when enabled and leave when disabled.
/// Each physics step: static colliders and kinematic bodies follow their nodes, pending forces apply, the
/// simulation advances, dynamic bodies write their poses back (parents first), and trigger and contact pairs
/// are found; their enter, leave and collision hooks go out in <see cref="DispatchEvents"/>.
/// Queries see the poses of the last step (call <see cref="SyncTransforms"/> to see nodes moved since).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable, IDebugGeometrySource
{
    /// <summary>A kinematic body further than this from its node in one step jumps instead of sweeping.</summary>
    public const float TeleportDistance = 2f;

    private const float TeleportAngle = MathF.PI / 2f;
    private const float DefaultFriction = 0.6f;

    private readonly EngineRuntime _runtime;
    /// <summary>
    /// Null until a collider or body first needs it, and again after Dispose; Step and the queries
    /// return early while it is null.
    /// </summary>
    private World? _world;
    /// <summary>
    /// This list and _bodies are unordered: removal moves the last entry into the gap, and each
    /// entry's Index must match its place in the list.
    /// </summary>
    private readonly List<Collider> _colliders = new(256);
    private readonly List<RigidBody> _bodies = new(64);
    private readonly List<Collider> _scratchColliders = new(32);
    /// <summary>
    /// Row a holds a bit for each layer that a meets. Both rows of a pair are changed together, so
    /// the matrix stays symmetric and either row may be asked.
    /// </summary>
    private readonly uint[] _matrix = new uint[32];
    private Vec3 _gravity = new(0f, -9.81f, 0f);
    private int _nextId;
    private int _stamp = 1;   // the step under way, or the next one between steps
    private bool _disposed;

    internal PhysicsWorld(EngineRuntime runtime)
    {
        _runtime = runtime;
        Array.Fill(_matrix, uint.MaxValue);
        _rayPre = RayPre;
        _sweepPre = RayPre;
        _sweepPost = SweepPost;
    }

    internal EngineRuntime Runtime => _runtime;

    // the Jitter world is made on first use: most runtimes of the test suite never need one
    private World Jitter => _world ??= CreateWorld();

    private World CreateWorld()
    {
        // Without this, a late use of the Jitter property would bring up a new world after
        // Dispose.
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld));
        var w = new World
        {
            Gravity = _gravity,
            SubstepCount = 2,
            BroadPhaseFilter = new PairFilter(this),
        };
        return w;
    }

    public Vec3 Gravity
    {
        get => _gravity;
        set
        {
            if (!RigidBody.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "gravity must be finite");
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    /// <summary>Whether queries that do not say otherwise hit trigger colliders. On by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    // ================= layers =================

    /// <summary>
    /// Applies layer names (also to the runtime's layer table), the ignored layer pairs and gravity. Everything
    /// is checked before anything changes: an unknown or duplicate layer name is an argument error.
    /// </summary>
    public void Configure(PhysicsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var names = settings.Layers ?? new List<string>();
        if (names.Count > 32) throw new ArgumentException($"there are {names.Count} layer names; at most 32 layers exist");
        var table = new string[32];
        // Layers beyond the given list keep their present names, and a null name becomes empty,
        // which means unnamed. With 3 names, layers 0 to 2 are replaced and 3 to 31 stay;
        // duplicates are then looked for in the merged table.
        for (int i = 0; i < 32; i++) table[i] = i < names.Count ? names[i] ?? "" : _runtime.Layers[i];
        for (int i = 0; i < 32; i++)
        {
            if (table[i].Length == 0) continue;
            for (int j = 0; j < i; j++)
                if (table[j] == table[i]) throw new ArgumentException($"layers {j} and {i} are both named \"{table[i]}\"");
        }
        var matrix = new uint[32];
        Array.Fill(matrix, uint.MaxValue);
        foreach (var pair in settings.IgnoreCollisions ?? new List<LayerPair>())
        {
            int a = Array.IndexOf(table, pair?.A ?? "");
            int b = Array.IndexOf(table, pair?.B ?? "");
            // The empty-name test is needed beside the index test: looking up an empty name can
            // find an unnamed layer and give a valid index.
            if (pair == null || string.IsNullOrEmpty(pair.A) || a < 0)
                throw new ArgumentException($"an ignored layer pair names the unknown layer \"{pair?.A}\"");
            if (string.IsNullOrEmpty(pair.B) || b < 0)
                throw new ArgumentException($"an ignored layer pair names the unknown layer \"{pair.B}\"");
            // Ignoring layers 1 and 3 clears bit 3 (value 8) in row 1 and bit 1 (value 2) in row
            // 3. A pair that names one layer twice makes it ignore itself.
            matrix[a] &= ~(1u << b);
            matrix[b] &= ~(1u << a);
        }
        if (!RigidBody.IsFinite(settings.Gravity)) throw new ArgumentException("gravity must be finite");

        // Writing starts only here, with the checks passed. The matrix is replaced whole, so
        // earlier SetLayersCollide calls do not survive.
        for (int i = 0; i < 32; i++) _runtime.Layers.SetName(i, table[i]);
        Array.Copy(matrix, _matrix, 32);
        Gravity = settings.Gravity;
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide (and meet as triggers).</summary>
    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_matrix[a] & (1u << b)) != 0;
    }

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _matrix[a] |= 1u << b;
            _matrix[b] |= 1u << a;
        }
        else
        {
            _matrix[a] &= ~(1u << b);
            _matrix[b] &= ~(1u << a);
        }
    }

    private static void CheckLayer(int layer)
    {
        // As uint a negative layer becomes a huge number (-1 is 4294967295), so one comparison
        // covers both ends.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
    }

    private bool Collides(SceneNode a, SceneNode b) => (_matrix[a.Layer] & (1u << b.Layer)) != 0;

    // ================= registration =================

    internal void Register(Collider c)
    {
        if (c.World != null || _disposed) return;
        c.World = this;
        c.Id = ++_nextId;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.Owner = null;
        Attach(c, ResolveOwner(c));
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        int last = _colliders.Count - 1;
        // With five colliders, taking out index 1 moves the one at 4 into its place. The removed
        // collider's Index becomes -1 only afterwards, because the moved one may be the same
        // collider.
        var moved = _colliders[last];
        _colliders[c.Index] = moved;
        moved.Index = c.Index;
        _colliders.RemoveAt(last);
        c.Index = -1;
        c.World = null;
        EndPairsOf(c);
    }

    internal void Register(RigidBody b)
    {
        if (b.World != null || _disposed) return;
        var node = b.Node;
        var jb = Jitter.CreateRigidBody();
        jb.Tag = b;
        jb.Friction = DefaultFriction;
        jb.AffectedByGravity = b.UseGravity;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Place(jb, node.Position, node.Rotation);
        b.World = this;
        // Set before ownership is resolved below, as a body counts as an owner only once it has a
        // JBody.
        b.JBody = jb;
        b.Id = ++_nextId;
        b.Index = _bodies.Count;
        b.ComLocal = Vec3.Zero;
        b.PendingForce = b.PendingTorque = Vec3.Zero;
        // No step has this length, so the next step is sure to set the damping.
        b.DampingDt = -1f;
        _bodies.Add(b);

        // colliders already registered below this node that now belong to it
        _scratchColliders.Clear();
        CollectRegisteredColliders(node, _scratchColliders);
        // A collider below a nearer body stays with that one. Refreshing is held back so that the
        // single RefreshBody after the loop does the work once.
        foreach (var c in _scratchColliders)
            if (c.Owner != b && ResolveOwner(c) == b) Rehome(c, b, refresh: false);
        _scratchColliders.Clear();
        RefreshBody(b);
        if (!b.IsKinematic)
        {
            jb.Velocity = b.StoredVelocity;
            jb.AngularVelocity = b.StoredAngularVelocity;
        }
        b.WrittenPoseVersion = node.PoseVersion;
    }

    internal void Unregister(RigidBody b)
    {
        if (b.World != this) return;
        // Joints go first, while the Jitter body they are built on still exists.
        OnBodyUnregistering(b);
        var jb = b.JBody!;
        _scratchColliders.Clear();
        // A copy, because Detach removes from b.Colliders and the same colliders are attached
        // again after the body is gone.
        _scratchColliders.AddRange(b.Colliders);
        foreach (var c in _scratchColliders) Detach(c, refresh: false);
        b.Colliders.Clear();
        Jitter.Remove(jb);
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
        b.Index = -1;
        b.World = null;
        // Must be null before the colliders attach again, or ResolveOwner would pick this body
        // once more.
        b.JBody = null;
        // what hung on this body now belongs to the next body up, or stands alone
        foreach (var c in _scratchColliders) Attach(c, ResolveOwner(c));
        _scratchColliders.Clear();
    }

    private static void CollectRegisteredColliders(SceneNode node, List<Collider> into)
    {
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.World != null) into.Add(c);
        var children = node.ChildListOrNull;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) CollectRegisteredColliders(children[i], into);
    }

    /// <summary>The nearest registered body on the collider's node or above.</summary>
    private static RigidBody? ResolveOwner(Collider c)
    {
        for (var n = c.NodeRef; n != null; n = n.Parent)
        {
            var b = RegisteredBodyOn(n);
            if (b != null) return b;
        }
        return null;
    }

    private static RigidBody? RegisteredBodyOn(SceneNode n)
    {
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RigidBody b && b.JBody != null) return b;
        return null;
    }

    private void Rehome(Collider c, RigidBody? owner, bool refresh = true)
    {
        // The shape is discarded and a new one made, so a ColliderShape held from before is stale
        // afterwards.
        Detach(c);
        Attach(c, owner, refresh);
    }

    /// <summary>
    /// Expects a collider that is not attached. With refresh false the body's centre of mass and
    /// inertia do not yet count the new shape, and the caller must run RefreshBody itself.
    /// </summary>
    private void Attach(Collider c, RigidBody? owner, bool refresh = true)
    {
        var node = c.Node;
        var shape = new ColliderShape(c, node) { IsTrigger = c.IsTrigger };
        c.Shape = shape;
        c.Owner = owner;
        c.PoseVersionSeen = node.PoseVersion;
        c.MovedStamp = _stamp;
        c.ListenerScanNode = -1;
        BuildGeometry(c);
        var axis = c.AxisRotation;
        if (owner == null)
        {
            // A static collider's body sits at the collider's centre, so the shape needs no offset
            // and later moves only have to place the body.
            var jb = Jitter.CreateRigidBody();
            jb.Tag = c;
            jb.Friction = DefaultFriction;
            shape.SetPlacement(Vec3.Zero, axis);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            Place(jb, node.TransformPoint(c.Center), node.Rotation);
            c.StaticBody = jb;
        }
        else
        {
            owner.Colliders.Add(c);
            PlaceOnBody(c, owner, axis);
            // Preserve keeps Jitter from working out mass from its shapes; RefreshBody sets mass
            // and inertia instead.
            owner.JBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (refresh) RefreshBody(owner);
        }
    }

    private static void BuildGeometry(Collider c)
    {
        var node = c.NodeRef!;
        c.ScaleSeen = node.LossyScale;
        // Sizes use the absolute scale, so a mirrored node at -2 is built like one at 2, while
        // ScaleSeen keeps the sign for later comparison.
        c.BuildShape(c.Shape!, Vec3.Abs(c.ScaleSeen), out c.AxisRotation);
    }

    private void Detach(Collider c, bool refresh = true)
    {
        var shape = c.Shape;
        if (c.StaticBody != null)
        {
            if (c.StaticBody.IsValid) Jitter.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.Owner != null)
        {
            var jb = c.Owner.JBody;
            if (jb != null && shape != null && shape.RigidBody == jb) jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.Owner.Colliders.Remove(c);
            if (refresh && c.Owner.JBody != null) RefreshBody(c.Owner);
        }
        c.Owner = null;
        c.Shape = null;
    }

    /// <summary>The collider's placement in its body's centre-of-mass frame.</summary>
    private static void PlaceOnBody(Collider c, RigidBody owner, Quat axis)
    {
        // The offset is taken around the centre of mass known so far; a later RefreshBody places
        // the shape anew around the new centre. A pose that is not finite falls back to the centre
        // itself.
        var bodyNode = owner.Node;
        var invRot = Quat.Conjugate(bodyNode.Rotation);
        var node = c.Node;
        var centre = node.TransformPoint(c.Center);
        var rel = Vec3.Transform(centre - bodyNode.Position, invRot);
        var relRot = Quat.Normalize(invRot * node.Rotation);
        if (!RigidBody.IsFinite(rel) || !float.IsFinite(relRot.W)) (rel, relRot) = (owner.ComLocal, Quat.Identity);
        c.Shape!.SetPlacement(rel - owner.ComLocal, relRot * axis);
    }

    /// <summary>
    /// Recomputes a body's centre of mass and inertia from its solid colliders, re-places its shapes around the
    /// new centre and puts the Jitter body back on the node's pose.
    /// </summary>
    internal void RefreshBody(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null) return;
        var node = b.Node;
        var rot = node.Rotation;
        var invRot = Quat.Conjugate(rot);

        // placements relative to the node (no centre shift yet)
        float volume = 0f;
        var weighted = Vec3.Zero;
        foreach (var c in b.Colliders)
        {
            var shape = c.Shape!;
            BuildGeometry(c);
            var axis = c.AxisRotation;
            var centre = c.Node.TransformPoint(c.Center);
            var rel = Vec3.Transform(centre - node.Position, invRot);
            var relRot = Quat.Normalize(invRot * c.Node.Rotation);
            if (!RigidBody.IsFinite(rel) || !float.IsFinite(relRot.W)) (rel, relRot) = (Vec3.Zero, Quat.Identity);
            shape.SetPlacement(rel, relRot * axis);
            if (c.IsTrigger) continue;
            shape.MassProperties(out _, out float m);
            volume += m;
            weighted += rel * m;
        }
        // Solid shapes of volume 1 at x = 0 and volume 3 at x = 4 give 12 / 4 = 3, and the second
        // pass turns their offsets into -3 and 1. With no solid shape the centre stays at the
        // node.
        var com = volume > 0f ? weighted / volume : Vec3.Zero;
        b.ComLocal = com;

        var inertia = default(Matrix4x4);
        foreach (var c in b.Colliders)
        {
            var shape = c.Shape!;
            shape.SetPlacement(shape.Offset - com, shape.Rotation);
            if (c.IsTrigger) continue;
            shape.MassProperties(out var local, out float m);
            // Each tensor is turned into the body's axes and shifted from the shape's own centre
            // to the common one, because only tensors about the same point and axes may be added.
            inertia += ColliderShape.Shift(ColliderShape.Rotate(local, shape.Rotation), m, shape.Offset);
        }
        // Zero, negative, NaN, infinite or tiny mass becomes 1e-4, so the later divisions by mass
        // do not meet zero.
        float mass = float.IsFinite(b.Mass) && b.Mass > 1e-4f ? b.Mass : 1e-4f;
        // The shapes were summed with their volume as mass, so this scales the tensor to the
        // wanted mass: volume 4 and mass 8 double it.
        if (volume > 0f) inertia *= mass / volume;
        else inertia = ColliderShape.Diagonal(0.1f * mass, 0.1f * mass, 0.1f * mass);   // a 0.5 m ball's worth
        inertia.M44 = 0f;
        jb.SetMassInertia(ColliderShape.ToJitter(inertia), mass);

        // The Jitter body's position is its centre of mass, not the node's origin, hence the
        // turned offset. WriteBack takes it off again.
        Place(jb, node.Position + Vec3.Transform(com, rot), rot);
        b.WrittenPoseVersion = node.PoseVersion;
        foreach (var c in b.Colliders)
        {
            c.PoseVersionSeen = c.Node.PoseVersion;
            if (c.Shape!.RigidBody == jb) RefreshBounds(c.Shape);
        }
    }

    internal void OnKinematicChanged(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null) return;
        if (b.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            // The next step sets the velocity from the node's own movement.
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            // keeps the velocity it was driven with, so a swinging limb carries on swinging
            jb.MotionType = MotionType.Dynamic;
            b.WrittenPoseVersion = b.Node.PoseVersion;
            // PrepareBodies sets damping only for dynamic bodies, so it has to be renewed at the
            // next step.
            b.DampingDt = -1f;
            jb.SetActivationState(true);
        }
        b.PendingForce = b.PendingTorque = Vec3.Zero;
    }

    /// <summary>Distance from a point to the nearest collider of a body (0 inside), or to its centre of mass.</summary>
    internal float DistanceToBody(RigidBody b, Vec3 point)
    {
        var jb = b.JBody!;
        if (b.Colliders.Count == 0) return Vec3.Distance(point, jb.Position);
        var invRot = Quat.Conjugate(jb.Orientation);
        var local = Vec3.Transform(point - (Vec3)jb.Position, invRot);
        float best = float.PositiveInfinity;
        foreach (var c in b.Colliders)
        {
            // Triggers do not count; a body with nothing but triggers leaves best infinite and
            // falls back to its centre of mass.
            if (c.IsTrigger) continue;
            float d = Vec3.Distance(c.Shape!.ClosestPoint(local), local);
            if (d < best) best = d;
        }
        return float.IsPositiveInfinity(best) ? Vec3.Distance(point, jb.Position) : best;
    }

    // ================= step =================

    /// <summary>One physics step of <paramref name="dt"/> scaled seconds (after the fixed updates).</summary>
    internal void Step(float dt)
    {
        // Written so that a NaN step is refused along with zero and negative ones.
        if (_world == null || _disposed || !(dt > 0f)) return;
        BuildPendingJoints();
        // Syncing comes before PrepareBodies because it can move a body's centre of mass, from
        // which the kinematic targets are worked out.
        SyncTransforms();
        PrepareBodies(dt);
        _world.Step(dt, multiThread: false);
        WriteBack();
        FindPairs();
        // Raised last, so that the moves and write-backs of one step share a stamp; a move synced
        // between steps carries the number of the step to come.
        _stamp++;
    }

    /// <summary>Brings static colliders and compound shapes up to their nodes' current poses.</summary>
    public void SyncTransforms()
    {
        if (_world == null) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var node = c.NodeRef!;
            int version = node.PoseVersion;
            if (version == c.PoseVersionSeen) continue;
            c.PoseVersionSeen = version;
            c.MovedStamp = _stamp;
            // Ownership is checked first, since reparenting can change it, and a rehomed collider
            // gets fresh geometry and placement at once. A scale change also rebuilds everything,
            // so only plain movement reaches the last two branches.
            var owner = ResolveOwner(c);
            if (owner != c.Owner)
            {
                Rehome(c, owner);
                continue;
            }
            if (node.LossyScale != c.ScaleSeen)
            {
                RefreshGeometry(c);
                continue;
            }
            // A collider on the body's own node needs nothing here: it moves with the body.
            if (owner == null) MoveStatic(c);
            else if (node != owner.NodeRef) FollowOnBody(c, owner);
        }
    }

    /// <summary>A collider's size, centre or scale changed: rebuild its shape (and its body's mass) now.</summary>
    internal void RefreshGeometry(Collider c)
    {
        if (c.Shape == null) return;
        c.MovedStamp = _stamp;
        if (c.Owner != null)
        {
            RefreshBody(c.Owner);
            return;
        }
        BuildGeometry(c);
        c.Shape.SetPlacement(Vec3.Zero, c.AxisRotation);
        MoveStatic(c);
        RefreshBounds(c.Shape);
    }

    private void RefreshBounds(ColliderShape shape)
    {
        // The tree finds shapes by their world boxes; without this update it would go on searching
        // the old box.
        shape.UpdateWorldBoundingBox();
        _world!.DynamicTree.Update(shape);
    }

    internal void OnTriggerChanged(Collider c)
    {
        if (c.Shape == null) return;
        c.Shape.IsTrigger = c.IsTrigger;
        c.MovedStamp = _stamp;
        EndPairsOf(c);   // found again next step as the right kind of pair
        // Only solid colliders carry mass, so the switch changes the body's centre of mass and
        // inertia.
        if (c.Owner != null) RefreshBody(c.Owner);
    }

    private void MoveStatic(Collider c)
    {
        var node = c.NodeRef!;
        var jb = c.StaticBody!;
        Place(jb, node.TransformPoint(c.Center), node.Rotation);
    }

    /// <summary>Puts a Jitter body at a pose; a pose that is not finite (a bug elsewhere) is refused, not spread.</summary>
    private static bool Place(JBody jb, Vec3 position, Quat rotation)
    {
        if (!RigidBody.IsFinite(position) || !float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y)
            || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)) return false;
        jb.Position = position;
        jb.Orientation = rotation;
        return true;
    }

    /// <summary>A collider on a child node of its body: keeps its placement as the child moves on the body.</summary>
    private void FollowOnBody(Collider c, RigidBody owner)
    {
        var shape = c.Shape!;
        var bodyNode = owner.NodeRef!;
        var invRot = Quat.Conjugate(bodyNode.Rotation);
        var node = c.NodeRef!;
        var rel = Vec3.Transform(node.TransformPoint(c.Center) - bodyNode.Position, invRot) - owner.ComLocal;
        var relRot = Quat.Normalize(invRot * node.Rotation) * c.AxisRotation;
        if (!RigidBody.IsFinite(rel) || !float.IsFinite(relRot.W)) return;
        // Skips shifts below 1e-5 units (1e-10 squared) with practically no turn, so rounding does
        // not cause a tree update. The absolute value is there because q and -q are the same
        // rotation.
        if (Vec3.DistanceSquared(rel, shape.Offset) < 1e-10f && MathF.Abs(Quat.Dot(relRot, shape.Rotation)) > 0.9999999f) return;
        // Only the placement changes; centre of mass and inertia stay as RefreshBody last computed
        // them.
        shape.SetPlacement(rel, relRot);
        RefreshBounds(shape);
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.JBody!;
            var node = b.NodeRef!;
            if (b.IsKinematic)
            {
                DriveKinematic(b, jb, node, dt);
                b.PendingForce = b.PendingTorque = Vec3.Zero;
                continue;
            }
            // WriteBack and RefreshBody record the version they leave behind, so a difference
            // means the node was moved by something else.
            if (node.PoseVersion != b.WrittenPoseVersion)
            {
                // moved by hand: place the body where the node now is, keeping its velocity
                var rot = node.Rotation;
                Place(jb, node.Position + Vec3.Transform(b.ComLocal, rot), rot);
                b.WrittenPoseVersion = node.PoseVersion;
            }
            if (b.PendingForce != Vec3.Zero || b.PendingTorque != Vec3.Zero)
            {
                // The whole step's push goes in at once as a velocity change: a force of 10 on
                // mass 2 for 0.02 s adds 0.1.
                jb.Velocity = (Vec3)jb.Velocity + b.PendingForce * (dt / jb.Mass);
                jb.AngularVelocity = (Vec3)jb.AngularVelocity + WorldInverseInertia(jb, b.PendingTorque * dt);
                jb.SetActivationState(true);
                b.PendingForce = b.PendingTorque = Vec3.Zero;
            }
            if (b.DampingDt != dt)
            {
                b.DampingDt = dt;
                jb.Damping = (DampingFactor(b.LinearDamping, dt), DampingFactor(b.AngularDamping, dt));
            }
        }
    }

    private static float DampingFactor(float drag, float dt)
    {
        if (!(drag > 0f) || !float.IsFinite(drag)) return 0f;
        // Jitter takes the fraction of velocity to lose, and x / (1 + x) does not pass 1 however
        // large the drag: drag 5 at 0.02 s gives 0.1 / 1.1, about 0.091.
        float x = drag * dt;
        return Math.Clamp(x / (1f + x), 0f, 1f);
    }

    /// <summary>
    /// Gives a kinematic body the velocity that carries it to its node within the step, so that it
    /// pushes what it meets; a jump places it directly and leaves it no velocity.
    /// </summary>
    private static void DriveKinematic(RigidBody b, JBody jb, SceneNode node, float dt)
    {
        var rot = node.Rotation;
        var target = node.Position + Vec3.Transform(b.ComLocal, rot);
        if (!RigidBody.IsFinite(target) || !float.IsFinite(rot.W)) return;
        var dp = target - (Vec3)jb.Position;
        var dq = rot * Quat.Conjugate(jb.Orientation);
        // A positive W takes the short way round, so a turn of 350 degrees is driven as 10 degrees
        // the other way.
        if (dq.W < 0f) dq = Quat.Negate(dq);
        var axis = new Vec3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        float angle = 2f * MathF.Atan2(s, dq.W);
        // In a step of 0.02 s, 1.5 units are swept at 75 units per second, while 2.5 units are a
        // jump.
        if (dp.LengthSquared() > TeleportDistance * TeleportDistance || angle > TeleportAngle)
        {
            Place(jb, target, rot);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        bool still = dp.LengthSquared() < 1e-12f && angle < 1e-6f;
        jb.Velocity = still ? Vec3.Zero : dp / dt;
        // axis / s is the unit axis and angle / dt the turning rate; a tiny s is left out because
        // it would be divided by.
        jb.AngularVelocity = still || s < 1e-9f ? Vec3.Zero : axis * (angle / (s * dt));
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsKinematic) WriteBack(b);
        }
    }

    /// <summary>Writes a dynamic body's pose to its node, after any dynamic body above it.</summary>
    private void WriteBack(RigidBody b)
    {
        // The body may have been handled already through the recursion from one below it.
        // WriteStamp marks a visit, WrittenStamp an actual write.
        if (b.WriteStamp == _stamp) return;
        b.WriteStamp = _stamp;
        var node = b.NodeRef!;
        bool parentMoved = false;
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var above = RegisteredBodyOn(n);
            if (above == null) continue;
            if (!above.IsKinematic)
            {
                // Writing the body above moves this node along with it, so it must happen before
                // this node gets its own world pose. The walk ends at the nearest body; a dynamic
                // one climbs further through its own call.
                WriteBack(above);
                parentMoved = above.WrittenStamp == _stamp;
            }
            break;
        }
        var jb = b.JBody!;
        // A sleeping body's node is left alone unless the body above has just dragged it along;
        // then the pose is written again.
        if (!jb.IsActive && !parentMoved) return;
        Quat rot = jb.Orientation;
        if (!RigidBody.IsFinite(jb.Position) || !float.IsFinite(rot.W)) return;
        node.SetPositionAndRotation((Vec3)jb.Position - Vec3.Transform(b.ComLocal, rot), rot);
        b.WrittenPoseVersion = node.PoseVersion;
        b.WrittenStamp = _stamp;
    }

    // ================= inertia helpers =================

    internal static Vec3 WorldInverseInertia(JBody jb, Vec3 v)
    {
        Quat q = jb.Orientation;
        // The inverse inertia is held in the body's frame, so the vector goes there and back. The
        // tensor is symmetric, so six of its entries are enough.
        var local = Vec3.Transform(v, Quat.Conjugate(q));
        var inv = jb.InverseInertia;
        var r = new Vec3(
            inv.M11 * local.X + inv.M12 * local.Y + inv.M13 * local.Z,
            inv.M12 * local.X + inv.M22 * local.Y + inv.M23 * local.Z,
            inv.M13 * local.X + inv.M23 * local.Y + inv.M33 * local.Z);
        return Vec3.Transform(r, q);
    }

    /// <summary>The torque that gives angular acceleration <paramref name="alpha"/>: I × α in world space.</summary>
    internal static Vec3 WorldInertia(JBody jb, Vec3 alpha)
    {
        Quat q = jb.Orientation;
        var local = Vec3.Transform(alpha, Quat.Conjugate(q));
        var inv = jb.InverseInertia;
        var m = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1);
        // A singular inverse, such as all zeros, cannot be turned into an inertia, and the torque
        // becomes zero.
        if (!Matrix4x4.Invert(m, out var i)) return Vec3.Zero;
        var r = Vec3.TransformNormal(local, i);
        return Vec3.Transform(r, q);
    }

    // ================= broad phase =================

    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // Refusing the pair here keeps triggers out of Jitter's contact solving, so they do
            // not push anything.
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!world.Collides(a.Node, b.Node)) return false;
            return !world.JointBlocksContact(a.Collider.Owner, b.Collider.Owner);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        // With no world, Step and the queries do nothing, and the _disposed flag makes further
        // registrations return at once.
        _world = null;
        _colliders.Clear();
        _bodies.Clear();
        _pairs.Clear();
        _events.Clear();
    }
}
