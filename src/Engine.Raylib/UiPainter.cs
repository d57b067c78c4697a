using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Draws the UI model's draw list: shapes with soft edges and drop shadows, outlines, linear and radial fills,
/// sprites and text. UI positions are screen pixels from the bottom-left; Raylib's are from the top-left.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly Dictionary<UiSprite, (Texture2D texture, int version)> _textures = new();
    private FontLibrary _fonts;
    private float _screenHeight;

    public UiPainter(FontLibrary fonts) => _fonts = fonts;

    public FontLibrary Fonts
    {
        get => _fonts;
        set => _fonts = value;
    }

    public void Draw(UiSystem ui, int screenHeight)
    {
        _screenHeight = screenHeight;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.GroupAlpha <= 0f) continue;
            bool rotated = g.DrawRotation != 0f;
            if (rotated)
            {
                // turn about the pivot: draw in a frame whose origin is the pivot, in Raylib's y-down space
                var pv = ToRaylib(g.DrawPivot);
                Rlgl.PushMatrix();
                Rlgl.Translatef(pv.X, pv.Y, 0f);
                Rlgl.Rotatef(-g.DrawRotation, 0f, 0f, 1f);
                Rlgl.Translatef(-pv.X, -pv.Y, 0f);
            }
            switch (g)
            {
                case UiImage image:
                    DrawImage(image);
                    break;
                case UiText text:
                    DrawText(text, ui.TextMeasurer);
                    break;
            }
            if (rotated) Rlgl.PopMatrix();
        }
    }

    private Vec2 ToRaylib(Vec2 p) => new(p.X, _screenHeight - p.Y);

    private Rectangle ToRaylib(ScreenRect r) => new(r.X, _screenHeight - r.Y - r.Height, r.Width, r.Height);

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

        if (img.ShadowOffset != Vec2.Zero && img.ShadowColour.A > 0f && img.FillMethod == UiFillMethod.None)
        {
            var off = img.ShadowOffset * ppu;
            var shadow = img.Multiply(img.ShadowColour);
            var sr = new ScreenRect(rect.Min + off, rect.Size);
            // a soft shadow: the shape, then a wider faint copy
            FillShape(img.Shape, Grow(sr, 2f * ppu), radius + 2f * ppu, shadow.WithAlpha(shadow.A * 0.45f));
            FillShape(img.Shape, sr, radius, shadow.WithAlpha(shadow.A * 0.7f));
        }

        if (colour.A > 0f)
        {
            if (img.Shape == UiShape.Rectangle && img.EffectiveSprite != null) DrawSprite(img, colour);
            else DrawFilledShape(img, rect, radius, colour);
        }

        if (img.Gloss > 0f && img.FillMethod == UiFillMethod.None)
        {
            // a sheen that fades in from the middle to the top edge
            var sheen = img.Multiply(new Rgba(1f, 1f, 1f, img.Gloss));
            FillClipped(img.Shape, rect, radius, UiFillMethod.Vertical, 1, 0.55f, sheen, fadeFromY: rect.Min.Y + rect.Height * 0.45f, fadeToY: rect.Max.Y);
        }

        if (img.OutlineWidth > 0f && img.OutlineColour.A > 0f && (img.FillMethod == UiFillMethod.None || img.FillAmount >= 1f))
            Outline(img.Shape, rect, radius, img.OutlineWidth * ppu, img.Multiply(img.OutlineColour));
    }

    private void DrawFilledShape(UiImage img, ScreenRect rect, float radius, Rgba colour)
    {
        switch (img.FillMethod)
        {
            case UiFillMethod.Horizontal:
            case UiFillMethod.Vertical:
            {
                if (img.FillAmount <= 0f) return;
                if (img.FillAmount >= 1f)
                {
                    FillShape(img.Shape, rect, radius, colour);
                    return;
                }
                if (img.Shape == UiShape.Rectangle || radius <= 0.5f && img.Shape == UiShape.Rounded)
                {
                    FillShape(UiShape.Rectangle, UiFill.Linear(rect, img.FillMethod, img.FillOrigin, img.FillAmount, out _, out _), 0f, colour);
                    return;
                }
                FillClipped(img.Shape, rect, radius, img.FillMethod, img.FillOrigin, img.FillAmount, colour);
                return;
            }
            case UiFillMethod.Radial:
            {
                Span<Vec2> pts = stackalloc Vec2[UiFill.MaxFanPoints];
                int n = UiFill.RadialFan(rect, img.Shape, radius, img.FillOrigin, img.FillClockwise, img.FillAmount, pts);
                if (n < 3) return;
                FillFan(pts[..n], colour);
                return;
            }
            default:
                FillShape(img.Shape, rect, radius, colour);
                return;
        }
    }

    /// <summary>The shape cut to the filled part of a horizontal or vertical fill.</summary>
    private void FillClipped(UiShape shape, ScreenRect rect, float radius, UiFillMethod method, int origin, float amount, Rgba colour,
        float fadeFromY = 0f, float fadeToY = 0f)
    {
        Span<Vec2> outline = stackalloc Vec2[UiFill.MaxOutlinePoints];
        Span<Vec2> clipped = stackalloc Vec2[UiFill.MaxOutlinePoints];
        int n = UiFill.Outline(rect, shape, radius, outline);
        int m = UiFill.ClipLinear(outline[..n], rect, method, origin, amount, clipped);
        if (m >= 3) FillFan(clipped[..m], colour, fadeFromY: fadeFromY, fadeToY: fadeToY);
    }

    private static ScreenRect Grow(ScreenRect r, float by) => new(r.Min - new Vec2(by), r.Size + new Vec2(2f * by));

    private void FillShape(UiShape shape, ScreenRect rect, float radius, Rgba colour)
    {
        var c = ToColor(colour);
        var r = ToRaylib(rect);
        switch (shape)
        {
            case UiShape.Circle:
            {
                float rad = MathF.Min(r.Width, r.Height) * 0.5f;
                var centre = new Vec2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                int seg = Segments(rad);
                RL.DrawCircleSector(centre, rad, 0f, 360f, seg, c);
                // a half-transparent rim softens the stair-steps of the edge
                RL.DrawRing(centre, rad, rad + 1f, 0f, 360f, seg, ToColor(colour.WithAlpha(colour.A * 0.45f)));
                break;
            }
            case UiShape.Rounded when radius > 0.5f:
            {
                float roundness = Math.Clamp(radius / (MathF.Min(r.Width, r.Height) * 0.5f), 0f, 1f);
                int seg = Segments(radius) / 4 + 2;
                RL.DrawRectangleRounded(r, roundness, seg, c);
                RL.DrawRectangleRoundedLinesEx(r, roundness, seg, 1f, ToColor(colour.WithAlpha(colour.A * 0.45f)));
                break;
            }
            default:
                RL.DrawRectangleRec(r, c);
                break;
        }
    }

    private void Outline(UiShape shape, ScreenRect rect, float radius, float width, Rgba colour)
    {
        var c = ToColor(colour);
        var r = ToRaylib(rect);
        switch (shape)
        {
            case UiShape.Circle:
            {
                float rad = MathF.Min(r.Width, r.Height) * 0.5f;
                var centre = new Vec2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                RL.DrawRing(centre, MathF.Max(0f, rad - width), rad, 0f, 360f, Segments(rad), c);
                break;
            }
            case UiShape.Rounded when radius > 0.5f:
            {
                // Raylib draws the line outside the rect it is given: inset it so the outline stays inside the shape
                var inner = new Rectangle(r.X + width, r.Y + width, r.Width - 2f * width, r.Height - 2f * width);
                if (inner.Width <= 0f || inner.Height <= 0f) return;
                float innerRadius = MathF.Max(0f, radius - width);
                float roundness = Math.Clamp(innerRadius / (MathF.Min(inner.Width, inner.Height) * 0.5f), 0f, 1f);
                RL.DrawRectangleRoundedLinesEx(inner, roundness, Segments(radius) / 4 + 2, width, c);
                break;
            }
            default:
                RL.DrawRectangleLinesEx(r, width, c);
                break;
        }
    }

    /// <summary>Enough segments that no chord strays more than a quarter pixel from the true curve.</summary>
    private static int Segments(float radius) =>
        radius <= 1f ? 8 : Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - 0.25f / radius)), 8, 96);

    /// <summary>
    /// A triangle fan in UI space (centre first), wound the way Raylib's 2D batch keeps. With a fade range the
    /// alpha runs from 0 at <paramref name="fadeFromY"/> to full at <paramref name="fadeToY"/>.
    /// </summary>
    private void FillFan(ReadOnlySpan<Vec2> pts, Rgba colour, Texture2D? texture = null, ScreenRect uvRect = default,
        float fadeFromY = 0f, float fadeToY = 0f)
    {
        var (r, g, b, a) = colour.ToBytes();
        bool fade = fadeToY != fadeFromY;
        Rlgl.CheckRenderBatchLimit((pts.Length - 2) * 3);
        if (texture is { } tex) Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(4);   // triangles
        Rlgl.Color4ub(r, g, b, a);
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            int ip = i, iq = i + 1;
            var c = ToRaylib(pts[0]);
            var p = ToRaylib(pts[ip]);
            var q = ToRaylib(pts[iq]);
            // Raylib keeps triangles whose (p - c) × (q - c) is negative in its y-down space
            if ((p.X - c.X) * (q.Y - c.Y) - (p.Y - c.Y) * (q.X - c.X) > 0f) (ip, iq) = (iq, ip);
            Vertex(pts[0], texture.HasValue, uvRect, fade, r, g, b, a, fadeFromY, fadeToY);
            Vertex(pts[ip], texture.HasValue, uvRect, fade, r, g, b, a, fadeFromY, fadeToY);
            Vertex(pts[iq], texture.HasValue, uvRect, fade, r, g, b, a, fadeFromY, fadeToY);
        }
        Rlgl.End();
        if (texture.HasValue) Rlgl.SetTexture(0);
    }

    private void Vertex(Vec2 ui, bool textured, ScreenRect uvRect, bool fade, byte r, byte g, byte b, byte a, float fadeFromY, float fadeToY)
    {
        if (fade) Rlgl.Color4ub(r, g, b, (byte)(a * MathUtil.Clamp01((ui.Y - fadeFromY) / (fadeToY - fadeFromY))));
        Vertex(ToRaylib(ui), textured, uvRect);
    }

    private void Vertex(Vec2 p, bool textured, ScreenRect uvRect)
    {
        if (textured)
        {
            // the sprite's rows run top-down, as Raylib's do
            var top = ToRaylib(new Vec2(uvRect.X, uvRect.Max.Y));
            Rlgl.TexCoord2f((p.X - top.X) / uvRect.Width, (p.Y - top.Y) / uvRect.Height);
        }
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawSprite(UiImage img, Rgba colour)
    {
        var tex = TextureOf(img.EffectiveSprite!);
        var full = img.SpriteRect;
        if (img.FillMethod == UiFillMethod.Radial)
        {
            Span<Vec2> pts = stackalloc Vec2[UiFill.MaxFanPoints];
            int n = UiFill.RadialFan(full, UiShape.Rectangle, 0f, img.FillOrigin, img.FillClockwise, img.FillAmount, pts);
            if (n >= 3) FillFan(pts[..n], colour, tex, full);
            return;
        }
        var part = img.GetFilledRect(out var uvMin, out var uvMax);
        if (part.Width <= 0f || part.Height <= 0f) return;
        var src = new Rectangle(uvMin.X * tex.Width, (1f - uvMax.Y) * tex.Height, (uvMax.X - uvMin.X) * tex.Width, (uvMax.Y - uvMin.Y) * tex.Height);
        RL.DrawTexturePro(tex, src, ToRaylib(part), Vec2.Zero, 0f, ToColor(colour));
    }

    private unsafe Texture2D TextureOf(UiSprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry) && entry.version == sprite.Version) return entry.texture;
        if (entry.texture.Id != 0) RL.UnloadTexture(entry.texture);
        Texture2D tex;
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

    private unsafe void DrawText(UiText text, ITextMeasurer measurer)
    {
        var rect = text.DrawRect;
        float ppu = text.PixelsPerUnit;
        if (ppu <= 0f) return;
        text.EnsureLayout(measurer, rect.Width / ppu, rect.Height / ppu);
        int lines = text.LineCount;
        if (lines == 0) return;
        var colour = text.DrawColour;
        if (colour.A <= 0f) return;

        float px = text.LaidOutFontSize * ppu;
        var font = _fonts.Pick(px, text.Bold);
        float step = px * text.LineSpacing;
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
            fixed (byte* p = text.GetLineUtf8(i))
            {
                if (shadow) RL.DrawTextEx(font, (sbyte*)p, pos + shadowOff, px, 0f, shadowColour);
                RL.DrawTextEx(font, (sbyte*)p, pos, px, 0f, main);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _textures.Values) RL.UnloadTexture(tex);
        _textures.Clear();
    }
}
