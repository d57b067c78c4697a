/*
 * Drives a soldier's position changer through selecting, refusing, re-targeting, dropping and
 * switching off, in a small yard with navigation and trigger boxes. A selection reserves the
 * position and sets the mover walking; when the detector touches the selected position, the mover
 * goes off and the position user carries the soldier onto the point. The tests follow this from
 * outside, through the soldier's recorded signals, the movement log and IsFree. Each builds its
 * own yard and ticks two frames before acting on the soldier.
 */
using CodeBase.Logic.Battle.Covers;

namespace Bulwark.Tests.Moving;

public class PositionChangerTests
{
    [Fact]
    public void Selecting_B_while_holding_A_walks_round_the_crate_and_takes_B_with_the_signals_and_lines_in_order()
    {
        using var yard = new Yard();
        // The crate stands on the straight line from A to B, so a path that ignores it fails the
        // clearance check. Its half size, 0.7, is repeated in that check and must change with it.
        var crate = yard.Crate(0f, 4f, size: 1.4f);
        var a = yard.Position("A", 0f, 0f);
        var b = yard.Position("B", 0f, 8f);
        var s = yard.Soldier("Soldier", 0f, 0f);
        // subscribed before the changer, so contact is listed ahead of what the changer does on it
        s.Detector.DetectedPositionsChangedEvent += () =>
        {
            if (s.Detector.DetectedPositions.Contains(b) && !s.Signals.Contains("touched B")) s.Signals.Add("touched B");
        };
        yard.Tick(2);
        s.Changer.SelectPosition(a);   // already touched: taken on the spot
        Assert.True(yard.TickUntil(() => s.Holds(a)));
        Assert.False(s.Mover.Enabled);

        s.Signals.Clear();
        int from = yard.Lines.Count;
        s.Changer.SelectPosition(b);

        // steps 1 to 4 happen inside the call
        Assert.True(a.IsFree);
        Assert.False(b.IsFree);
        // The user lets go of A before the walk begins. B is already reserved, yet the user has no
        // target: "target B" comes only with contact.
        Assert.Equal(new[] { "target none", "current none" }, s.Signals);
        Assert.Equal(new[] { "TrySelect: B", "ReleasePosition: COMPLETE" }, yard.MovementLog(from));
        Assert.True(s.Mover.Enabled);

        // walking: never inside the crate grown by the agent's radius, until the detector touches B
        float clearance = yard.Runtime.Navigation.Settings.AgentRadius - 0.05f;
        int walked = 0;
        while (!s.Signals.Contains("touched B") && walked < 600)
        {
            yard.Tick();
            walked++;
            var p = s.Node.Position;
            // Distance from the soldier's centre to the crate's square footprint, where an axis
            // counts as zero while inside the crate's span. At x = 1.2, z = 4 this gives dx = 0.5,
            // dz = 0 and a distance of 0.5.
            float dx = MathF.Max(0f, MathF.Abs(p.X - crate.Position.X) - 0.7f), dz = MathF.Max(0f, MathF.Abs(p.Z - crate.Position.Z) - 0.7f);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= clearance, $"frame {walked}: {p} walks into the crate");
        }
        Assert.True(walked > 60, "the walk round the crate takes more than a second");

