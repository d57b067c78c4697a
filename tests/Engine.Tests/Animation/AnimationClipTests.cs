/*
 * Checks how animation clips are sampled and when their results reach the scene. Each test gives
 * AnimationFixture a clip and a one-state graph as JSON text, starts the graph with Play, moves
 * time on, and compares node transforms or component properties with values worked out by hand.
 * The cases cover interpolation between keys, looping with events, a disabled driver, the order of
 * updates within a frame, and property tracks that run while time is paused. The tests that call
 * Tick without a step count on sixty frames to the second.
 */
namespace Bulwark.Tests.Animation;

public class AnimationClipTests
{
    /// <summary>
    /// MODE is replaced by the interpolation name before loading, so one clip text serves all three
    /// modes.
    /// </summary>
    private const string Keys = """
        { "clip": { "length": 2, "tracks": [
            { "path": "Hips/Spine/Arm", "interpolation": "MODE", "position": [ [0, [0, 0, 0]], [1, [2, 0, 0]], [2, [2, 4, 0]] ] },
            { "path": "Hips/Spine", "interpolation": "MODE", "rotation": [ [0, [0, 0, 0]], [2, [0, 90, 0]] ] } ] } }
        """;

    // the smooth curve leaves its first key flat and passes key 1 with the slope of its neighbours, (1, 2, 0) per second
    [Theory]
    [InlineData("linear", 0f, 0f, 0f)]
    [InlineData("linear", 0.5f, 1f, 0f)]
    [InlineData("linear", 1f, 2f, 0f)]
    [InlineData("linear", 1.5f, 2f, 2f)]
    [InlineData("step", 0.5f, 0f, 0f)]
    [InlineData("step", 1.5f, 2f, 0f)]
    [InlineData("smooth", 0.5f, 0.875f, -0.25f)]
    [InlineData("smooth", 1f, 2f, 0f)]
    [InlineData("smooth", 2f, 2f, 4f)]
    public void A_clip_poses_its_nodes_at_keys_and_between_them(string mode, float time, float x, float y)
    {
        using var f = new AnimationFixture()
            .With("Pose", Keys.Replace("MODE", mode))
            .With("Graph", """{ "graph": { "layers": [ { "states": [ { "name": "Pose", "clip": "Pose" } ] } ] } }""");
        f.Play("Graph").Evaluate(time);
        // For the smooth case at 0.5 the cubic weights are 0.5 for key 1 and -0.125 for its slope:
        // x is 0.5 * 2 - 0.125 * 1 = 0.875, and y is -0.125 * 2 = -0.25.
        Assert.True(Vec3.Distance(new Vec3(x, y, 0), f.Arm.LocalPosition) < 1e-4f, $"{f.Arm.LocalPosition}");
        // The spine turns 90 degrees over two seconds, so linear gives 22.5 at 0.5. Step holds the
        // first key, and no step case reaches the second one at time 2.
        float yaw = mode == "step" ? 0f : 90f * time / 2f;
        // The smooth cases check the position only.
        if (mode != "smooth") Assert.Equal(yaw, MathUtil.Angle(Quat.Identity, f.Spine.LocalRotation), 2);
    }

    /// <summary>
    /// The two steps make 186 and 31 frames for the same 3.1 seconds, so the event count must not
    /// depend on the frame rate.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void A_looping_clip_wraps_and_fires_its_event_once_per_loop(float dt)
    {
        using var f = new AnimationFixture()
            .With("Walk", """
                { "clip": { "length": 1, "loop": true, "interpolation": "linear",
                    "tracks": [ { "path": "Hips/Leg", "position": [ [0, [0, 0, 0]], [1, [1, 0, 0]] ] } ],
                    "events": [ { "time": 0.25, "function": "FootStep" } ] } }
                """)
            .With("Graph", """{ "graph": { "layers": [ { "states": [ { "name": "Walk", "clip": "Walk" } ] } ] } }""");
        f.Play("Graph");
        int frames = (int)MathF.Round(3.1f / dt);
        f.World.Tick(frames, dt);
        // The event falls at 0.25, 1.25 and 2.25; the next, at 3.25, lies beyond the end.
        Assert.Equal(3, f.Root.GetComponent<StepCounter>()!.Steps);
        float t = frames * dt;
        // The leg moves one unit per loop, so its X equals the fraction of the loop played, here
        // about 0.1.
        Assert.Equal(t - MathF.Floor(t), f.Leg.LocalPosition.X, 3);
    }

