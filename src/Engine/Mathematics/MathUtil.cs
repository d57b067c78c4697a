namespace Bulwark.Engine;

/// <summary>
/// Math helpers in the world's conventions: +X right, +Y up, +Z forward; a node's forward is its
/// rotation applied to +Z; a positive angle about Y turns forward toward +X. Euler angles are degrees,
/// applied about Z, then X, then Y.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static readonly Vec3 Forward = Vec3.UnitZ;
    public static readonly Vec3 Up = Vec3.UnitY;
    public static readonly Vec3 Right = Vec3.UnitX;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Rotation from Euler degrees: about Z first, then X, then Y.</summary>
    public static Quat Euler(float x, float y, float z)
    {
        var qx = Quat.CreateFromAxisAngle(Vec3.UnitX, x * Deg2Rad);
        var qy = Quat.CreateFromAxisAngle(Vec3.UnitY, y * Deg2Rad);
        var qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, z * Deg2Rad);
        // Hamilton product: the rightmost factor is applied first.
        return Quat.Normalize(qy * qx * qz);
    }

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler degrees (each in [0, 360)) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Matrix elements of R = Ry * Rx * Rz (column vectors).
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2f * (y * z - w * x);   // row 1, col 2
        float sinX = -m12;
        float ex, ey, ez;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: fold Z into Y.
            ex = MathF.CopySign(MathF.PI / 2f, sinX);
            float m20 = 2f * (x * z - w * y);
            float m00 = 1f - 2f * (y * y + z * z);
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sinX);
            float m02 = 2f * (x * z + w * y);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        return new Vec3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }

    /// <summary>Signed angle in (-180, 180].</summary>
    public static float WrapAngle(float deg)
    {
        deg = Wrap360(deg);
        return deg > 180f ? deg - 360f : deg;
    }

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        float len = forward.Length();
        if (len < Epsilon || !float.IsFinite(len)) return Quat.Identity;
        var f = forward / len;
        var r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // forward parallel to up: pick any perpendicular right
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX, f);
        }
        r = Vec3.Normalize(r);
        var u = Vec3.Cross(f, r);
        // System.Numerics matrices are row-vector: the rows hold the images of X, Y and Z.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    public static Vec3 Rotate(Quat q, Vec3 v) => Vec3.Transform(v, q);
    public static Vec3 ForwardOf(Quat q) => Vec3.Transform(Vec3.UnitZ, q);

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float c = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return c > 1f - Epsilon ? 0f : 2f * MathF.Acos(c) * Rad2Deg;
    }

    /// <summary>Angle in degrees between two vectors.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle in degrees from <paramref name="a"/> to <paramref name="b"/> about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vec3 a, Vec3 b, Vec3 axis)
    {
        float unsigned = Angle(a, b);
        return Vec3.Dot(axis, Vec3.Cross(a, b)) < 0f ? -unsigned : unsigned;
    }

    /// <summary>Spherical interpolation along the shorter way, t clamped to 0..1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    /// <summary>Spherical interpolation along the shorter way; t outside 0..1 extrapolates.</summary>
    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        float cos = Dot(a, b);
        if (cos < 0f) { b = Quat.Negate(b); cos = -cos; }
        if (cos > 0.9995f)
        {
            var lerp = new Quat(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
            return Quat.Normalize(lerp);
        }
        float theta = MathF.Acos(Math.Clamp(cos, -1f, 1f));
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Quat.Normalize(new Quat(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    /// <summary>Normalised linear interpolation along the shorter way, t clamped.</summary>
    public static Quat Lerp(Quat a, Quat b, float t)
    {
        t = Clamp01(t);
        if (Dot(a, b) < 0f) b = Quat.Negate(b);
        return Quat.Normalize(new Quat(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/> (negative turns away).</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float c = MathF.Min(MathF.Abs(Dot(from, to)), 1f);
        if (c > 0.999999f) return to;
        float angle = 2f * MathF.Acos(c) * 57.29578f;
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Moves toward <paramref name="target"/> by at most <paramref name="maxDelta"/>; negative moves away.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len == 0f || (maxDelta >= 0f && len <= maxDelta)) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>Spherical interpolation of vectors: direction turns by the fraction t, length interpolates linearly.</summary>
    public static Vec3 SlerpUnclamped(Vec3 a, Vec3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < Epsilon || lb < Epsilon) return a + (b - a) * t;
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vec3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        if (theta < 1e-5f) return na * len;
        Vec3 axis = Vec3.Cross(na, nb);
        if (axis.LengthSquared() < 1e-12f)
        {
            // opposite directions: any perpendicular axis
            axis = Vec3.Cross(na, MathF.Abs(na.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX);
        }
        axis = Vec3.Normalize(axis);
        var q = Quat.CreateFromAxisAngle(axis, theta * t);
        return Vec3.Transform(na, q) * len;
    }

    public static Vec3 Slerp(Vec3 a, Vec3 b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => Vec3.Lerp(a, b, Clamp01(t));

    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1e-12f) return v;
        return v - normal * (Vec3.Dot(v, normal) / sq);
    }

    public static Vec3 NormalizeSafe(Vec3 v)
    {
        float l = v.Length();
        return l > Epsilon && float.IsFinite(l) ? v / l : Vec3.Zero;
    }

    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Critically damped smoothing toward a target, as used by cameras.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = dt > 0 ? (output - target) / dt : 0f;
        }
        return output;
    }
}
