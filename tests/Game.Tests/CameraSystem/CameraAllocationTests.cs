/*
 * Measures the managed memory that steady camera frames allocate and requires it to be zero. The
 * scene puts a camera brain, a rig, the rotator, ray probes, billboards and the hand prefab into
 * one world, so a single run covers them together. A warm-up presses and releases the pointer
 * first, then 180 frames of dragging and letting go are measured.
 */
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Logic.CameraSystem;
using CodeBase.Utils;

namespace Bulwark.Tests.CameraSystem;

public class CameraAllocationTests
{
    [Fact]
    public void Steady_frames_of_the_rotator_rigs_probes_billboards_and_the_hand_allocate_nothing() =>
        Assert.Equal(0, Allocations.Cleanest(3, RotatorRigsProbesBillboardsAndHand));

    private static long RotatorRigsProbesBillboardsAndHand()
    {
        using var w = new TestWorld();
        var camera = new SceneNode("Main Camera").AddComponent<Camera>();
        camera.Node.AddComponent<CameraBrain>();
        // The box is 1 high and centred at -0.5, so its top lies at height 0, under the player's
        // probe.
        var ground = new SceneNode("Ground") { Layer = 8, Position = new Vec3(0, -0.5f, 0) }.AddComponent<BoxCollider>();
        ground.Size = new Vec3(20, 1, 20);
        var player = new SceneNode("Player");
        var follow = new SceneNode("Follow", player) { LocalPosition = new Vec3(0.35f, 1.6f, 0) };
        var lookAt = new SceneNode("LookAt", follow) { LocalPosition = new Vec3(0, 0, 6) };
        var rig = new SceneNode("Rig").AddComponent<VirtualCamera>();
        rig.Follow = follow;
        rig.LookAt = lookAt;
        // The limits wrap through zero: pitch from 345 to 20 means -15 to 20 degrees, and yaw from
        // 325 to 35 means -35 to 35.
        var rotator = Designer.Build<CameraRotator>("Rotator", r => r.Set("_cameraFollowTransform", follow).Set("_defaultFollow", player)
            .Set("_horizontalRotationSensitivity", 0.2f).Set("_verticalRotationSensitivity", 0.1f)
            .Set("_enableNormalizeRotation", true).Set("_normalizeRotationSpeed", 2f).Set("_enableNormalizeDelay", true).Set("_normalizeDelay", 1f)
            .Set("_enableLimits", true).Set("_xMinLimit", 345f).Set("_xMaxLimit", 20f).Set("_yMinLimit", 325f).Set("_yMaxLimit", 35f));
        // Pitched by 90 degrees, the probe looks straight down from height 1. It meets the ground
        // at distance 1, inside both the ray's 2 and the grounded 1.2.
        var probe = new SceneNode("Probe", player) { LocalPosition = new Vec3(0, 1, 0), Rotation = MathUtil.Euler(90, 0, 0) };
        Designer.Build<GroundChecker>("Ground Checker", g => g.Set("_groundLayerMask", LayerSet.Of(8)).Set("_downRayInput", probe)
            .Set("_downRayDistance", 2f).Set("_groundedDistance", 1.2f).Set("_wallLayerMask", LayerSet.Of(8))
            .Set("_forwardRayInput", follow).Set("_forwardRayDistance", 3f), player);
        Designer.Build<LookAt>("Look At", l => l.Set("_lookAt", player).Set("_enableOffset", true).Set("_offset", new Vec3(0, 10, 0)));
        Designer.Build<ToCameraRotator>("Billboard", b => b.Set("_updateRotation", true));
        ContentLoader.Mount(w.Runtime, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        SceneComponent.Instantiate(w.Runtime.Resources.Load<Template>("Tools/MarketingHand")!.Root);

        var feed = w.Runtime.Input.Feed;
        // A whole press, release and second press run before the count starts, so one-time
        // allocations on these paths are left out. The pointer is still down when measuring
        // begins.
        feed.PointerDown(new Vec2(270, 480));
        w.Tick(10);
        feed.PointerUp();
        w.Tick(30);
        feed.PointerDown(new Vec2(270, 480));
        w.Tick(10);

        // a drag one way and back, then a release with its swing-back
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Frames 0 to 119 sweep the pointer between x 70 and 470; the last 60 run after the
        // release and span the one-second ramp of the swing-back.
        for (int i = 0; i < 180; i++)
        {
            if (i < 120) feed.PointerMove(new Vec2(270 + MathF.Sin(i * 0.05f) * 200f, 480 + MathF.Cos(i * 0.05f) * 100f));
            if (i == 120) feed.PointerUp();
            w.Runtime.Tick(1f / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // These checks come after the byte count is taken, so they don't add to it. They show that
        // the swing-back was on and the rig live, so the zero wasn't earned by idle components.
        Assert.True(rotator.EnableNormalizeRotation);
        Assert.True(rig.IsLive);
        return allocated;
    }
}
