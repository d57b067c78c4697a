/*
 * Checks the geometry of partly filled images, and how text is split into lines and shrunk to fit.
 * The fill tests call UiFill directly on one box with y pointing up, from filled rects and radial
 * coverage to the fan and outline points it writes into stack buffers. The text tests pass in a
 * fixed-width measurer, so that widths can be worked out by hand and do not depend on a font.
 */
namespace Bulwark.Tests.UI;

public class UiFillAndTextTests
{
    /// <summary>
    /// The centre is (100, 50). The box is wider than it is high, so its corners are not on the 45
    /// degree diagonals, and mixing up the axes shows in the results.
    /// </summary>
    private static readonly ScreenRect Box = new(0f, 0f, 200f, 100f);

    /// <summary>
    /// Origin 0 fills from the left or the bottom, 1 from the right or the top: a quarter from the
    /// right is x 150 to 200. An amount of 1.7 counts as full. The uv corners are the filled rect
    /// divided by the box size.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0, 0.25f, 0f, 0f, 50f, 100f)]
    [InlineData(UiFillMethod.Horizontal, 1, 0.25f, 150f, 0f, 50f, 100f)]
    [InlineData(UiFillMethod.Vertical, 0, 0.5f, 0f, 0f, 200f, 50f)]
    [InlineData(UiFillMethod.Vertical, 1, 0.5f, 0f, 50f, 200f, 50f)]
    [InlineData(UiFillMethod.Horizontal, 0, 1.7f, 0f, 0f, 200f, 100f)]
    public void Linear_fill_shows_the_part_from_its_origin(UiFillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var r = UiFill.Linear(Box, method, origin, amount, out var uvMin, out var uvMax);
        Assert.Equal(new ScreenRect(x, y, w, h), r);
        Assert.Equal(new Vec2(x / 200f, y / 100f), uvMin);
        Assert.Equal(new Vec2((x + w) / 200f, (y + h) / 100f), uvMax);
    }

    [Theory]
    // from the top, clockwise, a quarter covers the upper-right quadrant only
    [InlineData(0, true, 0.25f, 1f, 1f, true)]
    [InlineData(0, true, 0.25f, -1f, 1f, false)]
    [InlineData(0, true, 0.25f, 1f, -1f, false)]
    // counter-clockwise from the top it is the upper-left one
    [InlineData(0, false, 0.25f, -1f, 1f, true)]
    [InlineData(0, false, 0.25f, 1f, 1f, false)]
    // from the right, clockwise, half covers the lower half
    [InlineData(1, true, 0.5f, 0f, -1f, true)]
    [InlineData(1, true, 0.5f, 0f, 1f, false)]
    [InlineData(2, true, 0f, 0f, -1f, false)]
    [InlineData(3, true, 1f, 1f, 0f, true)]
    public void Radial_fill_covers_the_swept_directions(int origin, bool clockwise, float amount, float dx, float dy, bool covered)
    {
        // Twenty units along the direction keeps the point inside the box, whose half height is
        // 50.
        var p = Box.Center + new Vec2(dx, dy) * 20f;
        Assert.Equal(covered, UiFill.RadialCovers(Box, origin, clockwise, amount, p));
    }

    [Theory]
    [InlineData(UiShape.Rectangle)]
    [InlineData(UiShape.Rounded)]
    [InlineData(UiShape.Circle)]
    public void A_radial_fan_runs_along_the_shape_edge_through_the_swept_part(UiShape shape)
    {
        Span<Vec2> pts = stackalloc Vec2[UiFill.MaxFanPoints];
        // An amount of 0.375 sweeps 135 degrees. Only the first n points of the buffer belong to
        // the fan.
        int n = UiFill.RadialFan(Box, shape, 30f, 0, true, 0.375f, pts);
        Assert.Equal(Box.Center, pts[0]);
        Assert.Equal(Box.Center.X, pts[1].X, 3);   // starts straight up
        Assert.Equal(shape == UiShape.Circle ? 100f : 100f, pts[1].Y, 3);
        // ends at 135° clockwise from the top: down-right
        var end = pts[n - 1] - Box.Center;
        // The sweep starts at 90 degrees and runs clockwise, so it ends at 90 - 135 = -45. From
        // the centre that ray meets the bottom edge of the rectangle at (150, 0).
        Assert.Equal(-45f, MathF.Atan2(end.Y, end.X) * 180f / MathF.PI, 2);
        if (shape == UiShape.Rectangle)
        {
            Assert.Equal(5, n);   // centre, start, the two right-hand corners, end
            Assert.True(Vec2.Distance(new Vec2(200f, 100f), pts[2]) < 1e-3f);
            Assert.True(Vec2.Distance(new Vec2(200f, 0f), pts[3]) < 1e-3f);
            Assert.Equal(150f, pts[4].X, 3);
            Assert.Equal(0f, pts[4].Y, 3);
        }
        for (int i = 1; i < n; i++)
        {
            var q = pts[i];
            Assert.True(q.X >= -1e-3f && q.X <= 200.001f && q.Y >= -1e-3f && q.Y <= 100.001f, $"{q} leaves the rect");
        }
        Assert.Equal(0, UiFill.RadialFan(Box, shape, 30f, 0, true, 0f, pts));
    }

