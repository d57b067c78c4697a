/*
 * Checks how rigid bodies react to moved nodes, forces and blasts, how a compound body balances,
 * and where debug outlines are drawn. Each test opens a PhysicsScene first, builds bodies with its
 * static helpers, acts on them and calls Run, which advances the given number of 0.02 s steps, or
 * one by default. Results are then read back from the node or the body. Tests that compare a
 * velocity with an exact figure turn gravity off, so that only the push under test acts.
 */
using static Bulwark.Tests.PhysicsTests.PhysicsScene;

namespace Bulwark.Tests.PhysicsTests;

public class BodyTests
{
    [Fact]
    public void A_kinematic_body_moved_by_its_node_pushes_a_resting_dynamic_one()
    {
        using var s = new PhysicsScene();
        Ground();
        var crate = Body<BoxCollider>("crate", new Vec3(2, 0.5f, 0), mass: 5f);
        var pusher = Body<BoxCollider>("pusher", new Vec3(-1, 0.5f, 0), kinematic: true);
        // Two seconds for the crate to fall asleep, so that the push also has to wake it.
        s.Run(100);
        Assert.True(crate.IsSleeping, "the crate has come to rest");

        for (int i = 0; i < 100; i++)
        {
            pusher.Node.Position += new Vec3(0.04f, 0, 0);   // 2 m/s, 4 m in all
            s.Run();
        }

        Assert.Equal(3f, pusher.Node.Position.X, 3);   // the pusher goes exactly where its node says
        // The pusher ends at x 3 and both boxes are 1 m wide, so the crate's centre can be no
        // nearer than 4 without overlap; 3.9 allows for contact slack.
        Assert.True(crate.Node.Position.X > 3.9f, $"pushed ahead, at {crate.Node.Position.X}");
        Assert.True(crate.Node.Position.X - pusher.Node.Position.X > 0.95f, "and not pushed into");
        Assert.Equal(0.5f, crate.Node.Position.Y, 1);
    }

