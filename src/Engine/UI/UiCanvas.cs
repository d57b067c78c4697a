namespace Bulwark.Engine;

/// <summary>How a canvas maps its reference size onto the screen.</summary>
public enum UiScaleMode
{
    /// <summary>The smaller of the width and height ratios: the whole reference area is always on screen
    /// (a taller phone gets extra height, a wider window extra width).</summary>
    Expand,
    /// <summary>Screen width / reference width.</summary>
    MatchWidth,
    /// <summary>Screen height / reference height.</summary>
    MatchHeight,
    /// <summary>One unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen-overlay UI tree. Its node sits at the screen origin (bottom-left) scaled so that one
/// UI unit is one reference pixel; world positions below it are therefore screen pixels. Canvases draw in
/// ascending <see cref="SortOrder"/>, and within a canvas in hierarchy order.
/// </summary>
public sealed class UiCanvas : SceneComponent
{
    public static readonly Vec2 DefaultReferenceSize = new(1080, 1920);

    private Vec2 _referenceSize = DefaultReferenceSize;

    [Export]
    public Vec2 ReferenceSize
    {
        get => _referenceSize;
        set => _referenceSize = new Vec2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    [Export] public UiScaleMode ScaleMode { get; set; } = UiScaleMode.Expand;

    [Export] public int SortOrder { get; set; }

    /// <summary>Screen pixels per UI unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in UI units, as of the last layout.</summary>
    public Vec2 Size { get; private set; } = DefaultReferenceSize;

    public static float ComputeScale(UiScaleMode mode, Vec2 reference, float screenWidth, float screenHeight)
    {
        float sw = screenWidth / reference.X, sh = screenHeight / reference.Y;
        float s = mode switch
        {
            UiScaleMode.MatchWidth => sw,
            UiScaleMode.MatchHeight => sh,
            UiScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(sw, sh),
        };
        return s > 1e-6f && float.IsFinite(s) ? s : 1e-6f;
    }

    /// <summary>Not below another canvas (a canvas inside another one lays out as a plain node of it).</summary>
    public bool IsRoot
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.GetComponent<UiCanvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels (bottom-left origin) to canvas units.</summary>
    public Vec2 ScreenToCanvas(Vec2 screen) => screen / ScaleFactor;

    /// <summary>Canvas units to screen pixels.</summary>
    public Vec2 CanvasToScreen(Vec2 canvas) => canvas * ScaleFactor;

    protected override void OnEnable()
    {
        var rt = Node.Runtime!;
        if (IsRoot) Refresh(rt.Screen);
        rt.Ui.Register(this);
    }

    protected override void OnDisable() => Node.Runtime?.Ui.Unregister(this);

    /// <summary>Places the canvas node for the current screen and returns the canvas size in units.</summary>
    internal Vec2 Refresh(ScreenInfo screen)
    {
        float s = ComputeScale(ScaleMode, _referenceSize, screen.Width, screen.Height);
        ScaleFactor = s;
        Size = new Vec2(screen.Width / s, screen.Height / s);

        var node = Node;
        if (node.Position != Vec3.Zero) node.Position = Vec3.Zero;
        if (node.Rotation != Quat.Identity) node.Rotation = Quat.Identity;
        var parentScale = node.Parent?.LossyScale ?? Vec3.One;
        var want = new Vec3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (node.LocalScale != want) node.LocalScale = want;
        return Size;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
