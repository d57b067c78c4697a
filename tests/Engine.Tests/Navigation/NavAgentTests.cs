/*
 * Builds small levels of floors and box obstacles, sends navigation agents across them, and checks
 * their paths, spacing, arrival and halting. A test makes its world, names the layers, lays out
 * the geometry and then spawns agents with the NavTestLevel helpers; after that it ticks at 60
 * frames a second and inspects node positions. Distances between agents are taken with Across. The
 * wall test compares the agent's route with ShortestAroundInflatedRect, which works out the best
 * length from a convex hull, independently of the navigation code.
 */
using Bulwark.Tests.Core;
using static Bulwark.Tests.Navigation.NavTestLevel;

namespace Bulwark.Tests.Navigation;

public class NavAgentTests
{
    [Fact]
    public void Agent_walks_around_a_wall_on_a_near_shortest_path_and_stops_short_of_the_point()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        Block(0f, 0f, 6f, 0.4f);   // x -3..3, z -0.2..0.2
        // The straight line to the goal crosses z = 0 at about x = 0.79, well within the wall's
        // -3..3, so the agent has to go round an end.
        var start = new Vec3(0.5f, 0f, -4f);
        var goal = new Vec3(1f, 0f, 3f);
        var agent = Agent(start, stoppingDistance: 0.3f);
        float radius = w.Runtime.Navigation.Settings.AgentRadius;

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float shortest = ShortestAroundInflatedRect(start, goal, -3f, 3f, -0.2f, 0.2f, radius);
        // The path may be up to 5 % longer than the ideal. The centimetre of slack below it
        // absorbs sampling and rounding error in the yardstick.
        Assert.InRange(PathLength(agent.PathCorners), shortest - 0.01f, shortest * 1.05f);

