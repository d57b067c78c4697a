using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench;

/// <summary>A body part as game templates carry them: scalars and references into its own tree.</summary>
public class BenchPart : SceneComponent
{
    [Export] public float _damageCoeff = 1f;
    [Export] public int _priority;
    [Export] public Vec3 _offset;
    [Export] public SceneNode? _point;
    [Export] public BenchUnit? _unit;
}

/// <summary>A unit: a list of its parts, an array, text and an enum.</summary>
public class BenchUnit : SceneComponent
{
    [Export] public float _maxValue = 100f;
    [Export] public List<BenchPart> _parts = new();
    [Export] public float[] _stages = { 0.25f, 0.5f, 0.75f };
    [Export] public string _label = "unit";
    [Export] public Ease _ease = Ease.OutCubic;

    protected override void OnUpdate() => _maxValue += 0f;
}

/// <summary>Plain designer data inside a component.</summary>
public class BenchFireMode
{
    public float Damage = 10f;
    public int Shots = 3;
    public Vec3 Spread = new(0.1f, 0.1f, 0f);
}

public class BenchWeapon : SceneComponent
{
    [Export] public SceneNode? _muzzle;
    [Export] public List<BenchFireMode> _modes = new() { new BenchFireMode(), new BenchFireMode { Shots = 1 } };
    [Export] public LayerSet _layers = LayerSet.Of(0, 3);

    protected override void OnUpdate() { }
}

/// <summary>Instantiating a 30-node template with 40 components (clone, remap, creation hooks).</summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    private const int PerInvoke = 8;
    private EngineRuntime _runtime = null!;
    private SceneNode _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(1);
        _runtime.Log.ToConsole = false;
        _runtime.Scenes.Register("Empty", _ => { });
        _template = BuildTemplate();
        for (int i = 0; i < 64; i++) SceneComponent.Instantiate(_template);
        _runtime.Scenes.Load("Empty");
    }

    /// <summary>Root with the unit and the weapon; 29 nodes below it, each with a part; 9 of them carry a second part.</summary>
    public static SceneNode BuildTemplate()
    {
        var root = SceneNode.CreatePrototype("Soldier");
        var unit = root.AddComponent<BenchUnit>();
        var weapon = root.AddComponent<BenchWeapon>();
        var nodes = new List<SceneNode> { root };
        for (int i = 1; i < 30; i++)
        {
            var parent = nodes[(i - 1) / 3];
            var node = new SceneNode("Bone" + i, parent) { LocalPosition = new Vec3(0, 0.1f * i, 0) };
            nodes.Add(node);
            var part = node.AddComponent<BenchPart>();
            part._point = node;
            part._unit = unit;
            part._priority = i;
            unit._parts.Add(part);
            if (i % 3 == 0)
            {
                var extra = node.AddComponent<BenchPart>();
                extra._point = parent;
                extra._unit = unit;
                unit._parts.Add(extra);
            }
        }
        weapon._muzzle = nodes[^1];
        return root;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [IterationCleanup]
    public void ClearScene() => _runtime.Scenes.Load("Empty");

    [Benchmark(OperationsPerInvoke = PerInvoke)]
    [InvocationCount(32)]
    public void Instantiate()
    {
        for (int i = 0; i < PerInvoke; i++) SceneComponent.Instantiate(_template);
    }
}
