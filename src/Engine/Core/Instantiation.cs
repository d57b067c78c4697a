namespace Bulwark.Engine;

/// <summary>
/// Instantiate: clones a template or a live node tree, places the clone (at its own placement, a position and
/// rotation, or under a parent) and brings it to life, OnCreate and OnEnable included, before returning. A clone
/// lives in the runtime of its parent or of its live original, and never under a node that is being destroyed.
/// </summary>
internal sealed class Instantiation
{
    private readonly EngineRuntime _runtime;

    public Instantiation(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Clones <paramref name="original"/> and brings the clone to life before returning.</summary>
    public SceneNode Instantiate(SceneNode original, SceneNode? parent, Vec3? position, Quat? rotation)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "the object to instantiate is null");
        if (original.IsGone) throw new ArgumentException($"'{original.Name}' is destroyed and cannot be instantiated", nameof(original));
        CheckPlace(original, parent);
        var clone = NodeCloner.CloneTree(original);
        Place(clone, original, parent, position, rotation);
        return clone;
    }

    public T InstantiateComponent<T>(T original, SceneNode? parent, Vec3? position, Quat? rotation) where T : SceneComponent
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "the object to instantiate is null");
        if (original.IsGone) throw new ArgumentException($"{original} is destroyed and cannot be instantiated", nameof(original));
        CheckPlace(original.Node, parent);
        var (root, component) = NodeCloner.CloneTreeOf(original);
        Place(root, original.Node, parent, position, rotation);
        return component;
    }

    private void CheckPlace(SceneNode original, SceneNode? parent)
    {
        if (!original.IsPrototype && original.Runtime != _runtime)
            throw new ArgumentException($"'{original.Name}' belongs to another runtime", nameof(original));
        if (parent == null) return;
        if (parent.IsPrototype) throw new ArgumentException($"the parent '{parent.Name}' is a template node, not a live one", nameof(parent));
        if (parent.Runtime != _runtime) throw new ArgumentException($"the parent '{parent.Name}' belongs to another runtime", nameof(parent));
        if (parent.IsGone) throw new ArgumentException($"the parent '{parent.Path}' is being destroyed", nameof(parent));
    }

    private void Place(SceneNode clone, SceneNode original, SceneNode? parent, Vec3? position, Quat? rotation)
    {
        var scene = parent?.Scene ?? _runtime.Scenes.ActiveScene;
        clone.MakeLiveRecursive(_runtime, scene);
        clone.AttachDormant(parent, scene);
        if (position.HasValue)
        {
            clone.SetPositionAndRotation(position.Value, rotation ?? Quat.Identity);
        }
        else if (parent == null && !original.IsPrototype)
        {
            // a live original cloned to the root keeps its world placement
            clone.SetPositionAndRotation(original.Position, original.Rotation);
        }
        _runtime.Lifecycle.Awaken(clone);
    }
}
