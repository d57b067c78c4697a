/*
 * Checks when routines start, resume and stop, by having small iterators write into a list while a
 * TestWorld is ticked frame by frame. Steps stamps its entries with the frame number, so an
 * expected list states both order and timing. Handles returned by StartRoutine are then queried to
 * see whether a routine still runs. The last test fixes the order of the phases within one frame,
 * which the others depend on.
 */
namespace Bulwark.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// With count n it yields n times and writes "end" on the resume after the last yield, so a
    /// complete run leaves n + 1 entries.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Wait wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        log.Add($"end@{Time.FrameCount}");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        using var w = new TestWorld();
        var c = new SceneNode("n").AddComponent<ActionProbe>();
        var log = new List<string>();
        var h = c.StartRoutine(Steps(log, Wait.NextFrame));
        // No tick has happened yet, so the body must have run up to its first yield within
        // StartRoutine.
        Assert.Equal(new[] { "step0@0" }, log);
        Assert.True(w.Runtime.IsRoutineRunning(h));
        w.Tick(2);
        Assert.Equal(new[] { "step0@0", "step1@1", "end@2" }, log);
        Assert.False(w.Runtime.IsRoutineRunning(h));
    }

    [Fact]
    public void A_zero_second_wait_resumes_on_a_later_frame()
    {
        using var w = new TestWorld();
        w.Tick();
        var log = new List<string>();
        var c = new SceneNode("n").AddComponent<ActionProbe>();
        // started from inside an update, the zero wait must not resume in the same frame
        c.OnUpdateAction = () =>
        {
            // The first step fills the log before StartRoutine returns, so the routine is started
            // in one update and not again.
            if (log.Count == 0) c.StartRoutine(Steps(log, Wait.Seconds(0), 1));
        };
        w.Tick();
        // One tick came before, so the update that starts the routine belongs to frame 2; an
        // "end@2" here would mean a resume in the same frame.
        Assert.Equal(new[] { "step0@2" }, log);
        w.Tick();
        Assert.Equal(new[] { "step0@2", "end@3" }, log);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        using var w = new TestWorld();
        var c = new SceneNode("n").AddComponent<ActionProbe>();
        var scaled = new List<string>();
        var real = new List<string>();
        // At half speed, 60 frames of 1/60 s give one real second but half a scaled second.
        Time.TimeScale = 0.5f;
        c.StartRoutine(Steps(scaled, Wait.Seconds(1f), 1));
        c.StartRoutine(Steps(real, Wait.RealSeconds(1f), 1));
        w.Tick(60);
        Assert.Equal(2, real.Count);
        // Holds the first step alone; the second half of its wait passes in the next 60 frames.
        Assert.Single(scaled);
        w.Tick(60);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void Wait_while_is_tested_after_the_updates_each_frame()
    {
        using var w = new TestWorld();
        bool hold = true;
        var order = new List<string>();
        var c = new SceneNode("n").AddComponent<ActionProbe>();
        c.OnLateUpdateAction = () => order.Add("late");
        IEnumerator<Wait> R()
        {
            yield return Wait.While(() => hold);
            order.Add("resumed");
        }
        c.StartRoutine(R());
        w.Tick(2);
        Assert.Equal(new[] { "late", "late" }, order);
        hold = false;
        w.Tick();
        // The condition turned false before this frame, yet "resumed" comes after "late": it is
        // tested once the late updates are done.
        Assert.Equal(new[] { "late", "late", "late", "resumed" }, order);
    }

    [Fact]
    public void Deactivating_the_node_stops_its_routines_but_disabling_the_component_does_not()
    {
        using var w = new TestWorld();
        var parent = new SceneNode("p");
        var c = new SceneNode("c", parent).AddComponent<ActionProbe>();
        var log = new List<string>();
        var h = c.StartRoutine(Steps(log, Wait.NextFrame, 100));
        // The tick that follows gives the disabled component a frame in which its routine could
        // have been dropped.
        c.Enabled = false;
        w.Tick();
        Assert.True(w.Runtime.IsRoutineRunning(h));
        // Switched off through the parent, so the stop has to reach nodes that are inactive merely
        // by inheritance.
        parent.SetActive(false);
        Assert.False(w.Runtime.IsRoutineRunning(h));
        int steps = log.Count;
        parent.SetActive(true);
        w.Tick(3);
        // Reactivation must not revive the routine; an unchanged count shows no further step ran.
        Assert.Equal(steps, log.Count);
    }

    [Fact]
    public void Stopping_through_a_stale_handle_leaves_the_new_routine_in_the_recycled_slot_running()
    {
        using var w = new TestWorld();
        var c = new SceneNode("n").AddComponent<ActionProbe>();
        var log = new List<string>();
        var first = c.StartRoutine(Steps(log, Wait.NextFrame, 1));
        w.Tick(2);   // finished, slot recycled
        var second = c.StartRoutine(Steps(log, Wait.NextFrame, 5));
        // The old handle must not match the routine now occupying its slot, or one owner could
        // stop another's work.
        c.StopRoutine(first);
        Assert.True(w.Runtime.IsRoutineRunning(second));
        c.StopRoutine(second);
        // Stopping twice through the same handle is allowed and does nothing more.
        c.StopRoutine(second);
        Assert.False(w.Runtime.IsRoutineRunning(second));
    }

    [Fact]
    public void A_routine_can_stop_itself_and_finally_blocks_run()
    {
        using var w = new TestWorld();
        var c = new SceneNode("n").AddComponent<ActionProbe>();
        var log = new List<string>();
        // Assigned once StartRoutine returns, so the routine has to yield before it reads the
        // handle; until then it is still default.
        RoutineHandle self = default;
        IEnumerator<Wait> R()
        {
            try
            {
                yield return Wait.NextFrame;
                // Stopping from within does not cut the current step short: the code runs on to
                // its next yield, and then the iterator is disposed, which runs the finally block.
                c.StopRoutine(self);
                log.Add("after stop");
                yield return Wait.NextFrame;
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }
        self = c.StartRoutine(R());
        w.Tick(3);
        Assert.Equal(new[] { "after stop", "finally" }, log);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Destroying_the_component_stops_its_routines()
    {
        using var w = new TestWorld();
        var c = new SceneNode("n").AddComponent<ActionProbe>();
        var log = new List<string>();
        var h = c.StartRoutine(Steps(log, Wait.NextFrame, 100));
        SceneComponent.Destroy(c);
        // The check comes after a full frame, leaving room for the destruction to be carried out.
        w.Tick();
        Assert.False(w.Runtime.IsRoutineRunning(h));
    }

    [Fact]
    public void Frame_order_is_fixed_update_then_update_routines_tweens_late_update_conditions()
    {
        using var w = new TestWorld();
        var order = new List<string>();
        var node = new SceneNode("n");
        var p = node.AddComponent<OrderProbe>();
        p.Order = order;
        // Gets the component's first frame out of the way, so its start does not mix with the
        // measured one.
        w.Tick();   // start
        order.Clear();
        p.StartRoutine(Tick(order, Wait.NextFrame, "routine"));
        p.StartRoutine(Tick(order, Wait.Until(() => true), "condition"));
        // Both routines wrote their name on starting; clearing leaves their resumes to be
        // recorded.
        order.Clear();
        // Ten seconds long, so it is still active in the measured frame, and its setter records
        // the moment tweens advance.
        Tween.To(() => 0f, _ => order.Add("tween"), 1f, 10f);
        // A frame of 0.02 s is expected to bring exactly one fixed update.
        w.Tick(1, 0.02f);
        Assert.Equal(new[] { "fixed", "update", "routine", "tween", "late", "condition" }, order);
    }

    /// <summary>
    /// Writes the name at the start and again on the resume, which is the entry that places the
    /// wait in the frame.
    /// </summary>
    private static IEnumerator<Wait> Tick(List<string> order, Wait wait, string name)
    {
        order.Add(name);
        yield return wait;
        order.Add(name);
    }

    private sealed class OrderProbe : SceneComponent
    {
        public List<string>? Order;
        protected override void OnFixedUpdate() => Order?.Add("fixed");
        protected override void OnUpdate() => Order?.Add("update");
        protected override void OnLateUpdate() => Order?.Add("late");
    }
}