    [Fact]
    public void A_body_made_dynamic_falls_and_comes_to_rest_on_the_ground()
    {
        using var s = new PhysicsScene();
        Ground();
        var holder = Node("hand", new Vec3(0, 3, 0));
        var gun = Box("gun", new Vec3(0, 3, 0), new Vec3(0.2f, 0.3f, 0.8f), parent: holder);
        var body = gun.Node.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 3f;

        holder.Position = new Vec3(1, 3, 0);   // carried: a kinematic body stays with its node
        s.Run(10);
        // The body was never moved itself, only its parent, and it must match exactly: physics may
        // not pull a kinematic body away from its node.
        Assert.Equal(new Vec3(1, 3, 0), gun.Node.Position);

        gun.Node.SetParent(null);   // dropped: detached where it is, and handed to physics
        body.IsKinematic = false;
        s.Run(200);

        // The half sizes are 0.1, 0.15 and 0.4, so the centre rests at one of these heights,
        // depending on the face; the range adds 0.02 at each end.
        Assert.InRange(gun.Node.Position.Y, 0.08f, 0.42f);   // lying on some face of the box
        Assert.InRange(gun.Node.Position.X, 0.5f, 1.5f);
        Assert.True(body.IsSleeping, "it came to rest");
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Two questions set each result: whether the push is spread over the step, and whether mass
    /// divides it. The four speeds are 0.1, 0.2, 5 and 10.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes() => new()
    {
        // body of mass 2, a push of 10 along +X, one step of 0.02 s
        { ForceMode.Force, 10f * 0.02f / 2f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Force_modes_change_velocity_by_their_own_rules(ForceMode mode, float expected)
    {
        using var s = new PhysicsScene();
        var body = Body<SphereCollider>("ball", Vec3.Zero, mass: 2f, gravity: false);
        body.AddForce(new Vec3(10f, 0, 0), mode);
        s.Run();
        Assert.Equal(expected, body.Velocity.X, 3);
        s.Run();
        Assert.Equal(expected, body.Velocity.X, 3);   // continuous modes last one step only
    }

    [Fact]
    public void A_force_at_an_off_centre_point_spins_the_body_and_one_through_the_centre_does_not()
    {
        using var s = new PhysicsScene();
        var a = Body<BoxCollider>("a", new Vec3(-3, 0, 0), gravity: false);
        var b = Body<BoxCollider>("b", new Vec3(3, 0, 0), gravity: false);

        // The push acts 0.5 out along x, so the torque is (0, -0.5 * 50, 0) = (0, -25, 0) and only
        // the Y spin may change. The second body gets the same force with no lever arm.
        a.AddForceAtPosition(new Vec3(0, 0, 50), a.Node.Position + new Vec3(0.5f, 0, 0));
        b.AddForceAtPosition(new Vec3(0, 0, 50), b.Node.Position);
        s.Run();

        // r × F = (0.5, 0, 0) × (0, 0, 50) turns it about −Y
        Assert.True(a.AngularVelocity.Y < -1f, $"spins: {a.AngularVelocity}");
        Assert.Equal(0f, a.AngularVelocity.X, 3);
        Assert.Equal(b.Velocity.Z, a.Velocity.Z, 3);   // the same push of the centre of mass
        Assert.Equal(0f, b.AngularVelocity.Length(), 4);
        s.Run(10);
        Assert.NotEqual(Quat.Identity, a.Node.Rotation);   // the spin shows on the node
    }

    /// <summary>
    /// The fraction is the gap between the blast centre and the ball's near surface, divided by the
    /// radius. At 0.25 the ball's centre is 0.25 * 8 + 0.5 = 2.5 m away.
    /// </summary>
    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    public void An_explosion_pushes_away_from_its_centre_falling_off_linearly_to_nothing_at_the_radius(float fraction)
    {
        using var s = new PhysicsScene();
        const float radius = 8f, force = 100f, ballRadius = 0.5f;
        var dir = Vec3.Normalize(new Vec3(1, 0.5f, -2));
        // the fall-off runs on the distance to the body's surface
        var body = Body<SphereCollider>("ball", dir * (fraction * radius + ballRadius), gravity: false);

        body.AddExplosionForce(force, Vec3.Zero, radius);
        s.Run();

        // The default mode acts as a force over one step, hence the step and the mass. At fraction
        // 0.25 this is 0.75 * 100 * 0.02 = 1.5 divided by the mass; at 1.5 the bracket is negative
        // and is cut to 0.
        float expected = MathF.Max(0f, 1f - fraction) * force * PhysicsScene.Step / body.Mass;
        Assert.Equal(expected, body.Velocity.Length(), 3);
        // At the radius and beyond the velocity is zero, and normalising it would give NaN, so the
        // direction is checked only when there is a push.
        if (expected > 0f) Assert.True(Vec3.Dot(Vec3.Normalize(body.Velocity), dir) > 0.999f, "straight away from the centre");
    }

    [Fact]
    public void An_upward_modifier_lifts_what_lies_level_with_the_blast()
    {
        using var s = new PhysicsScene();
        var body = Body<SphereCollider>("ball", new Vec3(3, 0, 0), gravity: false);
        body.AddExplosionForce(100f, Vec3.Zero, 10f, upwardsModifier: 2f, ForceMode.Impulse);
        // Read without a Run, as an impulse changes the velocity at once. The ball is level with
        // the blast, so any upward speed comes from the modifier.
        Assert.True(body.Velocity.Y > 0.5f * body.Velocity.X, $"thrown up and out: {body.Velocity}");
    }

    [Fact]
    public void A_compound_body_pivots_on_its_centre_of_mass_and_carries_its_child_colliders()
    {
        using var s = new PhysicsScene();
        Ground();
        // a dumbbell: two equal boxes on child nodes, the body's node off to one side of them
        var root = Node("dumbbell", new Vec3(-1, 3, 0));
        var leftBox = Box("left", new Vec3(-1, 3, 0), parent: root);
        var rightBox = Box("right", new Vec3(1, 3, 0), parent: root);
        var body = root.AddComponent<RigidBody>();
        // The body is added after the boxes and no step has run, yet both already belong to it.
        Assert.Same(body, leftBox.AttachedBody);
        Assert.Same(body, rightBox.AttachedBody);
        // Midway between the boxes at x -1 and 1, although the body's node is at x -1: the balance
        // point comes from the colliders.
        Assert.Equal(new Vec3(0, 3, 0), body.WorldCenterOfMass);

        // a push through the centre of mass moves it without turning it
        body.AddForce(new Vec3(0, 0, 30));
        s.Run();
        Assert.Equal(0f, body.AngularVelocity.Length(), 4);

        s.Run(150);
        // lands flat on both boxes and stays in one piece
        var left = root.FindChild("left")!.Position;
        var right = root.FindChild("right")!.Position;
        Assert.Equal(0.5f, left.Y, 1);
        Assert.Equal(0.5f, right.Y, 1);
        Assert.Equal(2f, Vec3.Distance(left, right), 3);
        Assert.True(Physics.Raycast(new Vec3(1, 5, 0), -Vec3.UnitY, out var hit));
        // The ray comes down on the right box, but the hit names the node that carries the body,
        // not the child with the collider.
        Assert.Same(root, hit.Node);
    }

    [Fact]
    public void Moving_the_node_of_a_dynamic_body_by_hand_places_the_body_there()
    {
        using var s = new PhysicsScene();
        var body = Body<SphereCollider>("ball", Vec3.Zero, gravity: false);
        body.Velocity = new Vec3(1, 0, 0);
        s.Run(5);
        body.Node.Position = new Vec3(10, 0, 0);
        s.Run();
        Assert.Equal(10f + 0.02f, body.Node.Position.X, 3);   // placed, then carried on at the same speed
        // The collider has to be at the new place too, not just the node; at 10.02 the ball is
        // still under this ray.
        Assert.True(Physics.Raycast(new Vec3(10, 5, 0), -Vec3.UnitY, out _));
    }

    [Fact]
    public void Debug_outlines_trace_each_collider_where_it_stands()
    {
        using var s = new PhysicsScene();
        var box = Box("crate", new Vec3(2, 1, 3), new Vec3(2, 1, 4));
        box.Node.Rotation = MathUtil.Euler(0, 30, 0);
        // Shifts the box up by half its height in local space, so its corners run from y 0 to 1,
        // as in the loops below, and not from -0.5 to 0.5.
        box.Center = new Vec3(0, 0.5f, 0);
        Sphere("ball", new Vec3(-3, 1, 0), 0.5f, trigger: true);
        s.Run();

        var geometry = new DebugGeometry();
        s.Physics.CollectDebugGeometry(geometry);
        // Relies on the box's lines coming before those of the sphere, in the order the colliders
        // were created.
        var boxLines = geometry.Lines.Take(12).ToList();
        Assert.Equal(12 + 3 * 16, geometry.Lines.Count);   // a box's edges, a sphere's three circles

        var corners = new List<Vec3>();
        foreach (var x in new[] { -1f, 1f })
        foreach (var y in new[] { 0f, 1f })
        foreach (var z in new[] { -2f, 2f })
            corners.Add(box.Node.TransformPoint(new Vec3(x, y, z)));
        foreach (var line in boxLines)
        {
            // Both ends of each edge must match one of the eight corners carried through the
            // node's transform, so an outline that missed the rotation or the centre offset would
            // fail.
            Assert.Contains(corners, c => Vec3.Distance(c, line.From) < 1e-3f);
            Assert.Contains(corners, c => Vec3.Distance(c, line.To) < 1e-3f);
        }
        Assert.All(geometry.Lines.Skip(12), l => Assert.Equal(1f, l.Colour.R));   // the trigger draws yellow
    }
}
