/*
 * Finds a regular and a bold TrueType file on the system, rasterises each at a fixed set of sizes,
 * and serves them for drawing and for measuring text. Load is the way in: it tries known paths,
 * then searches the font folders, and at last takes raylib's default font, which this class does
 * not own. Pick chooses the atlas to draw from, while Measure works from the largest one. Loading
 * uploads textures, so the window must be open before Load, and Dispose must run before it closes.
 */
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// The UI's TrueType fonts, rasterised once at several sizes so every label is drawn from an atlas at least
/// as large as it appears (sharp at every window size). Falls back to the built-in font, with one warning,
/// where no system font is found.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Keep these ascending: Pick returns the first size that is large enough, and both Pick and
    /// Measure take the last entry as the largest.
    /// </summary>
    private static readonly int[] AtlasSizes = { 20, 30, 44, 64, 96, 144 };

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
    };

    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _ownsFonts;
    /// <summary>
    /// Shared by all instances, so each library gets a different Version and text cached against an
    /// older one can be recognised as stale.
    /// </summary>
    private static int s_version;

    private FontLibrary(Font[] regular, Font[] bold, bool owns, string? path)
    {
        _regular = regular;
        _bold = bold;
        _ownsFonts = owns;
        Path = path;
        Version = Interlocked.Increment(ref s_version);
    }

    /// <summary>The regular face's file, or null for the built-in font.</summary>
    public string? Path { get; }

    public int Version { get; }

    public bool IsFallback => !_ownsFonts;

    public static FontLibrary Load(EngineLog log)
    {
        var regularPath = FirstExisting(RegularCandidates) ?? FindAnyTtf();
        if (regularPath == null)
        {
            log.Warning("no TrueType font found among the system fonts: the UI uses the built-in font");
            // A single entry serves both weights and every size. It belongs to raylib, so it is
            // marked as not owned and Dispose leaves it loaded.
            var def = RL.GetFontDefault();
            return new FontLibrary(new[] { def }, new[] { def }, owns: false, null);
        }
        // Without a bold file the regular one is loaded a second time, so the two sets never share
        // textures and Dispose can unload both.
        var boldPath = FirstExisting(BoldCandidates) ?? regularPath;
        var codepoints = Codepoints();
        return new FontLibrary(LoadSet(regularPath, codepoints), LoadSet(boldPath, codepoints), owns: true, regularPath);
    }

    private static Font[] LoadSet(string path, int[] codepoints)
    {
        var fonts = new Font[AtlasSizes.Length];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            var f = RL.LoadFontEx(path, AtlasSizes[i], codepoints, codepoints.Length);
            RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fonts[i] = f;
        }
        return fonts;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>(256);
        // Printable ASCII, then Latin-1 from 160; the gap from 127 to 159 holds control
        // characters. With the 18 extra symbols that makes 209 glyphs per atlas, and text outside
        // them has no glyph of its own.
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x20AC, 0x25B8, 0x25BE });
        return list.ToArray();
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (var p in paths)
            if (File.Exists(p)) return p;
        return null;
    }

    private static string? FindAnyTtf()
    {
        // A sans face that is not monospaced wins at once; failing that, the first .ttf met in the
        // folder is used. The second folder is searched only if the first yields nothing or cannot
        // be read.
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                string? any = null;
                foreach (var f in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories))
                {
                    // Path is spelled out in full because the property of that name hides
                    // System.IO.Path here.
                    var name = System.IO.Path.GetFileName(f);
                    if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !name.Contains("Mono", StringComparison.OrdinalIgnoreCase)) return f;
                    any ??= f;
                }
                if (any != null) return any;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>The smallest atlas at least as large as <paramref name="pixelSize"/> (or the largest).</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        // A request for 50 pixels gets the 64 atlas and is scaled down; 200 gets the 144 one and
        // is scaled up.
        for (int i = 0; i < set.Length; i++)
            if (set[i].BaseSize >= pixelSize) return set[i];
        return set[^1];
    }

    public unsafe float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return 0f;
        // One atlas for every size makes the width grow in proportion to fontSize, with no jumps
        // where Pick would change atlas.
        var font = (bold ? _bold : _regular)[^1];
        // Worst-case UTF-8 length plus the zero byte that raylib's C string needs. Up to 340
        // characters fit on the stack (341 * 3 + 1 = 1024); longer text allocates an array.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> buffer = max <= 1024 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        fixed (byte* p = buffer)
            return RL.MeasureTextEx(font, (sbyte*)p, fontSize, 0f).X;
    }

    public void Dispose()
    {
        if (!_ownsFonts) return;
        foreach (var f in _regular) RL.UnloadFont(f);
        foreach (var f in _bold) RL.UnloadFont(f);
    }
}