    [Fact]
    public void A_rounded_corner_pulls_the_fan_inside_the_corner()
    {
        // The angle points from the centre to the upper-right corner. With radius 40 the arc there
        // is centred on (200 - 40, 100 - 40), so the boundary point must be 40 away from that.
        var corner = UiFill.Boundary(Box, UiShape.Rounded, 40f, MathF.Atan2(50f, 100f) * 180f / MathF.PI);
        var arcCentre = new Vec2(160f, 60f);
        Assert.Equal(40f, Vec2.Distance(corner, arcCentre), 3);
    }

    [Theory]
    [InlineData(UiShape.Rounded, UiFillMethod.Horizontal, 0, 0.3f)]
    [InlineData(UiShape.Circle, UiFillMethod.Vertical, 1, 0.75f)]
    [InlineData(UiShape.Rectangle, UiFillMethod.Vertical, 0, 0.5f)]
    public void A_linear_fill_cuts_the_shape_outline_at_the_fill_line(UiShape shape, UiFillMethod method, int origin, float amount)
    {
        Span<Vec2> outline = stackalloc Vec2[UiFill.MaxOutlinePoints];
        Span<Vec2> cut = stackalloc Vec2[UiFill.MaxOutlinePoints];
        int n = UiFill.Outline(Box, shape, 30f, outline);
        int m = UiFill.ClipLinear(outline[..n], Box, method, origin, amount, cut);
        var part = UiFill.Linear(Box, method, origin, amount, out _, out _);
        Assert.True(m >= 3);
        foreach (var p in cut[..m])
            Assert.True(p.X >= part.Min.X - 1e-3f && p.X <= part.Max.X + 1e-3f && p.Y >= part.Min.Y - 1e-3f && p.Y <= part.Max.Y + 1e-3f, $"{p} is outside the filled part {part}");
        // counter-clockwise still, and about the share of the shape the fill asks for
        float whole = Area(outline[..n]), filled = Area(cut[..m]);
        // Area is signed, so a positive result also proves that clipping kept the winding.
        Assert.True(filled > 0f);
        // Only a rectangle has area in proportion to the fill: half of 200 by 100 is 10000. The
        // curved shapes lose area near their ends.
        if (shape == UiShape.Rectangle) Assert.Equal(amount * whole, filled, 1);
        // This call overwrites cut, so it must come after the filled area has been taken.
        Assert.Equal(0f, Area(cut[..UiFill.ClipLinear(outline[..n], Box, method, origin, 0f, cut)]), 3);
    }

    /// <summary>
    /// Shoelace sum: positive for counter-clockwise points, negative for clockwise. The index wraps
    /// to close the polygon, and an empty span gives 0, so a clip that leaves no points is handled
    /// as well.
    /// </summary>
    private static float Area(ReadOnlySpan<Vec2> poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    private static readonly ITextMeasurer Mono = new FixedWidth();

    private sealed class FixedWidth : ITextMeasurer
    {
        public int Version => 0;
        /// <summary>
        /// Half the font size per character: at size 20 each one is 10 wide, bold or not.
        /// </summary>
        public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;
    }

    private static string[] Lines(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        UiTextLayout.Layout(text, 20f, false, wrap, width, Mono, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    [Fact]
    public void Text_wraps_at_spaces_keeps_newlines_and_breaks_long_words()
    {
        // At 10 per character "the quick" takes 90 of 95, and the space at the break belongs to
        // neither line.
        Assert.Equal(new[] { "the quick", "brown fox" }, Lines("the quick brown fox", 95f));
        Assert.Equal(new[] { "one", "", "two three" }, Lines("one\n\ntwo three", 100f));
        // Five characters fill a line of 50 exactly, so the long word is cut every five and its
        // rest "k" shares a line with "end".
        Assert.Equal(new[] { "abcde", "fghij", "k end" }, Lines("abcdefghijk end", 50f));
        Assert.Equal(new[] { "no wrap at all here" }, Lines("no wrap at all here", 50f, wrap: false));
        // Empty text still yields one empty line, not an empty list.
        Assert.Equal(new[] { "" }, Lines("", 50f));
    }

    [Fact]
    public void A_label_shrinks_to_fit_and_encodes_its_lines()
    {
        using var ui = new UiWorld();
        var label = UiBuild.Text(UiBuild.Rect(ui.Root, "r", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(200f, 40f)).Node,
            "t", "Grüße, soldier", 40f, Rgba.White);
        label.Wrap = false;
        label.MinFontSize = 10f;
        // The 14 characters measure 14 * 20 = 280 at size 40, too wide for 200; they fit from
        // about 28.5 down, well above the minimum of 10.
        label.EnsureLayout(Mono, 200f, 40f);
        Assert.True(label.LaidOutFontSize < 40f);
        Assert.Equal(1, label.LineCount);
        var utf8 = label.GetLineUtf8(0);
        Assert.Equal(0, utf8[^1]);
        // The encoded line ends in a zero byte that is part of the span, so it is cut off before
        // decoding.
        Assert.Equal("Grüße, soldier", System.Text.Encoding.UTF8.GetString(utf8[..^1]));
    }
}
