/*
 * Answers spatial queries from Jitter's dynamic tree. Single-hit casts let the tree find the
 * nearest hit; the collecting forms take candidates from the tree into the shared _candidates list
 * and then test each shape exactly. A query checks its input first, then stores its layer mask and
 * trigger choice in fields that the RayPre filter reads, so these must be set before the tree or
 * its candidates are searched. The array-returning forms run the span forms on scratch buffers
 * that grow until the result fits.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Bulwark.Engine;

// Ray casts, sphere casts and sphere overlaps. Bad input (a non-finite origin, a zero or non-finite direction,
// a negative or NaN distance or radius) finds nothing. A cast ignores colliders it starts inside, so a ray from
// inside a character's own volume goes out through it. Buffers belong to the caller; nothing here allocates.
public sealed partial class PhysicsWorld
{
    /// <summary>How far the casts that collect every hit look when told "no limit".</summary>
    public const float MaxQueryDistance = 100_000f;

    /// <summary>
    /// These hold RayPre and SweepPost as delegates made once in the constructor, so a cast does
    /// not create a new one per call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private uint _queryMask;
    private bool _queryTriggers;
    private RayHit[] _scratchHits = new RayHit[16];
    private Collider[] _scratchOverlaps = new Collider[16];

    /// <summary>
    /// Proxies that are not colliders never match. The layer is tested as a bit: layer 3 is 1
    /// &lt;&lt; 3 = 8, so a mask of 10 (layers 1 and 3) lets it through.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (_queryMask & (1u << s.Node.Layer)) != 0 && (_queryTriggers || !s.IsTrigger);

    // a sweep that starts touching reports lambda 0: that collider holds the origin, and is passed over
    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Returns the direction at length 1, which makes the casts' lambda a distance in world units:
    /// (0, 0, 4) becomes (0, 0, 1). The negated comparisons also turn away NaN, while a maxDistance
    /// of positive infinity passes and means no limit.
    /// </summary>
    private static bool ValidRay(Vec3 origin, Vec3 direction, float maxDistance, out Vec3 unit)
    {
        unit = default;
        if (!RigidBody.IsFinite(origin) || !RigidBody.IsFinite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        // Finite components can still overflow when squared: 1e20 gives an infinite length, and
        // dividing by it would leave a zero direction.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        unit = direction / len;
        return true;
    }

    private static bool ValidRadius(float radius) => float.IsFinite(radius) && radius >= 0f;

    /// <summary>
    /// Replaces infinity by a finite reach, since infinity times a zero direction component would
    /// give NaN corners in the sweep's box.
    /// </summary>
    private static float Limit(float maxDistance) => MathF.Min(maxDistance, MaxQueryDistance);

    // ================= rays =================

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>, on <paramref name="layers"/>.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance, LayerSet layers, bool includeTriggers)
    {
        hit = default;
        if (_world == null || !ValidRay(origin, direction, maxDistance, out var dir) || layers.IsEmpty) return false;
        _queryMask = layers.Mask;
        _queryTriggers = includeTriggers;
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, _rayPre, null, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin, dir, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RayHit(origin + dir * lambda, normal, lambda, shape.Collider);
        return true;
    }

    /// <summary>
    /// Every hit along a ray, nearest first, into <paramref name="results"/>; when there are more hits than room,
    /// the nearest ones are kept. Returns the number written.
    /// </summary>
    public int RaycastAll(Vec3 origin, Vec3 direction, Span<RayHit> results, float maxDistance, LayerSet layers, bool includeTriggers)
    {
        if (_world == null || results.Length == 0 || !ValidRay(origin, direction, maxDistance, out var dir) || layers.IsEmpty) return 0;
        _queryMask = layers.Mask;
        _queryTriggers = includeTriggers;
        _candidates.Clear();
        JVector o = origin, d = dir;
        // The tree is asked with no length limit and no filter, so layers, triggers and distance
        // are all checked on each candidate below.
        _world.DynamicTree.Query(_candidates, o, d);
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!RayPre(proxy)) continue;
            var shape = (ColliderShape)proxy;
            // A hit at exactly maxDistance is dropped, and so is a NaN distance.
            if (!shape.RayCast(o, d, out var normal, out float lambda) || !(lambda < maxDistance)) continue;
            count = InsertByDistance(results, count, new RayHit(origin + dir * lambda, normal, lambda, shape.Collider));
        }
        return count;
    }

    // ================= sphere casts =================

    /// <summary>The first thing a sphere of <paramref name="radius"/> meets moving along a direction.</summary>
    public bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RayHit hit, float maxDistance, LayerSet layers, bool includeTriggers)
    {
        hit = default;
        if (_world == null || !ValidRadius(radius) || !ValidRay(origin, direction, maxDistance, out var dir) || layers.IsEmpty) return false;
        // Too thin for a sphere sweep: it becomes a ray, which also covers radius 0.
        if (radius < Collider.MinDimension) return Raycast(origin, dir, out hit, maxDistance, layers, includeTriggers);
        _queryMask = layers.Mask;
        _queryTriggers = includeTriggers;
        JVector o = origin, d = dir;
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        // The distance is how far the sphere's centre travelled, not how far the contact point
        // lies from the origin. The point is the one on the collider, the second shape of the
        // sweep.
        hit = new RayHit(pointB, SweepNormal(normal, dir), lambda, shape.Collider);
        return true;
    }

    /// <summary>Every collider a moving sphere meets, nearest first, into <paramref name="results"/>. Returns the count.</summary>
    public int SphereCastAll(Vec3 origin, float radius, Vec3 direction, Span<RayHit> results, float maxDistance, LayerSet layers, bool includeTriggers)
    {
        if (_world == null || results.Length == 0 || !ValidRadius(radius) || !ValidRay(origin, direction, maxDistance, out var dir) || layers.IsEmpty) return 0;
        if (radius < Collider.MinDimension) return RaycastAll(origin, dir, results, maxDistance, layers, includeTriggers);
        _queryMask = layers.Mask;
        _queryTriggers = includeTriggers;
        float reach = Limit(maxDistance);
        var end = origin + dir * reach;
        var r = new Vec3(radius);
        // One box around the whole path: from the origin along +X for 10 with radius 0.5 it spans
        // -0.5 to 10.5 on X and -0.5 to 0.5 on Y and Z.
        var box = new JBoundingBox(Vec3.Min(origin, end) - r, Vec3.Max(origin, end) + r);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector o = origin, sweep = dir, still = JVector.Zero;
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!RayPre(proxy)) continue;
            var shape = (ColliderShape)proxy;
            var body = shape.RigidBody!;
            if (!NarrowPhase.Sweep(sphere, shape, identity, body.Orientation, o, body.Position, sweep, still,
                    out _, out var pointB, out var normal, out float lambda)) continue;
            // The same rule as SweepPost, applied by hand because the narrow-phase sweep is called
            // directly and takes no filter.
            if (!(lambda > 0f) || !(lambda < maxDistance)) continue;
            count = InsertByDistance(results, count, new RayHit(pointB, SweepNormal(normal, dir), lambda, shape.Collider));
        }
        return count;
    }

    // Jitter's sweep normal points along the sweep; a hit normal faces back toward the cast
    private static Vec3 SweepNormal(JVector normal, Vec3 dir)
    {
        Vec3 n = normal;
        float len = n.Length();
        // With no usable normal, face straight back along the cast.
        if (!(len > 1e-9f)) return -dir;
        n /= len;
        return Vec3.Dot(n, dir) > 0f ? -n : n;
    }

    /// <summary>
    /// Keeps the first count entries sorted by distance. With room for 3 holding 2, 5 and 9, a hit
    /// at 4 stops at index 1, shifts 5 to index 2, drops 9 and returns 3. The strict comparison
    /// leaves equal distances in the order they were found.
    /// </summary>
    private static int InsertByDistance(Span<RayHit> results, int count, in RayHit hit)
    {
        int at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
        if (at >= results.Length) return count;   // full, and farther than everything kept
        int last = Math.Min(count, results.Length - 1);
        for (int j = last; j > at; j--) results[j] = results[j - 1];
        results[at] = hit;
        return Math.Min(count + 1, results.Length);
    }

    // ================= overlaps =================

    /// <summary>Colliders that intersect a sphere, into <paramref name="results"/>, in the tree's order. Returns the count.</summary>
    public int OverlapSphere(Vec3 center, float radius, Span<Collider> results, LayerSet layers, bool includeTriggers)
    {
        if (_world == null || results.Length == 0 || !RigidBody.IsFinite(center) || !ValidRadius(radius) || layers.IsEmpty) return 0;
        _queryMask = layers.Mask;
        _queryTriggers = includeTriggers;
        var r = new Vec3(radius);
        var box = new JBoundingBox(center - r, center + r);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        float r2 = radius * radius;
        int count = 0;
        // Stops as soon as the buffer is full, so what is kept then depends on the tree's order
        // and not on nearness.
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            var proxy = _candidates[i];
            if (!RayPre(proxy)) continue;
            var shape = (ColliderShape)proxy;
            var body = shape.RigidBody!;
            // The centre goes into the body's frame, where the shape's offset is expressed; the
            // conjugate of a unit rotation is its inverse. A distance equal to the radius still
            // counts as an overlap.
            var local = Vec3.Transform(center - (Vec3)body.Position, Quat.Conjugate(body.Orientation));
            if (Vec3.DistanceSquared(shape.ClosestPoint(local), local) > r2) continue;
            results[count++] = shape.Collider;
        }
        return count;
    }

    // ================= allocating forms =================

    public RayHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance, LayerSet layers, bool includeTriggers) =>
        Collect(span => RaycastAll(origin, direction, span, maxDistance, layers, includeTriggers));

    public RayHit[] SphereCastAll(Vec3 origin, float radius, Vec3 direction, float maxDistance, LayerSet layers, bool includeTriggers) =>
        Collect(span => SphereCastAll(origin, radius, direction, span, maxDistance, layers, includeTriggers));

    public Collider[] OverlapSphere(Vec3 center, float radius, LayerSet layers, bool includeTriggers)
    {
        while (true)
        {
            // A full buffer may have cut results off, so the count is final only when there is
            // room to spare. 40 colliders take runs at 16, 32 and 64, and exactly 16 still take a
            // second run.
            int n = OverlapSphere(center, radius, _scratchOverlaps, layers, includeTriggers);
            if (n < _scratchOverlaps.Length)
            {
                var result = _scratchOverlaps.AsSpan(0, n).ToArray();
                // Cleared so that the scratch buffer does not keep removed colliders alive.
                Array.Clear(_scratchOverlaps);
                return result;
            }
            _scratchOverlaps = new Collider[_scratchOverlaps.Length * 2];
        }
    }

    private delegate int HitQuery(Span<RayHit> buffer);

    private RayHit[] Collect(HitQuery query)
    {
        while (true)
        {
            // Repeats the whole query after each doubling; the larger buffer is kept, so later
            // calls start from that size.
            int n = query(_scratchHits);
            if (n < _scratchHits.Length)
            {
                var result = _scratchHits.AsSpan(0, n).ToArray();
                Array.Clear(_scratchHits);
                return result;
            }
            _scratchHits = new RayHit[_scratchHits.Length * 2];
        }
    }
}
