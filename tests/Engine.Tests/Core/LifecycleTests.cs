/*
 * Fixes when components get their hooks, from creation through activation, frames and disabling to
 * destruction, and how Instantiate copies and places a tree. Most tests compare a log with an
 * exact list, so a missing, extra or reordered call fails. A clone's first hooks run inside
 * Instantiate, before the test can reach the clone, so the probes used for that write to a
 * thread-static sink. The sink is set just before cloning and cleared afterwards. Other tests use
 * an action run from OnUpdate to act in the middle of a frame.
 */
namespace Bulwark.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Instantiate_runs_creation_before_it_returns_and_start_before_the_first_update()
    {
        using var w = new TestWorld();
        var observed = new List<string>();
        var proto = SceneNode.CreatePrototype("T");
        proto.AddComponent<LoggingProbe>();
        // Set only once the prototype is complete, so the log is about the clone alone.
        LoggingProbe.Sink = observed;
        try
        {
            var made = SceneComponent.Instantiate(proto);
            // No tick has run yet: both hooks must have come during Instantiate, while Start waits
            // for the first frame.
            Assert.Equal(new[] { "Create", "Enable" }, observed);
            w.Tick();
            Assert.Equal(new[] { "Create", "Enable", "Start", "Update", "LateUpdate" }, observed);
            Assert.False(made.IsDestroyed);
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the sink set for later
            // tests on this thread.
            LoggingProbe.Sink = null;
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Tree_creation_gives_every_create_before_any_enable()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var proto = SceneNode.CreatePrototype("root");
        // Tag is exported and so is copied to the clone; otherwise the entries for "a" and "b"
        // could not be told apart.
        proto.AddComponent<SharedLogProbe>().Tag = "a";
        new SceneNode("c", proto).AddComponent<SharedLogProbe>().Tag = "b";
        SharedLogProbe.Sink = log;
        SceneComponent.Instantiate(proto);
        SharedLogProbe.Sink = null;
        // The child's Create comes before the root's Enable, so an OnEnable can count on the whole
        // cloned tree having been created.
        Assert.Equal(new[] { "a.Create", "b.Create", "a.Enable", "b.Enable" }, log);
    }

    [Fact]
    public void Inactive_nodes_get_nothing_until_activated()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var node = new SceneNode("n");
        node.SetActive(false);
        // On an inactive node even OnCreate is held back, which leaves time to attach the log
        // before the first hook.
        var r = node.AddComponent<Recorder>();
        r.Log = log;
        w.Tick(3);
        Assert.Empty(log);

        node.SetActive(true);
        // Activation runs both hooks within SetActive, without waiting for a tick.
        Assert.Equal(new[] { "r.Create", "r.Enable" }, log);
        w.Tick();
        // Start comes ahead of the first FixedUpdate as well as the first Update.
        Assert.Equal(new[] { "r.Create", "r.Enable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, log);

        log.Clear();
        node.SetActive(false);
        w.Tick();
        node.SetActive(true);
        // Activating again gives Enable but no second Create, and the tick spent inactive adds
        // nothing.
        Assert.Equal(new[] { "r.Disable", "r.Enable" }, log);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_is_inactive_in_the_hierarchy()
    {
        using var w = new TestWorld();
        var parent = new SceneNode("p");
        var child = new SceneNode("c", parent);
        var log = new List<string>();
        parent.SetActive(false);
        child.AddComponent<Recorder>().Log = log;
        // The child's own flag stays true; it is the parent that keeps its hooks back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(log);
        // Leaving the inactive parent makes the child active, so the Create and Enable held back
        // until now run within this call.
        child.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "r.Create", "r.Enable" }, log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var node = new SceneNode("n");
        var r = node.AddComponent<Recorder>();
        r.Log = log;
        w.Tick();
        log.Clear();

        var killer = new SceneNode("k").AddComponent<ActionProbe>();
        killer.OnUpdateAction = () =>
        {
            SceneNode.Destroy(node);
            // Within the frame that asks for it, the node is gone but not yet destroyed, so code
            // running later in the frame can still hold it.
            Assert.False(node.IsDestroyed);
            Assert.True(node.IsGone);
        };
        w.Tick();
        Assert.True(node.IsDestroyed);
        Assert.True(r.IsDestroyed);
        // Only the last two entries are compared, because the node's ordinary frame hooks may
        // stand before them.
        Assert.Equal("r.Disable", log[^2]);
        Assert.Equal("r.Destroy", log[^1]);
        Assert.DoesNotContain(node, w.Runtime.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        using var w = new TestWorld();
        // At half speed the delay of 0.5 scaled seconds takes one real second.
        w.Runtime.Time.TimeScale = 0.5f;
        var node = new SceneNode("n");
        node.Destroy(0.5f);
        w.Tick(58);   // 0.97 real seconds, 0.48 scaled
        Assert.False(node.IsGone);
        // 61 frames of a sixtieth come to about 1.02 real seconds, or 0.51 scaled, just past the
        // delay.
        w.Tick(3);
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void Disabled_component_gets_no_frame_hooks_and_start_waits_for_enable()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var node = new SceneNode("n");
        var r = node.AddComponent<Recorder>();
        r.Log = log;
        r.Enabled = false;
        w.Tick(2);
        // Create and Enable ran in AddComponent, before the log was attached, so Disable is the
        // first entry. Start is missing because no frame came before the component was disabled.
        Assert.Equal(new[] { "r.Disable" }, log);
        r.Enabled = true;
        w.Tick();
        Assert.Equal(new[] { "r.Disable", "r.Enable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, log);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_names_and_the_frame_goes_on()
    {
        using var w = new TestWorld();
        w.ExpectError("boom");
        var node = new SceneNode("Bad Node");
        node.AddComponent<ActionProbe>().OnUpdateAction = () => throw new InvalidOperationException("boom");
        var log = new List<string>();
        new SceneNode("good").AddComponent<Recorder>().Log = log;
        w.Tick(2);
        // The action throws in both frames, so two errors also show that the component is still
        // called after its first failure.
        Assert.Equal(2, w.Errors.Count());
        Assert.Contains("ActionProbe", w.Errors.First());
        Assert.Contains("Bad Node", w.Errors.First());
        Assert.Equal(2, log.Count(l => l == "r.Update"));
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_clone_and_keeps_outside_ones()
    {
        using var w = new TestWorld();
        var outside = new SceneNode("outside");
        var proto = SceneNode.CreatePrototype("root");
        var child = new SceneNode("child", proto);
        var holder = proto.AddComponent<RefHolder>();
        var target = child.AddComponent<Recorder>();
        holder.Inner = child;
        holder.InnerComponent = target;
        holder.Outer = outside;
        // Holds a reference into the tree beside one out of it, so remapping has to be decided for
        // each element.
        holder.List = new List<SceneNode> { child, outside };
        holder.Numbers = new[] { 1, 2, 3 };

        var clone = SceneComponent.Instantiate(proto);
        var h = clone.GetComponent<RefHolder>()!;
        Assert.NotSame(child, h.Inner);
        Assert.Same(clone.FindChild("child"), h.Inner);
        Assert.Same(clone.FindChild("child")!.GetComponent<Recorder>(), h.InnerComponent);
        Assert.Same(outside, h.Outer);
        Assert.Same(h.Inner, h.List![0]);
        Assert.Same(outside, h.List[1]);
        // The clone gets its own array with equal contents, so writing to one does not change the
        // other.
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Equal(holder.Numbers, h.Numbers);
        // A field without Export is not carried over; the clone keeps the object made by its own
        // initializer.
        Assert.NotSame(holder.NotExported, h.NotExported);
    }

    [Fact]
    public void Instantiate_of_nothing_fails_and_creates_nothing()
    {
        using var w = new TestWorld();
        int before = w.Runtime.Scenes.ActiveScene.Roots.Count;
        // The cast selects the overload that takes a node.
        Assert.Throws<ArgumentNullException>(() => SceneComponent.Instantiate((SceneNode)null!));
        Assert.Equal(before, w.Runtime.Scenes.ActiveScene.Roots.Count);
    }

    [Fact]
    public void Instantiate_places_at_position_or_under_parent()
    {
        using var w = new TestWorld();
        var proto = SceneNode.CreatePrototype("p");
        proto.LocalPosition = new Vec3(1, 2, 3);
        var parent = new SceneNode("parent") { Position = new Vec3(10, 0, 0) };

        var a = SceneComponent.Instantiate(proto);
        var b = SceneComponent.Instantiate(proto, new Vec3(5, 0, 0), Quat.Identity);
        var c = SceneComponent.Instantiate(proto, parent);
        Assert.Equal(new Vec3(1, 2, 3), a.Position);
        // A given position replaces the prototype's own (1, 2, 3) instead of being added to it.
        Assert.Equal(new Vec3(5, 0, 0), b.Position);
        // Under a parent the prototype's position counts as local: (10, 0, 0) + (1, 2, 3) = (11,
        // 2, 3).
        Assert.Equal(new Vec3(11, 2, 3), c.Position);
        Assert.Same(parent, c.Parent);
    }
}

public class LoggingProbe : SceneComponent
{
    /// <summary>
    /// While this is null the hooks record nothing, so the probe can be added to a prototype
    /// without leaving entries.
    /// </summary>
    [ThreadStatic] public static List<string>? Sink;

    protected override void OnCreate() => Sink?.Add("Create");

    protected override void OnEnable() => Sink?.Add("Enable");
    protected override void OnStart() => Sink?.Add("Start");
    protected override void OnUpdate() => Sink?.Add("Update");
    protected override void OnLateUpdate() => Sink?.Add("LateUpdate");
}

public class SharedLogProbe : SceneComponent
{
    [ThreadStatic] public static List<string>? Sink;
    [Export] public string Tag = "";
    protected override void OnCreate() => Sink?.Add(Tag + ".Create");
    protected override void OnEnable() => Sink?.Add(Tag + ".Enable");
}

public class ActionProbe : SceneComponent
{
    /// <summary>
    /// Called in every frame until it is replaced; an action meant to run once has to set this to
    /// null itself.
    /// </summary>
    public Action? OnUpdateAction;
    public Action? OnLateUpdateAction;
    protected override void OnUpdate() => OnUpdateAction?.Invoke();
    protected override void OnLateUpdate() => OnLateUpdateAction?.Invoke();
}

public class RefHolder : SceneComponent
{
    [Export] public SceneNode? Inner;
    [Export] public Recorder? InnerComponent;
    [Export] public SceneNode? Outer;
    [Export] public List<SceneNode>? List;
    [Export] public int[]? Numbers;
    /// <summary>
    /// Every instance makes its own object, so comparing identities shows whether cloning copied
    /// the field.
    /// </summary>
    public object? NotExported = new();
}