        // step 6: contact disables the mover and starts the smooth take (the current position is already none)
        Assert.False(s.Mover.Enabled);
        // The loop stopped in the very frame of contact, so the last two signals show that the
        // take begins in that frame.
        Assert.Equal(new[] { "target none", "current none", "touched B", "target B", "transitioning True" }, s.Signals);
        Assert.True(yard.TickUntil(() => s.Holds(b)));
        Assert.Equal(new[] { "target none", "current none", "touched B", "target B", "transitioning True", "current B", "target none", "transitioning False" },
            s.Signals);
        Assert.Equal(new[] { "TrySelect: B", "ReleasePosition: COMPLETE", "TakePosition: COMPLETE" }, yard.MovementLog(from));
        Assert.Equal(b.Point.Position, s.Node.Position);
        Assert.False(s.Mover.Enabled);
        Assert.Empty(yard.Warnings);
        Assert.Empty(yard.Errors);
    }

    /// <summary>
    /// Attribute arguments must be constants, so each case names the kind of refusal and the test
    /// turns it into a position once the yard exists.
    /// </summary>
    public enum Refusal { Empty, CurrentTarget, NotFree }

    [Theory]
    [InlineData(Refusal.Empty, "TacticalPosition <> can not select. Is empty!")]
    [InlineData(Refusal.CurrentTarget, "TacticalPosition <A> can not select. Is current target position")]
    [InlineData(Refusal.NotFree, "TacticalPosition <B> can not select. Is not free!")]
    public void A_refused_selection_writes_one_warning_and_changes_nothing(Refusal refusal, string warning)
    {
        using var yard = new Yard();
        var a = yard.Position("A", 0f, 0f);
        var b = yard.Position("B", 5f, 5f);
        var s = yard.Soldier("Soldier", 0f, 0f);
        var other = yard.Soldier("Other", 5f, 5f);
        yard.Tick(2);
        s.Changer.SelectPosition(a);
        other.Changer.SelectPosition(b);
        Assert.True(yard.TickUntil(() => s.Holds(a) && other.Holds(b)));
        s.Signals.Clear();
        int from = yard.Lines.Count;

        // NotFree maps to B, held by the other soldier. CurrentTarget maps to A, which is not free
        // either, since the soldier itself holds it, yet it gets its own warning.
        var wanted = refusal switch { Refusal.Empty => null, Refusal.CurrentTarget => a, _ => b };
        yard.ExpectWarning(warning);
        s.Changer.SelectPosition(wanted);

        string name = wanted?.Node.Name ?? "";
        Assert.Equal(new[] { "TrySelect: " + name, warning }, yard.MovementLog(from));
        Assert.Equal(new[] { warning }, yard.Warnings);
        Assert.Empty(s.Signals);
        // The changer's target stays set while the position is held, unlike the user's, which goes
        // back to none when the take ends.
        Assert.Same(a, s.Changer.TargetPosition);
        Assert.False(a.IsFree);
        Assert.False(b.IsFree);
        yard.Tick(30);
        Assert.True(s.Holds(a) && other.Holds(b));
    }

    [Fact]
    public void While_walking_to_B_touching_C_does_nothing_and_selecting_C_frees_B_and_touching_B_then_does_nothing()
    {
        using var yard = new Yard();
        var c = yard.Position("C", 0f, 3f);
        var b = yard.Position("B", 0f, 6f);
        var s = yard.Soldier("Soldier", 0f, -3f);
        yard.Tick(2);
        s.Changer.SelectPosition(b);
        // the walk to B passes through C's box
        Assert.True(yard.TickUntil(() => s.Detector.DetectedPositions.Contains(c)));
        Assert.True(s.Mover.Enabled);
        Assert.Null(s.User.TargetPosition);

        // now re-target to C, which lies behind: B is freed and touching B on the way changes nothing
        yard.TickUntil(() => !s.Detector.DetectedPositions.Contains(c));
        yard.Tick(5);
        s.Changer.SelectPosition(c);
        Assert.True(b.IsFree);
        Assert.False(c.IsFree);
        Assert.True(yard.TickUntil(() => s.Holds(c)));
        Assert.Equal(c.Point.Position, s.Node.Position);
        Assert.Equal(1, s.Signals.Count(x => x == "target C"));
        Assert.Empty(yard.Warnings);
    }

    [Fact]
    public void Disabling_a_holding_changer_frees_the_position_clears_the_user_and_leaves_the_mover_off_and_refuses_later_selections()
    {
        using var yard = new Yard();
        var a = yard.Position("A", 0f, 0f);
        var b = yard.Position("B", 4f, 4f);
        var s = yard.Soldier("Soldier", 0f, 0f);
        yard.Tick(2);
        s.Changer.SelectPosition(a);
        Assert.True(yard.TickUntil(() => s.Holds(a)));
        s.Signals.Clear();
        int from = yard.Lines.Count;

        // Switching off goes through a drop and a release, and both end within the assignment: no
        // frame runs before the checks.
        s.Changer.Enabled = false;
        Assert.True(a.IsFree);
        Assert.Null(s.User.CurrentPosition);
        Assert.False(s.Mover.Enabled);
        Assert.Contains("current none", s.Signals);
        Assert.Equal(new[] { "DropPosition", "ReleasePosition: COMPLETE" }, yard.MovementLog(from));

        // a switched-off changer (a dead soldier's) never comes to hold a position again
        yard.ExpectWarning("Is selected by a disabled changer");
        s.Changer.SelectPosition(b);
        Assert.True(b.IsFree);
        Assert.Equal(new[] { "TacticalPosition <B> can not select. Is selected by a disabled changer" }, yard.Warnings);
        yard.Tick(60);
        Assert.False(s.Mover.Enabled);
        Assert.Equal(Vec3.Zero, s.Node.Position);
    }

    [Fact]
    public void Dropping_while_walking_frees_the_target_at_once_and_the_soldier_walks_on_without_taking_it()
    {
        using var yard = new Yard();
        var b = yard.Position("B", 0f, 6f);
        var s = yard.Soldier("Soldier", 0f, 0f);
        yard.Tick(2);
        s.Changer.SelectPosition(b);
        yard.Tick(20);
        s.Changer.DropPosition(false);

        Assert.True(b.IsFree);
        // The drop gives up the reservation but leaves the mover its destination, so the soldier
        // still arrives at the point, without holding it.
        Assert.True(s.Mover.Enabled);
        yard.Tick(200);
        Assert.Null(s.User.CurrentPosition);
        Assert.DoesNotContain("target B", s.Signals.SkipWhile(x => x != "target none").Skip(1));
        Assert.True(Vec3.Distance(s.Node.Position, b.Point.Position) < 0.5f, "it walked on to the old point");
    }

    [Fact]
    public void The_mover_reports_zero_velocity_and_no_move_end_while_disabled_and_ignores_a_stop()
    {
        using var yard = new Yard();
        var s = yard.Soldier("Soldier", 0f, 0f);
        s.Agent.StoppingDistance = 0.5f;
        yard.Tick(2);
        s.Mover.MoveToPos(new Vec3(0f, 0f, 5f));
        yard.Tick(20);
        Assert.True(s.Mover.CurrentVelocity.Length() > 0.5f);
        Assert.False(s.Mover.IsMoveEnd);
        Assert.True(yard.TickUntil(() => s.Agent.RemainingDistance < 0.7f));
        // The agent covers at most 4.5 / 60 = 0.075 a frame, so it is still more than 0.6 away
        // here: the mover reports the end before the 0.5 stopping distance is reached.
        Assert.True(s.Mover.IsMoveEnd);

        s.Mover.Enabled = false;
        Assert.Equal(Vec3.Zero, s.Mover.CurrentVelocity);
        // False here does not mean still walking: the same spot gave true a moment ago, and only
        // the switch changed.
        Assert.False(s.Mover.IsMoveEnd);
        s.Mover.StopMove();
        Assert.False(s.Agent.IsStopped);
        Assert.Equal(new Vec3(0f, 0f, 5f), s.Mover.TargetPosition);
    }
}
