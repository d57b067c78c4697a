/*
 * Holds an immutable colour as four floats and converts it to and from hex text. Interpolation and
 * multiplication return new values without limiting the channels. Clamping happens only in
 * ToBytes, which ToHex and ToString build on, so a round trip through hex text rounds to steps of
 * 1/255 and loses anything outside 0..1.
 */
using System.Globalization;

namespace Bulwark.Engine;

/// <summary>A colour with four float channels, 0..1 each (values above 1 are allowed for emission).</summary>
public readonly struct Rgba : IEquatable<Rgba>
{
    public readonly float R, G, B, A;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Green = new(0, 1, 0);
    public static readonly Rgba Blue = new(0, 0, 1);
    public static readonly Rgba Yellow = new(1, 0.92f, 0.016f);
    public static readonly Rgba Gray = new(0.5f, 0.5f, 0.5f);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour: White * 2 has alpha 2, so follow with WithAlpha to
    /// change brightness alone.
    /// </summary>
    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Channels as bytes, clamped.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes()
    {
        // Rounds to the nearest byte before clamping: 0.5 gives 127.5, then 128, and 2.0 gives
        // 510, then 255.
        static byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (C(R), C(G), C(B), C(A));
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Rgba colour)
    {
        colour = default;
        // The length check caps the input at eight digits, which fit a uint exactly.
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9))
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits get an opaque alpha byte appended, so both forms unpack alike: ff8000 becomes
        // ff8000ff.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        colour = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Rgba Hex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour of the form #rrggbb or #rrggbbaa");

    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        // Alpha is dropped when its byte is 255, so 0.999 also prints the short form and parses
        // back as 1.
        return a == 255 ? $"#{r:x2}{g:x2}{b:x2}" : $"#{r:x2}{g:x2}{b:x2}{a:x2}";
    }

    /// <summary>
    /// Exact float comparison: colours that print the same hex can still be unequal.
    /// </summary>
    public bool Equals(Rgba o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);
    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);
    public override string ToString() => ToHex();
}
