/*
 * Exercises the position user on its own: taking a position by force or smoothly, replacing a
 * take, releasing in the middle of one, and the cover variant. A force take sets the pose and
 * completes inside the call, while a smooth one runs its first step there and the rest on later
 * frames. Setup supplies the yard, a soldier at the origin and position A, and the tests compare
 * completions, recorded signals and the node's pose.
 */
using CodeBase.Logic.Battle.Covers;

namespace Bulwark.Tests.Moving;

public class PositionUserTests
{
    /// <summary>
    /// The quarter turn on A's point makes a missed rotation visible, since the soldier starts
    /// unturned. The caller owns the returned yard and must dispose it.
    /// </summary>
    private static (Yard yard, Soldier soldier, TacticalPosition a) Setup(float duration = 0.45f)
    {
        var yard = new Yard();
        var a = yard.Position("A", 4f, 6f);
        a.Point.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var soldier = yard.Soldier("Soldier", 0f, 0f, duration);
        soldier.Mover.Enabled = false;   // these tests drive the user alone
        soldier.Signals.Clear();
        return (yard, soldier, a);
    }

    [Fact]
    public void A_force_take_jumps_within_the_call_without_any_transitioning_signal()
    {
        var (yard, s, a) = Setup();
        using var _ = yard;
        int completed = 0;
        s.User.TakePosition(a, () => completed++, forceMode: true);

        Assert.Equal(1, completed);
        Assert.Equal(new[] { "target A", "current A", "target none" }, s.Signals);
        Assert.Equal(a.Point.Position, s.Node.Position);
        Assert.True(MathUtil.Angle(a.Point.Rotation, s.Node.Rotation) < 0.01f);
        Assert.True(s.User.InPosition);
        Assert.Empty(yard.Errors);
    }

    [Fact]
    public void A_smooth_take_moves_in_the_calling_frame_ends_on_the_sampled_pose_and_signals_in_order()
    {
        var (yard, s, a) = Setup(duration: 0.5f);
        using var _ = yard;
        yard.Tick();   // a frame has run, so the call sees a frame time
        int completed = 0;
        s.User.TakePosition(a, () => completed++, forceMode: false);

        Assert.Equal(new[] { "target A", "transitioning True" }, s.Signals);
        Assert.True(s.User.IsTransitioning);
        Assert.NotEqual(Vec3.Zero, s.Node.Position);   // the first step already ran
        var sampled = a.Point.Position;
        a.Point.Position += new Vec3(5f, 0f, 0f);      // moving the point later changes nothing

        int frames = 0;
        while (completed == 0 && frames < 100) { yard.Tick(); frames++; }
        Assert.Equal(1, completed);
        Assert.InRange(frames, 29, 30);   // 0.5 s at 1/60 s, the first pass ran in the call
        // The position becomes current before the target is cleared, and the transition ends last,
        // so a listener of the final signal finds both already settled.
        Assert.Equal(new[] { "target A", "transitioning True", "current A", "target none", "transitioning False" }, s.Signals);
        Assert.Equal(sampled, s.Node.Position);
        Assert.Empty(yard.Errors);
    }

    [Fact]
    public void A_second_take_restarts_from_the_partly_moved_pose_and_only_its_completion_runs()
    {
        var (yard, s, a) = Setup();
        using var _ = yard;
        var b = yard.Position("B", -4f, 6f);
        var completions = new List<string>();
        yard.Tick();
        s.User.TakePosition(a, () => completions.Add("A"), false);
        yard.Tick(10);
        var partway = s.Node.Position;
        Assert.NotEqual(Vec3.Zero, partway);
        // The first call and ten ticks make 11 of the 27 steps that 0.45 s takes, so A is still
        // under way when B replaces it.
        s.User.TakePosition(b, () => completions.Add("B"), false);
        yard.Tick(60);

        // A replaced take drops its callback without running it, so nothing tells A's caller that
        // the take ended.
        Assert.Equal(new[] { "B" }, completions);
        Assert.Equal(b.Point.Position, s.Node.Position);
        Assert.Equal(b, s.User.CurrentPosition);
        Assert.Empty(yard.Errors);
    }

