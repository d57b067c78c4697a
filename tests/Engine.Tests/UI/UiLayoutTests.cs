/*
 * Checks how anchors, canvas scale, groups and draw order turn into what is placed on the screen.
 * The tests build small trees on a UiWorld canvas, have them laid out by Layout or a tick, and
 * compare the result with numbers worked out by hand. Positions and sizes are given in canvas
 * units against a 1080 by 1920 reference, while screen rects are in pixels from the bottom left
 * with y up, so on a 540 by 960 screen each unit is half a pixel.
 */
namespace Bulwark.Tests.UI;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]   // a taller phone: extra height
    [InlineData(1920, 1080)]   // a landscape window: extra width
    public void Anchors_and_pivots_place_rects_at_every_window_size(int w, int h)
    {
        using var ui = new UiWorld(w, h);
        // The smaller ratio wins, so the whole reference area fits and the other axis gets the
        // surplus: 1080 by 2400 gives 1, and 1920 by 1080 gives 0.5625.
        float s = MathF.Min(w / 1080f, h / 1920f);

        var topRight = UiBuild.Rect(ui.Root, "tr", UiBuild.TopRight, UiBuild.TopRight, new Vec2(-20f, -30f), new Vec2(200f, 100f));
        var centre = UiBuild.Rect(ui.Root, "c", UiBuild.Center, new Vec2(0f, 0f), new Vec2(10f, 0f), new Vec2(50f, 50f));
        var panel = UiBuild.Stretched(ui.Root, "panel");
        panel.Stretch(left: 40f, bottom: 100f, right: 60f, top: 20f);
        var child = UiBuild.Rect(panel.Node, "child", UiBuild.BottomLeft, UiBuild.BottomLeft, new Vec2(5f, 5f), new Vec2(30f, 30f));
        ui.Runtime.Ui.Layout();

        // The pivot is the top-right corner, 20 and 30 units in from the screen's corner, so the
        // left edge is 20 + 200 units from the right and the bottom edge 30 + 100 from the top.
        AssertRect(new ScreenRect(w - 220f * s, h - 130f * s, 200f * s, 100f * s), topRight.GetScreenRect());
        AssertRect(new ScreenRect(w * 0.5f + 10f * s, h * 0.5f, 50f * s, 50f * s), centre.GetScreenRect());
        // The insets take 40 + 60 units off the width and 100 + 20 off the height. The child then
        // starts 5 units inside the panel, at 45 and 105.
        AssertRect(new ScreenRect(40f * s, 100f * s, w - 100f * s, h - 120f * s), panel.GetScreenRect());
        AssertRect(new ScreenRect(45f * s, 105f * s, 30f * s, 30f * s), child.GetScreenRect());
        // the node's world position is its pivot in screen pixels
        Assert.Equal(w - 20f * s, topRight.Node.Position.X, 2);
        Assert.Equal(h - 30f * s, topRight.Node.Position.Y, 2);
    }

    /// <summary>
    /// At 540 by 1200 the width ratio is 0.5 and the height ratio 0.625: Expand takes the smaller,
    /// and each Match mode takes its own axis. ConstantPixelSize ignores the screen size.
    /// </summary>
    [Theory]
    [InlineData(UiScaleMode.Expand, 540, 1200, 0.5f)]
    [InlineData(UiScaleMode.MatchWidth, 540, 1200, 0.5f)]
    [InlineData(UiScaleMode.MatchHeight, 540, 1200, 0.625f)]
    [InlineData(UiScaleMode.Expand, 1000, 960, 0.5f)]
    [InlineData(UiScaleMode.ConstantPixelSize, 1000, 960, 1f)]
    public void Scale_modes_map_the_reference_size_to_the_screen(UiScaleMode mode, int w, int h, float expected)
    {
        using var ui = new UiWorld(w, h, mode);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vec2(w / expected, h / expected), ui.Canvas.Size);
        Assert.Equal(new Vec2(100f, 40f), ui.Canvas.ScreenToCanvas(ui.Canvas.CanvasToScreen(new Vec2(100f, 40f))));
    }

    [Fact]
    public void A_window_resize_moves_anchored_rects_with_the_screen()
    {
        using var ui = new UiWorld(540, 960);
        var top = UiBuild.Rect(ui.Root, "top", UiBuild.Top, UiBuild.Top, new Vec2(0f, -10f), new Vec2(100f, 20f));
        ui.Runtime.Screen.SetSize(540, 1200);
        ui.Tick();
        // At half scale the rect is 50 by 10 pixels with its top 5 pixels below the screen's top,
        // so its bottom is at 1200 - 15. Position stays in canvas units and does not change.
        AssertRect(new ScreenRect(270f - 25f, 1200f - 15f, 50f, 10f), top.GetScreenRect());
        Assert.Equal(new Vec2(0f, -10f), top.Position);
    }

    [Fact]
    public void Moving_the_node_directly_is_kept_by_the_layout()
    {
        using var ui = new UiWorld(540, 960);
        var parent = UiBuild.Rect(ui.Root, "p", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(400f, 400f));
        var rect = UiBuild.Rect(parent.Node, "r", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(20f, 20f));

        // a screen-space follower writes a world position in pixels
        rect.Node.Position = new Vec3(300f, 500f, 7f);
        // Two frames of layout run to show that a pass does not pull the node back to its old
        // place; z is kept as well.
        ui.Tick(2);
        Assert.Equal(new Vec3(300f, 500f, 7f), rect.Node.Position);
        Assert.Equal(rect.ScreenToLocal(new Vec2(300f, 500f)), Vec2.Zero);
        // (300, 500) px is (30, 20) px from the parent's centre, (60, 40) units at half scale
        Assert.Equal(60f, rect.Position.X, 3);
        Assert.Equal(40f, rect.Position.Y, 3);

        // a later layout change keeps that place relative to the anchors
        parent.Size = new Vec2(200f, 200f);
        rect.AnchorMin = rect.AnchorMax = new Vec2(1f, 0.5f);
        ui.Tick();
        // The parent is now 100 pixels wide around x = 270, so the anchor on its right edge is 50
        // further on, and the kept offset of 60 units adds 30 pixels.
        Assert.Equal(270f + 50f + 30f, rect.Node.Position.X, 3);
        rect.Position = Vec2.Zero;
        // Setting Position moves the node at once, without a tick. A zero offset puts the pivot on
        // the anchor, 270 + 50.
        Assert.Equal(320f, rect.Node.Position.X, 3);
        Assert.Equal(480f, rect.Node.Position.Y, 3);
    }

    [Fact]
    public void Scaled_and_rotated_rects_hit_test_in_their_own_space()
    {
        using var ui = new UiWorld();
        var img = UiBuild.Image(ui.Root, "bar", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(400f, 40f), Rgba.White, UiShape.Rectangle);
        img.Node.LocalScale = new Vec3(1f, 2f, 1f);
        ui.Runtime.Ui.Layout();
        Assert.Equal(80f, img.ScreenRect.Height, 3);
        // 190 pixels to the right is still inside the half length of 200.
        Assert.Same(img, ui.Runtime.Ui.HitTest(new Vec2(540f + 190f, 960f)));

        img.Node.LocalEulerAngles = new Vec3(0f, 0f, 90f);
        ui.Runtime.Ui.Layout();
        Assert.Equal(90f, img.DrawRotation, 2);
        // After the quarter turn the long side runs upward, so the same point is 190 pixels off
        // along the short side, whose half is 40, and misses.
        Assert.Null(ui.Runtime.Ui.HitTest(new Vec2(540f + 190f, 960f)));
        Assert.Same(img, ui.Runtime.Ui.HitTest(new Vec2(540f, 960f + 190f)));
        Assert.True(img.Node.GetComponent<UiRect>()!.ContainsScreenPoint(new Vec2(540f, 960f + 190f)));
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree()
    {
        using var ui = new UiWorld();
        var outer = UiBuild.Stretched(ui.Root, "outer").Node;
        outer.AddComponent<UiGroup>().Alpha = 0.5f;
        var inner = UiBuild.Stretched(outer, "inner").Node;
        var group = inner.AddComponent<UiGroup>();
        group.Alpha = 0.4f;
        var img = UiBuild.AddImage(UiBuild.Stretched(inner, "img").Node, new Rgba(1f, 1f, 1f, 0.5f));
        var sibling = UiBuild.AddImage(UiBuild.Stretched(outer, "sibling").Node, Rgba.White);
        ui.Runtime.Ui.Layout();
        // Both groups and the image's own alpha multiply: 0.5 * 0.4 * 0.5 = 0.1. The sibling is
        // under the outer group only.
        Assert.Equal(0.1f, img.DrawColour.A, 5);
        Assert.Equal(0.5f, sibling.DrawColour.A, 5);

        group.Alpha = 2f;   // clamped
        ui.Runtime.Ui.Layout();
        // An alpha of 2 counts as 1, which leaves 0.5 * 1 * 0.5 = 0.25.
        Assert.Equal(0.25f, img.DrawColour.A, 5);
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_and_canvases_sort_by_order()
    {
        using var ui = new UiWorld();
        var a = UiBuild.AddImage(UiBuild.Stretched(ui.Root, "a").Node, Rgba.White);
        var a1 = UiBuild.AddImage(UiBuild.Stretched(a.Node, "a1").Node, Rgba.White);
        var b = UiBuild.AddImage(UiBuild.Stretched(ui.Root, "b").Node, Rgba.White);
        var overlay = UiBuild.Canvas(null, "Overlay", sortOrder: 5);
        var top = UiBuild.AddImage(UiBuild.Stretched(overlay.Node, "top").Node, Rgba.White);
        var under = UiBuild.Canvas(null, "Under", sortOrder: -1);
        var bottom = UiBuild.AddImage(UiBuild.Stretched(under.Node, "bottom").Node, Rgba.White);
        ui.Runtime.Ui.Layout();
        // The list runs from back to front: canvases by sort order, then each parent before its
        // children and siblings in order. The Under canvas is made last but comes first, so
        // creation order does not decide.
        Assert.Equal(new UiGraphic[] { bottom, a, a1, b, top }, ui.Runtime.Ui.DrawList);

        b.Node.SetActive(false);
        ui.Runtime.Ui.Layout();
        Assert.DoesNotContain(b, ui.Runtime.Ui.DrawList);
    }

    [Fact]
    public void A_template_instance_lays_out_from_its_rect_fields()
    {
        using var ui = new UiWorld(540, 960);
        var proto = SceneNode.CreatePrototype("Badge");
        proto.AddComponent<UiRect>().Place(UiBuild.TopLeft, UiBuild.TopLeft, new Vec2(10f, -10f), new Vec2(100f, 50f));
        var label = new SceneNode("Label", proto);
        label.AddComponent<UiRect>().Stretch(5f, 5f, 5f, 5f);
        label.AddComponent<UiText>().Text = "hi";

        var made = SceneComponent.Instantiate(proto, ui.Root);
        var r = made.GetComponent<UiRect>()!;
        // At half scale the badge is 50 by 25 pixels, 5 in from the left and the top, so its
        // bottom is at 960 - 30. The label loses 2.5 pixels on each side, leaving 45 by 20.
        AssertRect(new ScreenRect(5f, 960f - 30f, 50f, 25f), r.GetScreenRect());
        AssertRect(new ScreenRect(7.5f, 960f - 27.5f, 45f, 20f), made.FindChild("Label")!.GetComponent<UiRect>()!.GetScreenRect());
    }

    /// <summary>
    /// Compares the corner and the size within 0.01 pixel, since scaled coordinates carry float
    /// rounding that exact equality would reject.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.True(Vec2.Distance(expected.Min, actual.Min) < 0.01f && Vec2.Distance(expected.Size, actual.Size) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
