/*
 * Checks rays, sphere casts and sphere overlaps against boxes laid out mostly along +Z, comparing
 * hits with distances worked out from the box faces. A PhysicsScene has to exist before a box is
 * placed or a query is asked, because the static helpers and Physics take no scene argument.
 * Queries see colliders as soon as they are added, so several tests ask without stepping first.
 * Leaving a test disposes its scene, which also fails the test if World.Errors is not empty.
 */
using static Bulwark.Tests.PhysicsTests.PhysicsScene;

namespace Bulwark.Tests.PhysicsTests;

public class QueryTests
{
    /// <summary>
    /// Lets one theory run the same filter rows through a ray, a sphere cast and an overlap.
    /// </summary>
    public enum Query
    {
        Ray,
        SphereCast,
        Overlap,
    }

    [Fact]
    public void The_nearest_hit_wins_and_all_hits_come_nearest_first()
    {
        using var s = new PhysicsScene();
        // The boxes are added out of order, so a result sorted by creation cannot pass for one
        // sorted by distance.
        Box("far", new Vec3(0, 0, 15));
        Box("near", new Vec3(0, 0, 5));
        Box("middle", new Vec3(0, 0, 10));

        // The direction has length 3 on purpose: distances stay in world units. The near box is
        // centred at 5 with half size 0.5, so its face is at 4.5, not at 4.5 / 3.
        Assert.True(Physics.Raycast(Vec3.Zero, Vec3.UnitZ * 3f, out var hit, 100f));
        Assert.Equal("near", hit.Node!.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        AssertClose(new Vec3(0, 0, 4.5f), hit.Point);
        AssertClose(-Vec3.UnitZ, hit.Normal);
        Assert.Null(hit.RigidBody);

        // 4.4 stops just short of the face at 4.5.
        Assert.False(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out _, 4.4f), "the limit is respected");

        var all = new RayHit[8];
        int n = Physics.RaycastAll(Vec3.Zero, Vec3.UnitZ, all, 100f, LayerSet.Everything);
        Assert.Equal(new[] { "near", "middle", "far" }, all[..n].Select(h => h.Node!.Name));

        // A buffer too small for the hits must keep the nearest ones. With two slots for three
        // boxes, "far" drops out although it was added first.
        var two = new RayHit[2];
        Assert.Equal(2, Physics.RaycastAll(Vec3.Zero, Vec3.UnitZ, two, 100f, LayerSet.Everything));
        Assert.Equal(new[] { "near", "middle" }, two.Select(h => h.Node!.Name));

        Assert.True(Physics.SphereCast(new Vec3(0, 0, -2), 0.5f, Vec3.UnitZ, out var sphereHit, 100f));
        Assert.Equal("near", sphereHit.Node!.Name);
        // A sphere cast measures how far the centre travels: from -2 to 4, where a radius of 0.5
        // touches the face at 4.5, makes 6.
        Assert.Equal(6f, sphereHit.Distance, 2);
    }

    [Fact]
    public void A_hit_on_a_compound_body_names_the_body_node_and_the_collider_that_was_hit()
    {
        using var s = new PhysicsScene();
        // The body goes on the parent and the box on a child, so the hit's Node and its Collider's
        // node differ and a mix-up of the two shows.
        var root = Node("crate", new Vec3(0, 0, 6));
        var lid = Box("lid", new Vec3(0, 0, 6), parent: root);
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;

        Assert.True(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out var hit));
        Assert.Same(root, hit.Node);
        Assert.Same(body, hit.RigidBody);
        Assert.Same(lid, hit.Collider);
        Assert.Same(body, lid.AttachedBody);

