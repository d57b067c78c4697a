namespace Bulwark.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared list.</summary>
public class Recorder : SceneComponent
{
    public List<string>? Log;
    [Export] public string Tag = "r";

    private void Add(string hook) => Log?.Add($"{Tag}.{hook}");

    protected override void OnCreate() => Add("Create");
    protected override void OnEnable() => Add("Enable");
    protected override void OnStart() => Add("Start");
    protected override void OnUpdate() => Add("Update");
    protected override void OnLateUpdate() => Add("LateUpdate");
    protected override void OnFixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("Disable");
    protected override void OnDestroy() => Add("Destroy");
}

/// <summary>A fresh runtime per test that fails the test on any logged error.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly List<LogEntry> Lines = new();

    public TestWorld(int seed = 1)
    {
        Runtime = new EngineRuntime(seed);
        Runtime.Log.ToConsole = false;
        Runtime.Log.LineWritten += Lines.Add;
    }

    public void Tick(int frames = 1, float dt = 1f / 60f) => Runtime.Run(frames, dt);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose() => Runtime.Dispose();
}
