namespace Bulwark.Engine;

/// <summary>
/// How a surface looks: colour, emission, an optional texture, and a little sun highlight. A shared asset:
/// content defines materials under Resources/ and renderers refer to them; code can make its own.
/// </summary>
public sealed class Material : DataAsset
{
    /// <summary>Base colour; alpha below 1 draws the surface see-through after the opaque ones.</summary>
    public Rgba Colour = Rgba.White;

    /// <summary>Light the surface gives off by itself, added after lighting (not affected by shadow).</summary>
    public Rgba Emission = Rgba.Black;

    /// <summary>Multiplied with <see cref="Colour"/>.</summary>
    public Texture? Texture;

    /// <summary>Repeats of the texture per unit of texture coordinate (or per metre with <see cref="WorldUv"/>).</summary>
    public Vec2 Tiling = Vec2.One;

    /// <summary>Texture coordinates from the world position (ground and walls tile evenly whatever their size).</summary>
    public bool WorldUv;

    /// <summary>Colour as it is, without light, shadow or highlight (fog still applies).</summary>
    public bool Unlit;

    /// <summary>Strength of the sun's highlight, 0 (matte) to 1.</summary>
    public float Specular = 0.15f;

    /// <summary>What the surface is made of, for what hits it (see <see cref="Collider.ResolveSurface"/>).</summary>
    public SurfaceKind Surface;

    public bool IsTransparent => Colour.A < 0.999f;

    public Material()
    {
    }

    public Material(string name, Rgba colour)
    {
        AssetName = name;
        Colour = colour;
    }

    /// <summary>The material of renderers that have none.</summary>
    public static readonly Material Default = new("Default", new Rgba(0.72f, 0.72f, 0.72f));
}

public enum TexturePattern
{
    Solid,
    Checker,
    /// <summary>Horizontal boards with seams and grain.</summary>
    Planks,
    Bricks,
    /// <summary>Square tiles with grout lines.</summary>
    Tiles,
    /// <summary>Soft value noise between the two colours.</summary>
    Noise,
    Stripes,
    /// <summary>A frame around a plain centre, as on crates and panels.</summary>
    Frame,
}

/// <summary>
/// A texture made by code from a pattern and two colours (the game ships no image files). The pixels are
/// generated once, on first use, and shared.
/// </summary>
public sealed class Texture : DataAsset
{
    public TexturePattern Pattern = TexturePattern.Solid;
    public Rgba ColourA = Rgba.White;
    public Rgba ColourB = new(0.6f, 0.6f, 0.6f);
    /// <summary>Width and height in pixels (8 to 1024).</summary>
    public int Size = 128;
    /// <summary>Pattern repeats across the texture (checker squares, planks, bricks, tiles, stripes).</summary>
    public int Cells = 4;
    /// <summary>Amount of per-pixel variation, 0 to 1.</summary>
    public float Grain = 0.25f;
    public int Seed = 1;
    /// <summary>Blend between pixels when magnified; off gives crisp pixels.</summary>
    public bool Smooth = true;

    private Rgba[]? _pixels;

    public int Version { get; private set; }

    public int PixelSize => Math.Clamp(Size, 8, 1024);

    public void MarkChanged()
    {
        _pixels = null;
        Version++;
    }

    protected internal override void OnLoaded()
    {
        if (Size < 8 || Size > 1024) throw new ContentException($"texture size {Size} must be 8 to 1024", ResourcePath, field: nameof(Size));
        if (Cells < 1) throw new ContentException($"texture cells {Cells} must be at least 1", ResourcePath, field: nameof(Cells));
    }

    /// <summary>Row-major pixels, top row first.</summary>
    public Rgba[] GetPixels() => _pixels ??= TextureGenerator.Generate(this);
}

/// <summary>Pattern generators for <see cref="Texture"/> and the effect atlases.</summary>
internal static class TextureGenerator
{
    public static Rgba[] Generate(Texture t)
    {
        int n = t.PixelSize;
        int cells = Math.Max(1, t.Cells);
        var px = new Rgba[n * n];
        float grain = Math.Clamp(t.Grain, 0f, 1f);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                float k = Mix(t.Pattern, u, v, cells, t.Seed, n);
                var c = Rgba.Lerp(t.ColourA, t.ColourB, k);
                float g = (Hash(x, y, t.Seed) - 0.5f) * grain * 0.35f;
                px[y * n + x] = new Rgba(Clamp(c.R + g), Clamp(c.G + g), Clamp(c.B + g), c.A);
            }
        }
        return px;
    }

    private static float Clamp(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>0 selects colour A, 1 colour B.</summary>
    private static float Mix(TexturePattern p, float u, float v, int cells, int seed, int n)
    {
        float line = 1.5f / n * cells;   // about a pixel and a half of seam, in cell units
        switch (p)
        {
            case TexturePattern.Checker:
                return (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? 0f : 1f;
            case TexturePattern.Stripes:
                return ((int)(v * cells * 2) & 1) == 0 ? 0f : 1f;
            case TexturePattern.Noise:
                return Fbm(u * cells, v * cells, seed, cells);
            case TexturePattern.Planks:
            {
                float row = v * cells;
                int board = (int)row;
                float fy = row - board;
                float shift = Hash(board, 17, seed);
                float fx = u * 2f + shift;
                fx -= MathF.Floor(fx);
                bool seam = fy < line || fx < line * 0.5f;
                if (seam) return 1f;
                float streak = ValueNoise(u * 24f, board * 3.1f + fy * 2f, seed) * 0.45f + Hash(board, 5, seed) * 0.25f;
                return streak;
            }
            case TexturePattern.Bricks:
            {
                float row = v * cells;
                int r = (int)row;
                float fy = row - r;
                float fx = u * cells * 0.5f + ((r & 1) == 0 ? 0f : 0.5f);
                fx -= MathF.Floor(fx);
                if (fy < line || fx < line * 0.5f) return 1f;
                return Hash((int)(u * cells * 0.5f + ((r & 1) == 0 ? 0f : 0.5f)), r, seed) * 0.3f;
            }
            case TexturePattern.Tiles:
            {
                float fx = u * cells, fy = v * cells;
                float gx = fx - MathF.Floor(fx), gy = fy - MathF.Floor(fy);
                if (gx < line || gy < line) return 1f;
                return Hash((int)fx, (int)fy, seed) * 0.25f;
            }
            case TexturePattern.Frame:
            {
                float edge = 0.12f;
                float d = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                if (d < edge) return d < edge * 0.25f ? 1f : 0.15f;
                // a diagonal brace across the centre
                float diag = MathF.Abs(u - v);
                if (diag < edge * 0.7f) return 0.15f;
                return 0.55f + ValueNoise(u * 10f, v * 40f, seed) * 0.3f;
            }
            default:
                return 0f;
        }
    }

    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    public static float ValueNoise(float x, float y, int seed, int wrap = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (wrap > 0)
        {
            x0 = ((x0 % wrap) + wrap) % wrap; x1 = ((x1 % wrap) + wrap) % wrap;
            y0 = ((y0 % wrap) + wrap) % wrap; y1 = ((y1 % wrap) + wrap) % wrap;
        }
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves of tiling value noise, 0..1.</summary>
    public static float Fbm(float x, float y, int seed, int wrap)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 3; o++)
        {
            sum += ValueNoise(x, y, seed + o * 31, wrap) * amp;
            norm += amp;
            x *= 2f; y *= 2f; wrap *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
