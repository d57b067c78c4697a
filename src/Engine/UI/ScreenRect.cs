namespace Bulwark.Engine;

/// <summary>An axis-aligned rectangle in screen pixels, origin at the bottom-left corner of the screen.</summary>
public readonly struct ScreenRect : IEquatable<ScreenRect>
{
    public readonly Vec2 Min;
    public readonly Vec2 Size;

    public ScreenRect(Vec2 min, Vec2 size)
    {
        Min = min;
        Size = size;
    }

    public ScreenRect(float x, float y, float width, float height) : this(new Vec2(x, y), new Vec2(width, height))
    {
    }

    public static ScreenRect FromMinMax(Vec2 min, Vec2 max) => new(Vec2.Min(min, max), Vec2.Abs(max - min));

    public Vec2 Max => Min + Size;
    public Vec2 Center => Min + Size * 0.5f;
    public float X => Min.X;
    public float Y => Min.Y;
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Edges included on the min side, excluded on the max side, so touching rects never both claim a point.</summary>
    public bool Contains(Vec2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X < Min.X + Size.X && p.Y < Min.Y + Size.Y;

    /// <summary>The same rect scaled by <paramref name="k"/> about <paramref name="center"/>.</summary>
    public ScreenRect ScaledAbout(Vec2 center, float k) => new(center + (Min - center) * k, Size * k);

    public bool Equals(ScreenRect o) => Min == o.Min && Size == o.Size;
    public override bool Equals(object? obj) => obj is ScreenRect o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Min, Size);
    public static bool operator ==(ScreenRect a, ScreenRect b) => a.Equals(b);
    public static bool operator !=(ScreenRect a, ScreenRect b) => !a.Equals(b);
    public override string ToString() => $"({Min.X:0.##}, {Min.Y:0.##}, {Size.X:0.##}×{Size.Y:0.##})";
}