        // Without an enabled body to group under, the same box must be reported under its own
        // node, and no step is needed for that to take effect.
        body.Enabled = false;   // its collider stands alone now
        Assert.True(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out hit));
        Assert.Same(lid.Node, hit.Node);
        Assert.Null(hit.RigidBody);
    }

    // Along +Z: a trigger on layer 0 at 5, a solid on layer 8 at 10, a solid on layer 0 at 15.
    public static TheoryData<Query, bool, uint, string> Filters()
    {
        // Five rows for each of the three queries. The expected name is the nearest box that
        // passes both filters, and an empty name means that nothing passes.
        var d = new TheoryData<Query, bool, uint, string>();
        foreach (var q in Enum.GetValues<Query>())
        {
            d.Add(q, true, uint.MaxValue, "trigger");
            d.Add(q, false, uint.MaxValue, "solid8");
            // The mask has all bits but bit 8, so the layer 8 box drops out by layer and the
            // trigger by the flag, which leaves the box at 15.
            d.Add(q, false, ~(1u << 8), "solid0");
            d.Add(q, true, 1u << 8, "solid8");
            // No box is on layer 9, so even with triggers allowed nothing may be found.
            d.Add(q, true, 1u << 9, "");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Filters))]
    public void Layer_and_trigger_filters_hold_for_every_query(Query query, bool triggers, uint mask, string expected)
    {
        using var s = new PhysicsScene();
        Box("trigger", new Vec3(0, 0, 5), trigger: true);
        Box("solid8", new Vec3(0, 0, 10), layer: 8);
        Box("solid0", new Vec3(0, 0, 15));
        var layers = new LayerSet(mask);

        string found;
        switch (query)
        {
            case Query.Ray:
                found = Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out var hit, 100f, layers, triggers) ? hit.Node!.Name : "";
                break;
            case Query.SphereCast:
                // Reuses the hit declared in the Ray case, since the sections of a switch share
                // one scope.
                found = Physics.SphereCast(Vec3.Zero, 0.3f, Vec3.UnitZ, out hit, 100f, layers, triggers) ? hit.Node!.Name : "";
                break;
            default:
            {
                // the overlap reaches all three; what it keeps must be exactly what the filters allow
                var buffer = new Collider[8];
                // The sphere spans z from 4 to 16, which takes in the boxes at 5, 10 and 15.
                int n = Physics.OverlapSphere(new Vec3(0, 0, 10), 6f, buffer, layers, triggers);
                var names = buffer[..n].Select(c => c.Name).ToHashSet();
                // An overlap has no nearest hit, so the whole set is compared with one rebuilt
                // from the layer mask and the trigger flag.
                var allowed = new[] { ("trigger", 0, true), ("solid8", 8, false), ("solid0", 0, false) }
                    .Where(e => layers.Contains(e.Item2) && (triggers || !e.Item3)).Select(e => e.Item1).ToHashSet();
                Assert.Equal(allowed, names);
                // The set comparison has already done the real check. This line ties the row's
                // expected name to it: a name the filters would not allow turns into "missing" and
                // fails below.
                found = expected == "" ? "" : allowed.Contains(expected) ? expected : "missing";
                break;
            }
        }
        Assert.Equal(expected, found);
    }

    [Fact]
    public void A_sphere_cast_finds_what_a_thin_ray_misses()
    {
        using var s = new PhysicsScene();
        // The box is 0.4 wide and centred at x 0.8, so the face towards the line is at 0.6. Its
        // front is at z 7.8.
        Box("post", new Vec3(0.8f, 0, 8), new Vec3(0.4f, 4f, 0.4f));   // its near face is 0.6 off the line

        Assert.False(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out _, 50f));
        Assert.True(Physics.SphereCast(Vec3.Zero, 0.7f, Vec3.UnitZ, out var hit, 50f));
        Assert.Equal("post", hit.Node!.Name);
        Assert.InRange(hit.Point.X, 0.59f, 0.61f);   // on the post's surface
        Assert.True(hit.Normal.Z < 0f || hit.Normal.X < 0f, $"normal {hit.Normal} faces the cast");
        // The sphere meets the post's edge at (0.6, 7.8) before its centre is level with it: 7.8 -
        // sqrt(0.7² - 0.6²) is about 7.44.
        Assert.InRange(hit.Distance, 7.0f, 7.8f);

        var all = new RayHit[4];
        Assert.Equal(1, Physics.SphereCastAll(Vec3.Zero, 0.7f, Vec3.UnitZ, all, 50f, LayerSet.Everything));
        Assert.Equal(hit.Distance, all[0].Distance, 2);
        // A radius of 0.5 leaves a gap of 0.1 to the face at 0.6.
        Assert.False(Physics.SphereCast(Vec3.Zero, 0.5f, Vec3.UnitZ, out _, 50f), "a sphere that passes by misses");
    }

    [Fact]
    public void Casts_pass_over_the_collider_they_start_in()
    {
        using var s = new PhysicsScene();
        // Reaches 1 unit from the origin on each axis, so the ray and the 0.2 sphere both begin
        // wholly inside it.
        Box("own", Vec3.Zero, new Vec3(2f, 2f, 2f));
        Box("wall", new Vec3(0, 0, 6));

        Assert.True(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Node!.Name);
        Assert.True(Physics.SphereCast(Vec3.Zero, 0.2f, Vec3.UnitZ, out hit, 50f));
        Assert.Equal("wall", hit.Node!.Name);
        // An overlap has no start to pass over. This sphere spans z from 0 to 6 and must report
        // both the box ending at 1 and the wall starting at 5.5.
        Assert.Equal(2, Physics.OverlapSphere(new Vec3(0, 0, 3), 3f, new Collider[4], LayerSet.Everything));
    }

    /// <summary>
    /// Each row spoils one argument and keeps the others usable, so a failure points at the check
    /// for that argument. The columns are label, origin, direction, distance and radius.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, float> BadInput() => new()
    {
        { "zero direction", Vec3.Zero, Vec3.Zero, 10f, 0.5f },
        { "NaN direction", Vec3.Zero, new Vec3(float.NaN, 0, 1), 10f, 0.5f },
        { "infinite direction", Vec3.Zero, new Vec3(float.PositiveInfinity, 0, 0), 10f, 0.5f },
        { "negative distance", Vec3.Zero, Vec3.UnitZ, -1f, 0.5f },
        { "NaN distance", Vec3.Zero, Vec3.UnitZ, float.NaN, 0.5f },
        { "NaN origin", new Vec3(float.NaN, 0, 0), Vec3.UnitZ, 10f, 0.5f },
        { "infinite origin", new Vec3(0, float.NegativeInfinity, 0), Vec3.UnitZ, 10f, 0.5f },
        { "negative radius", Vec3.Zero, Vec3.UnitZ, 10f, -0.5f },
        { "NaN radius", Vec3.Zero, Vec3.UnitZ, 10f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_finds_nothing_and_leaves_the_world_working(string what, Vec3 origin, Vec3 direction, float distance, float radius)
    {
        using var s = new PhysicsScene();
        Box("wall", new Vec3(0, 0, 5), new Vec3(4, 4, 1));
        var hits = new RayHit[4];
        var overlaps = new Collider[4];
        // Written as a negation so that NaN counts as bad too: NaN >= 0 is false, but so is NaN <
        // 0.
        bool radiusBad = !(radius >= 0f);
        // A ray takes no radius, so in the two radius rows it would rightly hit the wall and has
        // to be left out.
        bool rayBad = what is not ("negative radius" or "NaN radius");

        if (rayBad)
        {
            Assert.False(Physics.Raycast(origin, direction, out var h, distance, LayerSet.Everything, true), what);
            // A failed cast must also hand back an empty hit, not one with a collider left in it.
            Assert.Null(h.Collider);
            Assert.Equal(0, Physics.RaycastAll(origin, direction, hits, distance, LayerSet.Everything, true));
        }
        Assert.False(Physics.SphereCast(origin, radius, direction, out _, distance, LayerSet.Everything, true), what);
        Assert.Equal(0, Physics.SphereCastAll(origin, radius, direction, hits, distance, LayerSet.Everything, true));
        // An overlap takes neither direction nor distance, so it is only expected to find nothing
        // when its centre or radius is bad.
        if (radiusBad || !RigidBody.IsFinite(origin))
            Assert.Equal(0, Physics.OverlapSphere(origin, radius, overlaps, LayerSet.Everything, true));

        // Damage from a bad query might show up later, so the world is stepped before a good ray
        // is asked.
        s.Run(3);
        Assert.True(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out var after, 10f), "the world still answers");
        Assert.Equal("wall", after.Node!.Name);
    }

    [Fact]
    public void A_node_sent_to_NaN_does_not_poison_the_world()
    {
        using var s = new PhysicsScene();
        Box("wall", new Vec3(0, 0, 5));
        var lost = Box("lost", new Vec3(3, 0, 0));
        var body = Body<BoxCollider>("lost body", new Vec3(-3, 0, 0), kinematic: true);
        // One step at good positions comes first, so the nodes turn bad in a world that is already
        // running.
        s.Run();
        lost.Node.Position = new Vec3(float.NaN, 0, 0);
        body.Node.Position = new Vec3(0, float.PositiveInfinity, 0);
        s.Run(5);
        Assert.True(Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out var hit, 10f));
        Assert.Equal("wall", hit.Node!.Name);
        // The wall and both lost boxes must still be found within 6 units, so a position that is
        // not finite may neither remove a collider nor carry it out of reach.
        Assert.Equal(3, Physics.OverlapSphere(Vec3.Zero, 6f, new Collider[8], LayerSet.Everything));
    }

    [Fact]
    public void Queries_and_steps_allocate_nothing() => Assert.Equal(0, Allocations.Cleanest(2, QueriesAndSteps));

    private static long QueriesAndSteps()
    {
        using var s = new PhysicsScene();
        Ground();
        for (int i = 0; i < 20; i++) Box("b" + i, new Vec3(i - 10, 1, 8));
        Body<SphereCollider>("ball", new Vec3(0, 3, 3));
        // The detector moves 0.05 a round along a row of touching boxes that starts at x -10.5.
        // Fifty rounds take it 2.5 units, so trigger pairs begin and end while allocations are
        // counted.
        var mover = Sphere("detector", new Vec3(-12, 1, 8), 0.6f, trigger: true);
        // The result buffers are made once and reused by each round, as an array made inside Work
        // would itself count as an allocation.
        var hits = new RayHit[8];
        var overlaps = new Collider[8];

        void Work()
        {
            mover.Node.Position += new Vec3(0.05f, 0, 0);
            s.Run();
            Physics.Raycast(new Vec3(0, 1, 0), Vec3.UnitZ, out _, 50f, LayerSet.Everything, false);
            Physics.RaycastAll(new Vec3(-5, 1, 8), Vec3.UnitX, hits, 50f, LayerSet.Everything, true);
            Physics.SphereCast(new Vec3(0, 1, 0), 0.3f, Vec3.UnitZ, out _, 50f, LayerSet.Everything, true);
            Physics.SphereCastAll(new Vec3(0, 1, 0), 0.3f, Vec3.UnitZ, hits, 50f, LayerSet.Everything, true);
            Physics.OverlapSphere(new Vec3(0, 1, 8), 2f, overlaps, LayerSet.Everything, true);
        }

        for (int i = 0; i < 60; i++) Work();   // warm up: lists grow to their working sizes
        // Scene building and warm-up stay outside this lambda, which leaves only settled rounds in
        // the measured work.
        return Allocations.Fewest(4, () =>
        {
            for (int i = 0; i < 50; i++) Work();
        });
    }

    /// <summary>
    /// Compares by the distance between the points, so the tolerance holds for the whole vector and
    /// not for each axis.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
