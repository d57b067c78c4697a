/*
 * Paints two RGBA images on the CPU, one for particles and one for decals, each a grid of square
 * cells indexed by the shape's enum value. Particles and Decals pass a small function per shape to
 * Paint, which calls it for each pixel of the cell with u and v from 0 to 1 and stores the
 * returned shade and alpha. CellUv is the matching lookup, turning the same index into texture
 * coordinates, so it and Paint must agree on the grid and the clear border. Noise and hashes use
 * fixed seeds.
 */
using System.Numerics;
namespace Bulwark.Engine.Raylib;

/// <summary>
/// The particle and decal atlases, painted by code: one 128-pixel cell per <see cref="ParticleShape"/> and per
/// <see cref="DecalShape"/>, four cells to a row. Colour channels carry shading, tinted by the effect's colour.
/// </summary>
internal static class EffectAtlas
{
    public const int Cell = 128;
    public const int Columns = 4;
    /// <summary>
    /// Two rows of four give room for indices 0 to 7. A shape with value 8 would make Paint index
    /// past the end of the pixel array, so raise this before adding one.
    /// </summary>
    public const int Rows = 2;
    public const int Width = Cell * Columns;
    public const int Height = Cell * Rows;

    /// <summary>Texture rectangle of a cell (u0, v0, u1, v1), inset so mipmaps do not bleed between cells.</summary>
    public static Vector4 CellUv(int index)
    {
        // Index 5 gives column 1, row 1, hence u from 130/512 to 254/512 and v from 130/256 to
        // 254/256.
        int col = index % Columns, row = index / Columns;
        // Equal to the width of the border Paint keeps transparent, so the rectangle drops only
        // clear pixels; change the two together.
        const float inset = 2f;
        return new Vector4((col * Cell + inset) / Width, (row * Cell + inset) / Height,
            ((col + 1) * Cell - inset) / Width, ((row + 1) * Cell - inset) / Height);
    }

    public static byte[] Particles(out int width, out int height)
    {
        width = Width;
        height = Height;
        // Four bytes per pixel, red, green, blue, alpha. A cell that no Paint call fills stays
        // zero, which is fully transparent.
        var px = new byte[Width * Height * 4];
        Paint(px, (int)ParticleShape.Soft, (u, v) =>
        {
            float r = Radius(u, v);
            float a = Smooth01(1f - r);
            // Squaring pulls the glow towards the centre: halfway out, at r = 0.5, Smooth01 gives
            // 0.5 and the alpha is 0.25.
            return (1f, a * a);
        });
        Paint(px, (int)ParticleShape.Spark, (u, v) =>
        {
            float dx = u * 2f - 1f, dy = v * 2f - 1f;
            float along = MathF.Max(0f, 1f - MathF.Abs(dx));
            float across = MathF.Exp(-dy * dy * 40f);
            float a = across * MathF.Pow(along, 0.6f);
            return (1f, a);
        });
        Paint(px, (int)ParticleShape.Smoke, (u, v) =>
        {
            float n = Noise(u * 4f, v * 4f, 11) - 0.5f;
            float r = Radius(u, v) + n * 0.55f;
            // the ragged edge may reach the cell's border; fade it out there so no quad shows a straight side
            float a = Smooth01((1f - r) * 1.6f) * Smooth01((1f - Radius(u, v)) * 5f);
            float shade = 0.78f + Noise(u * 6f, v * 6f, 29) * 0.3f;
            return (shade, a * 0.9f);
        });
        Paint(px, (int)ParticleShape.Flash, (u, v) =>
        {
            float dx = u * 2f - 1f, dy = v * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float ang = MathF.Atan2(dy, dx);
            // The absolute cosine of three times the angle peaks six times per turn, giving six
            // rays, and the eighth power narrows them. The core below ends at r = 1 / 1.6 = 0.625,
            // so only rays reach further out.
            float rays = MathF.Pow(MathF.Abs(MathF.Cos(ang * 3f)), 8f) * MathF.Max(0f, 1f - r);
            float core = MathF.Pow(MathF.Max(0f, 1f - r * 1.6f), 1.5f);
            return (1f, MathF.Min(1f, core + rays * 0.9f));
        });
        Paint(px, (int)ParticleShape.Chunk, (u, v) =>
        {
            float dx = MathF.Abs(u * 2f - 1f), dy = MathF.Abs(v * 2f - 1f);
            bool inside = dx < 0.42f && dy < 0.85f;
            float shade = 0.75f + 0.25f * (1f - dx / 0.42f);
            return (shade, inside ? 1f : 0f);
        });
        Paint(px, (int)ParticleShape.Flame, (u, v) =>
        {
            // a teardrop with its tip at the top of the cell
            float dx = (u - 0.5f) * 2f;
            float y = 1f - v;                  // 0 at the bottom, 1 at the top
            // Zero at the bottom and at the tip, widest a third of the way up: at y = 1/3 it is
            // about 0.69 of the half cell.
            float width = MathF.Sqrt(MathF.Max(0f, y * 0.9f)) * (1f - y) * 1.9f;
            float n = (Noise(u * 5f, v * 3f, 47) - 0.5f) * 0.35f;
            float edge = width - MathF.Abs(dx) + n * width;
            float a = Smooth01(edge * 5f) * Smooth01(y * 6f);
            // Close to the tip the width falls below 0.01, and the floor keeps the division from
            // blowing up there.
            float hot = Smooth01(1f - MathF.Abs(dx) / MathF.Max(width, 0.01f)) * (1f - y * 0.6f);
            return (0.75f + hot * 0.25f, a);
        });
        return px;
    }

