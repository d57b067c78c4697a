/*
 * Checks three ways of choosing a current target among the units added to a selector. The queue
 * selector takes the first live unit in order of addition, the near-to-aim selector takes the
 * closest on screen at timed or touch-driven refreshes, and the swipe selector steps to a screen
 * neighbour on a drag. SelectorWorld supplies the camera, screen size, pointer feed and fixed
 * frame time, and counts change signals. Tests add units, feed input or kill a unit, then compare
 * CurrentTarget, the signal count and the log lines.
 */
using Bulwark.Tests.Battle;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.TargetSelecting;

namespace Bulwark.Tests.Logic.Battle;

/// <summary>A runtime with a main camera at the origin looking along +Z, for selectors that read screen points.</summary>
internal sealed class SelectorWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly TestWorld World = new();
    public readonly Camera Camera;
    /// <summary>
    /// Shared by the selectors made through this world, so a count is clear to read when a test
    /// makes a single one.
    /// </summary>
    public int Signals;

    /// <summary>
    /// The size matters to the tests: it fixes where screen points fall in the world and how many
    /// pixels a swipe threshold stands for.
    /// </summary>
    public SelectorWorld(int width = 540, int height = 960)
    {
        Runtime.Screen.SetSize(width, height);
        Camera = new SceneNode("Main Camera").AddComponent<Camera>();
    }

    /// <summary>
    /// Setup runs while the node is inactive, so the fields are in place when the selector starts.
    /// Counting begins after activation, so a signal raised during activation is not included.
    /// </summary>
    public T Selector<T>(Action<T>? setup = null) where T : BaseTargetSelector, new()
    {
        var node = new SceneNode(typeof(T).Name);
        node.SetActive(false);
        var selector = node.AddComponent<T>();
        setup?.Invoke(selector);
        node.SetActive(true);
        selector.CurrentTargetChangedEvent += () => Signals++;
        return selector;
    }

    /// <summary>A unit whose take-damage point sits at <paramref name="screen"/> (pixels and depth).</summary>
    public Unit UnitAtScreen(string name, Vec3 screen)
    {
        var c = BattleWorld.Character(name, Vec3.Zero);
        var point = c.Unit.TakeDamagePoint!;
        // Shifts the root by the distance the take-damage point is off, so that this point, and
        // not the root, lands on the requested pixel and depth.
        c.Root.Position += Camera.ScreenToWorldPoint(screen) - point.Position;
        return c.Unit;
    }

    /// <summary>
    /// Goes through the unit's own damage path, so its death event reaches the selectors as it
    /// would in a battle.
    /// </summary>
    public static void Kill(Unit unit) => unit.TakeDamage(10_000f);

    public EngineRuntime Runtime => World.Runtime;

    public List<LogEntry> Lines => World.Lines;

    /// <summary>
    /// Uses a fixed step of 1/60 second, so frame counts convert to time: 61 frames are just over
    /// one second.
    /// </summary>
    public void Tick(int frames = 1) => World.Tick(frames, Frame);

    public void Dispose() => World.Dispose();
}

public class QueueTargetSelectorTests
{
    [Fact]
    public void The_first_live_target_in_order_of_addition_is_current_and_the_next_takes_over_inside_the_death()
    {
        using var w = new SelectorWorld();
        var selector = w.Selector<QueueTargetSelector>();
        var a = BattleWorld.Character("A", Vec3.Zero).Unit;
        var b = BattleWorld.Character("B", Vec3.Zero).Unit;
        selector.AddTargets(new[] { a, b });
        Assert.Same(a, selector.CurrentTarget);
        // Two units added in one call raise a single signal.
        Assert.Equal(1, w.Signals);

        Unit? currentWhenDeathReturned = null;
        // The selector began listening in AddTargets, before this handler was attached, so it has
        // already moved on to b when the handler reads CurrentTarget.
        a.DeathEvent += _ => currentWhenDeathReturned = selector.CurrentTarget;
        SelectorWorld.Kill(a);
        Assert.Same(b, currentWhenDeathReturned);
        Assert.Equal(2, w.Signals);

        SelectorWorld.Kill(b);
        Assert.Null(selector.CurrentTarget);
        // Running out of targets is a change too and raises the signal once more.
        Assert.Equal(3, w.Signals);
    }

