namespace Bulwark.Engine;

/// <summary>A loaded scene: a name and its root nodes.</summary>
public sealed class Scene
{
    internal readonly List<SceneNode> RootList = new();

    /// <summary>The scene's pool of reusable spawns, made on the first spawn.</summary>
    internal SpawnPool? SpawnPool;

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene that holds the nodes marked to survive scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<SceneNode> Roots => RootList;

    /// <summary>First node with the given name, searching every root depth-first.</summary>
    public SceneNode? FindNode(string name)
    {
        foreach (var root in RootList)
        {
            if (root.Name == name) return root;
            var found = root.FindDescendant(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>First component of type T in the scene, active nodes only unless asked.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in RootList)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in RootList)
            root.GetComponentsInChildren(results, includeInactive, append: true);
    }

    public override string ToString() => Name;
}
