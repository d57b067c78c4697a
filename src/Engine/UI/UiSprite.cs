namespace Bulwark.Engine;

/// <summary>
/// A picture for UI images, made by our code: RGBA bytes, rows from the top. The window backend uploads it
/// once, and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class UiSprite : Asset
{
    public UiSprite(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a positive size");
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"a {width}×{height} sprite needs {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        AssetName = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 8 bits a channel, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bump after editing <see cref="Pixels"/>.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Rgba colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <summary>Paints every pixel from a function of (u, v) in 0..1, v up, sampled at pixel centres.</summary>
    public static UiSprite Generate(string name, int width, int height, Func<float, float, Rgba> shade)
    {
        var sprite = new UiSprite(name, width, height);
        for (int y = 0; y < height; y++)
        {
            float v = 1f - (y + 0.5f) / height;
            for (int x = 0; x < width; x++) sprite.SetPixel(x, y, shade((x + 0.5f) / width, v));
        }
        return sprite;
    }
}
