using System.Text;

namespace Bulwark.Engine;

/// <summary>Measures text the way the drawing backend will draw it. Widths are in the units of the font size.</summary>
public interface ITextMeasurer
{
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Changes when measurements would differ (a font was loaded), so cached layouts are redone.</summary>
    int Version { get; }
}

/// <summary>Average glyph widths of the UI's sans-serif face (within a few per cent): for headless runs, where nothing is drawn.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public int Version => 0;

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0f;
        foreach (char c in text)
        {
            em += c switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.86f,
                >= 'A' and <= 'Z' => 0.7f,
                >= '0' and <= '9' => 0.64f,
                _ => 0.56f,
            };
        }
        // a font size is the face's full height (ascent to descent), a little more than its em
        return em * fontSize * (bold ? 0.975f : 0.87f);
    }
}

/// <summary>One laid-out line: a range of the text and its width in UI units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Line breaking: explicit newlines, then greedy word wrap; a word wider than the line breaks between letters.</summary>
public static class UiTextLayout
{
    public static void Layout(string text, float fontSize, bool bold, bool wrap, float maxWidth, ITextMeasurer measurer, List<TextLine> into)
    {
        into.Clear();
        int n = text.Length;
        int ps = 0;
        while (true)
        {
            int pe = text.IndexOf('\n', ps);
            if (pe < 0) pe = n;
            LayoutParagraph(text, ps, pe, fontSize, bold, wrap && maxWidth > 0f, maxWidth, measurer, into);
            if (pe >= n) break;
            ps = pe + 1;
        }
    }

    private static void LayoutParagraph(string text, int ps, int pe, float size, bool bold, bool wrap, float maxWidth, ITextMeasurer m, List<TextLine> into)
    {
        int end = pe;
        if (end > ps && text[end - 1] == '\r') end--;
        if (!wrap)
        {
            into.Add(Line(text, ps, end, size, bold, m));
            return;
        }
        int lineStart = ps, lineEnd = ps, p = ps;
        while (p < end)
        {
            int ws = p;
            while (ws < end && text[ws] == ' ') ws++;
            if (ws >= end) break;
            int we = ws;
            while (we < end && text[we] != ' ') we++;
            float w = m.Measure(text.AsSpan(lineStart, we - lineStart), size, bold);
            if (w <= maxWidth)
            {
                lineEnd = we;
                p = we;
            }
            else if (lineEnd == lineStart)
            {
                // a single word wider than the line: break it between letters
                int cut = lineStart + 1;
                while (cut < we && m.Measure(text.AsSpan(lineStart, cut + 1 - lineStart), size, bold) <= maxWidth) cut++;
                into.Add(Line(text, lineStart, cut, size, bold, m));
                lineStart = lineEnd = p = cut;
            }
            else
            {
                into.Add(Line(text, lineStart, lineEnd, size, bold, m));
                lineStart = lineEnd = p = ws;
            }
        }
        if (lineEnd > lineStart || lineStart == ps) into.Add(Line(text, lineStart, lineEnd, size, bold, m));
    }

    private static TextLine Line(string text, int start, int end, float size, bool bold, ITextMeasurer m) =>
        new(start, end - start, end > start ? m.Measure(text.AsSpan(start, end - start), size, bold) : 0f);

    /// <summary>Writes each line as null-terminated UTF-8 into <paramref name="buffer"/> (grown as needed); offsets per line.</summary>
    internal static void EncodeLines(string text, List<TextLine> lines, ref byte[] buffer, List<int> offsets)
    {
        offsets.Clear();
        int total = 0;
        foreach (var l in lines) total += Encoding.UTF8.GetMaxByteCount(l.Length) + 1;
        if (buffer.Length < total) buffer = new byte[total];
        int at = 0;
        foreach (var l in lines)
        {
            offsets.Add(at);
            at += Encoding.UTF8.GetBytes(text.AsSpan(l.Start, l.Length), buffer.AsSpan(at));
            buffer[at++] = 0;
        }
    }
}
