namespace Bulwark.Engine;

/// <summary>
/// Reuses copies of templates that come and go all the time (decals, impact and burst effects). A spawned copy
/// lives in the active scene for its lifetime in scaled seconds, as a copy destroyed after a delay would; it is
/// then deactivated and kept for the next spawn of the same template, which wakes it through its enable hooks
/// (creation hooks run once, on the first copy). The pool and its copies belong to their scene and go with it.
/// A copy destroyed by someone else meanwhile is simply forgotten.
/// </summary>
public sealed class SpawnPool : SceneComponent
{
    private struct Live
    {
        public SceneNode Node;
        public SceneNode Template;
        public double Due;
    }

    private readonly Dictionary<SceneNode, Stack<SceneNode>> _free = new();
    private readonly List<Live> _live = new(64);

    /// <summary>Copies alive now.</summary>
    public int LiveCount => _live.Count;

    /// <summary>Copies made so far (live and resting).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>A copy of <paramref name="template"/> at the scene root, removed again after <paramref name="lifetime"/> scaled seconds.</summary>
    public static SceneNode Spawn(Template template, Vec3 position, Quat rotation, float lifetime) =>
        Spawn(template.Root, position, rotation, lifetime);

    /// <inheritdoc cref="Spawn(Template, Vec3, Quat, float)"/>
    public static SceneNode Spawn(SceneNode template, Vec3 position, Quat rotation, float lifetime)
    {
        ArgumentNullException.ThrowIfNull(template, nameof(template));
        return Current.Take(template, position, rotation, lifetime);
    }

    /// <summary>The pool of the current runtime's active scene.</summary>
    public static SpawnPool Current
    {
        get
        {
            var scene = EngineRuntime.Current.Scenes.ActiveScene;
            var pool = scene.SpawnPool;
            if (pool != null && !pool.IsGone) return pool;
            pool = new SceneNode("Spawn Pool").AddComponent<SpawnPool>();
            scene.SpawnPool = pool;
            return pool;
        }
    }

    private SceneNode Take(SceneNode template, Vec3 position, Quat rotation, float lifetime)
    {
        SceneNode? node = null;
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var candidate = stack.Pop();
                if (!candidate.IsGone)
                {
                    node = candidate;
                    break;
                }
            }
        }
        if (node != null)
        {
            node.SetPositionAndRotation(position, rotation);
            node.SetActive(template.ActiveSelf);
        }
        else
        {
            node = Instantiate(template, position, rotation);
            CreatedCount++;
        }
        _live.Add(new Live { Node = node, Template = template, Due = Node.Runtime!.Time.Elapsed + Math.Max(0f, lifetime) });
        return node;
    }

    protected override void OnLateUpdate()
    {
        double now = Node.Runtime!.Time.Elapsed + 1e-6;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var live = _live[i];
            if (live.Node.IsGone)
            {
                RemoveAt(i);
                continue;
            }
            if (live.Due > now) continue;
            RemoveAt(i);
            Release(live);
        }
    }

    private void Release(Live live)
    {
        var node = live.Node;
        node.SetActive(false);
        // a copy parented to something (an effect that rode along) comes back to the root to rest
        if (node.Parent != null) node.SetParent(null, keepWorldPose: true);
        if (!_free.TryGetValue(live.Template, out var stack))
        {
            stack = new Stack<SceneNode>(8);
            _free.Add(live.Template, stack);
        }
        stack.Push(node);
    }

    private void RemoveAt(int i)
    {
        int last = _live.Count - 1;
        _live[i] = _live[last];
        _live.RemoveAt(last);
    }
}
