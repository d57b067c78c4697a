/*
 * Checks how CameraBrain picks a virtual camera rig and moves the main camera to its pose. A test
 * builds a camera and some rigs, changes priority, enabled state or targets, and ticks the world;
 * the brain applies the change on that tick, by a cut or by starting a blend. A tick is 1/60 s, so
 * the default blend of 0.5 s takes 30 frames.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>
    /// The camera starts at y = 10, away from the rigs of these tests, so a camera that no rig has
    /// moved is easy to tell.
    /// </summary>
    private static Camera MakeMainCamera(bool brain = true)
    {
        var node = new SceneNode("Main Camera") { Position = new Vec3(0, 10, 0) };
        var camera = node.AddComponent<Camera>();
        if (brain) node.AddComponent<CameraBrain>();
        return camera;
    }

    /// <summary>A still rig at a point, looking along +Z.</summary>
    private static VirtualCamera MakeRig(string name, Vec3 position, int priority, bool enabled = true)
    {
        var node = new SceneNode(name) { Position = position };
        var rig = node.AddComponent<VirtualCamera>();
        rig.Priority = priority;
        rig.Enabled = enabled;
        return rig;
    }

    [Fact]
    public void The_enabled_rig_of_highest_priority_drives_the_camera_and_ties_go_to_the_one_enabled_last()
    {
        using var w = new TestWorld();
        var camera = MakeMainCamera();
        var low = MakeRig("low", new Vec3(1, 0, 0), 10);
        var high = MakeRig("high", new Vec3(2, 0, 0), 20);
        var equal = MakeRig("equal", new Vec3(3, 0, 0), 20, enabled: false);
        var brain = camera.Node.GetComponent<CameraBrain>()!;
        // Without a blend time the camera lands on the live rig within the tick, so the positions
        // can be compared exactly.
        brain.DefaultBlendTime = 0f;

        // The steps build on one another. Switching high off and on again makes it the last one
        // enabled, so it wins the tie at 20; lowering it to 5 then leaves equal on top.
        var steps = new (Action change, VirtualCamera? live)[]
        {
            (() => { }, high),
            (() => equal.Enabled = true, equal),
            (() => { high.Enabled = false; high.Enabled = true; }, high),
            (() => high.Priority = 5, equal),
            (() => { equal.Enabled = false; high.Enabled = false; }, low),
            (() => low.Enabled = false, null),
        };
        foreach (var (change, live) in steps)
        {
            change();
            w.Tick();
            Assert.Same(live, brain.ActiveRig);
            if (live != null) Assert.Equal(live.Node.Position, camera.Node.Position);
        }
        // with no enabled rig the camera keeps the pose the last one gave it
        Assert.Equal(new Vec3(1, 0, 0), camera.Node.Position);
        w.Tick(3);
        Assert.Equal(new Vec3(1, 0, 0), camera.Node.Position);
    }

    [Theory]
    [InlineData(null, 1f, 30)]     // the brain's default: 0.5 s
    [InlineData(null, 0.5f, 60)]   // slow motion slows the blend
    [InlineData(0.2f, 1f, 12)]     // the rig's own blend time
    public void A_blend_moves_the_camera_over_its_time_on_the_ease(float? blendTime, float timeScale, int frames)
    {
        using var w = new TestWorld();
        var camera = MakeMainCamera();
        MakeRig("from", new Vec3(0, 0, 0), 10);
        w.Tick();   // the first frame cuts
        Assert.Equal(Vec3.Zero, camera.Node.Position);

        var to = MakeRig("to", new Vec3(4, 0, 0), 20);
        to.BlendTime = blendTime;
        Time.TimeScale = timeScale;
        w.Tick();
        Assert.True(camera.Node.GetComponent<CameraBrain>()!.IsBlending);
        Assert.Equal(0f, camera.Node.Position.X, 4);   // the blend starts where the camera was
        // The ticks split the blend into a half, a quarter and the rest, in whole frames: 30 gives
        // 15, 7 and 8. The rest is found by subtraction so that the sum comes to exactly the
        // blend's length.
        w.Tick(frames / 2);
        Assert.Equal(2f, camera.Node.Position.X, 3);   // in-out sine: halfway at half time
        w.Tick(frames / 4);
        Assert.Equal(4f * Easing.Evaluate(Ease.InOutSine, (frames / 2 + frames / 4) / (float)frames), camera.Node.Position.X, 3);
        w.Tick(frames - frames / 2 - frames / 4);
        Assert.Equal(new Vec3(4, 0, 0), camera.Node.Position);
        Assert.False(w.Runtime.Cameras.IsBlending);
    }

    [Fact]
    public void A_new_scene_cuts_and_without_a_brain_rigs_leave_the_camera_alone()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register("Yard", _ =>
        {
            MakeMainCamera();
            MakeRig("rig", new Vec3(5, 1, 0), 10);
        });
        w.Runtime.Scenes.Load("Yard");
        w.Tick();
        // One tick is enough to stand on the rig, where a blend would still be near its start at y
        // = 10.
        Assert.Equal(new Vec3(5, 1, 0), Camera.Main!.Node.Position);

        w.Runtime.Scenes.Register("Plain", _ =>
        {
            MakeMainCamera(brain: false);
            MakeRig("rig", new Vec3(5, 1, 0), 10);
        });
        w.Runtime.Scenes.Load("Plain");
        w.Tick(2);
        Assert.Equal(new Vec3(0, 10, 0), Camera.Main!.Node.Position);
    }

    [Fact]
    public void A_rig_sits_at_its_offset_in_the_follow_targets_frame_catches_up_with_damping_and_looks_at_its_target()
    {
        using var w = new TestWorld();
        var camera = MakeMainCamera();
        var player = new SceneNode("player") { Rotation = MathUtil.Euler(0, 90, 0) };   // facing +X
        var head = new SceneNode("head", player) { LocalPosition = new Vec3(0, 1.6f, 0) };
        var rig = MakeRig("rig", Vec3.Zero, 10);
        rig.Follow = player;
        rig.LookAt = head;
        rig.BodyOffset = new Vec3(0, 2, -3);
        rig.PositionDamping = 0.5f;
        w.Tick();
        // The player faces +X, so 3 behind and 2 up in its frame is (-3, 2, 0) in the world. The
        // first tick places the camera there without damping.
        Assert.True(Vec3.Distance(new Vec3(-3, 2, 0), camera.Node.Position) < 1e-4f);
        var toHead = Vec3.Normalize(head.Position - camera.Node.Position);
        Assert.True(MathUtil.Angle(camera.Node.Forward, toHead) < 0.01f);

        player.Position = new Vec3(0, 0, 10);
        w.Tick();
        // The goal has moved 10 along Z, so the gap starts at 10 and shrinks; 31 frames, about one
        // damping time of 0.5 s, bring it below 0.25.
        float gap = Vec3.Distance(camera.Node.Position, new Vec3(-3, 2, 10));
        Assert.InRange(gap, 1f, 9.9f);   // on its way, not there
        w.Tick(30);
        Assert.True(Vec3.Distance(camera.Node.Position, new Vec3(-3, 2, 10)) < 0.25f);
    }

    [Fact]
    public void The_shake_rides_on_the_rigs_pose()
    {
        using var w = new TestWorld();
        var camera = MakeMainCamera();
        MakeRig("rig", new Vec3(0, 2, 0), 10);
        var source = new SceneNode("blast") { Position = new Vec3(0, 2, 3) }.AddComponent<CameraShakeSource>();
        w.Tick();
        source.GenerateImpulse();
        w.Tick(5);
        Assert.Equal(new Vec3(0, 2, 0) + w.Runtime.Cameras.ShakeOffset, camera.Node.Position);
        // A zero offset would make the line above pass without any shake, so this rules it out.
        Assert.NotEqual(Vec3.Zero, w.Runtime.Cameras.ShakeOffset);
        w.Tick(60);
        Assert.Equal(new Vec3(0, 2, 0), camera.Node.Position);
    }

    [Fact]
    public void Blending_into_a_rig_that_looks_at_a_target_keeps_the_target_in_view()
    {
        using var w = new TestWorld();
        var camera = MakeMainCamera();
        var soldier = new SceneNode("soldier") { Position = new Vec3(0, 1.5f, 0) };
        MakeRig("behind", new Vec3(1, 2.5f, -4), 10);   // looks along +Z, the soldier off to its left
        w.Tick();
        var startRotation = camera.Node.Rotation;
        var side = MakeRig("front", new Vec3(5, 1.5f, 4), 20);
        side.LookAt = soldier;
        w.Tick();
        Assert.True(MathUtil.Angle(startRotation, camera.Node.Rotation) < 0.01f, "the blend starts from the old view");
        // The view turns by about 129° from +Z to the soldier, so a turn that ignored where he
        // stands could swing him out of the frame. He must be in front (Z above 0) and inside the
        // 0 to 1 viewport on all 30 frames.
        for (int f = 0; f < 30; f++)
        {
            w.Tick();
            var onScreen = camera.WorldToViewportPoint(soldier.Position);
            Assert.True(onScreen.Z > 0f && onScreen.X is > 0f and < 1f && onScreen.Y is > 0f and < 1f, $"frame {f}: the soldier is out of view at {onScreen}");
        }
        Assert.True(MathUtil.Angle(camera.Node.Forward, soldier.Position - camera.Node.Position) < 0.5f);
    }
}