        float walked = 0f;
        float lastRemaining = agent.RemainingDistance;
        var prev = agent.Node.Position;
        for (int frame = 0; frame < 600; frame++)
        {
            w.Tick();
            var p = agent.Node.Position;
            walked += Across(p - prev);
            prev = p;
            // The agent's centre has to keep its own radius away from the wall, with 2 cm of
            // tolerance.
            Assert.True(DistanceToRect(p, -3f, 3f, -0.2f, 0.2f) >= radius - 0.02f, $"frame {frame}: {p} is inside the grown wall");
            Assert.True(agent.RemainingDistance <= lastRemaining + 1e-3f, $"frame {frame}: remaining grew from {lastRemaining} to {agent.RemainingDistance}");
            lastRemaining = agent.RemainingDistance;
        }
        Assert.True(agent.RemainingDistance < agent.StoppingDistance, $"remaining {agent.RemainingDistance}");
        Assert.Equal(Vec3.Zero, agent.Velocity);
        // The lower bound is looser than for the path because the agent halts up to its stopping
        // distance of 0.3 before the goal.
        Assert.InRange(walked, shortest - 0.4f, shortest * 1.05f);
        Assert.Equal(0f, agent.Node.Position.Y, 3);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(3, 2f, 4f)]     // handed out crosswise, so the walks cross; a short block on the way
    [InlineData(1, 1.2f, 8f)]   // close together behind a long wall: everyone squeezes round its ends
    [InlineData(5, 1.2f, 0f)]   // open floor
    public void Eight_agents_sent_from_one_spawn_point_spread_out_and_all_arrive_without_overlapping(int order, float spacing, float wallWidth)
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 30f, 30f);
        if (wallWidth > 0f) Block(0f, 0f, wallWidth, 1f);
        var spawn = new Vec3(0f, 0f, -8f);
        var agents = new NavAgent[8];
        var targets = new Vec3[8];
        for (int i = 0; i < 8; i++)
        {
            agents[i] = Agent(spawn, name: $"Enemy {i}");
            // Deals out eight slots centred on x = 0. Each order used is odd, hence coprime with
            // 8, so no two agents share a slot: order 3 gives slots 0, 3, 6, 1, 4, 7, 2, 5, and
            // with spacing 2 agent 1 goes to 2 * (-3.5 + 3) = -1.
            targets[i] = new Vec3(spacing * (-3.5f + (i * order) % 8), 0f, 7f);
        }
        w.Tick();
        for (int i = 0; i < 8; i++) Assert.True(agents[i].SetDestination(targets[i]));

        float radius = agents[0].Radius;
        // Latches per pair, with i < j, once the two have first moved apart. All agents start on
        // one point, so overlap is expected until then and only counts as a failure afterwards.
        var separated = new bool[8, 8];
        float worstOverlap = 0f;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            w.Tick();
            for (int i = 0; i < 8; i++)
            for (int j = i + 1; j < 8; j++)
            {
                // Two discs touch at a centre distance of 2 * radius, so this is positive when
                // they overlap, 2 * radius when they coincide and negative when they are clear of
                // each other.
                float overlap = 2f * radius - Across(agents[i].Node.Position - agents[j].Node.Position);
                if (overlap <= radius * 0.25f) separated[i, j] = true;
                else if (separated[i, j]) worstOverlap = MathF.Max(worstOverlap, overlap);
            }
            if (frame == 30)
            {
                for (int i = 0; i < 8; i++)
                for (int j = i + 1; j < 8; j++)
                    Assert.True(separated[i, j], $"agents {i} and {j} still stand on each other after half a second");
            }
        }
        // Overlaps are recorded only above this same threshold, so worstOverlap is either still 0
        // or already too large.
        Assert.True(worstOverlap <= radius * 0.25f, $"two agents overlapped by {worstOverlap} after spreading out");
        for (int i = 0; i < 8; i++)
        {
            Assert.True(Across(agents[i].Node.Position - targets[i]) < 0.2f, $"agent {i} ended at {agents[i].Node.Position}, sent to {targets[i]}");
            Assert.Equal(Vec3.Zero, agents[i].Velocity);
        }
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(0f)]      // on one line exactly: nothing but a rule breaks the tie
    [InlineData(0.05f)]   // all but on one line
    [InlineData(0.3f)]
    public void Two_agents_swapping_places_head_on_pass_each_other_instead_of_halting_face_to_face(float offset)
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        var a = Agent(new Vec3(-3f, 0f, 0f), name: "A");
        var b = Agent(new Vec3(3f, 0f, offset), name: "B");
        a.Acceleration = b.Acceleration = 12f;
        w.Tick();
        // Each agent's goal is the other's starting point, so their straight paths run into each
        // other in the middle.
        a.SetDestination(new Vec3(3f, 0f, offset));
        b.SetDestination(new Vec3(-3f, 0f, 0f));
        w.Tick(60 * 6);
        Assert.True(Across(a.Node.Position - new Vec3(3f, 0f, offset)) < 0.2f, $"A stuck at {a.Node.Position}");
        Assert.True(Across(b.Node.Position - new Vec3(-3f, 0f, 0f)) < 0.2f, $"B stuck at {b.Node.Position}");
    }

    /// <summary>
    /// Each row holds a label, the point asked for and the point where the agent should end. The
    /// 0.4 is the agent radius by which the mesh draws back from edges. For the obstacle row, the
    /// block's near face at z = 1.5 grows to 1.1, which is closer to z = 2.1 than the far side at
    /// 3.9.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> OffMeshDestinations => new()
    {
        // inside the grown block: the nearest point is on its grown edge
        { "inside an obstacle", new Vec3(0f, 0f, 2.1f), new Vec3(0f, 0f, 1.5f - 0.4f) },
        // past the floor's edge: the floor shrinks by the radius at its rim
        { "beyond the floor", new Vec3(3f, 0f, 20f), new Vec3(3f, 0f, 10f - 0.4f) },
        // on the other floor, which no walk reaches: the nearest point of this one
        { "on another island", new Vec3(16f, 0f, 0f), new Vec3(10f - 0.4f, 0f, 0f) },
        // high above the floor
        { "in the air", new Vec3(-2f, 30f, -3f), new Vec3(-2f, 0f, -3f) },
    };

    [Theory]
    [MemberData(nameof(OffMeshDestinations))]
    public void Agent_sent_off_the_mesh_walks_to_the_nearest_point_it_can_reach(string _, Vec3 destination, Vec3 expected)
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        Floor(17f, 0f, 6f, 6f);            // an island 4 m off the main floor's edge
        Block(0f, 2.5f, 3f, 2f);          // z 1.5..3.5
        var agent = Agent(new Vec3(0f, 0f, -5f));

        Assert.True(agent.SetDestination(destination));
        // An unreachable point is still accepted; the path status is what tells the caller that
        // the walk will end elsewhere.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        w.Tick(60 * 10);
        Assert.True(Vec3.Distance(agent.Node.Position, expected) < 0.05f, $"ended at {agent.Node.Position}, expected {expected}");
        // Destination keeps the point that was asked for, not the nearest reachable one the agent
        // walked to.
        Assert.Equal(destination, agent.Destination);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Disabled_agent_stays_put_reports_zero_velocity_and_walks_again_when_sent_after_enabling()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        var agent = Agent(new Vec3(-5f, 0f, 0f));
        agent.SetDestination(new Vec3(5f, 0f, 0f));
        w.Tick(20);
        Assert.True(agent.Velocity.Length() > 1f);

        agent.Enabled = false;
        var stoppedAt = agent.Node.Position;
        // Checked before any tick: disabling clears the velocity at once, without a braking phase,
        // and drops the path too. That is why enabling the agent again further down does not
        // resume the old walk.
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Assert.False(agent.HasPath);
        w.Tick(60);
        Assert.Equal(stoppedAt, agent.Node.Position);
        Assert.Equal(Vec3.Zero, agent.Velocity);

        // slid along from outside while off, as a take into cover does
        agent.Node.Position = stoppedAt + new Vec3(0f, 0f, 2f);
        agent.Enabled = true;
        w.Tick(30);
        Assert.Equal(stoppedAt + new Vec3(0f, 0f, 2f), agent.Node.Position);   // enabled without a destination: stays

        agent.SetDestination(new Vec3(5f, 0f, 2f));
        w.Tick(60 * 5);
        Assert.True(Vec3.Distance(agent.Node.Position, new Vec3(5f, 0f, 2f)) < 0.05f, $"at {agent.Node.Position}");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Destination_given_while_disabled_is_walked_to_once_enabled()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        var agent = Agent(new Vec3(-5f, 0f, 0f));
        agent.Enabled = false;
        // Disabling drops a path given earlier, but a destination set while already disabled is
        // accepted and kept until the agent is enabled.
        Assert.True(agent.SetDestination(new Vec3(4f, 0f, 1f)));
        w.Tick(30);
        Assert.Equal(new Vec3(-5f, 0f, 0f), agent.Node.Position);
        agent.Enabled = true;
        w.Tick(60 * 5);
        Assert.True(Vec3.Distance(agent.Node.Position, new Vec3(4f, 0f, 1f)) < 0.05f);
    }

    public static TheoryData<string> BadInputs => new() { "NaN destination", "infinite destination", "NaN warp", "spawned inside an obstacle", "spawned far off the mesh", "NaN speed" };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_never_throws_nor_leaves_the_agent_off_the_mesh(string input)
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        Block(0f, 0f, 2f, 2f);
        // The block covers -1..1 on both axes, so the first start is inside it, and the floor ends
        // at x = 10, so the second is 30 m beyond the rim. The remaining cases start on open
        // floor.
        var start = input switch
        {
            "spawned inside an obstacle" => new Vec3(0.3f, 0f, 0.2f),
            "spawned far off the mesh" => new Vec3(40f, -3f, 0f),
            _ => new Vec3(-5f, 0f, -5f),
        };
        var agent = Agent(start);
        w.Tick();
        switch (input)
        {
            case "NaN destination":
                // The expected warning is announced before the call that raises it.
                w.ExpectWarning("is not a point; ignored");
                Assert.False(agent.SetDestination(new Vec3(float.NaN, 0f, 1f)));
                break;
            case "infinite destination":
                w.ExpectWarning("is not a point; ignored");
                agent.Destination = new Vec3(1f, float.PositiveInfinity, 1f);
                break;
            case "NaN warp":
                w.ExpectWarning("cannot warp to");
                Assert.False(agent.Warp(new Vec3(float.NaN)));
                break;
            case "NaN speed":
                agent.Speed = float.NaN;
                // A NaN is discarded and the previous speed stays, so the walk that follows must
                // still arrive.
                Assert.Equal(3.5f, agent.Speed);
                agent.SetDestination(new Vec3(5f, 0f, 5f));
                break;
            // Both spawn cases land here: they get a valid destination, so the agent must first
            // find its way onto the mesh and then walk.
            default:
                agent.SetDestination(new Vec3(5f, 0f, 5f));
                break;
        }
        w.Tick(60 * 6);
        var p = agent.Node.Position;
        Assert.True(MathUtil.IsFinite(p) && MathUtil.IsFinite(agent.Velocity));
        Assert.True(agent.IsOnNavMesh);
        // The radius of 0.4 less 2 cm of tolerance.
        Assert.True(DistanceToRect(p, -1f, 1f, -1f, 1f) >= 0.38f, $"{p} is inside the grown block");
        Assert.InRange(p.X, -10f, 10f);
        // Only these cases were given a destination that can be reached; for the rejected ones it
        // is enough that the agent is finite and on the mesh.
        if (input.StartsWith("spawned") || input == "NaN speed")
            Assert.True(Vec3.Distance(p, new Vec3(5f, 0f, 5f)) < 0.05f, $"at {p}");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Turns_toward_its_motion_at_its_angular_speed()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        var agent = Agent(new Vec3(0f, 0f, 0f));
        agent.AngularSpeed = 90f;
        // Makes the agent reach its speed almost at once, so that the yaw depends on the turn rate
        // alone.
        agent.Acceleration = 1000f;
        agent.SetDestination(new Vec3(8f, 0f, 0f));   // +X: a quarter turn right from +Z
        w.Tick(30);
        float yaw = MathUtil.WrapAngle(agent.Node.EulerAngles.Y);
        Assert.InRange(yaw, 43f, 47f);   // half a second at 90 degrees a second
        // Another second would allow 90 degrees more, but the turn has to end at the direction of
        // motion instead of swinging past it.
        w.Tick(60);
        Assert.InRange(MathUtil.WrapAngle(agent.Node.EulerAngles.Y), 89f, 91f);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 1.5f)]
    [InlineData(false, 1.5f)]
    public void Agent_halts_at_its_stopping_distance_without_overshooting(bool autoBraking, float stoppingDistance)
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 30f, 30f);
        var agent = Agent(new Vec3(-8f, 0f, 0f), stoppingDistance: stoppingDistance);
        agent.AutoBraking = autoBraking;
        agent.SetDestination(new Vec3(6f, 0f, 0f));
        float furthest = float.MinValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Tick();
            // Keeps the largest X of the whole walk, because an agent that overshot and came back
            // would still pass the check on its final position.
            furthest = MathF.Max(furthest, agent.Node.Position.X);
        }
        // The agent comes from the left, so it should halt at x = 6, or at 4.5 with a stopping
        // distance of 1.5, whether or not it brakes automatically.
        Assert.Equal(6f - stoppingDistance, agent.Node.Position.X, 1);
        Assert.True(furthest <= 6f - stoppingDistance + 0.02f, $"went on to x = {furthest}");
        Assert.True(agent.RemainingDistance <= stoppingDistance + 0.02f);
        Assert.Equal(Vec3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_stopped_agent_brakes_keeps_its_path_and_walks_on_when_released()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 30f, 30f);
        var agent = Agent(new Vec3(-8f, 0f, 0f));
        agent.SetDestination(new Vec3(8f, 0f, 0f));
        w.Tick(60);
        // Unlike disabling, this lets the agent slow down and keeps its path, so clearing the flag
        // is enough to walk on without a new destination.
        agent.IsStopped = true;
        w.Tick(60);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        // Taken once the velocity has reached zero, so any later movement would be drift.
        var heldAt = agent.Node.Position;
        w.Tick(30);
        Assert.Equal(heldAt, agent.Node.Position);
        agent.IsStopped = false;
        w.Tick(60 * 6);
        Assert.Equal(8f, agent.Node.Position.X, 2);
    }

    [Fact]
    public void Agents_walk_on_scaled_time_and_stand_still_while_time_is_stopped()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 40f, 40f);
        var agent = Agent(new Vec3(-15f, 0f, 0f), speed: 2f);
        // Keeps the run-up negligible, so the distance is simply speed times scaled time: 2 * 0.5
        // * 1 s = 1 m, from -15 to -14.
        agent.Acceleration = 1000f;
        agent.SetDestination(new Vec3(15f, 0f, 0f));
        w.Runtime.Time.TimeScale = 0.5f;
        w.Tick(60);
        Assert.Equal(-14f, agent.Node.Position.X, 1);   // a real second at half speed: one metre
        w.Runtime.Time.TimeScale = 0f;
        w.Tick(60);
        Assert.Equal(-14f, agent.Node.Position.X, 1);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Walking_and_avoiding_allocate_nothing_per_frame() => Assert.Equal(0, Allocations.Cleanest(2, WalkingAndAvoiding));

    /// <summary>
    /// Returns what the walk allocated, for the test above to compare with zero. It steps the
    /// navigation directly instead of ticking the world, so that work elsewhere in a frame is not
    /// counted.
    /// </summary>
    private static long WalkingAndAvoiding()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 30f, 30f);
        Block(0f, 0f, 6f, 1f);
        var agents = new NavAgent[8];
        for (int i = 0; i < 8; i++) agents[i] = Agent(new Vec3(-7f + 2f * i, 0f, -8f));
        w.Tick();
        for (int i = 0; i < 8; i++) agents[i].SetDestination(new Vec3(7f - 2f * i, 0f, 8f));   // crossing over behind the block
        var nav = w.Runtime.Navigation;
        // Lets the agents get under way before counting, so that first-use allocations stay out of
        // the result.
        for (int i = 0; i < 30; i++) nav.Advance(1f / 60f);
        long allocated = Allocations.Fewest(3, () =>
        {
            for (int i = 0; i < 160; i++) nav.Advance(1f / 60f);
        });
        // Arrival proves that the measured steps did real walking; agents that never moved could
        // allocate nothing as well.
        Assert.True(agents.All(a => a.RemainingDistance < 0.05f));
        return allocated;
    }

    [Fact]
    public void The_overlay_shows_the_mesh_and_each_agent_path()
    {
        using var w = new TestWorld();
        NameLayers(w.Runtime);
        Floor(0f, 0f, 20f, 20f);
        Block(0f, 0f, 6f, 0.4f);
        var agent = Agent(new Vec3(0f, 0f, -4f));
        // The path is ready as soon as this returns, so the overlay can be collected without a
        // tick.
        agent.SetDestination(new Vec3(0f, 0f, 4f));
        var overlay = new DebugGeometry();
        IDebugGeometrySource source = w.Runtime.Navigation;
        source.CollectDebugGeometry(overlay);
        Assert.Equal(w.Runtime.Navigation.Mesh.TriangleCount, overlay.Triangles.Count);
        // the outline of the floor and of the grown wall, plus the path around the wall and the velocity
        int pathLines = agent.PathCorners.Count - 1;
        // The wall lies across the straight line, so the path needs at least one corner between
        // its ends, which makes two segments or more.
        Assert.True(pathLines >= 2);
        Assert.Contains(overlay.Lines, l => l.From.X == 0f && l.From.Z == -4f);
        Assert.True(overlay.Lines.Count > pathLines + 8);
    }

    /// <summary>
    /// The shortest way around a convex obstacle is the shorter side of the convex hull of the obstacle and the two
    /// points; the rectangle grown by a disc has its corners sampled finely, so this is a hair shorter than the truth.
    /// </summary>
    private static float ShortestAroundInflatedRect(Vec3 a, Vec3 b, float minX, float maxX, float minZ, float maxZ, float r)
    {
        // Height is dropped: world X and Z become the X and Y of the plane.
        var points = new List<Vec2> { new(a.X, a.Z), new(b.X, b.Z) };
        var corners = new[] { new Vec2(minX, minZ), new Vec2(maxX, minZ), new Vec2(maxX, maxZ), new Vec2(minX, maxZ) };
        foreach (var c in corners)
            for (int i = 0; i < 256; i++)
            {
                // Sampling 256 directions leaves the straight edges between samples inside the
                // true circle by less than a ten-thousandth of r.
                float ang = MathF.Tau * i / 256f;
                points.Add(c + new Vec2(MathF.Cos(ang), MathF.Sin(ang)) * r);
            }
        // The hull scan below needs the points ordered by X, with ties broken by Y.
        points.Sort((u, v) => u.X != v.X ? u.X.CompareTo(v.X) : u.Y.CompareTo(v.Y));
        var hull = new List<Vec2>();
        // The first pass walks the sorted points forwards for the lower side of the hull, the
        // second walks them backwards for the upper side, giving a counter-clockwise outline.
        for (int pass = 0; pass < 2; pass++)
        {
            // Stops the second pass from removing points that the first one settled.
            int startCount = hull.Count;
            for (int k = 0; k < points.Count; k++)
            {
                // While the last two hull points and this one do not make a left turn, the middle
                // one is inside the hull or on a straight edge, so it is dropped before this one
                // is added.
                var p = points[pass == 0 ? k : points.Count - 1 - k];
                while (hull.Count >= startCount + 2 && Cross(hull[^2], hull[^1], p) <= 0f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            // The last point of each pass is the first point of the other, so it would appear
            // twice.
            hull.RemoveAt(hull.Count - 1);
        }
        // Exact comparison works because the two points went through sorting and scanning
        // unchanged.
        int ia = hull.FindIndex(p => p == new Vec2(a.X, a.Z));
        int ib = hull.FindIndex(p => p == new Vec2(b.X, b.Z));
        // If an end point were inside the hull, the outline would not pass through it and could
        // not be split there into two routes.
        Assert.True(ia >= 0 && ib >= 0, "both points must be on the hull");
        float one = 0f, total = 0f;
        for (int i = 0; i < hull.Count; i++)
        {
            float seg = Vec2.Distance(hull[i], hull[(i + 1) % hull.Count]);
            total += seg;
            // Renumbers the edges so that a is at 0; those before b's number form one of the two
            // routes. With 6 points, a at 4 and b at 1, b becomes 3 and the edges starting at 4, 5
            // and 0 are counted.
            int from = (i - ia + hull.Count) % hull.Count;
            if (from < (ib - ia + hull.Count) % hull.Count) one += seg;
        }
        return MathF.Min(one, total - one);
    }

    /// <summary>
    /// Positive when o, a, b turn left, negative when they turn right, zero when they lie on a
    /// line: (0,0), (1,0), (0,1) gives 1.
    /// </summary>
    private static float Cross(Vec2 o, Vec2 a, Vec2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
