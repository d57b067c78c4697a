/*
 * Checks Follower, which moves and turns a node towards a target in a chosen engine step and
 * follow mode. Make places the follower at Start and the target at Goal, then adds a StepProbe
 * that records the pose after the fixed, normal and late updates. FirstStep runs the world and
 * returns the pose after the first step of the chosen kind, having checked that the other steps
 * moved nothing. Make's caller disposes the returned world.
 */
using CodeBase.Utils;

namespace Bulwark.Tests.Utils;

public class FollowerTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Half speed makes the scaled step 1/120 s while the frame is 1/60 s, so a follower using
    /// unscaled time would miss the expected values.
    /// </summary>
    private const float Scale = 0.5f;

    /// <summary>Records where the follower's node is after each engine step; added after the follower, so it runs after it.</summary>
    private sealed class StepProbe : SceneComponent
    {
        /// <summary>
        /// Set by Make before the first tick; the update methods read it without a null check.
        /// </summary>
        public SceneNode Watched = null!;
        public readonly List<(UpdateMode step, float dt, Vec3 position, Quat rotation)> Steps = new();

        protected override void OnFixedUpdate() => Steps.Add((UpdateMode.FIXEDUPDATE, Time.DeltaTime, Watched.Position, Watched.Rotation));
        protected override void OnUpdate() => Steps.Add((UpdateMode.UPDATE, Time.DeltaTime, Watched.Position, Watched.Rotation));
        protected override void OnLateUpdate() => Steps.Add((UpdateMode.LATEUPDATE, Time.DeltaTime, Watched.Position, Watched.Rotation));
    }

    private static readonly Vec3 Start = new(10, 0, 0);
    /// <summary>
    /// Start and Goal are both 10 from the origin and 90 degrees apart, so a spherical move keeps
    /// the length and its result can be given as an angle.
    /// </summary>
    private static readonly Vec3 Goal = new(0, 0, 10);
    private static readonly Quat GoalRotation = MathUtil.Euler(0, 90, 0);

    /// <summary>
    /// The default speeds suit the tests that expect no move; others pass rates worked out from
    /// StepOf. The scale is set before any tick, so it holds from the first frame.
    /// </summary>
    private static (TestWorld w, SceneNode follower, StepProbe probe) Make(UpdateMode update, FollowMode mode, float speed = 1, float maxDeltaPos = 0, float maxDeltaRot = 0, bool move = true, bool rotate = true)
    {
        var w = new TestWorld();
        w.Runtime.Time.TimeScale = Scale;
        var target = new SceneNode("Target") { Position = Goal, Rotation = GoalRotation };
        var node = new SceneNode("Follower") { Position = Start };
        node.AddComponent<Follower>()
            .Set("_followTarget", target).Set("_updateMode", update).Set("_followMode", mode)
            .Set("_isMove", move).Set("_isRotate", rotate)
            .Set("_speed", speed).Set("_maxDeltaPos", maxDeltaPos).Set("_maxDeltaRot", maxDeltaRot);
        var probe = new SceneNode("Probe").AddComponent<StepProbe>();
        probe.Watched = node;
        return (w, node, probe);
    }

    /// <summary>The time step the follower is meant to use in its step: fixed for physics steps, scaled otherwise.</summary>
    private static float StepOf(UpdateMode update) => update == UpdateMode.FIXEDUPDATE ? 0.02f : Frame * Scale;

    public static TheoryData<UpdateMode> UpdateModes => new() { UpdateMode.FIXEDUPDATE, UpdateMode.UPDATE, UpdateMode.LATEUPDATE };

    /// <summary>Runs enough frames for a physics step; returns the first recorded step, checking nothing moved in the other steps.</summary>
    private static (Vec3 position, Quat rotation) FirstStep(TestWorld w, StepProbe probe, UpdateMode update)
    {
        // Four frames at half speed give 4 / 120 = 0.033 s of game time, longer than the 0.02 s
        // physics step, so at least one such step is recorded.
        w.Tick(4, Frame);
        Vec3 lastPosition = Start;
        Quat lastRotation = Quat.Identity;
        (Vec3, Quat)? first = null;
        foreach (var s in probe.Steps)
        {
            if (s.step != update)
            {
                // Any other step must leave the pose as the record before it had it, which proves
                // that the follower acts in its own step alone.
                Assert.Equal(lastPosition, s.position);
                Assert.Equal(lastRotation, s.rotation);
            }
            else
            {
                Assert.Equal(StepOf(update), s.dt, 6);
                // Only the first own step is kept: later ones start from a pose already moved, so
                // their result would not match a single step's.
                first ??= (s.position, s.rotation);
            }
            // Updated for both kinds of step, so a move made in the follower's own step becomes
            // the baseline for the steps after it.
            lastPosition = s.position;
            lastRotation = s.rotation;
        }
        Assert.NotNull(first);
        return first.Value;
    }

    public static TheoryData<UpdateMode, FollowMode, float> Snaps => new()
    {
        { UpdateMode.FIXEDUPDATE, FollowMode.LERP, 1f }, { UpdateMode.UPDATE, FollowMode.LERP, 1f }, { UpdateMode.LATEUPDATE, FollowMode.LERP, 1f },
        // clamped: twice the step lands on the target, where the unclamped mode overshoots
        { UpdateMode.FIXEDUPDATE, FollowMode.SLERP, 2f }, { UpdateMode.UPDATE, FollowMode.SLERP, 2f }, { UpdateMode.LATEUPDATE, FollowMode.SLERP, 2f },
    };

    [Theory, MemberData(nameof(Snaps))]
    public void Rate_times_step_of_one_or_more_snaps_onto_the_target_in_its_own_step_only(UpdateMode update, FollowMode mode, float rateTimesStep)
    {
        // Dividing by the step makes rate times step come out as asked: for 1, a rate of 50 in the
        // physics step and 120 in the scaled frame.
        var (w, _, probe) = Make(update, mode, speed: rateTimesStep / StepOf(update));
        using var _ = w;
        var (position, rotation) = FirstStep(w, probe, update);
        Assert.Equal(Goal, position);
        Assert.True(MathUtil.Angle(rotation, GoalRotation) < 0.01f);
    }

    [Theory, MemberData(nameof(UpdateModes))]
    public void Slerp_unclamped_with_rate_times_step_of_two_overshoots_to_twice_the_angle(UpdateMode update)
    {
        var (w, _, probe) = Make(update, FollowMode.SLERPUNCLAMPED, speed: 2f / StepOf(update));
        using var _ = w;
        var (position, rotation) = FirstStep(w, probe, update);
        // 90 degrees between start and goal, both 10 from the origin: twice that is straight behind the start
        AssertNear(new Vec3(-10, 0, 0), position);
        // The rotation overshoots in the same way as the position: twice the 90 degree turn is
        // 180.
        Assert.True(MathUtil.Angle(rotation, MathUtil.Euler(0, 180, 0)) < 0.05f);
    }

    [Theory, MemberData(nameof(UpdateModes))]
    public void Move_towards_moves_its_speed_times_the_step_and_turns_its_degrees_times_the_step(UpdateMode update)
    {
        float dt = StepOf(update);
        // One unit and 30 degrees per step, whatever the step's length. The gap is about 14.1
        // units and 90 degrees, so neither limit reaches the target and 60 degrees remain.
        var (w, _, probe) = Make(update, FollowMode.MOVETOWARDS, maxDeltaPos: 1f / dt, maxDeltaRot: 30f / dt);
        using var _ = w;
        var (position, rotation) = FirstStep(w, probe, update);
        AssertNear(Start + Vec3.Normalize(Goal - Start), position);
        Assert.Equal(30f, MathUtil.Angle(Quat.Identity, rotation), 2);
        Assert.Equal(60f, MathUtil.Angle(rotation, GoalRotation), 2);
    }

    [Fact]
    public void Default_rate_at_sixty_frames_closes_a_sixtieth_of_the_gap_per_frame()
    {
        var (w, node, _) = Make(UpdateMode.UPDATE, FollowMode.LERP, rotate: false);
        using var _ = w;
        // Undoes the half speed from Make, so the step is the full 1/60 s and the rate of 1 closes
        // 1/60 of the gap.
        w.Runtime.Time.TimeScale = 1f;
        w.Tick(1, Frame);
        AssertNear(Start + (Goal - Start) / 60f, node.Position);
    }

    /// <summary>
    /// The text in each row is the failure message, so a failing case names its reason. The three
    /// flags are move, rotate and whether there is a target.
    /// </summary>
    public static TheoryData<string, UpdateMode, FollowMode, bool, bool, bool> Idle => new()
    {
        { "move-towards with the default zero speeds", UpdateMode.UPDATE, FollowMode.MOVETOWARDS, true, true, true },
        { "a follow mode outside the enumeration", UpdateMode.UPDATE, (FollowMode)7, true, true, true },
        { "an update mode outside the enumeration", (UpdateMode)5, FollowMode.LERP, true, true, true },
        { "neither moving nor rotating", UpdateMode.UPDATE, FollowMode.LERP, false, false, true },
        { "no target", UpdateMode.UPDATE, FollowMode.LERP, true, true, false },
    };

    [Theory, MemberData(nameof(Idle))]
    public void Stays_put_with(string why, UpdateMode update, FollowMode mode, bool move, bool rotate, bool hasTarget)
    {
        var (w, node, _) = Make(update, mode, speed: 1000, move: move, rotate: rotate);
        using var _ = w;
        // Make sets a target in every case, so it is taken away here, before the first tick.
        if (!hasTarget) node.GetComponent<Follower>()!.Set("_followTarget", null);
        w.Tick(5, Frame);
        // A speed of 1000 would carry a lerp to the target in one frame, so an unmoved pose shows
        // that the case really idles.
        Assert.True(node.Position == Start && node.Rotation == Quat.Identity, why);
    }

    [Fact]
    public void Move_towards_with_zero_speeds_sets_a_rotation_already_within_tolerance_exactly()
    {
        var (w, node, _) = Make(UpdateMode.UPDATE, FollowMode.MOVETOWARDS);
        using var _ = w;
        var near = MathUtil.Euler(0, 90.05f, 0);
        // The rotation is 0.05 degrees from the goal. A zero turning speed must still set it to
        // the exact goal, while the position, some 14 units away, must not move.
        node.Rotation = near;
        w.Tick(1, Frame);
        Assert.Equal(GoalRotation, node.Rotation);
        Assert.Equal(Start, node.Position);
    }

    [Fact]
    public void A_destroyed_target_counts_as_none()
    {
        var (w, node, _) = Make(UpdateMode.UPDATE, FollowMode.LERP, speed: 1000);
        using var _ = w;
        var target = (SceneNode)node.GetComponent<Follower>()!.Get("_followTarget")!;
        target.Destroy();
        w.Tick(1, Frame);   // the destroy takes effect at the end of this frame
        // The follower may still have moved during the frame in which the target was destroyed, so
        // the node is put back before checking that it stays.
        node.Position = Start;
        w.Tick(3, Frame);
        Assert.Equal(Start, node.Position);
    }

    /// <summary>
    /// Compares by distance, because the spherical and normalised results carry rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
