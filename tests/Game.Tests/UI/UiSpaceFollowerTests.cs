/*
 * Checks that UiSpaceFollower keeps a UI element over the screen projection of a scene target. Rig
 * builds the world, camera, target, canvas element and follower; a test ticks it and compares the
 * element's node position with ScreenPoint. The cases cover the update modes, the lerp and
 * move-towards modes, a target behind the camera and the states in which the element must stay
 * put.
 */
using CodeBase.UI;
using CodeBase.Utils;

namespace Bulwark.Tests.UI;

public class UiSpaceFollowerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Owns the world, so a test holds it in a using local to have the world disposed even when an
    /// assert fails.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Camera Camera;
        public readonly SceneNode Target;
        public readonly UiRect Element;
        public readonly UiSpaceFollower Follower;

        public Rig(UpdateMode update, FollowMode mode, float lerpSpeed = 0, float maxDeltaPos = 0, bool isMove = true)
        {
            Camera = new SceneNode("Main Camera").AddComponent<Camera>();
            Target = new SceneNode("Head") { Position = new Vec3(1f, 0.5f, 10f) };
            var canvas = UiBuild.Canvas(null, "Hud");
            Element = UiBuild.Rect(canvas.Node, "Reticle", UiBuild.BottomLeft, UiBuild.Center, new Vec2(100, 100), new Vec2(40, 40));
            Follower = Element.Node.AddComponent<UiSpaceFollower>()
                .Set("_updateMode", update).Set("_followMode", mode).Set("_isMove", isMove)
                .Set("_lerpSpeed", lerpSpeed).Set("_maxDeltaPos", maxDeltaPos);
            Follower.Target = Target;
        }

        /// <summary>
        /// Projected anew at each read, so after the target moves the expected point moves with it.
        /// </summary>
        public Vec3 ScreenPoint => Camera.WorldToScreenPoint(Target.Position);

        public void Tick(int frames) => World.Tick(frames, Frame);

        public void Dispose() => World.Dispose();
    }

    public static TheoryData<UpdateMode> UpdateModes => new() { UpdateMode.FIXEDUPDATE, UpdateMode.UPDATE, UpdateMode.LATEUPDATE };

    [Theory, MemberData(nameof(UpdateModes))]
    public void Lerp_with_rate_times_step_of_one_keeps_the_element_exactly_over_a_moving_target(UpdateMode update)
    {
        using var rig = new Rig(update, FollowMode.LERP, lerpSpeed: 1000f);
        // Three frames span 0.05 s, longer than a 0.02 s physics step, so the FIXEDUPDATE case
        // gets to move too. A rate of 1000 times either step is far above one (about 16.7 for 1/60
        // s), which lerp must treat as a full step.
        rig.Tick(3);
        Assert.Equal(rig.ScreenPoint, rig.Element.Node.Position);
        rig.Target.Position = new Vec3(-2f, -1f, 6f);
        rig.Tick(3);
        Assert.Equal(rig.ScreenPoint, rig.Element.Node.Position);
        // the layout adopts the move: the rect is drawn where the follower put it
        var centre = rig.Element.ScreenCenter;
        Assert.Equal(rig.ScreenPoint.X, centre.X, 3);
        Assert.Equal(rig.ScreenPoint.Y, centre.Y, 3);
        Assert.Equal(Quat.Identity, rig.Element.Node.Rotation);
    }

    [Fact]
    public void Move_towards_moves_at_most_its_speed_in_screen_units()
    {
        using var rig = new Rig(UpdateMode.UPDATE, FollowMode.MOVETOWARDS, maxDeltaPos: 600f);
        var start = rig.Element.Node.Position;
        rig.Tick(1);
        var moved = rig.Element.Node.Position;
        // 600 units a second for 1/60 s gives 10 units. The next assert checks that they lead
        // towards the target.
        Assert.Equal(10f, Vec3.Distance(start, moved), 3);
        Assert.True(Vec3.Distance(moved, rig.ScreenPoint) < Vec3.Distance(start, rig.ScreenPoint));
    }

    [Fact]
    public void A_target_behind_the_camera_is_followed_to_its_negative_depth()
    {
        using var rig = new Rig(UpdateMode.LATEUPDATE, FollowMode.LERP, lerpSpeed: 1000f);
        rig.Target.Position = new Vec3(0.5f, 0f, -5f);
        rig.Tick(1);
        // The camera sits at the origin looking along +Z, so a target at Z = -5 has a depth of -5,
        // which the element takes over unclamped.
        Assert.Equal(-5f, rig.Element.Node.Position.Z, 4);
        Assert.Equal(rig.ScreenPoint, rig.Element.Node.Position);
    }

    /// <summary>
    /// The first row removes the target but allows moving; the second keeps the target and forbids
    /// moving. Either condition alone must hold the element.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Stays_put_without_a_target_or_when_not_moving(bool hasTarget, bool isMove)
    {
        using var rig = new Rig(UpdateMode.UPDATE, FollowMode.LERP, lerpSpeed: 1000f, isMove: isMove);
        if (!hasTarget) rig.Follower.Target = null;
        var start = rig.Element.Node.Position;
        rig.Tick(3);
        Assert.Equal(start, rig.Element.Node.Position);
    }

    [Fact]
    public void Disabling_the_component_stops_the_following()
    {
        using var rig = new Rig(UpdateMode.UPDATE, FollowMode.LERP, lerpSpeed: 1000f);
        rig.Follower.Enabled = false;
        var start = rig.Element.Node.Position;
        rig.Tick(2);
        Assert.Equal(start, rig.Element.Node.Position);
        rig.Follower.Enabled = true;
        // One frame closes the whole gap, however long the component was disabled.
        rig.Tick(1);
        Assert.Equal(rig.ScreenPoint, rig.Element.Node.Position);
    }
}
