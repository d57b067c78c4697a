/*
 * Checks which trigger and contact hooks arrive, on which node and how often. The tests place
 * colliders with PhysicsScene's helpers, attach a ContactLog to the nodes of interest, change the
 * scene between steps and compare the logged entries in order. Hooks are looked for after Run, so
 * a change to a node or collider needs at least one step before its effect is asserted. Comparing
 * the whole list also catches repeated and unwanted hooks.
 */
using static Bulwark.Tests.PhysicsTests.PhysicsScene;

namespace Bulwark.Tests.PhysicsTests;

public class TriggerTests
{
    /// <summary>
    /// The box the detector passes through, once without a body and once with a kinematic one,
    /// since neither kind may change the hooks.
    /// </summary>
    public enum Target
    {
        StaticBox,
        KinematicBox,
    }

    /// <summary>A detector volume on a node that code walks along +X, with no body of its own.</summary>
    private static (SphereCollider detector, ContactLog log) Detector(Vec3 start)
    {
        var detector = Sphere("detector", start, 0.5f, trigger: true);
        return (detector, detector.Node.AddComponent<ContactLog>());
    }

    private static Collider Target_(Target target, Vec3 at)
    {
        if (target == Target.StaticBox) return Box("box", at);
        // Body returns the RigidBody, so the collider it put on the same node has to be fetched
        // back.
        return Body<BoxCollider>("box", at, kinematic: true).Node.GetComponent<BoxCollider>()!;
    }

    [Theory]
    [InlineData(Target.StaticBox)]
    [InlineData(Target.KinematicBox)]
    public void A_trigger_walked_by_its_node_enters_then_leaves_exactly_once(Target target)
    {
        using var s = new PhysicsScene();
        var (detector, log) = Detector(new Vec3(-3, 0, 0));
        var box = Target_(target, Vec3.Zero);
        // The box gets a log of its own because both sides of a pair must be told, each with the
        // other's name.
        var boxLog = box.Node.AddComponent<ContactLog>();

        var seenInside = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            detector.Node.Position += new Vec3(0.1f, 0, 0);   // 6 m: from -3 to +3, through the box
            s.Run();
            // Exactly one entry means that enter has come and leave has not. Before the box the
            // count is 0 and after it 2.
            seenInside.Add(log.Entries.Count == 1);
        }

