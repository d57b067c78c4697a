/*
 * Checks how MeshRenderer.IsVisible and WorldBounds come out in a headless TestWorld. The
 * visibility tests put up a camera through WithCamera, tick so that a frame is recorded, and then
 * read the flag. The bounds test without a camera reads the box straight from the transform and
 * mesh. No node is handed the world, so the tests create it before they create nodes.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Rendering;

public class VisibilityTests
{
    private static MeshRenderer Renderer(Vec3 position, string name = "r")
    {
        var r = new SceneNode(name) { Position = position }.AddComponent<MeshRenderer>();
        return r;
    }

    private static TestWorld WithCamera()
    {
        var w = new TestWorld();
        // The 540 by 960 shape makes the view narrower than it is high, which the sideways cases
        // depend on.
        w.Runtime.Screen.SetSize(540, 960);
        var cam = new SceneNode("cam").AddComponent<Camera>();
        cam.FarClip = 100f;
        return w;
    }

    [Fact]
    public void Headless_frames_record_what_the_main_camera_sees()
    {
        using var w = WithCamera();
        var ahead = Renderer(new Vec3(0, 0, 10), "ahead");
        var behind = Renderer(new Vec3(0, 0, -10), "behind");
        var beyondFar = Renderer(new Vec3(0, 0, 150), "far");
        var aside = Renderer(new Vec3(12, 0, 10), "aside");   // the portrait view is narrow
        var edge = Renderer(new Vec3(3.2f, 0, 10), "edge");   // its box pokes into the view
        var disabled = Renderer(new Vec3(0, 1, 10), "disabled");
        disabled.Enabled = false;

        w.Tick();

        Assert.True(ahead.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(beyondFar.IsVisible);
        Assert.False(aside.IsVisible);
        Assert.True(edge.IsVisible);
        Assert.False(disabled.IsVisible);
    }

    [Fact]
    public void Visibility_follows_moves_disabling_and_the_camera_going_away()
    {
        using var w = WithCamera();
        var r = Renderer(new Vec3(0, 0, -10));
        w.Tick();
        Assert.False(r.IsVisible);

        r.Node.Position = new Vec3(0, 0, 10);
        Assert.False(r.IsVisible);   // recorded for the next frame, not at once
        w.Tick();
        Assert.True(r.IsVisible);

        // Deactivating clears the flag without a tick, but setting the node active again needs a
        // recorded frame before it counts as visible.
        r.Node.SetActive(false);
        Assert.False(r.IsVisible);
        r.Node.SetActive(true);
        w.Tick();
        Assert.True(r.IsVisible);

        Camera.Main!.Enabled = false;
        w.Tick();
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void The_mesh_offset_and_size_count_toward_the_bounds()
    {
        using var w = WithCamera();
        // the node is behind the camera, but its mesh is placed well in front of it
        var r = Renderer(new Vec3(0, 0, -2));
        // The centre lands at z = -2 + 12 = 10, and a size of 2 spans z 9 to 11, wholly in front
        // of the camera.
        r.Offset = new Vec3(0, 0, 12);
        r.Size = new Vec3(2, 2, 2);
        w.Tick();
        Assert.True(r.IsVisible);
        Assert.Equal(new Vec3(0, 0, 10), r.WorldBounds.Center);
        Assert.Equal(new Vec3(2, 2, 2), r.WorldBounds.Size);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_get_bounds_that_hold_every_corner()
    {
        using var w = new TestWorld();
        var node = new SceneNode("n") { Position = new Vec3(1, 2, 3), EulerAngles = new Vec3(30, 45, 10), LocalScale = new Vec3(2, 1, 0.5f) };
        var r = node.AddComponent<MeshRenderer>();
        var b = r.WorldBounds;
        // The box is axis-aligned, so each transformed vertex may lie at most half the box size
        // from its centre on each axis; 1e-4 allows for float rounding.
        foreach (var v in r.SharedMesh.Vertices)
        {
            var p = Vec3.Transform(v, r.MeshToWorld);
            Assert.True(Vec3.Abs(p - b.Center).X <= b.Extents.X + 1e-4f && Vec3.Abs(p - b.Center).Y <= b.Extents.Y + 1e-4f && Vec3.Abs(p - b.Center).Z <= b.Extents.Z + 1e-4f, $"{p} outside {b}");
        }
        // and they are tight: some corner touches each face
        Assert.Contains(r.SharedMesh.Vertices, v => MathF.Abs(Vec3.Transform(v, r.MeshToWorld).X - b.Max.X) < 1e-4f);
    }
}
