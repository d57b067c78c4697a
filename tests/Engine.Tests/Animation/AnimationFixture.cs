using Bulwark.Tests.Content;

namespace Bulwark.Tests.Animation;

/// <summary>Counts the clip events that reach it.</summary>
public sealed class StepCounter : SceneComponent
{
    public int Steps;

    [AnimationCallable]
    public void FootStep() => Steps++;

    public void NotMarked() { }
}

/// <summary>A small rig under a driver: Root/Hips/{Spine/{Head, Arm}, Leg}, and clips and graphs from a temp content folder.</summary>
public sealed class AnimationFixture : IDisposable
{
    public readonly TestWorld World = new();
    public readonly ContentFolder Folder = new();
    private ContentLoader? _loader;

    public SceneNode Root = null!, Hips = null!, Spine = null!, Head = null!, Arm = null!, Leg = null!;
    public AnimationDriver Driver = null!;

    public AnimationFixture With(string path, string json)
    {
        Folder.With($"Animations/{path}.json", json);
        return this;
    }

    public ContentLoader Loader => _loader ??= Folder.Loader();

    /// <summary>Builds the rig and starts the driver on the graph at <paramref name="graph"/>.</summary>
    public AnimationDriver Play(string graph)
    {
        Root = new SceneNode("Root");
        Hips = new SceneNode("Hips", Root) { LocalPosition = new Vec3(0, 1, 0) };
        Spine = new SceneNode("Spine", Hips) { LocalPosition = new Vec3(0, 0.2f, 0) };
        Head = new SceneNode("Head", Spine) { LocalPosition = new Vec3(0, 0.5f, 0) };
        Arm = new SceneNode("Arm", Spine) { LocalPosition = new Vec3(0.3f, 0.4f, 0) };
        Leg = new SceneNode("Leg", Hips) { LocalPosition = new Vec3(0.1f, -0.1f, 0) };
        Root.AddComponent<StepCounter>();
        Driver = Root.AddComponent<AnimationDriver>();
        Driver.Graph = Loader.LoadGraph(graph) ?? throw new InvalidOperationException($"no graph {graph}");
        return Driver;
    }

    /// <summary>A clip of one linear track that moves <paramref name="path"/> from x = <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static string Slide(string path, float from, float to, float length = 1f, bool loop = false) =>
        $$"""{ "clip": { "length": {{length}}, "loop": {{(loop ? "true" : "false")}}, "interpolation": "linear", "tracks": [ { "path": "{{path}}", "position": [ [0, [{{from}}, 0, 0]], [{{length}}, [{{to}}, 0, 0]] ] } ] } }""";

    public void Dispose()
    {
        World.Dispose();
        Folder.Dispose();
    }
}