        Assert.Equal(new[] { "enter:box", "leave:box" }, log.Entries);
        Assert.Equal(new[] { "enter:detector", "leave:detector" }, boxLog.Entries);
        // inside while the sphere (r 0.5) and the box (half 0.5) overlap: the centre within 1 m of the box's
        Assert.InRange(seenInside.Count(x => x), 19, 21);
    }

    [Fact]
    public void Trigger_hooks_reach_the_body_node_of_a_collider_on_a_child()
    {
        using var s = new PhysicsScene();
        var (detector, _) = Detector(new Vec3(0, 0, 0));
        var soldier = Node("soldier", new Vec3(0.5f, 0, 0));
        Box("hips", new Vec3(0.5f, 0, 0), parent: soldier);
        soldier.AddComponent<RigidBody>().IsKinematic = true;
        // The log sits beside the body while the collider is on the child, so the entry proves
        // that the hook goes to the body's node.
        var soldierLog = soldier.AddComponent<ContactLog>();

        s.Run();
        Assert.Equal(new[] { "enter:detector" }, soldierLog.Entries);
    }

    /// <summary>
    /// Three ways for a collider to vanish without moving away, so leave cannot come from a change
    /// of position.
    /// </summary>
    public enum Ending
    {
        DisableCollider,
        DestroyNode,
        DeactivateNode,
    }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DestroyNode)]
    [InlineData(Ending.DeactivateNode)]
    public void A_collider_that_goes_away_inside_a_trigger_sends_leave_to_the_side_that_stays(Ending ending)
    {
        using var s = new PhysicsScene();
        var (detector, log) = Detector(Vec3.Zero);
        var cover = Box("cover", new Vec3(0.3f, 0, 0));
        // The second step shows that staying inside adds no further enter.
        s.Run(2);
        Assert.Equal(new[] { "enter:cover" }, log.Entries);

        switch (ending)
        {
            case Ending.DisableCollider:
                cover.Enabled = false;
                break;
            case Ending.DestroyNode:
                cover.Node.Destroy();
                break;
            default:
                cover.Node.SetActive(false);
                break;
        }
        // More steps than needed, so a leave sent twice would show up in the log.
        s.Run(3);
        Assert.Equal(new[] { "enter:cover", "leave:cover" }, log.Entries);
        // The pair itself must be gone as well, or the world would keep track of a collider that
        // has left.
        Assert.Equal(0, s.Physics.PairCount);

        if (ending == Ending.DisableCollider)
        {
            cover.Enabled = true;   // back in: a fresh enter
            s.Run();
            Assert.Equal(new[] { "enter:cover", "leave:cover", "enter:cover" }, log.Entries);
        }
    }

    [Fact]
    public void Ignored_layer_pairs_meet_neither_as_triggers_nor_as_contacts()
    {
        using var s = new PhysicsScene();
        // A name's place in Layers is its layer number: "Default" is 0, seven blanks fill 1 to 7,
        // "Detector" is 8 and "Scenery" 9. Blanks may repeat, while a repeated name is refused.
        s.Physics.Configure(new PhysicsSettings
        {
            Layers = { "Default", "", "", "", "", "", "", "", "Detector", "Scenery" },
            IgnoreCollisions = { new LayerPair { A = "Detector", B = "Scenery" } },
        });
        Assert.Equal(8, Layers.IndexOf("Detector"));
        Assert.False(Physics.LayersCollide(8, 9));
        Assert.True(Physics.LayersCollide(8, 0));

        var (detector, log) = Detector(Vec3.Zero);
        // The helper made the detector on layer 0, so it is moved to 8 before the first step can
        // pair it with the scenery.
        detector.Node.Layer = 8;
        Box("scenery", new Vec3(0.3f, 0, 0), layer: 9);
        Box("plain", new Vec3(-0.3f, 0, 0));
        s.Run(2);
        Assert.Equal(new[] { "enter:plain" }, log.Entries);

        // a solid ball on the detector layer falls through scenery but lands on the plain floor
        Box("scenery floor", new Vec3(0, -5, 5), new Vec3(4, 1, 4), layer: 9);
        // The top is at -9.5, so a ball of radius 0.5 rests with its centre at -9. Had the scenery
        // floor stopped it, it would rest at -4.
        Box("floor", new Vec3(0, -10, 5), new Vec3(4, 1, 4));
        var ball = Body<SphereCollider>("ball", new Vec3(0, -3, 5));
        ball.Node.Layer = 8;
        s.Run(150);
        Assert.InRange(ball.Node.Position.Y, -9.1f, -8.9f);
    }

    [Fact]
    public void Bad_layer_settings_are_refused_before_anything_changes()
    {
        using var s = new PhysicsScene();
        var unknown = new PhysicsSettings
        {
            Layers = { "Default", "Enemy" },
            IgnoreCollisions = { new LayerPair { A = "Enemy", B = "Ghost" } },
        };
        var ex = Assert.Throws<ArgumentException>(() => s.Physics.Configure(unknown));
        Assert.Contains("\"Ghost\"", ex.Message);
        // "Enemy" is a valid name in the same settings, so finding it unregistered shows that the
        // names were checked before one was stored.
        Assert.Equal(-1, Layers.IndexOf("Enemy"));

        var twice = new PhysicsSettings { Layers = { "Default", "Enemy", "Enemy" } };
        Assert.Throws<ArgumentException>(() => s.Physics.Configure(twice));
        Assert.Equal(-1, Layers.IndexOf("Enemy"));
    }

    [Fact]
    public void A_contact_is_reported_once_to_both_sides_when_it_begins()
    {
        using var s = new PhysicsScene();
        Ground();
        // a node-driven missile with no body, and a crate that falls on the ground
        var missile = Sphere("missile", new Vec3(-4, 1, 0), 0.25f);
        var missileLog = missile.Node.AddComponent<ContactLog>();
        // Its underside is level with the ground's top at y 0, yet its log may name only the
        // missile: two colliders without bodies that merely stand there report nothing.
        var wall = Box("wall", new Vec3(0, 1, 0), new Vec3(1, 2, 2));
        var wallLog = wall.Node.AddComponent<ContactLog>();
        var crate = Body<BoxCollider>("crate", new Vec3(6, 2, 0));
        var crateLog = crate.Node.AddComponent<ContactLog>();

        for (int i = 0; i < 100; i++)
        {
            // The surfaces meet at x -0.75, the wall's face at -0.5 less the radius of 0.25. The
            // missile halts near -0.6, so it stays in touch for the remaining frames and a
            // repeated contact would be logged.
            if (missile.Node.Position.X < -0.6f) missile.Node.Position += new Vec3(0.1f, 0, 0);
            s.Run();
        }

        Assert.Equal(new[] { "contact:wall" }, missileLog.Entries);
        Assert.Equal(new[] { "contact:missile" }, wallLog.Entries);
        var hit = missileLog.Collisions[0];
        // Collider is the receiver's own collider, while Other is what it met.
        Assert.Same(missile, hit.Collider);
        // The normal points from the other collider towards the receiver, here along -X.
        Assert.True(hit.Normal.X < -0.9f, $"the wall pushes the missile back: {hit.Normal}");
        Assert.InRange(hit.Point.X, -0.8f, -0.4f);

        Assert.Equal(new[] { "contact:ground" }, crateLog.Entries);   // landing once; resting adds nothing
        Assert.True(crateLog.Collisions[0].RelativeVelocity.Y < -1f, "it was falling onto the ground");
    }
}
