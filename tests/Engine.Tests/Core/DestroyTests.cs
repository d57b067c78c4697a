/*
 * Checks when a destroy request takes effect and what becomes of a tree that is changed while it
 * goes away. A request marks the node and everything below it as gone at once, while OnDisable,
 * OnDestroy and the removal itself follow in the tick. Probes in one test write to a shared list,
 * so the log shows the order across components, and their one-off actions change the tree from
 * inside those hooks. The theory plants one change, requests the destruction, ticks, and holds the
 * result against a single survives flag.
 */
namespace Bulwark.Tests.Core;

/// <summary>Records its hooks under a tag and runs one-off actions from OnDisable and OnDestroy.</summary>
public class DestroyProbe : SceneComponent
{
    /// <summary>
    /// Tests replace this with a list shared by several probes, and Tag keeps the entries apart, as
    /// in "enemy.Update" and "head.Update".
    /// </summary>
    public List<string> Log = new();
    public string Tag = "";
    public Action<DestroyProbe>? InDisable, InDestroy;

    private void Add(string hook) => Log.Add($"{Tag}.{hook}");

    protected override void OnEnable() => Add("Enable");
    protected override void OnUpdate() => Add("Update");
    protected override void OnLateUpdate() => Add("LateUpdate");

    protected override void OnDisable()
    {
        // Logged before the action, so the entry keeps its place ahead of whatever the action
        // causes. The action is cleared before it is called, so a nested OnDisable is logged but
        // does not run it again.
        Add("Disable");
        var a = InDisable;
        InDisable = null;
        a?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Add("Destroy");
        var a = InDestroy;
        InDestroy = null;
        a?.Invoke(this);
    }
}

/// <summary>A body part that kills its unit once: a second hit in the same frame finds it gone.</summary>
public class OneKill : SceneComponent
{
    public bool Hit()
    {
        // IsGone turns true with the request, while IsDestroyed is still false, so it is the check
        // that stops a second hit within the same frame.
        if (IsGone) return false;
        // Goes for the root, not its own node: a hit on Head takes Neck and Enemy along.
        SceneNode.Destroy(Node.Root);
        return true;
    }
}

public class DestroyTests
{
    [Fact]
    public void A_destroy_request_marks_everything_below_gone_at_once_and_it_takes_no_more_frame_calls()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var enemy = new SceneNode("Enemy");
        var root = enemy.AddComponent<DestroyProbe>();
        var head = new SceneNode("Head", new SceneNode("Neck", enemy));
        var part = head.AddComponent<OneKill>();
        var headProbe = head.AddComponent<DestroyProbe>();
        (root.Tag, root.Log, headProbe.Tag, headProbe.Log) = ("enemy", log, "head", log);
        // Gets the enables and the first frame over with before the gun exists; their entries are
        // cleared below.
        w.Tick();

        int shots = 0;
        var gun = new SceneNode("Gun").AddComponent<ActionProbe>();
        gun.OnUpdateAction = () =>
        {
            // The gun shoots in one frame only; without this it would call Hit again in the later
            // ticks.
            gun.OnUpdateAction = null;
            if (part.Hit()) shots++;
            if (part.Hit()) shots++;
            // Head sits two levels below the node that was destroyed, so this shows the mark
            // reaching the whole tree before the call returns, with the destruction itself still
            // to come.
            Assert.True(head.IsGone && part.IsGone && headProbe.IsGone && head.IsDestroyPending);
            Assert.False(head.IsDestroyed || part.IsDestroyed);
        };
        log.Clear();
        w.Tick();

