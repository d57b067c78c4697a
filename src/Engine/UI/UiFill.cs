namespace Bulwark.Engine;

public enum UiFillMethod
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A pie from the top (origin 0), right (1), bottom (2) or left (3), clockwise or not.</summary>
    Radial,
}

/// <summary>The maths of partly filled images: the part of the rect (and of the picture) that shows.</summary>
public static class UiFill
{
    /// <summary>Enough room for any radial fan <see cref="RadialFan"/> builds.</summary>
    public const int MaxFanPoints = 128;

    /// <summary>Enough room for a clipped outline.</summary>
    public const int MaxOutlinePoints = 2 * MaxFanPoints;

    private const float CurveStepDegrees = 3f;

    /// <summary>
    /// The filled part of <paramref name="rect"/> for a horizontal or vertical fill, and the matching part of
    /// the picture in 0..1 coordinates (v up).
    /// </summary>
    public static ScreenRect Linear(ScreenRect rect, UiFillMethod method, int origin, float amount, out Vec2 uvMin, out Vec2 uvMax)
    {
        float a = MathUtil.Clamp01(amount);
        uvMin = Vec2.Zero;
        uvMax = Vec2.One;
        var min = rect.Min;
        var size = rect.Size;
        if (method == UiFillMethod.Horizontal)
        {
            if (origin == 1)
            {
                min.X += size.X * (1f - a);
                uvMin.X = 1f - a;
            }
            else
            {
                uvMax.X = a;
            }
            size.X *= a;
        }
        else if (method == UiFillMethod.Vertical)
        {
            if (origin == 1)
            {
                min.Y += size.Y * (1f - a);
                uvMin.Y = 1f - a;
            }
            else
            {
                uvMax.Y = a;
            }
            size.Y *= a;
        }
        return new ScreenRect(min, size);
    }

    /// <summary>
    /// The shape's outline as a convex polygon, counter-clockwise (y up): the four corners of a rectangle, or
    /// points along a circle or a rounded rectangle. Returns the number of points written.
    /// </summary>
    public static int Outline(ScreenRect rect, UiShape shape, float cornerRadius, Span<Vec2> points)
    {
        if (points.Length < MaxOutlinePoints) throw new ArgumentException($"the buffer needs {MaxOutlinePoints} points", nameof(points));
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        var c = rect.Center;
        float r = shape switch
        {
            UiShape.Circle => MathF.Min(hw, hh),
            UiShape.Rounded => Math.Clamp(cornerRadius, 0f, MathF.Min(hw, hh)),
            _ => 0f,
        };
        if (r <= 0.01f)
        {
            points[0] = rect.Min;
            points[1] = new Vec2(rect.Max.X, rect.Min.Y);
            points[2] = rect.Max;
            points[3] = new Vec2(rect.Min.X, rect.Max.Y);
            return 4;
        }
        // four quarter arcs; a circle is the case where their centres meet
        const int perArc = 24;
        int n = 0;
        for (int q = 0; q < 4; q++)
        {
            var centre = c + new Vec2(q is 0 or 3 ? hw - r : r - hw, q < 2 ? hh - r : r - hh);
            for (int i = 0; i <= perArc; i++)
            {
                float a = (q * 90f + 90f * i / perArc) * (MathF.PI / 180f);
                var p = centre + new Vec2(MathF.Cos(a), MathF.Sin(a)) * r;
                if (n > 0 && Vec2.DistanceSquared(points[n - 1], p) < 1e-6f) continue;
                points[n++] = p;
            }
        }
        if (n > 1 && Vec2.DistanceSquared(points[n - 1], points[0]) < 1e-6f) n--;
        return n;
    }