    [Fact]
    public void Release_during_a_take_leaves_the_node_part_way_and_completes_inside_the_call()
    {
        var (yard, s, a) = Setup();
        using var _ = yard;
        bool taken = false, released = false;
        yard.Tick();
        s.User.TakePosition(a, () => taken = true, false);
        yard.Tick(10);
        var partway = s.Node.Position;
        s.User.ReleasePosition(() => released = true, force: true);

        Assert.True(released);
        yard.Tick(60);
        Assert.False(taken);
        Assert.False(s.User.InPosition);
        Assert.Equal(partway, s.Node.Position);
        // No "current" entry appears: A was only the target, and the release clears that before it
        // ends the transition.
        Assert.Equal(new[] { "target A", "transitioning True", "target none", "transitioning False" }, s.Signals);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_position_and_rotation_flags_each_keep_their_part_of_the_pose(bool usePosition, bool useRotation)
    {
        var (yard, s, a) = Setup();
        using var _ = yard;
        // The fields are set by name, so renaming one in the component must be repeated here.
        s.User.Set("_useTargetPosition", usePosition);
        s.User.Set("_useTargetRotation", useRotation);
        bool done = false;
        s.User.TakePosition(a, () => done = true, false);
        yard.Tick(40);

        Assert.True(done);
        // A part that is switched off stays as it was, here the origin and the unturned pose, yet
        // the take still completes and makes A current.
        Assert.Equal(usePosition ? a.Point.Position : Vec3.Zero, s.Node.Position);
        Assert.Equal(useRotation, MathUtil.Angle(a.Point.Rotation, s.Node.Rotation) < 0.01f);
        Assert.Equal(a, s.User.CurrentPosition);
    }

    [Fact]
    public void Overshooting_curves_are_clamped_and_a_zero_duration_finishes_inside_the_call()
    {
        var (yard, s, a) = Setup(duration: 0.5f);
        using var _ = yard;
        // Unclamped, a factor of 3 from the origin towards (4, 0, 6) would put the node at (12, 0,
        // 18) on the first step.
        s.User.Set("_moveCurve", ValueCurve.Constant(3f));
        yard.Tick();
        s.User.TakePosition(a, () => { }, false);
        Assert.Equal(a.Point.Position, s.Node.Position);   // clamped to the finish, not three times past it
        yard.Tick(40);

        var b = yard.Position("B", -2f, 2f);
        s.User.Set("_toPosDuration", 0f);
        s.Signals.Clear();
        bool done = false;
        s.User.TakePosition(b, () => done = true, false);
        Assert.True(done);
        // A zero duration is not a force take: it still signals the transition, with both ends of
        // it inside the call. Because A was held, "current none" follows the new target.
        Assert.Equal(new[] { "target B", "current none", "transitioning True", "current B", "target none", "transitioning False" }, s.Signals);
    }

    [Fact]
    public void The_cover_variant_takes_like_the_base_and_going_under_cover_changes_nothing()
    {
        var (yard, s, a) = Setup();
        using var _ = yard;
        // Written with its namespace because the imported Covers namespace has a different
        // CoverUser.
        var user = (CodeBase.Logic.Moving.CoverUser)s.User;
        int statusSignals = 0;
        user.UnderCoverStatusChangedEvent += _ => statusSignals++;
        user.CoverTransitioningStatusChangedEvent += _ => statusSignals++;
        user.TakePosition(a, () => { }, true);
        user.GoUnderCover();
        user.GoFromCover();

        Assert.False(user.IsUnderCover);
        Assert.False(user.IsCoverTransitioning);
        Assert.Equal(0, statusSignals);
        Assert.Equal(a.Point.Position, s.Node.Position);
    }
}
