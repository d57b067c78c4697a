namespace Bulwark.Engine;

/// <summary>Where scenes come from: content files, or scenes registered in code.</summary>
public interface ISceneSource
{
    /// <summary>The scene of that name, or null if there is none; bad content throws <see cref="ContentException"/>.</summary>
    SceneAsset? FindScene(string name);
}

/// <summary>An asynchronous scene load in single mode. It completes at the end of a frame once activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>While false the load waits, fully prepared, for permission to replace the current scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>0.9 while held back (as prepared as it can be), 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0.9f;

    internal SceneAsset? Asset;
    internal Exception? Error;
}

/// <summary>The runtime's scenes: the active one, the persistent one, and pending loads.</summary>
public sealed class SceneManagement
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, SceneAsset> _registered = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> _pending = new();

    internal SceneManagement(EngineRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("KeptAcrossLoads", persistent: true);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the nodes marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Content scenes; scenes registered in code take precedence.</summary>
    public ISceneSource? Source { get; set; }

    /// <summary>Raised after a scene became active and its nodes were created.</summary>
    public event Action<Scene>? SceneActivated;

    public int LoadCount { get; private set; }

    /// <summary>Registers a scene made in code: <paramref name="build"/> runs with the new scene active.</summary>
    public void Register(string name, Action<Scene> build) =>
        _registered[name] = new SceneAsset(name, Array.Empty<SceneNode>()) { Build = build };

    public void Register(SceneAsset asset) => _registered[asset.Name] = asset;

    public bool Exists(string name) => FindAsset(name) != null;

    private SceneAsset? FindAsset(string name)
    {
        if (_registered.TryGetValue(name, out var a)) return a;
        return Source?.FindScene(name);
    }

    /// <summary>Starts loading a scene in single mode; only nodes kept across loads remain.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        try
        {
            op.Asset = FindAsset(name);
            if (op.Asset == null) op.Error = new ContentException($"there is no scene named \"{name}\"", field: "scene");
        }
        catch (Exception e)
        {
            op.Error = e;
        }
        if (op.Error != null) _runtime.Log.Error($"scene \"{name}\" cannot be loaded: {op.Error.Message}");
        _pending.Enqueue(op);
        return op;
    }

    /// <summary>Loads a scene at once (tools and tests); the current scene is replaced before this returns.</summary>
    public Scene Load(string name)
    {
        var op = LoadAsync(name);
        while (_pending.Count > 0 && !op.IsDone && op.Error == null) ProcessPending(force: true);
        if (op.Error != null) throw op.Error is ContentException ce ? ce : new InvalidOperationException(op.Error.Message, op.Error);
        return ActiveScene;
    }

    /// <summary>End of frame: activates the first pending load if it is allowed to.</summary>
    internal void ProcessPending(bool force = false)
    {
        if (_pending.Count == 0) return;
        var op = _pending.Peek();
        if (op.Error != null)
        {
            // a failed load never completes; drop it so later loads can proceed
            _pending.Dequeue();
            return;
        }
        if (!op.AllowSceneActivation && !force) return;
        _pending.Dequeue();
        Activate(op.Asset!);
        op.IsDone = true;
    }

    private void Activate(SceneAsset asset)
    {
        var old = ActiveScene;
        _runtime.UnloadScene(old);
        var scene = new Scene(asset.Name);
        ActiveScene = scene;
        LoadCount++;
        if (asset.Roots.Count > 0)
        {
            var roots = NodeCloner.CloneTrees(asset.Roots);
            foreach (var r in roots)
            {
                r.MakeLiveRecursive(_runtime, scene);
                r.AttachDormant(null, scene);
            }
            _runtime.Awaken(roots);
        }
        if (asset.Build != null)
        {
            try
            {
                asset.Build(scene);
            }
            catch (Exception e)
            {
                GameCode.Failed(_runtime, e, null, Hook.SceneBuild, asset.Build);
            }
        }
        _runtime.Navigation.OnSceneActivated(scene);
        GameCode.Raise(_runtime, SceneActivated, scene, null, Hook.SceneActivated);
    }
}