    public static byte[] Decals(out int width, out int height)
    {
        width = Width;
        height = Height;
        var px = new byte[Width * Height * 4];
        Paint(px, (int)DecalShape.Stain, (u, v) =>
        {
            float r = Radius(u, v) + (Noise(u * 5f, v * 5f, 3) - 0.5f) * 0.35f;
            float a = Smooth01((0.85f - r) * 4f) * (0.65f + Noise(u * 9f, v * 9f, 5) * 0.35f);
            return (0.9f, a);
        });
        Paint(px, (int)DecalShape.BulletHole, (u, v) =>
        {
            float dx = u * 2f - 1f, dy = v * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float ang = MathF.Atan2(dy, dx);
            // Noise is sampled along a circle, by cosine and sine of the angle, because the angle
            // itself jumps from pi to -pi at the left side and would leave a visible seam in the
            // torn rim.
            float torn = r + (Noise(MathF.Cos(ang) * 3f + 5f, MathF.Sin(ang) * 3f + 5f, 17) - 0.5f) * 0.18f;
            if (torn < 0.2f) return (0.04f, 1f);
            float cracks = MathF.Pow(MathF.Abs(MathF.Sin(ang * 5f + Noise(r * 4f, ang, 23) * 2f)), 30f) * Smooth01((0.75f - r) * 3f);
            float ring = Smooth01((0.42f - torn) * 8f);
            float a = MathF.Max(ring * 0.85f, cracks * 0.7f) + Smooth01((0.9f - r) * 2f) * 0.15f;
            return (0.25f + torn * 0.4f, MathF.Min(1f, a));
        });
        Paint(px, (int)DecalShape.Splat, (u, v) =>
        {
            float dx = u * 2f - 1f, dy = v * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float ang = MathF.Atan2(dy, dx);
            // The two sines move the splash's edge between 0.25 and 0.65 of the half cell, so it
            // stays inside the border at every angle.
            float lobes = 0.45f + 0.12f * MathF.Sin(ang * 7f) + 0.08f * MathF.Sin(ang * 3f + 1f);
            float a = Smooth01((lobes - r) * 12f);
            // droplets thrown around the splash
            for (int i = 0; i < 9; i++)
            {
                float da = i * 0.71f * MathF.Tau + 0.3f;
                float dr = 0.58f + 0.3f * TextureGeneratorHash(i, 7);
                float cx = MathF.Cos(da) * dr, cy = MathF.Sin(da) * dr;
                float size = 0.04f + 0.05f * TextureGeneratorHash(i, 13);
                float d = MathF.Sqrt((dx - cx) * (dx - cx) + (dy - cy) * (dy - cy));
                // Taking the maximum merges a droplet with the splash or another droplet where
                // they overlap, without pushing alpha above 1.
                a = MathF.Max(a, Smooth01((size - d) * 40f));
            }
            return (0.65f + 0.35f * Smooth01(1f - r), a);
        });
        Paint(px, (int)DecalShape.Scorch, (u, v) =>
        {
            float n = Noise(u * 6f, v * 6f, 41);
            float r = Radius(u, v) + (n - 0.5f) * 0.4f;
            float a = MathF.Pow(Smooth01(1f - r), 1.2f);
            return (0.12f + n * 0.25f, MathF.Min(1f, a * 1.1f));
        });
        Paint(px, (int)DecalShape.Marking, (u, v) =>
        {
            // a chevron pointing to the top of the cell, a little worn
            float x = MathF.Abs(u - 0.5f) * 2f, y = v;
            // Distance below the chevron's upper edge, which drops by 0.5 per unit of x. In the
            // middle the band covers y from 0.25 to 0.53, at x = 0.8 from 0.65 to 0.93; v grows
            // downwards, so the point is at the top.
            float band = y - 0.25f - x * 0.5f;
            bool inside = band > 0f && band < 0.28f && x < 0.9f;
            float wear = Noise(u * 14f, v * 14f, 61);
            return (1f, inside ? (wear > 0.25f ? 0.95f : 0.4f) : 0f);
        });
        return px;
    }

    private static float TextureGeneratorHash(int x, int y) => TextureGenerator.Hash(x, y, 99);

    private static float Radius(float u, float v)
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Smooth01(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float Noise(float x, float y, int seed) => TextureGenerator.Fbm(x, y, seed, 0);

    private static void Paint(byte[] px, int cell, Func<float, float, (float shade, float alpha)> f)
    {
        int col = cell % Columns, row = cell / Columns;
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1 and the shapes
                // symmetric: pixel 0 is 0.5/128 and pixel 127 is 127.5/128.
                float u = (x + 0.5f) / Cell, v = (y + 0.5f) / Cell;
                var (shade, alpha) = f(u, v);
                // the outermost pixels stay clear so neighbouring cells never bleed in
                if (x < 2 || y < 2 || x >= Cell - 2 || y >= Cell - 2) alpha = 0f;
                int i = ((row * Cell + y) * Width + col * Cell + x) * 4;
                // Adding 0.5 rounds to the nearest step, and the clamp catches shapes whose shade
                // can pass 1, which would otherwise wrap round in the byte cast.
                byte s = (byte)Math.Clamp((int)(shade * 255f + 0.5f), 0, 255);
                px[i] = s;
                px[i + 1] = s;
                px[i + 2] = s;
                px[i + 3] = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
            }
        }
    }
}