    [Fact]
    public void Adding_while_a_target_is_current_keeps_it_and_raises_again_but_its_death_is_heard_once()
    {
        using var w = new SelectorWorld();
        var selector = w.Selector<QueueTargetSelector>();
        var a = BattleWorld.Character("A", Vec3.Zero).Unit;
        var b = BattleWorld.Character("B", Vec3.Zero).Unit;
        var c = BattleWorld.Character("C", Vec3.Zero).Unit;
        selector.AddTargets(a);
        selector.AddTargets(b);
        selector.AddTargets(c);
        Assert.Same(a, selector.CurrentTarget);
        // Each of the three calls raises, although the current target stays a.
        Assert.Equal(3, w.Signals);

        SelectorWorld.Kill(a);
        Assert.Same(b, selector.CurrentTarget);
        // If every AddTargets call had subscribed to a again, this one death would push the count
        // past 4.
        Assert.Equal(4, w.Signals);
        SelectorWorld.Kill(b);
        Assert.Same(c, selector.CurrentTarget);
        Assert.Equal(5, w.Signals);
    }

    [Fact]
    public void Dead_candidates_are_skipped_and_a_destroyed_selector_stops_listening()
    {
        using var w = new SelectorWorld();
        var selector = w.Selector<QueueTargetSelector>();
        var dead = BattleWorld.Character("Dead", Vec3.Zero).Unit;
        // Killed before it is added, so the selector gets no death event for it and has to check
        // for itself that the unit is alive.
        SelectorWorld.Kill(dead);
        var live = BattleWorld.Character("Live", Vec3.Zero).Unit;
        selector.AddTargets(new[] { dead, live });
        Assert.Same(live, selector.CurrentTarget);

        SceneComponent.Destroy(selector.Node);
        w.Tick();
        SelectorWorld.Kill(live);
        // The one signal is from AddTargets; the death after the selector was destroyed adds none.
        Assert.Equal(1, w.Signals);
    }
}

public class NearToAimTargetSelectorTests
{
    private static (SelectorWorld w, NearToAimTargetSelector selector) Make()
    {
        var w = new SelectorWorld();
        // Keys below are squared distances from this screen point (500, 300) at depth 10.
        var aim = new SceneNode("Aim Point") { Position = w.Camera.ScreenToWorldPoint(new Vec3(500, 300, 10)) };
        return (w, w.Selector<NearToAimTargetSelector>(s => s.Set("_aim", aim)));
    }

    [Fact]
    public void The_nearest_screen_point_wins_with_depth_counted_like_pixels()
    {
        var (w, selector) = Make();
        using var _ = w;
        // A is 30 pixels off, so 900; B is 20 off, so 400; the unit behind is 30 deeper, so also
        // 900; E is 20 and 10 off, so 400 + 100 = 500.
        var a = w.UnitAtScreen("A (key 900)", new Vec3(500, 330, 10));
        var b = w.UnitAtScreen("B (key 400)", new Vec3(520, 300, 10));
        var behind = w.UnitAtScreen("Behind the aim (key 900)", new Vec3(500, 300, 40));
        var e = w.UnitAtScreen("E (key 500)", new Vec3(520, 310, 10));
        selector.AddTargets(new[] { a, behind, b, e });
        // Adding alone names nobody, as the choice waits for the refresh one second later.
        Assert.Null(selector.CurrentTarget);

        w.Tick(61);
        Assert.Same(b, selector.CurrentTarget);

        // the dead target stays current until the refresh a second later
        SelectorWorld.Kill(b);
        Assert.Same(b, selector.CurrentTarget);
        w.Tick(61);
        // With B gone, E's 500 is the lowest key, ahead of the two at 900.
        Assert.Same(e, selector.CurrentTarget);
    }

