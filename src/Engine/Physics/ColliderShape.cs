/*
 * Answers support, bounds, ray, mass and nearest-point queries for one box, sphere or capsule. The
 * kind and dimensions describe a primitive centred on its own origin, and SetPlacement puts that
 * primitive into the body frame. Support, ray and nearest-point queries carry their input into the
 * primitive frame, branch on the kind, and carry the answer back. Mass properties are worked out
 * in the primitive frame, then turned and shifted to the body origin. Kind, dimensions and
 * placement must therefore be set before any query is made.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bulwark.Engine;

/// <summary>
/// The switches in ColliderShape handle Capsule in their default branch, so a new kind would be
/// treated as a capsule until each switch gets its own case.
/// </summary>
internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// The Jitter shape of one collider: a box, sphere or capsule placed by <see cref="Offset"/> and
/// <see cref="Rotation"/> in its Jitter body's frame. It carries its collider, so queries and filters map a
/// proxy back to the scene without a lookup, and it answers ray casts analytically.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    private const float Eps = 1e-9f;

    internal readonly Collider Collider;
    internal readonly SceneNode Node;
    internal bool IsTrigger;

    internal ShapeKind Kind;
    internal Vec3 HalfExtents;   // box
    internal float Radius;       // sphere, capsule
    internal float HalfLength;   // capsule: half the straight part, along the primitive's Y

    // primitive frame -> body frame
    internal Vec3 Offset;
    internal Quat Rotation = Quat.Identity;
    /// <summary>
    /// True when primitive and body frames coincide, which lets queries skip the transforms. Only
    /// SetPlacement updates it, so writing Offset or Rotation directly would leave it stale.
    /// </summary>
    private bool _identity = true;

    internal ColliderShape(Collider collider, SceneNode node)
    {
        Collider = collider;
        Node = node;
    }

    internal void SetPlacement(Vec3 offset, Quat rotation)
    {
        Offset = offset;
        Rotation = rotation;
        // The offset must be exactly zero, while the rotation may differ by up to about 0.06
        // degrees. The absolute value is needed because q and -q are the same rotation.
        _identity = offset == Vec3.Zero && MathF.Abs(rotation.W) >= 0.9999999f;
    }

    // ---------- Jitter's view ----------

    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vec3 d = direction;
        // A direction is only turned, never offset. The conjugate is the inverse only for a unit
        // quaternion, so Rotation has to stay normalised.
        if (!_identity) d = Vec3.Transform(d, Quat.Conjugate(Rotation));
        Vec3 s = LocalSupport(d);
        if (!_identity) s = Vec3.Transform(s, Rotation) + Offset;
        result = s;
    }

    private Vec3 LocalSupport(Vec3 d)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                // The farthest corner takes its signs from the direction: (1, -2, 3) gives (+X,
                // -Y, +Z) half extents. A zero component still yields a corner, through its sign
                // bit.
                return new Vec3(MathF.CopySign(HalfExtents.X, d.X), MathF.CopySign(HalfExtents.Y, d.Y), MathF.CopySign(HalfExtents.Z, d.Z));
            case ShapeKind.Sphere:
            {
                float l = d.Length();
                // A direction too short to normalise gets a fixed surface point, which avoids
                // dividing by zero.
                return l > Eps ? d * (Radius / l) : new Vec3(Radius, 0f, 0f);
            }
            default:
            {
                float l = d.Length();
                var s = l > Eps ? d * (Radius / l) : new Vec3(Radius, 0f, 0f);
                // Moves the sphere's support point to the end cap that faces the direction. With
                // radius 0.5, half length 1 and direction (0, -2, 0), the point goes from (0,
                // -0.5, 0) to (0, -1.5, 0).
                s.Y += d.Y >= 0f ? HalfLength : -HalfLength;
                return s;
            }
        }
    }

    public override void GetCenter(out JVector point) => point = Offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Quat bodyRot = orientation;
        Vec3 bodyPos = position;
        // The right-hand factor acts first: primitive to body, then body to world. The offset is
        // already in the body frame, so below it is turned by the body's rotation alone.
        Quat q = _identity ? bodyRot : bodyRot * Rotation;
        Vec3 c = _identity ? bodyPos : bodyPos + Vec3.Transform(Offset, bodyRot);
        Vec3 e = WorldHalfExtents(q);
        box = new JBoundingBox(c - e, c + e);
    }

    /// <summary>Half extents of the axis-aligned box around this shape turned by <paramref name="q"/>.</summary>
    internal Vec3 WorldHalfExtents(Quat q)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(q);
                var h = HalfExtents;
                // Each row of the matrix is a turned box axis, so a world extent sums the absolute
                // reach of all three. A quarter turn about Z makes half extents (2, 1, 1) into (1,
                // 2, 1).
                return new Vec3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            }
            case ShapeKind.Sphere:
                return new Vec3(Radius);
            default:
            {
                var axis = Vec3.Transform(Vec3.UnitY, q);
                // The reach of the straight part plus the radius on every axis: axis (0.6, 0.8,
                // 0), half length 1 and radius 0.5 give (1.1, 1.3, 0.5).
                return Vec3.Abs(axis) * HalfLength + new Vec3(Radius);
            }
        }
    }

    /// <summary>
    /// Lambda counts multiples of the given direction, which need not have unit length. Rotation
    /// keeps lengths, so lambda found in the primitive frame holds in the body frame too.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        Vec3 o = origin, d = direction;
        if (!_identity)
        {
            var inv = Quat.Conjugate(Rotation);
            o = Vec3.Transform(o - Offset, inv);
            d = Vec3.Transform(d, inv);
        }
        bool hit;
        Vec3 n;
        switch (Kind)
        {
            case ShapeKind.Box: hit = RayBox(o, d, HalfExtents, out lambda, out n); break;
            case ShapeKind.Sphere: hit = RaySphere(o, d, Vec3.Zero, Radius, out lambda, out n); break;
            default: hit = RayCapsule(o, d, HalfLength, Radius, out lambda, out n); break;
        }
        // a ray that starts inside goes out through the shape: casts pass over what holds their origin
        if (hit && lambda == 0f && n == Vec3.Zero) hit = false;
        if (!hit)
        {
            normal = JVector.Zero;
            lambda = 0f;
            return false;
        }
        if (!_identity) n = Vec3.Transform(n, Rotation);
        normal = n;
        return true;
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // The order matters: the inertia is turned while still about the primitive's centre, and
        // only then shifted, because the parallel axis rule starts from the centre of mass.
        MassProperties(out var i, out mass);
        // about the body origin, as Jitter expects
        var shifted = Shift(Rotate(i, Rotation), mass, Offset);
        inertia = ToJitter(shifted);
        com = Offset;
    }

    // ---------- geometry in the primitive frame ----------

    /// <summary>Mass at unit density and inertia about the primitive's own centre, in its own axes.</summary>
    internal void MassProperties(out Matrix4x4 inertia, out float mass)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var s = HalfExtents * 2f;
                mass = s.X * s.Y * s.Z;
                float k = mass / 12f;
                inertia = Diagonal(k * (s.Y * s.Y + s.Z * s.Z), k * (s.X * s.X + s.Z * s.Z), k * (s.X * s.X + s.Y * s.Y));
                break;
            }
            case ShapeKind.Sphere:
            {
                float r = Radius;
                mass = 4f / 3f * MathF.PI * r * r * r;
                float i = 0.4f * mass * r * r;
                inertia = Diagonal(i, i, i);
                break;
            }
            default:
            {
                // Here l is the whole straight part without the caps; at zero the cylinder terms
                // vanish and the sphere's values remain.
                float r = Radius, l = HalfLength * 2f;
                float mc = MathF.PI * r * r * l;
                float ms = 4f / 3f * MathF.PI * r * r * r;
                mass = mc + ms;
                float iy = mc * r * r / 2f + ms * 0.4f * r * r;
                // Each hemisphere's centre of mass lies 3r/8 beyond its flat face; the l * l / 4
                // and 3 * l * r / 8 terms come from moving both caps out to the ends.
                float ix = mc * (l * l / 12f + r * r / 4f) + ms * (0.4f * r * r + l * l / 4f + 3f * l * r / 8f);
                inertia = Diagonal(ix, iy, ix);
                break;
            }
        }
    }

    /// <summary>The point of the solid shape nearest to <paramref name="p"/> (both in the body frame).</summary>
    internal Vec3 ClosestPoint(Vec3 p)
    {
        Vec3 lp = _identity ? p : Vec3.Transform(p - Offset, Quat.Conjugate(Rotation));
        Vec3 c;
        switch (Kind)
        {
            case ShapeKind.Box:
                c = Vec3.Clamp(lp, -HalfExtents, HalfExtents);
                break;
            case ShapeKind.Sphere:
            {
                float l = lp.Length();
                // Points inside come back unchanged, so the division is reached only when the
                // length exceeds the radius.
                c = l <= Radius ? lp : lp * (Radius / l);
                break;
            }
            default:
            {
                // Finds the nearest point on the axis segment, then treats it as a sphere centre.
                // With half length 1 and radius 0.5, (3, 1, 0) gives q = (0, 1, 0) and the result
                // (0.5, 1, 0).
                var q = new Vec3(0f, Math.Clamp(lp.Y, -HalfLength, HalfLength), 0f);
                var v = lp - q;
                float l = v.Length();
                c = l <= Radius ? lp : q + v * (Radius / l);
                break;
            }
        }
        return _identity ? c : Vec3.Transform(c, Rotation) + Offset;
    }

    /// <summary>
    /// Returns the entry into the sphere. An origin inside or on it counts as a hit at t = 0 with a
    /// zero normal, the marker LocalRayCast turns into a miss.
    /// </summary>
    internal static bool RaySphere(Vec3 o, Vec3 d, Vec3 c, float r, out float t, out Vec3 normal)
    {
        var oc = o - c;
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0f)
        {
            t = 0f;
            normal = Vec3.Zero;
            return true;
        }
        float a = d.LengthSquared();
        float b = Vec3.Dot(oc, d);
        float disc = b * b - a * cc;
        // With the origin outside, b >= 0 means the ray is not approaching; a negative
        // discriminant means its line passes by.
        if (b >= 0f || disc < 0f || a < Eps)
        {
            t = 0f;
            normal = Vec3.Zero;
            return false;
        }
        // The smaller root is the entry. Origin (-3, 0, 0), direction (2, 0, 0) and radius 1 give
        // a = 4, b = -6, disc = 4 and t = 1, which is x = -1.
        t = (-b - MathF.Sqrt(disc)) / a;
        normal = r > 0f ? (oc + d * t) / r : -Vec3.Normalize(d);
        return true;
    }

    /// <summary>
    /// Clips the ray against the three pairs of faces; the latest entry is the hit, provided it
    /// comes before the earliest exit. An origin inside or on the box returns the same marker as
    /// RaySphere.
    /// </summary>
    internal static bool RayBox(Vec3 o, Vec3 d, Vec3 h, out float t, out Vec3 normal)
    {
        normal = Vec3.Zero;
        t = 0f;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return true;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces can never cross them, so it misses unless it
            // already runs between them.
            if (MathF.Abs(di) < Eps)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            // The sign is that of the entry face's normal. From x = 3 along -2 with half extent 1,
            // t1 = 2 and t2 = 1 swap, giving entry at t = 1 through the +X face.
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // No axis was chosen when the direction is practically zero; a negative entry puts the box
        // behind the origin.
        if (axis < 0 || tmin < 0f) return false;
        t = tmin;
        normal = axis == 0 ? new Vec3(sign, 0, 0) : axis == 1 ? new Vec3(0, sign, 0) : new Vec3(0, 0, sign);
        return true;
    }

    internal static bool RayCapsule(Vec3 o, Vec3 d, float halfLength, float r, out float t, out Vec3 normal)
    {
        // inside: the nearest point of the axis segment is within the radius
        float cy = Math.Clamp(o.Y, -halfLength, halfLength);
        var rel = new Vec3(o.X, o.Y - cy, o.Z);
        if (rel.LengthSquared() <= r * r)
        {
            t = 0f;
            normal = Vec3.Zero;
            return true;
        }
        // the capsule is the union of the side of the cylinder and the two end spheres; the entry into
        // the union is the earliest entry into any of them
        float best = float.PositiveInfinity;
        var bestN = Vec3.Zero;
        float a = d.X * d.X + d.Z * d.Z;
        // A ray nearly parallel to the axis cannot be solved against the side, so the end spheres
        // decide it.
        if (a > Eps)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float ts = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + ts * d.Y;
                // Crossings beyond the straight part belong to the infinite cylinder, not the
                // capsule, and are left to the end spheres.
                if (ts >= 0f && y >= -halfLength && y <= halfLength)
                {
                    best = ts;
                    bestN = new Vec3(o.X + ts * d.X, 0f, o.Z + ts * d.Z) / r;
                }
            }
        }
        if (RaySphere(o, d, new Vec3(0f, halfLength, 0f), r, out float t1, out var n1) && t1 < best)
        {
            best = t1;
            bestN = n1;
        }
        if (RaySphere(o, d, new Vec3(0f, -halfLength, 0f), r, out float t2, out var n2) && t2 < best)
        {
            best = t2;
            bestN = n2;
        }
        if (float.IsPositiveInfinity(best))
        {
            t = 0f;
            normal = Vec3.Zero;
            return false;
        }
        t = best;
        normal = bestN;
        return true;
    }

    // ---------- inertia helpers (symmetric 3x3 in the upper-left of a Matrix4x4) ----------

    internal static Matrix4x4 Diagonal(float x, float y, float z) =>
        new(x, 0, 0, 0, 0, y, 0, 0, 0, 0, z, 0, 0, 0, 0, 0);

    /// <summary>R I Rᵀ.</summary>
    internal static Matrix4x4 Rotate(Matrix4x4 i, Quat q)
    {
        var r = Matrix4x4.CreateFromQuaternion(q);   // row-vector convention: v' = v r
        // With row vectors the transpose goes on the left; swapping the two would apply the
        // opposite rotation.
        var res = Matrix4x4.Transpose(r) * i * r;
        res.M44 = 0f;
        return res;
    }

    /// <summary>Parallel axis: the inertia of mass <paramref name="m"/> moved by <paramref name="d"/>.</summary>
    internal static Matrix4x4 Shift(Matrix4x4 i, float m, Vec3 d)
    {
        // The input must be about the centre of mass. Mass 2 moved by (3, 0, 0) adds nothing to
        // M11 and 18 to both M22 and M33.
        float dd = d.LengthSquared();
        i.M11 += m * (dd - d.X * d.X);
        i.M22 += m * (dd - d.Y * d.Y);
        i.M33 += m * (dd - d.Z * d.Z);
        i.M12 -= m * d.X * d.Y; i.M21 = i.M12;
        i.M13 -= m * d.X * d.Z; i.M31 = i.M13;
        i.M23 -= m * d.Y * d.Z; i.M32 = i.M23;
        return i;
    }

    /// <summary>
    /// Passes only the upper triangle, row by row, so the matrix must be symmetric.
    /// </summary>
    internal static JSymmetricMatrix ToJitter(Matrix4x4 i) => new(i.M11, i.M12, i.M13, i.M22, i.M23, i.M33);
}