    /// <summary>
    /// The part of a convex polygon inside the filled part of <paramref name="rect"/> for a horizontal or
    /// vertical fill. Returns the number of points written to <paramref name="into"/>.
    /// </summary>
    public static int ClipLinear(ReadOnlySpan<Vec2> polygon, ScreenRect rect, UiFillMethod method, int origin, float amount, Span<Vec2> into)
    {
        var part = Linear(rect, method, origin, amount, out _, out _);
        bool vertical = method == UiFillMethod.Vertical;
        // the filled part shares three sides with the rect: one cut line remains
        float limit = vertical ? (origin == 1 ? part.Min.Y : part.Max.Y) : (origin == 1 ? part.Min.X : part.Max.X);
        bool keepBelow = origin != 1;
        int n = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            float da = (vertical ? a.Y : a.X) - limit, db = (vertical ? b.Y : b.X) - limit;
            if (!keepBelow)
            {
                da = -da;
                db = -db;
            }
            bool ina = da <= 0f, inb = db <= 0f;
            if (ina) into[n++] = a;
            if (ina != inb) into[n++] = a + (b - a) * (da / (da - db));
        }
        return n;
    }

    /// <summary>Where a radial fill starts, in degrees counter-clockwise from +X.</summary>
    public static float StartAngle(int origin) => origin switch
    {
        1 => 0f,
        2 => 270f,
        3 => 180f,
        _ => 90f,
    };

    /// <summary>
    /// Whether the direction from the rect's centre to <paramref name="point"/> lies inside the filled pie.
    /// </summary>
    public static bool RadialCovers(ScreenRect rect, int origin, bool clockwise, float amount, Vec2 point)
    {
        float a = MathUtil.Clamp01(amount);
        if (a <= 0f) return false;
        if (a >= 1f) return true;
        var d = point - rect.Center;
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        return Offset(angle, StartAngle(origin), clockwise) <= 360f * a;
    }

    /// <summary>
    /// A triangle fan covering the filled pie of a shape: the centre first, then points on the shape's edge
    /// in sweep order. Returns the number of points written (0 when nothing is filled).
    /// </summary>
    public static int RadialFan(ScreenRect rect, UiShape shape, float cornerRadius, int origin, bool clockwise, float amount, Span<Vec2> points)
    {
        if (points.Length < MaxFanPoints) throw new ArgumentException($"the buffer needs {MaxFanPoints} points", nameof(points));
        float a = MathUtil.Clamp01(amount);
        if (a <= 0f || rect.Width <= 0f || rect.Height <= 0f) return 0;
        float start = StartAngle(origin);
        float sweep = 360f * a;
        float dir = clockwise ? -1f : 1f;
        int n = 0;
        points[n++] = rect.Center;
        points[n++] = Boundary(rect, shape, cornerRadius, start);
        if (shape == UiShape.Rectangle)
        {
            // the fan is exact with just the corners between the two ends
            Span<float> corners = stackalloc float[4];
            int cn = 0;
            float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
            float ca = MathF.Atan2(hh, hw) * (180f / MathF.PI);
            Span<float> cornerAngles = stackalloc float[] { ca, 180f - ca, 180f + ca, 360f - ca };
            foreach (var c in cornerAngles)
            {
                float off = Offset(c, start, clockwise);
                if (off > 1e-4f && off < sweep - 1e-4f) corners[cn++] = off;
            }
            corners[..cn].Sort();
            for (int i = 0; i < cn; i++) points[n++] = Boundary(rect, shape, cornerRadius, start + dir * corners[i]);
        }
        else
        {
            for (float off = CurveStepDegrees; off < sweep - 1e-3f; off += CurveStepDegrees)
                points[n++] = Boundary(rect, shape, cornerRadius, start + dir * off);
        }
        points[n++] = Boundary(rect, shape, cornerRadius, start + dir * sweep);
        return n;
    }

    /// <summary>Where a ray from the rect's centre at <paramref name="angleDegrees"/> leaves the shape.</summary>
    public static Vec2 Boundary(ScreenRect rect, UiShape shape, float cornerRadius, float angleDegrees)
    {
        float rad = angleDegrees * (MathF.PI / 180f);
        var d = new Vec2(MathF.Cos(rad), MathF.Sin(rad));
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        if (shape == UiShape.Circle) return c + d * MathF.Min(hw, hh);

        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        if (shape == UiShape.Rounded)
        {
            float r = Math.Clamp(cornerRadius, 0f, MathF.Min(hw, hh));
            var q = d * t;
            if (r > 0f && MathF.Abs(q.X) > hw - r && MathF.Abs(q.Y) > hh - r)
            {
                var cc = new Vec2(MathF.CopySign(hw - r, q.X), MathF.CopySign(hh - r, q.Y));
                float b = Vec2.Dot(d, cc);
                float disc = b * b - cc.LengthSquared() + r * r;
                t = b + MathF.Sqrt(MathF.Max(0f, disc));
            }
        }
        return c + d * t;
    }

    /// <summary>Degrees swept from <paramref name="start"/> to <paramref name="angle"/> in the fill's direction, 0..360.</summary>
    private static float Offset(float angle, float start, bool clockwise)
    {
        float off = clockwise ? start - angle : angle - start;
        off %= 360f;
        if (off < 0f) off += 360f;
        return off;
    }
}