        Assert.Equal(1, shots);
        Assert.True(head.IsDestroyed && part.IsDestroyed);
        // the gun updates after both probes, so the frame's late updates are the first calls a gone component misses
        Assert.Equal(new[] { "enemy.Update", "head.Update", "enemy.Disable", "head.Disable", "enemy.Destroy", "head.Destroy" }, log);
        log.Clear();
        w.Tick(2);
        Assert.Empty(log);
    }

    public static TheoryData<string> TreeChanges => new()
    {
        "a child detaches itself in OnDisable",
        "the parent detaches a child in its OnDestroy",
        "a child detaches itself in its own OnDestroy",
        "a child re-activates its node in OnDisable",
        "AddComponent in OnDestroy",
        "AddComponent in OnDisable",
        "Instantiate under it in OnDisable",
        "a live node is moved under it after the request",
    };

    /// <summary>
    /// Changing the tree of a node being destroyed is well defined: a child that leaves in time survives as a live
    /// root, one that leaves too late goes with the rest and leaves no trace, and growing the doomed tree is refused
    /// with an error naming it. No destroyed component ever gets another call.
    /// </summary>
    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void Changing_the_tree_of_a_node_being_destroyed_is_well_defined(string change)
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var bullet = new SceneNode("Bullet");
        var body = bullet.AddComponent<DestroyProbe>();
        var trail = new SceneNode("Trail", bullet);
        var smoke = trail.AddComponent<DestroyProbe>();
        (body.Tag, body.Log, smoke.Tag, smoke.Log) = ("bullet", log, "trail", log);
        var bystander = new SceneNode("Bystander");
        var proto = SceneNode.CreatePrototype("Spark");
        w.Tick();

        // Says whether trail outlives bullet. Only the two cases that detach it in time set this;
        // in the others it must go down with its parent.
        bool survives = false;
        switch (change)
        {
            case "a child detaches itself in OnDisable":
                smoke.InDisable = p => p.Node.SetParent(null);
                survives = true;
                break;
            case "the parent detaches a child in its OnDestroy":
                // Still in time, because a parent's OnDestroy runs before its child's. Trail has
                // already had its OnDisable by then, so to survive it must also end up enabled
                // again, which the checks below require.
                body.InDestroy = _ => trail.SetParent(null);
                survives = true;
                break;
            case "a child detaches itself in its own OnDestroy":
                // Too late: the child's own OnDestroy is already running, so detaching does not
                // save it.
                smoke.InDestroy = p => p.Node.SetParent(null);
                break;
            case "a child re-activates its node in OnDisable":
                smoke.InDisable = p =>
                {
                    // Going through false first makes the second call a real change of the node's
                    // own flag, whatever that flag was before.
                    p.Node.SetActive(false);
                    p.Node.SetActive(true);
                };
                break;
            case "AddComponent in OnDestroy":
                // This refusal is raised inside a hook, so it ends up in the error log, and the
                // test announces it here instead of catching it. The case that calls SetParent
                // directly from the test gets the exception itself.
                w.ExpectError("'Bullet' is being destroyed");
                body.InDestroy = p => p.Node.AddComponent<Recorder>();
                break;
            case "AddComponent in OnDisable":
                w.ExpectError("'Bullet/Trail' is being destroyed");
                smoke.InDisable = p => p.Node.AddComponent<Recorder>();
                break;
            case "Instantiate under it in OnDisable":
                w.ExpectError("'Bullet' is being destroyed");
                body.InDisable = p => SceneComponent.Instantiate(proto, p.Node);
                break;
        }
        bullet.Destroy();
        // Has to happen between the request and the tick, while trail is doomed but still exists.
        // The refused move must leave bystander where it was, as a root.
        if (change == "a live node is moved under it after the request")
        {
            var e = Assert.Throws<InvalidOperationException>(() => bystander.SetParent(trail));
            Assert.Contains("'Bullet/Trail' is being destroyed", e.Message);
            Assert.Null(bystander.Parent);
        }
        w.Tick();

        var roots = w.Runtime.Scenes.ActiveScene.Roots;
        Assert.True(bullet.IsDestroyed && body.IsDestroyed);
        Assert.DoesNotContain(bullet, roots);
        // Compared for equality so that both outcomes are checked: a survivor must not be
        // destroyed, and any other trail must be.
        Assert.Equal(survives, !trail.IsDestroyed);
        Assert.Equal(survives, roots.Contains(trail));
        Assert.True(bystander.Parent == null && roots.Contains(bystander) && !bystander.IsGone);
        // A refused AddComponent must not leave a half-added Recorder behind on either node.
        Assert.Null(bullet.GetComponent<Recorder>());
        Assert.Null(trail.GetComponent<Recorder>());
        if (survives)
        {
            Assert.True(trail.ActiveInHierarchy && !trail.IsGone && smoke.IsActiveAndEnabled);
            Assert.Equal(Vec3.Zero, trail.Position);
        }

        // nothing destroyed gets another call; a survivor goes on with its updates
        log.Clear();
        w.Tick(2);
        // Two ticks with an update and a late update each give a survivor four entries. Without
        // one the log stays empty, since bullet's probe is destroyed in every case.
        Assert.Equal(survives ? new[] { "trail.Update", "trail.LateUpdate", "trail.Update", "trail.LateUpdate" } : Array.Empty<string>(), log);
    }
}
