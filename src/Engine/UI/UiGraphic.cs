namespace Bulwark.Engine;

/// <summary>
/// Something a UI node draws (an image or a text label), laid out by the node's <see cref="UiRect"/>.
/// The layout fills in where it is drawn this frame; the window backend reads those values.
/// </summary>
public abstract class UiGraphic : SceneComponent
{
    private Rgba _colour = Rgba.White;

    [Export]
    public Rgba Colour
    {
        get => _colour;
        set => _colour = value;
    }

    /// <summary>Whether the pointer can hit it (buttons need a hit graphic on themselves or below them).</summary>
    [Export] public bool RaycastTarget { get; set; } = true;

    /// <summary>The rect in screen pixels as laid out (ignoring rotation and press feedback): what the pointer hits.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The rect in screen pixels as drawn: <see cref="ScreenRect"/> with press feedback applied.</summary>
    public ScreenRect DrawRect { get; internal set; }

    /// <summary>The point the rect turns about when rotated, in screen pixels.</summary>
    public Vec2 DrawPivot { get; internal set; }

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise.</summary>
    public float DrawRotation { get; internal set; }

    /// <summary>Screen pixels per UI unit as drawn (canvas scale, node scale, press feedback).</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    /// <summary>Opacity of the groups above it, multiplied down the tree.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Multiplied into the colour by a button or slider that uses this graphic (hover, press, disabled).</summary>
    public Rgba Tint { get; internal set; } = Rgba.White;

    internal bool BlocksRaycasts;
    internal long LaidOutFrame = -1;

    /// <summary>The colour to draw with: colour × tint, alpha × group opacity.</summary>
    public Rgba DrawColour => Multiply(_colour);

    public Rgba Multiply(Rgba c)
    {
        var t = Tint;
        return new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * GroupAlpha);
    }

    /// <summary>Whether a screen point hits this graphic as laid out.</summary>
    public virtual bool HitContains(Vec2 screen) => ScreenRect.Contains(ToUnrotated(screen));

    /// <summary>Undoes the graphic's rotation about its pivot.</summary>
    protected Vec2 ToUnrotated(Vec2 screen)
    {
        if (DrawRotation == 0f) return screen;
        float a = -DrawRotation * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var d = screen - DrawPivot;
        return DrawPivot + new Vec2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }
}
