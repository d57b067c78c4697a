/*
 * Checks the camera's projection to the screen and back, and the choice of Camera.Main. The
 * projection tests use MakeCamera, which fixes the screen at 540 by 960, so the centre is always
 * (270, 480) and expected points can be worked out by hand. The tests of the main camera build
 * their own nodes, since there only the order and state of the cameras matter.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(TestWorld w, Vec3 position, Vec3 euler, float fov = 60f)
    {
        // The size is set here for each camera, so a test that wants another screen has to change
        // it after this call.
        w.Runtime.Screen.SetSize(540, 960);
        var node = new SceneNode("cam") { Position = position, EulerAngles = euler };
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void Screen_points_have_x_right_y_up_from_the_bottom_left_and_depth_in_world_units()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vec3.Zero, Vec3.Zero);

        var centre = cam.WorldToScreenPoint(new Vec3(0, 0, 10));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);

        var right = cam.WorldToScreenPoint(new Vec3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vec3(0, 1, 10));
        Assert.True(right.X > 270f && MathF.Abs(right.Y - 480f) < 1e-3f, $"+X should be right of centre: {right}");
        Assert.True(up.Y > 480f && MathF.Abs(up.X - 270f) < 1e-3f, $"+Y should be above centre: {up}");

        // the top edge of a 60-degree view at depth 10 is 10 tan 30 above the axis
        var top = cam.WorldToScreenPoint(new Vec3(0, 10f * MathF.Tan(30f * MathUtil.Deg2Rad), 10));
        // 10 tan 30 is about 5.77 units up and lands on the top row, 960, which shows that
        // FieldOfView is the full vertical angle.
        Assert.Equal(960f, top.Y, 2);

        Assert.True(cam.WorldToScreenPoint(new Vec3(0, 0, -5)).Z < 0f, "a point behind the camera has negative depth");
    }

    [Fact]
    public void Turning_the_camera_right_moves_what_was_ahead_to_the_left()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vec3.Zero, new Vec3(0, 20, 0));
        Assert.True(cam.Node.Forward.X > 0f, "positive yaw turns forward toward +X");
        // With the camera turned 20 degrees right, a point straight down +Z lies to the left of
        // its view, below the centre's 270.
        Assert.True(cam.WorldToScreenPoint(new Vec3(0, 0, 10)).X < 270f);
    }

    /// <summary>
    /// Camera position, camera angles and world point. The plain pose comes first, then poses that
    /// would expose a wrong rotation order or a forgotten offset.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> Poses => new()
    {
        { Vec3.Zero, Vec3.Zero, new Vec3(2, -1, 12) },
        { new Vec3(1, 2.5f, -4), new Vec3(12, -8, 0), new Vec3(-3, 0.5f, 9) },
        { new Vec3(-5, 1, 3), new Vec3(-30, 135, 10), new Vec3(-9, 4, -2) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_screen_point_ray_and_the_screen_to_world_point_lead_back_to_the_projected_world_point(Vec3 position, Vec3 euler, Vec3 world)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, position, euler, fov: 55f);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f, "the test point must be in front of the camera");

        var ray = cam.ScreenPointToRay(screen);
        var toPoint = world - ray.Origin;
        // This is the distance along the ray only if its direction has unit length, so a direction
        // that is not normalised fails the next check.
        var along = Vec3.Dot(toPoint, ray.Direction);
        Assert.True(Vec3.Distance(ray.GetPoint(along), world) < 1e-3f, "the ray passes through the point");
        // The ray starts on the near plane and not at the camera: its origin lies NearClip ahead,
        // measured along Forward.
        Assert.Equal(cam.NearClip, Vec3.Dot(ray.Origin - position, cam.Node.Forward), 4);

        // The depth kept in screen.Z is what lets a single screen point lead back to one world
        // point.
        Assert.True(Vec3.Distance(cam.ScreenToWorldPoint(screen), world) < 1e-3f);

        // Viewport values are screen values divided by the screen size, with the depth passed
        // through unchanged.
        var viewport = cam.ScreenToViewportPoint(screen);
        Assert.Equal(screen.X / 540f, viewport.X, 5);
        Assert.Equal(screen.Y / 960f, viewport.Y, 5);
        Assert.Equal(screen.Z, viewport.Z, 5);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one()
    {
        using var w = new TestWorld();
        Assert.Null(Camera.Main);
        var a = new SceneNode("a").AddComponent<Camera>();
        var b = new SceneNode("b").AddComponent<Camera>();
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        a.Enabled = true;
        // Switching a back on puts it behind b, so "first" means enabled the longest and not
        // created first.
        Assert.Same(b, Camera.Main);
        // Deactivating the node must take its camera out of the running just as disabling the
        // component does.
        b.Node.SetActive(false);
        Assert.Same(a, Camera.Main);
    }

    private sealed class MainCameraProbe : SceneComponent
    {
        /// <summary>
        /// Stays null if the hook did not run as well as if it found no camera, and either way the
        /// test fails.
        /// </summary>
        public Camera? SeenOnCreate;
        protected override void OnCreate() => SeenOnCreate = Camera.Main;
    }

    [Fact]
    public void Creation_hooks_of_a_tree_find_its_camera_as_the_main_one_wherever_it_stands()
    {
        using var w = new TestWorld();
        var level = new SceneNode("level");
        // The tree is built while inactive so that its hooks wait and run together when the level
        // is switched on.
        level.SetActive(false);
        var before = new SceneNode("before", level).AddComponent<MainCameraProbe>();
        var cam = new SceneNode("cam", level).AddComponent<Camera>();
        var after = new SceneNode("after", level).AddComponent<MainCameraProbe>();
        var off = new SceneNode("off", level).AddComponent<Camera>();
        off.Enabled = false;
        level.SetActive(true);
        // This probe comes ahead of the camera in the tree, so the camera must already be known
        // before the first creation hook runs.
        Assert.Same(cam, before.SeenOnCreate);
        Assert.Same(cam, after.SeenOnCreate);
        Assert.Same(cam, Camera.Main);
        cam.Enabled = false;
        // The camera that was disabled before activation must not step in when the other one goes.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_sliver_of_a_screen_still_projects_finite_points()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vec3.Zero, Vec3.Zero);
        // Comes after MakeCamera, which would set the size back. Width over height is now 0 / 0,
        // which is NaN unless the camera guards against it.
        w.Runtime.Screen.SetSize(0, 0);
        var p = cam.WorldToScreenPoint(new Vec3(1, 1, 5));
        Assert.True(MathUtil.IsFinite(p), $"{p}");
        Assert.True(MathUtil.IsFinite(cam.ScreenPointToRay(new Vec2(0.5f, 0.5f)).Direction));
        // The depth is zero here, so an unguarded perspective divide would give infinity or NaN.
        Assert.True(MathUtil.IsFinite(cam.WorldToScreenPoint(Vec3.Zero)), "a point in the camera's own plane");
    }
}
