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

    public Soldier Soldier(string name, float x, float z, float takeDuration = 0.45f, Action<SceneNode, MovementKit>? equip = null) =>
        new(name, new Vec3(x, 0f, z), takeDuration, equip);

    public void Dispose()
    {
        Runtime.Dispose();
        Watch.Check();
    }
}

/// <summary>The movement parts of a character, added to a live or a template root: agent, mover, position user, changer, both detectors and the cover reporting.</summary>
public sealed class MovementKit
{
    public readonly NavAgent Agent;
    public readonly AgentMover Mover;
    public readonly TacticalPositionUser User;
    public readonly TacticalPositionChanger Changer;
    public readonly TacticalPositionDetector Detector;
    public readonly CoverDetectorInRadius CoverDetector;
    public readonly CoverSeeker CoverSeeker;

    public MovementKit(SceneNode root, float takeDuration = 0.45f, float speed = 4.5f)
    {
        Agent = root.AddComponent<NavAgent>();
        Agent.Speed = speed;
        Agent.Acceleration = 12f;
        Mover = root.AddComponent<AgentMover>().Set("_navMeshAgent", Agent);
        User = root.AddComponent<CodeBase.Logic.Moving.CoverUser>().Set("_toPosDuration", takeDuration);
        Detector = Volume(root, "PositionDetector", 0.35f).AddComponent<TacticalPositionDetector>();
        CoverDetector = Volume(root, "CoverDetector", 0.6f).AddComponent<CoverDetectorInRadius>();
        Changer = root.AddComponent<TacticalPositionChanger>()
            .Set("_mover", Mover).Set("_positionDetector", Detector).Set("_positionUser", User);
        CoverSeeker = root.AddComponent<CoverSeeker>().Set("_coverDetector", CoverDetector);
        root.AddComponent<DesiredCoverSetter>().Set("_positionUser", User).Set("_coverUser", CoverSeeker);
    }

    private static SceneNode Volume(SceneNode root, string name, float radius)
    {
        var node = new SceneNode(name, root) { Layer = Yard.DetectorLayer, LocalPosition = new Vec3(0f, 0.5f, 0f) };
        var sphere = node.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        return node;
    }
}

/// <summary>A live character with the movement kit, recording its position and cover signals.</summary>
public sealed class Soldier
{
    public readonly SceneNode Node;
    public readonly MovementKit Kit;
    public readonly List<string> Signals = new();

    /// <param name="equip">adds more parts before the soldier comes alive</param>
    public Soldier(string name, Vec3 at, float takeDuration, Action<SceneNode, MovementKit>? equip = null)
    {
        Node = new SceneNode(name) { Position = at };
        Node.SetActive(false);
        Kit = new MovementKit(Node, takeDuration);
        equip?.Invoke(Node, Kit);
        Node.SetActive(true);

        User.CurrentPositionChangedEvent += p => Signals.Add($"current {Label(p)}");
        User.TargetPositionChangedEvent += p => Signals.Add($"target {Label(p)}");
        User.TransitioningStatusChangedEvent += b => Signals.Add($"transitioning {b}");
        CoverSeeker.UnderCoverStatusChangedEvent += (b, c) => Signals.Add($"under cover {b} {Label(c)}");
    }

    public NavAgent Agent => Kit.Agent;
    public AgentMover Mover => Kit.Mover;
    public TacticalPositionUser User => Kit.User;
    public TacticalPositionChanger Changer => Kit.Changer;
    public TacticalPositionDetector Detector => Kit.Detector;
    public CoverDetectorInRadius CoverDetector => Kit.CoverDetector;
    public CoverSeeker CoverSeeker => Kit.CoverSeeker;

    private static string Label(TacticalPosition? p) => p == null ? "none" : p.Node.Name;

    public bool Holds(TacticalPosition p) => User.CurrentPosition == p && !User.IsTransitioning;
}
