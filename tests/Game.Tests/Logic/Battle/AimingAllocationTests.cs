/*
 * Measures the memory that steady frames allocate when target selectors, aims, followers and a
 * smoothed slider run together in one world. SelectorsAimsAndFollowers builds the scene, then runs
 * warm-up frames that get the refreshes, the aiming switch and one swipe out of the way. Only then
 * does it count, over batches of 40 frames in which the pointer keeps moving and the slider keeps
 * changing. The components are chained: selector to target aim, camera aim to smoother, and both
 * aims to smart aim and followers, so one frame exercises the whole path.
 */
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Aiming;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Battle.TargetSelecting;
using CodeBase.UI;
using CodeBase.Utils;

namespace Bulwark.Tests.Logic.Battle;

public class AimingAllocationTests
{
    [Fact]
    public void Steady_frames_of_selectors_aims_and_followers_with_a_dragging_pointer_allocate_nothing() =>
        Assert.Equal(0, Allocations.Cleanest(2, SelectorsAimsAndFollowers));

    /// <summary>
    /// Creates and disposes its own world, so repeated runs share no scene state.
    /// </summary>
    private static long SelectorsAimsAndFollowers()
    {
        using var w = new SelectorWorld();
        var units = new Unit[4];
        for (int i = 0; i < units.Length; i++) units[i] = w.UnitAtScreen("Enemy " + i, new Vec3(100 + 100 * i, 400 + 30 * i, 12));
        // The near face lies at z 29.5, inside the projector's 100 units, so the camera ray ends
        // on a collider instead of running out.
        var wall = new SceneNode("Wall") { Position = new Vec3(0, 0, 30) }.AddComponent<BoxCollider>();
        wall.Size = new Vec3(40, 40, 1);

        // Pixel (270, 480) is the centre of the default 540 x 960 screen.
        var aimNode = new SceneNode("Aim") { Position = w.Camera.ScreenToWorldPoint(new Vec3(270, 480, 10)) };
        var near = w.Selector<NearToAimTargetSelector>(s => s.Set("_aim", aimNode));
        // The threshold is a share of the screen width: 0.05 of 540 is 27 pixels, so the 200-pixel
        // warm-up move below counts as a swipe.
        var swipe = w.Selector<SwipeTargetSelector>(s => s.Set("_changeTargetMouseDelta", 0.05f));
        near.AddTargets(units);
        swipe.AddTargets(units);

        var projector = Designer.Build<RayProjector>("Projector", p => { p.LayerMask = LayerSet.Everything; p.RayDistance = 100f; });
        var cameraAim = Designer.Build<CameraAim>("Camera Aim", a => a.Set("_aimPoint", new SceneNode("Camera Point")).Set("_rayProjector", projector));
        Designer.Build<AimSmoother>("Smoother", a => a.Set("_aimPoint", new SceneNode("Smooth Point")).Set("_smoothingAim", cameraAim));
        var targetAim = Designer.Build<ToSelectedTargetAim>("Target Aim", a => a.Set("_targetSelector", near).Set("_aimPoint", new SceneNode("Target Point")).Set("_aimingSpeed", 8f));
        var shooting = Designer.Build<Shooting>("Shooting", _ => { });
        Designer.Build<SmartAim>("Smart Aim", a => a.Set("_smartAimPoint", new SceneNode("Smart Point")).Set("_moveAimSpeed", 8f).Set("shooting", shooting)
            .Set("_cameraAimPoint", cameraAim.AimPoint).Set("_weaponAimPoint", cameraAim.AimPoint).Set("_targetAimPoint", targetAim.AimPoint).Set("_changeAimingDelay", 0.3f));
        // One follower per update mode, so that fixed, normal and late updates are all part of the
        // measured frame.
        foreach (var mode in new[] { UpdateMode.FIXEDUPDATE, UpdateMode.UPDATE, UpdateMode.LATEUPDATE })
            Designer.Build<Follower>("Follower", f => f.Set("_followTarget", targetAim.AimPoint).Set("_updateMode", mode).Set("_followMode", FollowMode.SLERP).Set("_isMove", true).Set("_isRotate", true));
        var canvas = UiBuild.Canvas(null, "Hud");
        var reticle = UiBuild.Rect(canvas.Node, "Reticle", UiBuild.BottomLeft, UiBuild.Center, Vec2.Zero, new Vec2(40, 40));
        // Kept inactive until the follower's fields are set, as the other components here need
        // their setup before they start.
        reticle.Node.SetActive(false);
        reticle.Node.AddComponent<UiSpaceFollower>().Set("_target", targetAim.AimPoint).Set("_followMode", FollowMode.LERP).Set("_isMove", true).Set("_lerpSpeed", 12f);
        reticle.Node.SetActive(true);
        var slider = UiBuild.Slider(canvas.Node, "Hp", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(300, 30), Rgba.White);
        var smooth = Designer.Build<SmoothSlider>("Hp Bar", s => s.Set("_slider", slider).Set("_smoothnes", 0.98f));

        var feed = w.Runtime.Input.Feed;
        feed.PointerDown(new Vec2(270, 480));
        w.Tick(90);   // past the selectors' refreshes
        // The 30 frames after this last 0.5 seconds, longer than the 0.3 second aiming delay, so
        // the switch is over before counting begins.
        shooting.IsAiming = true;
        feed.PointerMove(new Vec2(470, 480));
        w.Tick(30);
        // Proves that the warm-up drag really reached the switching code; without it the test
        // could pass on a selector that ignores the pointer.
        Assert.Contains(w.Lines, l => l.Text == "Change Target");
        // switches write a log line; steady frames only measure the drag
        swipe.Set("_changeTargetMouseDelta", 0.5f);

        // Declared outside the lambda, so a repeated call continues the motion, frames 0 to 39 and
        // then 40 to 79, with no jump of the pointer.
        int frame = 0;
        long allocated = Allocations.Fewest(3, () =>
        {
            for (int end = frame + 40; frame < end; frame++)
            {
                // The pointer stays within 100 pixels of 470, about 0.19 of the width, which is
                // below the raised threshold of 0.5.
                feed.PointerMove(new Vec2(470 + MathF.Sin(frame * 0.05f) * 100f, 480));
                // Integer division flips the goal between 0 and 1 after 30 frames, so the slider
                // has a gap to smooth.
                smooth.Value = (frame / 30) % 2;
                w.Runtime.Tick(1f / 60f);
            }
        });
        // Guards against a hollow result: with no target, the target aim and its followers would
        // have been measured at rest.
        Assert.NotNull(near.CurrentTarget);
        return allocated;
    }
}
