/*
 * Creates scene nodes, attaches UI components to them and returns the component a caller is most
 * likely to go on using. Rect and Stretched make the bare nodes, pinned or filling; Image and Text
 * add a graphic to those, and the button, slider, bar and stick builders combine them into whole
 * widgets. Children are added in drawing order, since a canvas draws in hierarchy order and later
 * nodes land on top. No state is held beyond the constant anchor points.
 */
namespace Bulwark.Engine;

/// <summary>Builds UI node trees in code (tools, tests, sandboxes); content builds the same trees from files.</summary>
public static class UiBuild
{
    /// <summary>
    /// These points are fractions of a rect with y pointing up, so (0, 1) is the top left. They
    /// serve equally as an anchor in the parent or as a pivot in the node itself.
    /// </summary>
    public static readonly Vec2 Center = new(0.5f, 0.5f);
    public static readonly Vec2 BottomLeft = new(0f, 0f);
    public static readonly Vec2 BottomRight = new(1f, 0f);
    public static readonly Vec2 TopLeft = new(0f, 1f);
    public static readonly Vec2 TopRight = new(1f, 1f);
    public static readonly Vec2 Top = new(0.5f, 1f);
    public static readonly Vec2 Bottom = new(0.5f, 0f);
    public static readonly Vec2 Left = new(0f, 0.5f);
    public static readonly Vec2 Right = new(1f, 0.5f);

