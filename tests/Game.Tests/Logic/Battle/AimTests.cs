/*
 * Checks how CameraAim and AimSmoother drive an aim point that starts as a child of a character.
 * The Character helper assembles the node while it is inactive, fills private fields by name
 * through Set and activates it last, so the aim starts fully wired. A tick then detaches the point
 * and moves it, and the tests compare its world position with a value worked out by hand. Leading
 * supplies the aim that AimSmoother follows, and AssertNear comes from RayProjectorTests through
 * the static using.
 */
using CodeBase.Logic.Battle.Aiming;
using static Bulwark.Tests.Logic.Battle.RayProjectorTests;

namespace Bulwark.Tests.Logic.Battle;

public class AimTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A character with an aim point below it, and an aim of type T on it, set up by <paramref name="setup"/> before creation.</summary>
    private static (SceneNode character, SceneNode point, T aim) Character<T>(Vec3 pointLocal, Action<T> setup) where T : BaseAim, new()
    {
        var character = new SceneNode("Character") { Position = new Vec3(0, 0, 0) };
        character.SetActive(false);
        var point = new SceneNode("Aim Point", character) { LocalPosition = pointLocal };
        // Set finds the field by its string name, so renaming _aimPoint in the aim classes breaks
        // this at run time, not at compile time.
        var aim = character.AddComponent<T>().Set("_aimPoint", point);
        setup(aim);
        character.SetActive(true);
        return (character, point, aim);
    }

    [Fact]
    public void Camera_aim_sits_where_the_centre_of_the_view_meets_the_world_and_moves_free_of_the_character()
    {
        using var w = new TestWorld();
        var camera = new SceneNode("Main Camera") { Position = new Vec3(0, 2, -3) }.AddComponent<Camera>();
        // The box is 1 deep and centred at z 10.5, so its near face is at z 10, where the ray from
        // the camera at (0, 2, -3) lands.
        var wall = new SceneNode("Wall") { Position = new Vec3(0, 2, 10.5f) }.AddComponent<BoxCollider>();
        wall.Size = new Vec3(10, 10, 1);
        var projector = new SceneNode("Projector").AddComponent<RayProjector>();
        projector.LayerMask = LayerSet.Everything;
        projector.RayDistance = 50f;
        var (character, point, aim) = Character<CameraAim>(new Vec3(0, 1, 5), a => a.Set("_rayProjector", projector));

        // Wiring is checked before the first tick: activation alone must hand the projector its
        // origin and anchor.
        Assert.Same(camera.Node, projector.Origin);
        Assert.Same(point, projector.Anchor);
        Assert.Same(point, aim.AimPoint);
        w.Tick(1);
        Assert.Null(point.Parent);
        AssertNear(new Vec3(0, 2, 10f), point.Position);
        // Were the point still a child of the character, this quarter turn would swing it from (0,
        // 2, 10) to (10, 2, 0).
        character.Rotation = MathUtil.Euler(0, 90, 0);
        w.Tick(1);
        AssertNear(new Vec3(0, 2, 10f), point.Position);
    }

    [Fact]
    public void Camera_aim_without_a_main_camera_casts_from_its_own_node()
    {
        using var w = new TestWorld();
        var projector = new SceneNode("Projector").AddComponent<RayProjector>();
        // The scene has no colliders, so the ray runs its full 7 units along the character's
        // forward from (0, 0, 0).
        projector.RayDistance = 7f;
        var (character, point, _) = Character<CameraAim>(new Vec3(0, 1, 5), a => a.Set("_rayProjector", projector));
        Assert.Same(character, projector.Origin);
        w.Tick(1);
        AssertNear(new Vec3(0, 0, 7), point.Position);
    }

    [Fact]
    public void Detaching_keeps_the_world_pose()
    {
        using var w = new TestWorld();
        var leader = new SceneNode("Leader") { Position = new Vec3(5, 0, 0) };
        var (character, point, _) = Character<AimSmoother>(new Vec3(0, 1, 2), a => a.Set("_smoothingAim", Leading(leader)));
        // The pose changes after activation but before the first tick. Yaw 90 turns the local (0,
        // 1, 2) into (2, 1, 0), and the move by 1 makes it (3, 1, 0).
        character.Position = new Vec3(1, 0, 0);
        character.Rotation = MathUtil.Euler(0, 90, 0);
        var before = point.Position;
        // A frame of zero length gives a smoothing step of zero, so the leader at (5, 0, 0) exerts
        // no pull and just the detaching shows.
        w.Tick(1, 0f);
        Assert.Null(point.Parent);
        AssertNear(before, point.Position);
        AssertNear(new Vec3(3, 1, 0), point.Position);
    }

    [Theory]
    [InlineData(10f, 1f / 6f)]   // a rate of 10 at 60 frames closes a sixth of the gap
    [InlineData(60f, 1f)]        // rate x frame time of 1 lands exactly on the goal
    [InlineData(600f, 1f)]
    public void Aim_smoother_glides_toward_the_followed_aim_point(float rate, float closed)
    {
        // The share of the gap closed in a frame is rate x frame time, capped at 1: 10 / 60 is
        // 1/6, while 600 / 60 would be 10 and must not overshoot.
        using var w = new TestWorld();
        var leader = new SceneNode("Leader") { Position = new Vec3(6, 0, 0) };
        var (_, point, _) = Character<AimSmoother>(Vec3.Zero, a => a.Set("_smoothingAim", Leading(leader)).Set("_followSpeed", rate));
        w.Tick(1, Frame);
        // A full step must land on the goal without rounding error, hence the exact comparison;
        // partial steps get a tolerance.
        if (closed == 1f) Assert.Equal(leader.Position, point.Position);
        else AssertNear(new Vec3(6 * closed, 0, 0), point.Position);
    }

    [Fact]
    public void Aim_smoother_follows_at_ten_per_second_by_default_and_tracks_a_moving_aim()
    {
        using var w = new TestWorld();
        var leader = new SceneNode("Leader") { Position = new Vec3(6, 0, 0) };
        var (_, point, _) = Character<AimSmoother>(Vec3.Zero, a => a.Set("_smoothingAim", Leading(leader)));
        w.Tick(1, Frame);
        AssertNear(new Vec3(1, 0, 0), point.Position);
        // From (1, 0, 0) the gap is now 6 along z alone, so a sixth of it moves the point to z 1
        // and leaves x as it is.
        leader.Position = new Vec3(1, 0, 6);
        w.Tick(1, Frame);
        AssertNear(new Vec3(1, 0, 1), point.Position);
    }

    /// <summary>A stand-in aim whose point is <paramref name="leader"/>.</summary>
    private static BaseAim Leading(SceneNode leader)
    {
        var aim = new SceneNode("Leading Aim").AddComponent<FixedAim>();
        aim.Point = leader;
        return aim;
    }

    private sealed class FixedAim : BaseAim
    {
        /// <summary>
        /// Has no value until Leading assigns it right after AddComponent; null! merely quiets the
        /// compiler.
        /// </summary>
        public SceneNode Point = null!;
        public override SceneNode AimPoint => Point;
    }
}
