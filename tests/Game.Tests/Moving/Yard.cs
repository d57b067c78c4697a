using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Moving;
using CoverSeeker = CodeBase.Logic.Battle.Covers.CoverUser;

namespace Bulwark.Tests.Moving;

/// <summary>
/// A flat yard built in code for the movement tests: ground, crates, positions with their trigger boxes, and
/// soldiers carrying the whole movement kit. Captures the log; <see cref="Warnings"/> and <see cref="Errors"/>
/// let each test say which warnings it expects.
/// </summary>
public sealed class Yard : IDisposable
{
    public const int Ground = 8, Obstacle = 9, PositionLayer = 13, DetectorLayer = 14;

    public readonly EngineRuntime Runtime;
    public readonly LogWatch Watch;

    public Yard(float size = 30f, int seed = 1)
    {
        Runtime = new EngineRuntime(seed);
        Watch = new LogWatch(Runtime);
        Runtime.Layers.SetName(Ground, "Ground");
        Runtime.Layers.SetName(Obstacle, "Obstacle");
        Runtime.Layers.SetName(PositionLayer, "Position");
        Runtime.Layers.SetName(DetectorLayer, "Detector");
        var floor = new SceneNode("Floor") { Layer = Ground, Position = new Vec3(0f, -0.5f, 0f) };
        floor.AddComponent<BoxCollider>().Size = new Vec3(size, 1f, size);
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(1f / 60f);
            Watch.Check();
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; false if it never did within the limit.</summary>
    public bool TickUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Tick();
        }
        return done();
    }

    public List<LogEntry> Lines => Watch.Lines;
    public IEnumerable<string> Errors => Watch.Errors;
    public IEnumerable<string> Warnings => Watch.Warnings;
    public void ExpectError(string fragment) => Watch.ExpectError(fragment);
    public void ExpectWarning(string fragment) => Watch.ExpectWarning(fragment);

    /// <summary>Log lines of the movement components, in order, from index <paramref name="from"/> on.</summary>
    public List<string> MovementLog(int from = 0) => Lines.Skip(from).Select(l => l.Text)
        .Where(t => t.StartsWith("TrySelect") || t.StartsWith("TacticalPosition <") || t.EndsWith(": COMPLETE") || t == "DropPosition" || t.StartsWith("CoverUser: "))
        .ToList();

    public SceneNode Crate(float x, float z, float size = 1f)
    {
        var node = new SceneNode("Crate") { Layer = Obstacle, Position = new Vec3(x, size * 0.5f, z) };
        node.AddComponent<BoxCollider>().Size = new Vec3(size, size, size);
        return node;
    }

    /// <summary>A position (or cover) whose point is its own centre at ground level, facing +Z, with a trigger box around it.</summary>
    public T Position<T>(string name, float x, float z, float box = 1.2f) where T : TacticalPosition, new()
    {
        var node = new SceneNode(name) { Layer = PositionLayer, Position = new Vec3(x, 0f, z) };
        node.SetActive(false);
        var point = new SceneNode("Point", node);
        var position = node.AddComponent<T>();
        position.Set("_point", point);
        var trigger = node.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vec3(box, 1f, box);
        trigger.Center = new Vec3(0f, 0.5f, 0f);
        node.SetActive(true);
        return position;
    }

    public TacticalPosition Position(string name, float x, float z, float box = 1.2f) => Position<TacticalPosition>(name, x, z, box);

    public Cover Cover(string name, float x, float z, float box = 1.2f) => Position<Cover>(name, x, z, box);

    public Soldier Soldier(string name, float x, float z, float takeDuration = 0.45f) => new(name, new Vec3(x, 0f, z), takeDuration);

    public void Dispose()
    {
        Runtime.Dispose();
        Watch.Check();
    }
}

/// <summary>A character with the movement kit: agent, mover, position user, changer, both detectors and the cover reporting.</summary>
public sealed class Soldier
{
    public readonly SceneNode Node;
    public readonly NavAgent Agent;
    public readonly AgentMover Mover;
    public readonly TacticalPositionUser User;
    public readonly TacticalPositionChanger Changer;
    public readonly TacticalPositionDetector Detector;
    public readonly CoverDetectorInRadius CoverDetector;
    public readonly CoverSeeker CoverSeeker;
    public readonly List<string> Signals = new();

    public Soldier(string name, Vec3 at, float takeDuration)
    {
        Node = new SceneNode(name) { Position = at };
        Node.SetActive(false);
        Agent = Node.AddComponent<NavAgent>();
        Agent.Speed = 4.5f;
        Agent.Acceleration = 12f;
        Mover = Node.AddComponent<AgentMover>();
        Mover.Set("_navMeshAgent", Agent);
        User = Node.AddComponent<CodeBase.Logic.Moving.CoverUser>();
        User.Set("_toPosDuration", takeDuration);

        var detectorNode = new SceneNode("PositionDetector", Node) { Layer = Yard.DetectorLayer, LocalPosition = new Vec3(0f, 0.5f, 0f) };
        var sphere = detectorNode.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.35f;
        Detector = detectorNode.AddComponent<TacticalPositionDetector>();

        var coverNode = new SceneNode("CoverDetector", Node) { Layer = Yard.DetectorLayer, LocalPosition = new Vec3(0f, 0.5f, 0f) };
        var coverSphere = coverNode.AddComponent<SphereCollider>();
        coverSphere.IsTrigger = true;
        coverSphere.Radius = 0.6f;
        CoverDetector = coverNode.AddComponent<CoverDetectorInRadius>();

        Changer = Node.AddComponent<TacticalPositionChanger>();
        Changer.Set("_mover", Mover);
        Changer.Set("_positionDetector", Detector);
        Changer.Set("_positionUser", User);
        CoverSeeker = Node.AddComponent<CoverSeeker>();
        CoverSeeker.Set("_coverDetector", CoverDetector);
        var setter = Node.AddComponent<DesiredCoverSetter>();
        setter.Set("_positionUser", User);
        setter.Set("_coverUser", CoverSeeker);
        Node.SetActive(true);

        User.CurrentPositionChangedEvent += p => Signals.Add($"current {Label(p)}");
        User.TargetPositionChangedEvent += p => Signals.Add($"target {Label(p)}");
        User.TransitioningStatusChangedEvent += b => Signals.Add($"transitioning {b}");
        CoverSeeker.UnderCoverStatusChangedEvent += (b, c) => Signals.Add($"under cover {b} {Label(c)}");
    }

    private static string Label(TacticalPosition? p) => p == null ? "none" : p.Node.Name;

    public bool Holds(TacticalPosition p) => User.CurrentPosition == p && !User.IsTransitioning;
}
