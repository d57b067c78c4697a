/*
 * Checks the baked navigation mesh end to end: which ground it covers, when it is baked again, how
 * surfaces at different heights join, and how good the paths across it are. Most tests open a
 * TestWorld, name the layers, place floors and obstacles through NavTestLevel, and then read
 * Runtime.Navigation.Mesh or tick an agent along it. Colliders are put in their final state before
 * the mesh is first read, because that read already expects a finished bake. The crowded-box test
 * skips the world and hands its input straight to NavMeshBuilder. Path lengths are judged against
 * VisibilityGraph, a brute-force search over the same mesh.
 */
using System.Numerics;
using Bulwark.Tests.Core;
using static Bulwark.Tests.Navigation.NavTestLevel;

namespace Bulwark.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// Each string is also the key matched by the switch in the test below. The last one is handled
    /// by the default branch, so a new entry needs its own case or it would build the covered floor
    /// instead.
    /// </summary>
    public static TheoryData<string> EmptyLevels => new() { "no ground at all", "ground on a layer nobody walks", "ground covered by one block" };

    [Theory]
    [MemberData(nameof(EmptyLevels))]
    public void A_level_without_walkable_area_bakes_an_empty_mesh_with_one_warning(string level)
    {
        using var w = new TestWorld();
        // Registered before any geometry exists, so it is in place whichever later call sets off
        // the bake.
        w.ExpectWarning("no walkable area");
        NameLayers(w.Runtime);
        switch (level)
        {
            case "no ground at all":
                Block(0f, 0f, 2f, 2f);
                break;
            case "ground on a layer nobody walks":
                // The layer decides whether a slab counts as walkable, so the same floor that
                // works elsewhere contributes nothing here.
                Floor(0f, 0f, 10f, 10f).Layer = 0;
                break;
            default:
                Floor(0f, 0f, 10f, 10f);
                // Overhangs the 10 x 10 floor by 1 m on each side, so no strip of ground is left
                // at the edges.
                Block(0f, 0f, 12f, 12f);
                break;
        }
        var agent = Agent(new Vec3(1f, 0f, 1f));
        w.Tick();
        Assert.True(w.Runtime.Navigation.Mesh.IsEmpty);
        // The request is refused, and the 30 ticks that follow show that the agent then neither
        // drifts nor drops: its position is compared exactly, without a tolerance.
        Assert.False(agent.SetDestination(new Vec3(3f, 0f, 3f)));
        w.Tick(30);
        Assert.Equal(new Vec3(1f, 0f, 1f), agent.Node.Position);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(NavPathStatus.None, w.Runtime.Navigation.CalculatePath(Vec3.Zero, Vec3.One, new List<Vec3>()));
        // Still a single warning after 31 ticks, a destination request and a path query: an empty
        // result must not be reported again at each use.
        Assert.Single(w.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("no walkable area", w.Lines.Single(l => l.Level == LogLevel.Warning).Text);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Reloading_a_scene_with_the_same_geometry_reuses_its_mesh_and_a_change_bakes_anew()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        // Captured by the scene's build callback, which reads it at each load, so assigning the
        // local is enough to change the next load's geometry.
        float blockX = 0f;
        w.Runtime.Scenes.Register("Level", _ =>
        {
            Floor(0f, 0f, 20f, 20f);
            Block(blockX, 0f, 2f, 2f);
        });
        var nav = w.Runtime.Navigation;
        w.Runtime.Scenes.Load("Level");
        // The mesh is read before the count is checked, here and after each load, so the count
        // includes the bake whether loading or reading causes it.
        var first = nav.Mesh;
        Assert.Equal(1, nav.BakeCount);

        w.Runtime.Scenes.Load("Level");
        // The load ran the callback again and made new nodes and colliders, yet the very same
        // instance comes back: reuse goes by the geometry, not by the identity of the objects.
        Assert.Same(first, nav.Mesh);
        Assert.Equal(1, nav.BakeCount);

        blockX = 3f;
        w.Runtime.Scenes.Load("Level");
        Assert.NotSame(first, nav.Mesh);
        Assert.Equal(2, nav.BakeCount);
        // The block now spans x 2 to 4, so its centre is off the mesh (-1), while the origin it
        // used to cover is walkable again.
        Assert.Equal(-1, nav.Mesh.Locate(new Vec3(3f, 0f, 0f)));
        Assert.True(nav.Mesh.Locate(new Vec3(0f, 0f, 0f)) >= 0);
        Assert.Empty(w.Lines);
    }

    /// <summary>
    /// Shape key, probe point, and whether the probe should be walkable. The probes straddle the
    /// edge of each outline grown by 0.4: a sphere of radius 1 ends at 1.4, so 1.3 is blocked and
    /// 1.5 is free.
    /// </summary>
    public static TheoryData<string, Vec3, bool> Footprints => new()
    {
        // a block turned by 45 degrees: its corners reach out along the axes, its sides cut the diagonals
        { "turned box", new Vec3(0.75f, 0f, 0.75f), false },
        { "turned box", new Vec3(1.05f, 0f, 1.05f), true },
        { "turned box", new Vec3(1.75f, 0f, 0f), false },
        { "turned box", new Vec3(2.2f, 0f, 0f), true },
        // a box tipped over on its side covers its projected outline
        { "tipped box", new Vec3(0f, 0f, 1.8f), false },
        { "tipped box", new Vec3(0f, 0f, 2.0f), true },
        { "sphere", new Vec3(1.3f, 0f, 0f), false },
        { "sphere", new Vec3(1.5f, 0f, 0f), true },
        { "lying capsule", new Vec3(2.3f, 0f, 0f), false },
        { "lying capsule", new Vec3(2.5f, 0f, 0f), true },
        { "standing capsule", new Vec3(0.85f, 0f, 0f), false },
        { "standing capsule", new Vec3(0.95f, 0f, 0f), true },
        // a low kerb (below the step height) and a beam overhead (above the agent) do not block
        { "kerb", new Vec3(0f, 0f, 0f), true },
        { "beam", new Vec3(0f, 0f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void Obstacles_carve_their_footprint_grown_by_the_agent_radius(string shape, Vec3 probe, bool walkable)
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        // The shape string picks the collider in the switch below, which has no default. A new row
        // in Footprints needs a matching case, since a node without a collider carves nothing.
        var node = new SceneNode(shape) { Layer = Obstacle };
        switch (shape)
        {
            case "turned box":   // 2 x 2, turned 45 degrees: corners 1.41 out along the axes, grown by 0.4
                // The sides lie 1 + 0.4 = 1.4 from the centre, which on the diagonal is 0.99 in
                // both x and z. The probe at 0.75 is therefore outside the box itself but inside
                // its grown outline, and 1.05 is clear of both.
                node.SetPositionAndRotation(new Vec3(0f, 1f, 0f), MathUtil.Euler(0f, 45f, 0f));
                node.AddComponent<BoxCollider>().Size = new Vec3(2f, 2f, 2f);
                break;
            case "tipped box":   // 1 x 3 x 1 standing up, tipped 90 degrees about x: 3 long along z
                // Half the 1 m thickness puts the tipped box flat on the floor. It reaches 1.5
                // along z, so its grown edge is at 1.9, between the probes at 1.8 and 2.0.
                node.SetPositionAndRotation(new Vec3(0f, 0.5f, 0f), MathUtil.Euler(90f, 0f, 0f));
                node.AddComponent<BoxCollider>().Size = new Vec3(1f, 3f, 1f);
                break;
            case "sphere":
                node.Position = new Vec3(0f, 1f, 0f);
                node.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "lying capsule":   // 4 long along x, radius 0.5
                // The height includes the round caps: half of 4 plus 0.4 puts the edge at 2.4. If
                // the caps came on top of it, the probe at 2.5 would be blocked.
                node.Position = new Vec3(0f, 0.5f, 0f);
                var lying = node.AddComponent<CapsuleCollider>();
                lying.Radius = 0.5f;
                lying.Height = 4f;
                lying.Direction = CapsuleAxis.X;
                break;
            case "standing capsule":
                node.Position = new Vec3(0f, 1f, 0f);
                // The height stays at its default because only the radius shapes an upright
                // capsule's footprint: 0.5 + 0.4 = 0.9.
                node.AddComponent<CapsuleCollider>().Radius = 0.5f;
                break;
            case "kerb":
                // Its top is at 0.1 + 0.1 = 0.2, the same rise as the terrace that the agent
                // climbs in the step test.
                node.Position = new Vec3(0f, 0.1f, 0f);
                node.AddComponent<BoxCollider>().Size = new Vec3(2f, 0.2f, 2f);
                break;
            case "beam":
                // Its underside is at 2.5 - 0.2 = 2.3, which leaves the agent room to pass
                // beneath.
                node.Position = new Vec3(0f, 2.5f, 0f);
                node.AddComponent<BoxCollider>().Size = new Vec3(4f, 0.4f, 4f);
                break;
        }
        var mesh = w.Runtime.Navigation.Mesh;
        // Locate gives a triangle index, or -1 where the mesh has no ground, so index 0 counts as
        // a hit.
        Assert.Equal(walkable, mesh.Locate(probe) >= 0);
    }

    /// <summary>
    /// Three colliders on the obstacle layer are each passed over for a different reason: a trigger
    /// flag, a RigidBody on the node, and a NavAgent on the node. The centre of each must stay
    /// walkable.
    /// </summary>
    [Fact]
    public void A_trigger_a_body_and_an_agent_own_collider_are_not_obstacles()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        var trigger = Block(-4f, 0f, 2f, 2f);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var crate = Block(0f, 0f, 2f, 2f);
        crate.AddComponent<RigidBody>();
        var soldier = Agent(new Vec3(4f, 0f, 0f));
        // Moved onto the obstacle layer on purpose, so that the capsule is left out because of the
        // agent and not because of its layer.
        soldier.Node.Layer = Obstacle;
        soldier.Node.AddComponent<CapsuleCollider>();
        var mesh = w.Runtime.Navigation.Mesh;
        Assert.True(mesh.Locate(new Vec3(-4f, 0f, 0f)) >= 0);
        Assert.True(mesh.Locate(new Vec3(0f, 0f, 0f)) >= 0);
        Assert.True(mesh.Locate(new Vec3(4f, 0f, 0f)) >= 0);
        Assert.Equal(1, mesh.IslandCount);
    }

    [Fact]
    public void Surfaces_at_other_heights_join_where_they_meet_within_a_step_and_stay_apart_at_a_ledge()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);                 // ground at 0
        Floor(0f, 7.5f, 20f, 5f, top: 0.2f);     // a terrace one step up, z 5..10
        Floor(-7f, -7f, 4f, 4f, top: 1.5f);      // a platform too high to step onto
        // a ramp from the ground up to the platform's height would be a tilted box; here a step-up ledge is enough
        var nav = w.Runtime.Navigation;
        var mesh = nav.Mesh;
        // Ground and terrace count as one island because the 0.2 rise can be stepped over; the
        // platform at 1.5 is the second.
        Assert.Equal(2, mesh.IslandCount);

        var corners = new List<Vec3>();
        Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(new Vec3(0f, 0f, -3f), new Vec3(2f, 0.2f, 8f), corners));
        Assert.Equal(0.2f, corners[^1].Y, 3);
        Assert.Equal(0f, corners[0].Y, 3);

        // the agent walks up the step and stands on the terrace
        var agent = Agent(new Vec3(0f, 0f, -3f));
        agent.SetDestination(new Vec3(2f, 0.2f, 8f));
        // The route is about 11.2 m across, some 3.2 s at the helper's default speed of 3.5, so
        // the tick count has to leave time to arrive and settle.
        w.Tick(60 * 5);
        Assert.True(Vec3.Distance(agent.Node.Position, new Vec3(2f, 0.2f, 8f)) < 0.05f, $"at {agent.Node.Position}");

        // the high platform is its own island: the ground keeps clear of its sides
        int platform = mesh.Locate(new Vec3(-7f, 1.5f, -7f));
        Assert.True(platform >= 0);
        Assert.Equal(1.5f, mesh.HeightAt(platform, new Vec3(-7f, 1.5f, -7f)), 3);
        Assert.NotEqual(mesh.IslandOfTriangle(platform), mesh.IslandOfTriangle(mesh.Locate(Vec3.Zero)));
        // The platform's side is at x = -5. This point is only 0.2 away from it, less than the
        // agent radius, so the ground here is cut away.
        Assert.Equal(-1, mesh.Locate(new Vec3(-4.8f, 0f, -7f)));
        // Both ends are on the mesh but on different islands, which gives Partial; None is what
        // the empty mesh returns.
        Assert.Equal(NavPathStatus.Partial, nav.CalculatePath(Vec3.Zero, new Vec3(-7f, 1.5f, -7f), corners));
    }

    [Fact]
    public void A_ramp_leads_up_onto_a_platform()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        Floor(0f, 6f, 6f, 4f, top: 1f);   // platform z 4..8, top at 1
        // a slab tilted about x, its top face running from (z 0, y 0) to (z 4, y 1)
        float length = MathF.Sqrt(16f + 1f), angle = MathF.Atan2(1f, 4f) * MathUtil.Rad2Deg;
        var ramp = new SceneNode("Ramp") { Layer = Ground };
        // The angle is negated because a positive turn about x lowers the +z end, and this slab
        // has to rise towards the platform. A rise of 1 over 4 gives about 14 degrees.
        var rot = MathUtil.Euler(-angle, 0f, 0f);
        var topCentre = new Vec3(0f, 0.5f, 2f);
        // The node sits at the box's centre, so it is found by going from the middle of the top
        // face half the thickness (0.25) down the slab's own tilted axis. Going straight down
        // instead would lift the top face off the intended slope.
        ramp.SetPositionAndRotation(topCentre - Vec3.Transform(new Vec3(0f, 0.25f, 0f), rot), rot);
        ramp.AddComponent<BoxCollider>().Size = new Vec3(2f, 0.5f, length);

        var nav = w.Runtime.Navigation;
        // A gap at either the foot or the head of the ramp would leave at least two islands.
        Assert.Equal(1, nav.Mesh.IslandCount);
        var agent = Agent(new Vec3(0f, 0f, -4f));
        agent.SetDestination(new Vec3(0f, 1f, 6.5f));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float highest = 0f;
        // Ticks one at a time so that the height can be checked along the whole climb, not just at
        // the end.
        for (int i = 0; i < 60 * 6; i++)
        {
            w.Tick();
            var p = agent.Node.Position;
            // Half a metre is left out at each end, where the agent crosses a join. In between,
            // the height is a quarter of z, so at z 2 it must be 0.5.
            if (p.Z > 0.5f && p.Z < 3.5f) Assert.Equal(p.Z / 4f, p.Y, 2);   // on the ramp's slope
            highest = MathF.Max(highest, p.Y);
        }
        Assert.True(Vec3.Distance(agent.Node.Position, new Vec3(0f, 1f, 6.5f)) < 0.05f, $"at {agent.Node.Position}");
        // Catches an overshoot above the platform on the way, which the final position would not
        // show.
        Assert.Equal(1f, highest, 3);
    }

    /// <summary>
    /// The seed fixes both the level and the queries, because one Random serves them in turn.
    /// Adding, removing or reordering a draw changes the case behind every seed.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void Paths_across_a_cluttered_level_are_on_the_mesh_and_within_five_percent_of_the_shortest(int seed, bool netTopologySuite)
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        var nav = w.Runtime.Navigation;
        // Chosen before any geometry is placed, so the first bake already uses it.
        nav.Triangulator = netTopologySuite ? NavTriangulator.NetTopologySuite : NavTriangulator.Clipper;
        var rng = new Random(seed);
        Floor(0f, 0f, 24f, 24f);
        for (int i = 0; i < 14; i++)
        {
            // long thin walls at odd angles, some overlapping: plenty of sliver triangles
            bool wall = i % 2 == 0;
            // Walls are 3 to 7 m long and 0.2 thick; the others measure 0.5 to 1.5 m a side. A yaw
            // up to 180 degrees covers each orientation, since a rectangle turned half way round
            // is the same rectangle.
            Block((float)rng.NextDouble() * 20f - 10f, (float)rng.NextDouble() * 20f - 10f,
                wall ? 3f + (float)rng.NextDouble() * 4f : 0.5f + (float)rng.NextDouble(), wall ? 0.2f : 0.5f + (float)rng.NextDouble(),
                (float)rng.NextDouble() * 180f);
        }
        var mesh = nav.Mesh;
        // Built once per level, so that all the queries share its cache of sight lines between
        // corners.
        var graph = new VisibilityGraph(mesh);
        var corners = new List<Vec3>();
        int checkedPaths = 0;
        for (int q = 0; q < 30; q++)
        {
            // Points fall within 11 m of the centre on each axis, at least 1 m inside the 24 m
            // floor's edge.
            var from = new Vec3((float)rng.NextDouble() * 22f - 11f, 0f, (float)rng.NextDouble() * 22f - 11f);
            var to = new Vec3((float)rng.NextDouble() * 22f - 11f, 0f, (float)rng.NextDouble() * 22f - 11f);
            int a = mesh.Locate(from), b = mesh.Locate(to);
            // Random points may land in a carved area or on separate islands. Such pairs have no
            // complete path to measure, so they are skipped.
            if (a < 0 || b < 0 || mesh.IslandOfTriangle(a) != mesh.IslandOfTriangle(b)) continue;
            Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(from, to, corners));
            Assert.Equal(from, corners[0]);
            Assert.Equal(to, corners[^1]);
            for (int i = 1; i < corners.Count; i++)
                Assert.True(graph.Sees(corners[i - 1], corners[i]), $"path {q}: leg {i} leaves the mesh");
            float shortest = graph.Shortest(from, to);
            float length = PathLength(corners);
            // The lower bound checks the reference as well: a path shorter than the graph's best
            // would mean that one of the two is wrong. The 1e-3 absorbs rounding, which matters
            // most on very short paths.
            Assert.True(length >= shortest - 1e-3f && length <= shortest * 1.05f + 1e-3f, $"path {q}: {length} against the shortest {shortest}");
            checkedPaths++;
        }
        // Since pairs can be skipped, this stops the test from passing with hardly anything
        // compared.
        Assert.True(checkedPaths >= 10);
    }

    /// <summary>
    /// Checks two rules on the raw builder output. The centre of each triangle must keep its
    /// distance from each box, and no sampled point may lie in two triangles at once.
    /// </summary>
    [Theory]
    [InlineData(94, false)]
    [InlineData(251, false)]
    [InlineData(94, true)]
    [InlineData(31, true)]
    public void Crowded_obstacles_meeting_at_corners_leave_no_triangle_inside_an_obstacle_or_on_another(int seed, bool netTopologySuite)
    {
        // a 30 x 30 m floor with up to 80 boxes, a third of them on whole-metre spots so that corners meet exactly
        // (such levels once made the triangulation spill over holes)
        var input = new NavBakeInput();
        var rng = new Random(seed);
        // The box is 1 m thick and centred at -0.5, so its top face is at height 0 and covers -15
        // to 15 on both axes.
        input.AddWalkableBox(Matrix4x4.CreateTranslation(0f, -0.5f, 0f), Vec3.Zero, new Vec3(30f, 1f, 30f));
        var boxes = new List<(Matrix4x4 World, Vec3 Size)>();
        int n = 20 + rng.Next(60);
        for (int i = 0; i < n; i++)
        {
            // With System.Numerics the left matrix applies first: the box turns about its own
            // centre and is then moved. Swapped, it would swing around the origin.
            var m = Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f) * Matrix4x4.CreateTranslation((float)rng.NextDouble() * 28f - 14f, 1f, (float)rng.NextDouble() * 28f - 14f);
            // Replaces the whole matrix, so these boxes lose their rotation as well. The draws for
            // the turned version have been taken by then and still advance the sequence.
            if (i % 3 == 0) m = Matrix4x4.CreateTranslation(MathF.Round((float)rng.NextDouble() * 28f - 14f), 1f, MathF.Round((float)rng.NextDouble() * 28f - 14f));
            var size = new Vec3(0.2f + (float)rng.NextDouble() * 3f, 2f, 0.2f + (float)rng.NextDouble() * 3f);
            input.AddObstacleBox(m, Vec3.Zero, size);
            boxes.Add((m, size));
        }
        var warnings = new List<string>();
        var mesh = NavMeshBuilder.Build(input, warnings, netTopologySuite ? NavTriangulator.NetTopologySuite : NavTriangulator.Clipper);
        Assert.Empty(warnings);

        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            mesh.GetTriangle(t, out var a, out var b, out var c);
            var centre = (a + b + c) / 3f;
            foreach (var (world, size) in boxes)
            {
                // In the box's own frame it is axis-aligned around the origin, so turned and
                // unturned boxes share the same distance formula.
                Matrix4x4.Invert(world, out var toLocal);
                var local = Vec3.Transform(centre, toLocal);
                // Distance to the box's rectangle, with 0 on an axis where the point is within its
                // extent: for a width of 2, a local x of 1.5 gives dx 0.5 and a local x of 0.7
                // gives 0.
                float dx = MathF.Max(0f, MathF.Abs(local.X) - size.X / 2f), dz = MathF.Max(0f, MathF.Abs(local.Z) - size.Z / 2f);
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) > input.AgentRadius - 0.02f, $"triangle {t} lies inside a grown box");
            }
        }
        // A fixed seed of its own, so the sample points are the same for each level.
        var probe = new Random(1);
        for (int k = 0; k < 2000; k++)
        {
            var p = new Vec3((float)probe.NextDouble() * 30f - 15f, 0f, (float)probe.NextDouble() * 30f - 15f);
            // Zero is fine, since the point may be in a carved hole; two or more would mean
            // overlapping triangles.
            int covering = 0;
            for (int t = 0; t < mesh.TriangleCount; t++)
                if (mesh.Contains(t, p, -1e-4f)) covering++;
            Assert.True(covering <= 1, $"{p} lies in {covering} triangles");
        }
    }

    /// <summary>Shortest paths by brute force: Dijkstra over the mesh's outer corners, joined where the mesh sees straight.</summary>
    private sealed class VisibilityGraph
    {
        private readonly NavMesh _mesh;
        /// <summary>
        /// Complete once the constructor ends. A position in this list is also the row and column
        /// in _sight, so the order must not change afterwards.
        /// </summary>
        private readonly List<Vec3> _nodes = new();
        private readonly sbyte[,] _sight;   // between corners: 0 not known yet, 1 in sight, -1 not

        public VisibilityGraph(NavMesh mesh)
        {
            _mesh = mesh;
            // Corners are keyed by x and z in whole millimetres, so a corner listed twice becomes
            // one node: 1.0001 and 1.0004 both give 1000. Height is left out of the key, which
            // suits the flat level this graph is used on.
            var seen = new HashSet<(int, int)>();
            foreach (var v in mesh.OuterEdges)
                if (seen.Add(((int)MathF.Round(v.X * 1000f), (int)MathF.Round(v.Z * 1000f)))) _nodes.Add(v);
            // Sized only now, when the number of distinct corners is known.
            _sight = new sbyte[_nodes.Count, _nodes.Count];
        }

        /// <summary>
        /// Takes indices into the list made by Shortest, which begins with _nodes in the same order
        /// and ends with the query's two points. Those two change with each query, so their sight
        /// lines are traced afresh; a pair of corners is traced once and stored in both directions.
        /// </summary>
        private bool Sees(List<Vec3> nodes, int u, int v)
        {
            if (u >= _nodes.Count || v >= _nodes.Count) return Sees(nodes[u], nodes[v]);
            if (_sight[u, v] == 0) _sight[u, v] = _sight[v, u] = Sees(nodes[u], nodes[v]) ? (sbyte)1 : (sbyte)-1;
            return _sight[u, v] > 0;
        }

        public bool Sees(Vec3 a, Vec3 b)
        {
            var d = b - a;
            float len = Across(d);
            // Points this close count as seeing each other, which also keeps the divisions below
            // away from zero.
            if (len < 1e-4f) return true;
            // start and end a hair inside the segment, so corners on the mesh's edge find their triangle
            var from = a + d * (1e-4f / len);
            var to = b - d * (1e-4f / len);
            int tri = _mesh.Locate(from);
            // A start that is off the mesh counts as no sight; otherwise the ray must cross the
            // mesh all the way to the far end.
            return tri >= 0 && _mesh.Raycast(tri, from, to, out _);
        }

        /// <summary>
        /// Dijkstra with a linear scan for the next node, over the corners plus the two query
        /// points. Returns float.MaxValue if the goal cannot be reached.
        /// </summary>
        public float Shortest(Vec3 from, Vec3 to)
        {
            var nodes = new List<Vec3>(_nodes) { from, to };
            int n = nodes.Count, start = n - 2, goal = n - 1;
            var dist = Enumerable.Repeat(float.MaxValue, n).ToArray();
            var done = new bool[n];
            dist[start] = 0f;
            for (int step = 0; step < n; step++)
            {
                int u = -1;
                for (int i = 0; i < n; i++)
                    if (!done[i] && dist[i] < float.MaxValue && (u < 0 || dist[i] < dist[u])) u = i;
                // With no node left to reach, u is still -1. When the goal itself is the nearest
                // open node, its distance can no longer shrink, so the search may stop.
                if (u < 0 || u == goal) break;
                done[u] = true;
                for (int v = 0; v < n; v++)
                {
                    if (done[v]) continue;
                    float alt = dist[u] + Across(nodes[v] - nodes[u]);
                    // The length is compared first because it is cheap; the ray is traced only for
                    // a step that would shorten the distance.
                    if (alt < dist[v] && Sees(nodes, u, v)) dist[v] = alt;
                }
            }
            return dist[goal];
        }
    }
}