    [Fact]
    public void Equal_keys_keep_the_order_of_the_previous_sort()
    {
        var (w, selector) = Make();
        using var _ = w;
        // The first unit is 60 pixels off, key 3600, and the second 10 off, key 100, so the sort
        // reverses the order of addition.
        var first = w.UnitAtScreen("First added", new Vec3(500, 360, 10));
        var second = w.UnitAtScreen("Second added", new Vec3(510, 300, 10));
        selector.AddTargets(new[] { first, second });
        w.Tick(61);
        Assert.Same(second, selector.CurrentTarget);

        // the same spot, so the same key: the previous sort put "second" ahead
        second.Node.Position = first.Node.Position;
        // A held pointer makes the selector sort again without the one-second wait. Its own
        // position plays no part, since keys are measured from the aim point. A sort that started
        // over from the order of addition would now name the first unit.
        w.Runtime.Input.Feed.PointerDown(new Vec2(10, 10));
        w.Tick(2);
        Assert.Same(second, selector.CurrentTarget);
    }

    [Fact]
    public void A_target_is_named_one_scaled_second_after_it_is_added_with_the_touch_updating_held_off_meanwhile()
    {
        var (w, selector) = Make();
        using var _ = w;
        // At half speed a scaled second takes 120 frames instead of 60, which tells scaled time
        // from real time.
        w.Runtime.Time.TimeScale = 0.5f;
        w.Runtime.Input.Feed.PointerDown(new Vec2(10, 10));
        w.Tick();
        var a = w.UnitAtScreen("A", new Vec3(500, 300, 10));
        // Taken after a frame with the pointer down, so signals raised before the unit is added
        // don't count.
        int before = w.Signals;
        selector.AddTargets(a);
        selector.AddTargets(a);   // a second add of the same unit changes nothing

        w.Tick(118);   // 0.98 scaled seconds, touched all along
        Assert.Null(selector.CurrentTarget);
        Assert.Equal(before, w.Signals);
        // Allows up to four more frames, because rounding may shift the one in which the scaled
        // second is complete.
        for (int i = 0; i < 4 && selector.CurrentTarget == null; i++) w.Tick();
        Assert.Same(a, selector.CurrentTarget);
        // One signal, even though the unit was added twice.
        Assert.Equal(before + 1, w.Signals);

        // held: every frame re-evaluates and raises again
        w.Tick(3);
        // Three held frames on top of the first signal make four.
        Assert.Equal(before + 4, w.Signals);
        w.Runtime.Input.Feed.PointerUp();
        w.Tick(5);
        Assert.Equal(before + 4, w.Signals);
    }

    [Fact]
    public void A_target_that_dies_before_its_refresh_is_never_named()
    {
        var (w, selector) = Make();
        using var _ = w;
        var a = w.UnitAtScreen("A", new Vec3(500, 300, 10));
        selector.AddTargets(a);
        // Half a second in, the refresh started by the addition is still pending when the unit
        // dies.
        w.Tick(30);
        SelectorWorld.Kill(a);
        // Two more seconds cover both refreshes: the addition's at 1 second and the death's at
        // about 1.5.
        w.Tick(120);
        Assert.Null(selector.CurrentTarget);
        // the refreshes of the addition and of the death both ran, each raising the signal
        Assert.Equal(2, w.Signals);
    }
}

public class SwipeTargetSelectorTests
{
    /// <summary>
    /// A share of the screen width: 0.1 of 1080 is 108 pixels.
    /// </summary>
    private const float Threshold = 0.1f;

    private static (SelectorWorld w, SwipeTargetSelector selector, Unit left, Unit middle, Unit right) Make()
    {
        var w = new SelectorWorld(1080, 1920);
        var selector = w.Selector<SwipeTargetSelector>(s => s.Set("_changeTargetMouseDelta", Threshold));
        // Screen order is left, middle, right, while the order of addition below differs, so tests
        // can tell which of the two a choice followed.
        var left = At(w, "Left", 100);
        var middle = At(w, "Middle", 400);
        var right = At(w, "Right", 700);
        // added middle first, so it is the one named at once
        selector.AddTargets(new[] { middle, left, right });
        return (w, selector, left, middle, right);
    }

