/*
 * Each frame, Draw walks the UI system's draw list in order and turns images and text into quads
 * and fans in one UiBatch, which it flushes at the end. Each image becomes up to three layers,
 * shadow, fill, then sheen and outline, and each line of text becomes one quad per visible glyph.
 * Rectangles arrive with y up and are flipped against the screen height stored at the start of
 * Draw, so the drawing helpers only work within a Draw call. Sprite textures and glyph lookups are
 * built on first use and kept between frames.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Draws the UI model's draw list: shapes with soft edges and drop shadows, outlines, linear and radial fills,
/// sprites and text. UI positions are screen pixels from the bottom-left; Raylib's are from the top-left.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    /// <summary>
    /// Owns the uploaded textures. An entry is replaced when the sprite's version differs from the
    /// stored one, and all entries are unloaded in Dispose.
    /// </summary>
    private readonly Dictionary<UiSprite, (Texture2D texture, int version)> _textures = new();
    /// <summary>
    /// Outer key is the atlas texture id, inner map goes from codepoint to slot in the font's glyph
    /// array.
    /// </summary>
    private readonly Dictionary<uint, Dictionary<int, int>> _glyphIndex = new();
    private readonly UiBatch _batch = new();
    private FontLibrary _fonts;
    private float _screenHeight;

    public UiPainter(FontLibrary fonts) => _fonts = fonts;

    public FontLibrary Fonts
    {
        get => _fonts;
        set
        {
            _fonts = value;
            // The maps are keyed by texture id, which the graphics driver can hand out again after
            // an unload, so an old map could otherwise be applied to a new atlas.
            _glyphIndex.Clear();
        }
    }

    public void Draw(UiSystem ui, int screenWidth, int screenHeight)
    {
        _screenHeight = screenHeight;
        _batch.Begin(screenWidth, screenHeight);
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.GroupAlpha <= 0f) continue;
            // turned about the pivot, in Raylib's y-down space
            if (g.DrawRotation != 0f) _batch.Turn(ToRaylib(g.DrawPivot), -g.DrawRotation);
            switch (g)
            {
                case UiImage image:
                    DrawImage(image);
                    break;
                case UiText text:
                    DrawText(text, ui.TextMeasurer);
                    break;
            }
            // The turn is state in the batch, so without this reset it would carry over to the
            // next graphic that has no rotation of its own.
            _batch.Unturn();
        }
        _batch.Flush();
    }

    /// <summary>
    /// Flips a point, not a direction: with a screen 600 high, y 100 from the bottom becomes 500
    /// from the top. Offsets only need their y negated.
    /// </summary>
    private Vec2 ToRaylib(Vec2 p) => new(p.X, _screenHeight - p.Y);

    /// <summary>A UI rectangle's top-left and bottom-right corners in Raylib's space.</summary>
    private (Vec2 min, Vec2 max) Corners(ScreenRect r) => (new Vec2(r.X, _screenHeight - r.Y - r.Height), new Vec2(r.X + r.Width, _screenHeight - r.Y));

    private static Color ToColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    // ================= images =================

    private void DrawImage(UiImage img)
    {
        var colour = img.DrawColour;
        var rect = img.DrawRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        float ppu = img.PixelsPerUnit;
        float radius = img.Shape == UiShape.Rounded ? img.CornerRadius * ppu : 0f;
        // Shadow and sheen are drawn only for images without a fill method, since both would cover
        // the full shape even where the fill is cut away.
        bool whole = img.FillMethod == UiFillMethod.None;

        if (img.ShadowOffset != Vec2.Zero && img.ShadowColour.A > 0f && whole)
        {
            // a soft copy of the shape under it, fading out over two units past its edge
            var off = img.ShadowOffset * ppu;
            var shadow = img.Multiply(img.ShadowColour);
            float soft = 2f * ppu;
            var look = ShapeLook(img.Shape, new ScreenRect(rect.Min + off, rect.Size), radius, soft, shadow.WithAlpha(shadow.A * 0.835f));
            // Added before the fill because the batch draws in the order pieces arrive, so the
            // shadow ends up underneath.
            ShapeQuad(look, soft);
        }

        // the sheen and the outline go over the fill in the same piece when it covers the whole shape
        var sheen = whole && img.Gloss > 0f ? img.Multiply(new Rgba(1f, 1f, 1f, img.Gloss)) : default;
        // A partly filled image gets no outline; one with a fill method gets it only once the
        // amount reaches 1.
        bool outlined = img.OutlineWidth > 0f && img.OutlineColour.A > 0f && (whole || img.FillAmount >= 1f);
        var line = outlined ? img.Multiply(img.OutlineColour) : default;
        float lineWidth = outlined ? img.OutlineWidth * ppu : 0f;
        bool overlayDone = false;

        if (colour.A > 0f)
        {
            // A sprite is used only on the Rectangle shape; other shapes are filled with plain
            // colour. The sprite path leaves overlayDone false, so its sheen and outline follow as
            // a separate piece.
            if (img.Shape == UiShape.Rectangle && img.EffectiveSprite != null) DrawSprite(img, colour);
            else overlayDone = DrawFilledShape(img, rect, radius, colour, sheen, line, lineWidth);
        }
        // Same shape with a transparent fill, for the cases where the fill could not carry the
        // overlay: sprites, a full radial fan, or an invisible fill colour.
        if (!overlayDone && (sheen.A > 0f || outlined))
            ShapeQuad(ShapeLook(img.Shape, rect, radius, 0.5f, default, sheen, line, lineWidth), 0.5f);
    }

    /// <summary>The fill; true when the sheen and outline went with it.</summary>
    private bool DrawFilledShape(UiImage img, ScreenRect rect, float radius, Rgba colour, Rgba sheen, Rgba line, float lineWidth)
    {
        switch (img.FillMethod)
        {
            case UiFillMethod.Horizontal:
            case UiFillMethod.Vertical:
            {
                if (img.FillAmount <= 0f) return false;
                // A full linear fill leaves the switch and is drawn as the whole shape, which lets
                // the outline go in the same piece.
                if (img.FillAmount >= 1f) break;
                // the part filled, cut from the whole shape
                var look = ShapeLook(img.Shape, rect, radius, 0.5f, colour);
                // The look still describes the whole rectangle and only the quad shrinks. The
                // pixel's distance is measured from the whole shape's centre, so the cut is
                // straight while the outer corners stay round.
                var part = UiFill.Linear(rect, img.FillMethod, img.FillOrigin, img.FillAmount, out _, out _);
                var (min, max) = Corners(part);
                // Only sides lying on the shape's own edge are widened. A part spanning x 0 to 25
                // of a shape spanning 0 to 100 gives a quad from -1 to 25; widening the cut side
                // too would show an extra pixel of fill.
                var (smin, smax) = Corners(rect);
                // room for the smoothed rim on the sides the part shares with the shape
                if (min.X <= smin.X) min.X -= 1f;
                if (min.Y <= smin.Y) min.Y -= 1f;
                if (max.X >= smax.X) max.X += 1f;
                if (max.Y >= smax.Y) max.Y += 1f;
                _batch.Quad(look, min, max, Vec2.Zero, Vec2.Zero);
                return false;
            }
            case UiFillMethod.Radial:
            {
                Span<Vec2> pts = stackalloc Vec2[UiFill.MaxFanPoints];
                int n = UiFill.RadialFan(rect, img.Shape, radius, img.FillOrigin, img.FillClockwise, img.FillAmount, pts);
                // Fewer than three points enclose no area, so nothing is drawn.
                if (n < 3) return false;
                for (int k = 0; k < n; k++) pts[k] = ToRaylib(pts[k]);
                _batch.Fan(ShapeLook(img.Shape, rect, radius, 0.5f, colour), pts[..n]);
                return false;
            }
        }
        ShapeQuad(ShapeLook(img.Shape, rect, radius, 0.5f, colour, sheen, line, lineWidth), 0.5f);
        return true;
    }

    /// <summary>A shape's look: circles are the largest circle in the rect, rounded corners at most half the short side.</summary>
    private UiBatch.Look ShapeLook(UiShape shape, ScreenRect rect, float radius, float soft, Rgba fill, Rgba sheen = default, Rgba line = default, float lineWidth = 0f)
    {
        var (min, max) = Corners(rect);
        var half = (max - min) * 0.5f;
        float shortest = MathF.Min(half.X, half.Y);
        // For a 40 by 20 rectangle half is (20, 10) and shortest is 10: a circle becomes (10, 10)
        // with corner 10, and a rounded shape with radius 15 keeps (20, 10) with its corner cut to
        // 10.
        var shapeHalf = shape == UiShape.Circle ? new Vec2(shortest) : half;
        float corner = shape switch
        {
            UiShape.Circle => shortest,
            UiShape.Rounded when radius > 0.5f => MathF.Min(radius, shortest),
            _ => 0f,
        };
        return new UiBatch.Look
        {
            Centre = (min + max) * 0.5f,
            Shape = new Vector4(shapeHalf.X, shapeHalf.Y, corner, lineWidth),
            Soft = soft,
            Fill = ToColor(fill),
            Line = ToColor(line),
            Sheen = ToColor(sheen),
        };
    }

    /// <summary>A quad over the whole shape and its soft edge.</summary>
    private void ShapeQuad(in UiBatch.Look look, float soft)
    {
        // The extra pixel beyond the soft width keeps the fading rim from being clipped by the
        // quad: 1.5 pixels of margin for a crisp edge.
        var reach = new Vec2(look.Shape.X, look.Shape.Y) + new Vec2(soft + 1f);
        _batch.Quad(look, look.Centre - reach, look.Centre + reach, Vec2.Zero, Vec2.Zero);
    }

    private void DrawSprite(UiImage img, Rgba colour)
    {
        var tex = TextureOf(img.EffectiveSprite!);
        var look = UiBatch.Look.Plain(ToColor(colour), textured: true);
        var full = img.SpriteRect;
        if (img.FillMethod == UiFillMethod.Radial)
        {
            Span<Vec2> pts = stackalloc Vec2[UiFill.MaxFanPoints];
            int n = UiFill.RadialFan(full, UiShape.Rectangle, 0f, img.FillOrigin, img.FillClockwise, img.FillAmount, pts);
            if (n < 3) return;
            for (int k = 0; k < n; k++) pts[k] = ToRaylib(pts[k]);
            // the sprite's rows run top-down, as Raylib's do
            var (fmin, fmax) = Corners(full);
            // Texture coordinates come from each point's place in the full sprite rectangle, so a
            // partial fan uncovers the sprite instead of squeezing it.
            _batch.Fan(look, pts[..n], fmin, fmax - fmin, tex.Id);
            return;
        }
        var part = img.GetFilledRect(out var uvMin, out var uvMax);
        if (part.Width <= 0f || part.Height <= 0f) return;
        var (min, max) = Corners(part);
        // The v range is flipped because min is the top-left corner here. A bottom quarter with v
        // from 0 to 0.25 reads rows 0.75 to 1.
        _batch.Quad(look, min, max, new Vec2(uvMin.X, 1f - uvMax.Y), new Vec2(uvMax.X, 1f - uvMin.Y), tex.Id);
    }

    private unsafe Texture2D TextureOf(UiSprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry) && entry.version == sprite.Version) return entry.texture;
        // With no cached entry the lookup leaves a default value with id 0, so only a texture from
        // an older version is unloaded.
        if (entry.texture.Id != 0) RL.UnloadTexture(entry.texture);
        Texture2D tex;
        // The pixels are pinned just for the upload. The Image merely borrows this managed memory,
        // so it must not be passed to UnloadImage.
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[sprite] = (tex, sprite.Version);
        return tex;
    }

    // ================= text =================

    private void DrawText(UiText text, ITextMeasurer measurer)
    {
        var rect = text.DrawRect;
        float ppu = text.PixelsPerUnit;
        if (ppu <= 0f) return;
        // Layout works in UI units, hence the division; widths and font size are multiplied back
        // to pixels below.
        text.EnsureLayout(measurer, rect.Width / ppu, rect.Height / ppu);
        int lines = text.LineCount;
        if (lines == 0) return;
        var colour = text.DrawColour;
        if (colour.A <= 0f) return;

        float px = text.LaidOutFontSize * ppu;
        var font = _fonts.Pick(px, text.Bold);
        float step = px * text.LineSpacing;
        // The last line adds its own height but no spacing: three lines at 20 pixels with spacing
        // 1.2 give 20 + 2 * 24 = 68.
        float total = px + (lines - 1) * step;
        float top = text.VerticalAlignment switch
        {
            UiTextVerticalAlign.Top => rect.Max.Y,
            UiTextVerticalAlign.Bottom => rect.Min.Y + total,
            _ => rect.Center.Y + total * 0.5f,
        };
        float topY = _screenHeight - top;   // Raylib y of the first line's top
        bool shadow = text.ShadowOffset != Vec2.Zero && text.ShadowColour.A > 0f;
        var shadowColour = shadow ? ToColor(text.Multiply(text.ShadowColour)) : default;
        var main = ToColor(colour);
        var shadowOff = new Vec2(text.ShadowOffset.X, -text.ShadowOffset.Y) * ppu;

        for (int i = 0; i < lines; i++)
        {
            var line = text.GetLine(i);
            if (line.Length == 0) continue;
            float w = line.Width * ppu;
            float x = text.Alignment switch
            {
                UiTextAlign.Left => rect.Min.X,
                UiTextAlign.Right => rect.Max.X - w,
                _ => rect.Center.X - w * 0.5f,
            };
            // whole pixels keep the glyphs crisp
            var pos = new Vec2(MathF.Round(x), MathF.Round(topY + i * step));
            // The shadow goes in first so the line's own glyphs cover it.
            if (shadow) Glyphs(font, text.GetLineUtf8(i), pos + shadowOff, px, shadowColour);
            Glyphs(font, text.GetLineUtf8(i), pos, px, main);
        }
    }

    /// <summary>One line's glyphs as quads from the font's atlas, placed as Raylib places them.</summary>
    private unsafe void Glyphs(Font font, ReadOnlySpan<byte> utf8, Vec2 pos, float px, Color colour)
    {
        var look = UiBatch.Look.Plain(colour, textured: true);
        // Glyph metrics are in atlas pixels at the font's base size. With base size 32 and px 16,
        // scale is 0.5 and an advance of 18 moves the pen 9 pixels.
        float scale = px / font.BaseSize, pad = font.GlyphPadding, x = 0f;
        var texSize = new Vec2(font.Texture.Width, font.Texture.Height);
        var index = GlyphIndex(font);
        while (!utf8.IsEmpty && utf8[0] != 0)
        {
            System.Text.Rune.DecodeFromUtf8(utf8, out var rune, out int used);
            // Stepping at least one byte guarantees the loop ends. Malformed bytes decode to the
            // replacement character and go through the same lookup.
            utf8 = utf8[Math.Max(1, used)..];
            int cp = rune.Value;
            // A codepoint missing from the atlas falls back to the question mark, then to slot 0.
            if (!index.TryGetValue(cp, out int g) && !index.TryGetValue('?', out g)) g = 0;
            var glyph = font.Glyphs[g];
            var rec = font.Recs[g];
            if (cp != ' ' && cp != '\t')
            {
                // The quad and its atlas rectangle both grow by the padding on every side, so the
                // glyph itself keeps its place and size.
                var min = new Vec2(pos.X + x + (glyph.OffsetX - pad) * scale, pos.Y + (glyph.OffsetY - pad) * scale);
                var size = new Vec2(rec.Width + 2f * pad, rec.Height + 2f * pad);
                var uv0 = new Vec2(rec.X - pad, rec.Y - pad) / texSize;
                _batch.Quad(look, min, min + size * scale, uv0, uv0 + size / texSize, font.Texture.Id);
            }
            // Blanks get no quad but still move the pen. A glyph with zero advance moves it by its
            // atlas width.
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }
    }

    /// <summary>Codepoint to glyph slot, per atlas, built the first time the atlas draws.</summary>
    private unsafe Dictionary<int, int> GlyphIndex(Font font)
    {
        if (_glyphIndex.TryGetValue(font.Texture.Id, out var map)) return map;
        map = new Dictionary<int, int>(font.GlyphCount);
        // If a codepoint occurs twice in the font, the first slot wins.
        for (int i = 0; i < font.GlyphCount; i++) map.TryAdd(font.Glyphs[i].Value, i);
        _glyphIndex[font.Texture.Id] = map;
        return map;
    }

    public void Dispose()
    {
        // Fonts are left loaded; only the sprite textures and the batch are released here.
        foreach (var (tex, _) in _textures.Values) RL.UnloadTexture(tex);
        _textures.Clear();
        _batch.Dispose();
    }
}