    /// <summary>A canvas on a new node (a root node when <paramref name="parent"/> is null).</summary>
    public static UiCanvas Canvas(SceneNode? parent, string name, int sortOrder = 0)
    {
        // A canvas placed below another canvas is not a root one and is laid out as a plain node
        // of the outer canvas.
        var node = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        var canvas = node.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A node whose rect fills its parent.</summary>
    public static UiRect Stretched(SceneNode parent, string name, float inset = 0f)
    {
        var node = new SceneNode(name, parent);
        return node.AddComponent<UiRect>().Stretch(inset, inset, inset, inset);
    }

    /// <summary>A node pinned to <paramref name="anchor"/> of its parent.</summary>
    public static UiRect Rect(SceneNode parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size)
    {
        var node = new SceneNode(name, parent);
        return node.AddComponent<UiRect>().Place(anchor, pivot, position, size);
    }

    /// <summary>
    /// Makes a new pinned node and leaves the graphic to AddImage; the returned image's node also
    /// holds the UiRect that positions it.
    /// </summary>
    public static UiImage Image(SceneNode parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size, Rgba colour,
        UiShape shape = UiShape.Rounded, float cornerRadius = 24f)
    {
        var rect = Rect(parent, name, anchor, pivot, position, size);
        return AddImage(rect.Node, colour, shape, cornerRadius);
    }

    /// <summary>
    /// Works on an existing node, which lets callers choose the layout first, as the slider fill
    /// does with a stretched rect.
    /// </summary>
    public static UiImage AddImage(SceneNode node, Rgba colour, UiShape shape = UiShape.Rounded, float cornerRadius = 24f)
    {
        var image = node.AddComponent<UiImage>();
        image.Colour = colour;
        image.Shape = shape;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A label filling its parent (inset by <paramref name="inset"/>).</summary>
    public static UiText Text(SceneNode parent, string name, string text, float size, Rgba colour,
        UiTextAlign align = UiTextAlign.Center, bool bold = false, float inset = 0f)
    {
        // The text gets a child node of its own, so it can be inset without changing the parent's
        // rect.
        var rect = Stretched(parent, name, inset);
        var label = rect.Node.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Colour = colour;
        label.Alignment = align;
        label.Bold = bold;
        return label;
    }

    /// <summary>A rounded button with a bold label and a soft shadow.</summary>
    public static UiButton Button(SceneNode parent, string name, string label, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size, Rgba colour)
    {
        // The radius is half the height up to a limit of 36: a height of 60 gives 30 and fully
        // round ends, while 120 gives 36 and straight sides.
        var image = Image(parent, name, anchor, pivot, position, size, colour, UiShape.Rounded, MathF.Min(size.Y * 0.5f, 36f));
        image.ShadowOffset = new Vec2(0f, -8f);
        image.ShadowColour = UiPalette.Shadow;
        image.Gloss = 0.12f;
        var button = image.Node.AddComponent<UiButton>();
        // The font follows the height up to 52: a height of 100 gives 42, and from about 124
        // upwards it stays at 52.
        var text = Text(image.Node, "Label", label, MathF.Min(52f, size.Y * 0.42f), UiPalette.Text, bold: true, inset: 12f);
        text.Wrap = false;
        text.MinFontSize = 20f;
        text.ShadowOffset = new Vec2(0f, -3f);
        text.ShadowColour = new Rgba(0f, 0f, 0f, 0.3f);
        return button;
    }

    /// <summary>A horizontal slider: a track, a fill and a round handle.</summary>
    public static UiSlider Slider(SceneNode parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size, Rgba fillColour)
    {
        var track = Image(parent, name, anchor, pivot, position, size, UiPalette.Track, UiShape.Rounded, size.Y * 0.5f);
        var slider = track.Node.AddComponent<UiSlider>();
        // Kept off while the parts are assembled; tinting is turned on below, once the knob is the
        // target graphic.
        slider.Transition = UiTransition.None;

        var fillArea = Stretched(track.Node, "Fill Area");
        var fill = Stretched(fillArea.Node, "Fill");
        AddImage(fill.Node, fillColour, UiShape.Rounded, size.Y * 0.5f);
        slider.FillRect = fill;

        // Added after the fill area so that the knob draws over the fill. It spans the whole
        // track, giving the handle's anchor the track's full width to refer to.
        var handleArea = Stretched(track.Node, "Handle Area");
        // Larger than the track on purpose of scale: a track 40 high gets a knob 76 across, which
        // stands out 18 above and below.
        float d = size.Y * 1.9f;
        var handle = Rect(handleArea.Node, "Handle", Left, Center, Vec2.Zero, new Vec2(d, d));
        var knob = AddImage(handle.Node, UiPalette.Text, UiShape.Circle);
        knob.ShadowOffset = new Vec2(0f, -5f);
        knob.ShadowColour = UiPalette.Shadow;
        knob.OutlineWidth = 6f;
        knob.OutlineColour = fillColour;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        slider.Transition = UiTransition.ColourTint;
        // Set last, when both the fill and handle rects are assigned; callers replace this
        // midpoint with their own value.
        slider.Value = 0.5f;
        return slider;
    }

    /// <summary>A bar that shows a fraction through a horizontal fill.</summary>
    public static UiImage Bar(SceneNode parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size, Rgba fillColour, float amount)
    {
        var back = Image(parent, name, anchor, pivot, position, size, UiPalette.Track, UiShape.Rounded, size.Y * 0.5f);
        back.OutlineWidth = 4f;
        back.OutlineColour = UiPalette.PanelEdge;
        // The inset of 6 and the radius reduced by 6 belong together: a bar 40 high has radius 20,
        // and its fill is 28 high with radius 14, so both keep fully round ends.
        var fillRect = Stretched(back.Node, "Fill", 6f);
        var fill = AddImage(fillRect.Node, fillColour, UiShape.Rounded, size.Y * 0.5f - 6f);
        fill.FillMethod = UiFillMethod.Horizontal;
        fill.FillAmount = amount;
        // Returns the fill, not the track, so callers can update FillAmount directly. To move or
        // hide the whole bar, use the parent of this image's node.
        return fill;
    }

    /// <summary>A round on-screen button of the stick layer with a label.</summary>
    public static VirtualButton StickButton(SceneNode parent, string name, string buttonName, string label, Vec2 anchor, Vec2 pivot,
        Vec2 position, float diameter, Rgba colour)
    {
        var image = Image(parent, name, anchor, pivot, position, new Vec2(diameter, diameter), colour, UiShape.Circle);
        image.ShadowOffset = new Vec2(0f, -10f);
        image.ShadowColour = UiPalette.Shadow;
        image.OutlineWidth = 8f;
        image.OutlineColour = new Rgba(1f, 1f, 1f, 0.55f);
        image.Gloss = 0.14f;
        var button = image.Node.AddComponent<VirtualButton>();
        // Separate from both the node name and the visible label, so either of those can change
        // without affecting this one.
        button.ButtonName = buttonName;
        button.PressScale = 0.9f;
        var text = Text(image.Node, "Label", label, diameter * 0.2f, UiPalette.Text, bold: true);
        text.Wrap = false;
        text.ShadowOffset = new Vec2(0f, -3f);
        text.ShadowColour = new Rgba(0f, 0f, 0f, 0.35f);
        return button;
    }

    /// <summary>An on-screen stick: a translucent ring with a knob.</summary>
    public static VirtualJoystick Joystick(SceneNode parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, float diameter)
    {
        var ring = Image(parent, name, anchor, pivot, position, new Vec2(diameter, diameter), new Rgba(0.05f, 0.08f, 0.13f, 0.45f), UiShape.Circle);
        ring.OutlineWidth = 6f;
        ring.OutlineColour = new Rgba(1f, 1f, 1f, 0.35f);
        var stick = ring.Node.AddComponent<VirtualJoystick>();
        // Knob size and range both scale with the ring: a diameter of 300 gives a knob of 126 and
        // a range of 96.
        float k = diameter * 0.42f;
        var knob = Image(ring.Node, "Knob", Center, Center, Vec2.Zero, new Vec2(k, k), new Rgba(1f, 1f, 1f, 0.85f), UiShape.Circle);
        knob.ShadowOffset = new Vec2(0f, -6f);
        knob.ShadowColour = UiPalette.Shadow;
        // Keeps the knob from taking pointer hits itself, so a press on it reaches the ring, where
        // the stick component sits.
        knob.RaycastTarget = false;
        // Image returns the graphic, but its node was made through Rect and therefore already has
        // a UiRect to fetch.
        stick.Knob = knob.Node.GetComponent<UiRect>();
        stick.Range = diameter * 0.32f;
        stick.TargetGraphic = knob;
        return stick;
    }
}
