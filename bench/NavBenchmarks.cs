/*
 * Times three sides of navigation on the same generated level: baking the mesh, finding paths, and
 * moving agents. Each class builds its own runtime through NavBenchLevel with the default seed, so
 * the geometry is equal in all of them. Start and end points are drawn in setup from fixed seeds,
 * which keeps the search for walkable points out of the measured calls.
 */
using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench;

/// <summary>Baking the benchmark level's navigation mesh, with each triangulator.</summary>
[MemoryDiagnoser, MedianColumn]
public class NavBakeBenchmarks
{
    private EngineRuntime _runtime = null!;

    [Params("Clipper2", "NetTopologySuite")]
    public string Triangulator { get; set; } = "Clipper2";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = NavBenchLevel.Build();
        // Any value other than "Clipper2" selects NetTopologySuite, so a new name in Params also
        // needs its own case here.
        _runtime.Navigation.Triangulator = Triangulator == "Clipper2" ? NavTriangulator.Clipper : NavTriangulator.NetTopologySuite;
        var mesh = _runtime.Navigation.Bake();
        Console.WriteLine($"// {Triangulator}: {mesh.TriangleCount} triangles, {mesh.IslandCount} islands, {mesh.Area:0} m2");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public int Bake() => _runtime.Navigation.Bake().TriangleCount;
}

/// <summary>Shortest paths from one side of the benchmark level to the other.</summary>
[MemoryDiagnoser, MedianColumn]
public class NavPathBenchmarks
{
    private EngineRuntime _runtime = null!;
    private readonly List<Vec3> _corners = new(64);
    private (Vec3 From, Vec3 To)[] _queries = Array.Empty<(Vec3, Vec3)>();
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = NavBenchLevel.Build();
        var mesh = _runtime.Navigation.Mesh;
        var rng = new Random(3);
        _queries = new (Vec3, Vec3)[64];
        // Starts lie at x -29 to -20 and ends at 20 to 29, so each query spans at least 40 m. Both
        // points are on the main island, so a route between them exists.
        for (int i = 0; i < _queries.Length; i++)
            _queries[i] = (NavBenchLevel.RandomPoint(mesh, rng, -29f, -20f), NavBenchLevel.RandomPoint(mesh, rng, 20f, 29f));
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public int PathAcrossTheLevel()
    {
        // The mask works as a remainder because there are 64 queries, a power of two: call 65
        // starts again at query 0. It also keeps the index in range if the counter overflows to a
        // negative number.
        var (from, to) = _queries[_next++ & 63];
        _runtime.Navigation.CalculatePath(from, to, _corners);
        return _corners.Count;
    }
}

/// <summary>One frame of sixteen agents crossing the benchmark level among each other.</summary>
[MemoryDiagnoser, MedianColumn]
public class NavAgentFrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private NavAgent[] _agents = Array.Empty<NavAgent>();
    private Vec3[] _ends = Array.Empty<Vec3>();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = NavBenchLevel.Build();
        var mesh = _runtime.Navigation.Mesh;
        var rng = new Random(5);
        _agents = new NavAgent[16];
        _ends = new Vec3[32];
        // The first 16 points are the agents' starts and the other 16 their first destinations:
        // agent 3 walks from point 3 to point 19.
        for (int i = 0; i < _ends.Length; i++) _ends[i] = NavBenchLevel.RandomPoint(mesh, rng, -12f, 12f);
        for (int i = 0; i < _agents.Length; i++)
        {
            var node = new SceneNode($"Agent {i}") { Position = _ends[i] };
            _agents[i] = node.AddComponent<NavAgent>();
        }
        _runtime.Tick(1f / 60f);
        for (int i = 0; i < _agents.Length; i++) _agents[i].SetDestination(_ends[(i + 16) % 32]);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void AdvanceSixteenAgents()
    {
        // Advances navigation alone rather than ticking the runtime, so the other per-frame work
        // stays out of the result.
        _runtime.Navigation.Advance(1f / 60f);
        // keep them walking: whoever arrives sets off to another point
        for (int i = 0; i < _agents.Length; i++)
        {
            var a = _agents[i];
            // The next point depends on the agent's number and position, so no random generator is
            // needed. The mask keeps negative sums in range: agent 3 at x -2.5 gives 21 - 25 = -4,
            // which becomes 28.
            if (a.RemainingDistance < 0.1f) a.SetDestination(_ends[(i * 7 + (int)(a.Node.Position.X * 10f)) & 31]);
        }
    }
}