    /// <summary>A unit whose own node stands at screen x <paramref name="x"/>.</summary>
    private static Unit At(SelectorWorld w, string name, float x)
    {
        // Places the root itself, without the correction for the take-damage point that
        // UnitAtScreen makes.
        var c = BattleWorld.Character(name, Vec3.Zero);
        c.Root.Position = w.Camera.ScreenToWorldPoint(new Vec3(x, 500, 10));
        return c.Unit;
    }

    /// <summary>
    /// The tick lets the selector see where the drag starts before the pointer moves. The height of
    /// 900 is the same in DragTo, so drags are purely horizontal.
    /// </summary>
    private static void Press(SelectorWorld w, float x)
    {
        w.Runtime.Input.Feed.PointerDown(new Vec2(x, 900));
        w.Tick();
    }

    private static void DragTo(SelectorWorld w, float x)
    {
        w.Runtime.Input.Feed.PointerMove(new Vec2(x, 900));
        w.Tick();
    }

    /// <summary>
    /// The line is written when a drag passes the threshold, even if the target stays the same.
    /// This separates a swipe with no effect from a drag that was too short.
    /// </summary>
    private static int ChangeLines(SelectorWorld w) => w.Lines.Count(l => l.Text == "Change Target");

    [Fact]
    public void Drags_step_to_the_neighbour_on_screen_without_wrapping_around()
    {
        var (w, selector, _, middle, right) = Make();
        using var _ = w;
        Assert.Same(middle, selector.CurrentTarget);
        Press(w, 500);
        // 130 pixels is about 0.12 of the width, enough for one step to the right.
        DragTo(w, 630);
        Assert.Same(right, selector.CurrentTarget);
        Assert.Equal(1, ChangeLines(w));

        int signals = w.Signals;
        // Another 130 pixels from the last switch count as a swipe, but right is the last unit on
        // screen, so there is a log line and no signal.
        DragTo(w, 760);
        Assert.Same(right, selector.CurrentTarget);
        Assert.Equal(2, ChangeLines(w));
        Assert.Equal(signals, w.Signals);

        // Measured from 760 this is 130 pixels to the left. Measured from the first press at 500
        // it would still point right, so the start of the drag must move along with each switch.
        DragTo(w, 630);
        Assert.Same(middle, selector.CurrentTarget);
        Assert.Equal(signals + 1, w.Signals);
    }

    [Fact]
    public void A_drag_of_exactly_the_threshold_does_not_switch()
    {
        var (w, selector, _, middle, right) = Make();
        using var _ = w;
        Press(w, 0);
        DragTo(w, 108);   // 0.1 of 1080 pixels
        Assert.Same(middle, selector.CurrentTarget);
        Assert.Equal(0, ChangeLines(w));
        // One more pixel is enough because the distance still counts from the press at 0: 109 /
        // 1080 is just over 0.1.
        DragTo(w, 109);
        Assert.Same(right, selector.CurrentTarget);
    }

    [Fact]
    public void When_the_current_target_dies_the_first_live_in_order_of_addition_takes_over()
    {
        var (w, selector, left, middle, right) = Make();
        using var _ = w;
        Press(w, 500);
        DragTo(w, 630);
        Assert.Same(right, selector.CurrentTarget);
        // Middle was added first and left second, so they take over in that order, wherever they
        // stand on screen.
        SelectorWorld.Kill(right);
        Assert.Same(middle, selector.CurrentTarget);
        SelectorWorld.Kill(middle);
        Assert.Same(left, selector.CurrentTarget);
        // one candidate left: a drag only writes the log line
        w.Runtime.Input.Feed.PointerUp();
        // A frame with the pointer up ends the old drag, so the next press at 500 starts a new
        // one.
        w.Tick();
        Press(w, 500);
        DragTo(w, 300);
        Assert.Same(left, selector.CurrentTarget);
        // One line from the drag to 630 and one from this 200-pixel drag, which had no neighbour
        // to go to.
        Assert.Equal(2, ChangeLines(w));
    }
}