    [Fact]
    public void A_disabled_driver_leaves_the_pose_as_it_is()
    {
        using var f = new AnimationFixture()
            .With("Slide", AnimationFixture.Slide("Hips/Leg", 0, 1))
            .With("Graph", """{ "graph": { "layers": [ { "states": [ { "name": "Slide", "clip": "Slide" } ] } ] } }""");
        f.Play("Graph");
        f.World.Tick(30);
        var held = f.Leg.LocalPosition;
        f.Driver.Enabled = false;
        // The shift makes a write by the driver visible: if it still posed the leg, the extra 5
        // would be lost.
        f.Leg.LocalPosition += new Vec3(0, 5, 0);
        f.World.Tick(10);
        Assert.Equal(held + new Vec3(0, 5, 0), f.Leg.LocalPosition);
    }
}

public class AnimationFrameOrderTests
{
    [Fact]
    public void Updates_see_last_frames_pose_and_late_updates_see_this_frames()
    {
        using var f = new AnimationFixture()
            .With("Slide", AnimationFixture.Slide("Hips/Leg", 0, 60, length: 1))
            .With("Graph", """{ "graph": { "layers": [ { "states": [ { "name": "Slide", "clip": "Slide" } ] } ] } }""");
        f.Play("Graph");
        var probe = f.Root.AddComponent<Bulwark.Tests.Core.ActionProbe>();
        // The slide never reaches -1, so a callback that did not run fails the test.
        float seenInUpdate = -1, seenInLate = -1;
        probe.OnUpdateAction = () => seenInUpdate = f.Leg.LocalPosition.X;
        probe.OnLateUpdateAction = () => seenInLate = f.Leg.LocalPosition.X;
        f.World.Tick(10);
        // The leg moves 60 units in a second, one per frame. After ten frames the late update sees
        // 10, while the update, which runs before the pose is applied, still sees 9.
        Assert.Equal(10f, seenInLate, 3);
        Assert.Equal(9f, seenInUpdate, 3);
    }
}

public class AnimatedPropertyTests
{
    [Fact]
    public void Component_tracks_drive_ui_and_light_properties_and_an_unscaled_driver_plays_through_a_pause()
    {
        using var f = new AnimationFixture()
            .With("Fade", """
                { "clip": { "length": 1, "interpolation": "linear", "tracks": [
                    { "path": "Panel", "component": "UiGroup", "property": "alpha", "keys": [ [0, 0], [1, 1] ] },
                    { "path": "Panel", "component": "UiImage", "property": "colour", "keys": [ [0, "#000000ff"], [1, "#ffffff00"] ] },
                    { "path": "Panel", "component": "UiRect", "property": "size", "keys": [ [0, [100, 50]], [1, [300, 150]] ] },
                    { "path": "Lamp", "component": "PointLight", "property": "intensity", "keys": [ [0, 2], [1, 0] ] },
                    { "path": "Lamp", "active": [ [0, true], [0.75, false] ] } ] } }
                """)
            .With("Graph", """{ "graph": { "layers": [ { "states": [ { "name": "Fade", "clip": "Fade" } ] } ] } }""");
        var canvasNode = new SceneNode("Canvas");
        canvasNode.AddComponent<UiCanvas>();
        var panel = new SceneNode("Panel", canvasNode);
        panel.AddComponent<UiRect>();
        var group = panel.AddComponent<UiGroup>();
        var image = panel.AddComponent<UiImage>();
        var lampNode = new SceneNode("Lamp");
        var lamp = lampNode.AddComponent<PointLight>();
        var driver = f.Play("Graph");
        // the rig of the fixture has no panel or lamp: give it these before the driver's first frame
        panel.SetParent(f.Root, keepWorldPose: false);
        lampNode.SetParent(f.Root, keepWorldPose: false);
        driver.UnscaledTime = true;
        // With the time scale at zero only a driver on unscaled time can advance.
        Time.TimeScale = 0f;

        f.World.Tick(30);
        // Thirty frames are half a second, so each value is midway between its keys: the size is
        // (200, 100) and the lamp, going from 2 to 0, is at 1.
        Assert.Equal(0.5f, group.Alpha, 2);
        Assert.Equal(0.5f, image.Colour.R, 2);
        Assert.Equal(0.5f, image.Colour.A, 2);
        Assert.True(Vec2.Distance(new Vec2(200, 100), panel.GetComponent<UiRect>()!.Size) < 0.01f);
        Assert.Equal(1f, lamp.Intensity, 2);
        Assert.True(lampNode.ActiveSelf);
        // Fifty frames in all make about 0.83 seconds, past the key at 0.75 that switches the lamp
        // off.
        f.World.Tick(20);
        Assert.False(lampNode.ActiveSelf);
    }
}
