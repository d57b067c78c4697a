namespace Bulwark.Engine;

/// <summary>An axis-aligned box in world or local space: centre and half-extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vec3 Center;
    public Vec3 Extents;

    public Bounds(Vec3 center, Vec3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    public readonly Vec3 Size => Extents * 2f;
    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;

    /// <summary>The smallest box holding both this one and <paramref name="point"/>.</summary>
    public void Encapsulate(Vec3 point)
    {
        var min = Vec3.Min(Min, point);
        var max = Vec3.Max(Max, point);
        this = FromMinMax(min, max);
    }

    public void Encapsulate(in Bounds other)
    {
        var min = Vec3.Min(Min, other.Min);
        var max = Vec3.Max(Max, other.Max);
        this = FromMinMax(min, max);
    }

    public readonly bool Contains(Vec3 point)
    {
        var d = Vec3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(in Bounds other)
    {
        var d = Vec3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The box around this one after a transform (row-vector matrix, as the scene uses).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vec3.Transform(Center, m);
        var e = Extents;
        // each world half-extent is the sum of the absolute contributions of the local axes
        var ex = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ex };
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vec3 origin, Vec3 direction)
    {
        Origin = origin;
        Direction = MathUtil.NormalizeSafe(direction);
    }

    public Vec3 Origin { get; }
    public Vec3 Direction { get; }

    public Vec3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>Six planes bounding what a camera sees; a plane's normal points inwards.</summary>
public struct Frustum
{
    private Plane _near, _far, _left, _right, _bottom, _top;

    /// <summary>The view volume of a perspective camera in world space.</summary>
    public static Frustum Perspective(Vec3 position, Vec3 right, Vec3 up, Vec3 forward, float verticalFovDegrees, float aspect, float near, float far)
    {
        float tanY = MathF.Tan(verticalFovDegrees * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * aspect;
        var f = new Frustum
        {
            _near = Through(forward, position + forward * near),
            _far = Through(-forward, position + forward * far),
            // side planes contain the eye; their normals point inwards
            _left = Through(Vec3.Normalize(right + forward * tanX), position),
            _right = Through(Vec3.Normalize(-right + forward * tanX), position),
            _bottom = Through(Vec3.Normalize(up + forward * tanY), position),
            _top = Through(Vec3.Normalize(-up + forward * tanY), position),
        };
        return f;
    }

    private static Plane Through(Vec3 normal, Vec3 point) => new(normal, -Vec3.Dot(normal, point));

    public readonly bool Contains(Vec3 point) =>
        Side(_near, point) >= 0f && Side(_far, point) >= 0f && Side(_left, point) >= 0f &&
        Side(_right, point) >= 0f && Side(_bottom, point) >= 0f && Side(_top, point) >= 0f;

    private static float Side(in Plane p, Vec3 point) => Vec3.Dot(p.Normal, point) + p.D;

    /// <summary>False only when the box lies wholly outside one of the planes (conservative near corners).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(_near, b) && Inside(_far, b) && Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b);

    private static bool Inside(in Plane p, in Bounds b)
    {
        var n = p.Normal;
        float r = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vec3.Dot(n, b.Center) + p.D + r >= 0f;
    }
}
