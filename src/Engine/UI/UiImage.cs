namespace Bulwark.Engine;

public enum UiShape
{
    Rectangle,
    /// <summary>A rectangle with corners rounded by <see cref="UiImage.CornerRadius"/>.</summary>
    Rounded,
    /// <summary>The largest circle that fits the rect, centred.</summary>
    Circle,
}

/// <summary>
/// A filled shape or a sprite: colour, rounded corners, an outline, a soft drop shadow, and a fill amount
/// that shows part of it (horizontal, vertical or radial), as bars and cooldown dials need.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    [Export] public UiShape Shape { get; set; } = UiShape.Rectangle;

    /// <summary>Corner radius of <see cref="UiShape.Rounded"/>, in UI units.</summary>
    [Export, Min(0)] public float CornerRadius { get; set; } = 16f;

    /// <summary>Drawn inside the shape's rect, tinted by the colour; shapes other than rectangles ignore it.</summary>
    [Export] public UiSprite? Sprite { get; set; }

    /// <summary>One of the pictures our code makes, used when <see cref="Sprite"/> is not set.</summary>
    [Export] public UiBuiltInSprite BuiltInSprite { get; set; }

    /// <summary>The picture drawn: <see cref="Sprite"/>, else the built-in one, else none.</summary>
    public UiSprite? EffectiveSprite => Sprite ?? UiSprites.Get(BuiltInSprite);

    /// <summary>Fits the sprite inside the rect without stretching it.</summary>
    [Export] public bool PreserveAspect { get; set; }

    /// <summary>Width of an outline along the inside of the shape, in UI units (0: none).</summary>
    [Export, Min(0)] public float OutlineWidth { get; set; }

    [Export] public Rgba OutlineColour { get; set; } = Rgba.White;

    /// <summary>Offset of a drop shadow in UI units ((0, 0): none).</summary>
    [Export] public Vec2 ShadowOffset { get; set; }

    [Export] public Rgba ShadowColour { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>A light sheen over the upper half (0: none, 0.15: a soft gloss).</summary>
    [Export, Range(0, 1)] public float Gloss { get; set; }

    [Heading("Fill")]
    [Export] public UiFillMethod FillMethod { get; set; } = UiFillMethod.None;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    [Export, Range(0, 3)] public int FillOrigin { get; set; }

    [Export] public bool FillClockwise { get; set; } = true;

    [Export, Range(0, 1)]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? MathUtil.Clamp01(value) : 0f;
    }

    /// <summary>The drawn rect with a horizontal or vertical fill applied, and the picture's matching part (v up).</summary>
    public ScreenRect GetFilledRect(out Vec2 uvMin, out Vec2 uvMax)
    {
        var rect = SpriteRect;
        if (FillMethod is UiFillMethod.Horizontal or UiFillMethod.Vertical)
            return UiFill.Linear(rect, FillMethod, FillOrigin, _fillAmount, out uvMin, out uvMax);
        uvMin = Vec2.Zero;
        uvMax = Vec2.One;
        return rect;
    }

    /// <summary>The drawn rect, shrunk to the sprite's aspect when <see cref="PreserveAspect"/> asks for it.</summary>
    public ScreenRect SpriteRect
    {
        get
        {
            var r = DrawRect;
            var sprite = EffectiveSprite;
            if (!PreserveAspect || sprite == null || r.Width <= 0f || r.Height <= 0f) return r;
            float aspect = (float)sprite.Width / sprite.Height;
            var size = r.Width / r.Height > aspect ? new Vec2(r.Height * aspect, r.Height) : new Vec2(r.Width, r.Width / aspect);
            return new ScreenRect(r.Center - size * 0.5f, size);
        }
    }

    public override bool HitContains(Vec2 screen)
    {
        var p = ToUnrotated(screen);
        if (Shape != UiShape.Circle) return ScreenRect.Contains(p);
        var r = ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        return Vec2.DistanceSquared(p, r.Center) <= radius * radius;
    }
}
