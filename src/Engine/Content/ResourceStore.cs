namespace Bulwark.Engine;

/// <summary>Where resources come from: content files under Resources/, in practice.</summary>
public interface IResourceSource
{
    /// <summary>The asset at a resources path (a data asset or a template), or null; bad content throws <see cref="ContentException"/>.</summary>
    Asset? Load(string path);

    /// <summary>Resources paths of every asset under a folder (recursively).</summary>
    IEnumerable<string> List(string folder);
}

/// <summary>
/// Loads data assets and templates by resources path (the path under Resources/ without extension).
/// Loaded assets are shared and cached; assets registered in code take precedence over content.
/// </summary>
public sealed class ResourceStore
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Asset> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset?> _cache = new(StringComparer.Ordinal);

    internal ResourceStore(EngineRuntime runtime) => _runtime = runtime;

    public IResourceSource? Source { get; set; }

    /// <summary>Registers an asset made in code under a resources path.</summary>
    public void Register(string path, Asset asset)
    {
        asset.ResourcePath ??= path;
        _registered[path] = asset;
    }

    /// <summary>The raw asset at <paramref name="path"/>, or null if there is none.</summary>
    public Asset? LoadAsset(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_registered.TryGetValue(path, out var reg)) return reg;
        if (_cache.TryGetValue(path, out var cached)) return cached;
        var asset = Source?.Load(path);
        if (asset != null) asset.ResourcePath ??= path;
        _cache[path] = asset;
        return asset;
    }

    /// <summary>
    /// The asset at <paramref name="path"/> as <typeparamref name="T"/>: a data asset or template of that type,
    /// the template's root node for <see cref="SceneNode"/>, or a component on the template's root for a
    /// component type. Null if there is none or it has another type.
    /// </summary>
    public T? Load<T>(string path) where T : class => Convert<T>(LoadAsset(path));

    /// <summary>Every asset of type <typeparamref name="T"/> under the folder <paramref name="folder"/>.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var results = new List<T>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string prefix = folder.TrimEnd('/');
        foreach (var (path, asset) in _registered)
        {
            if (!InFolder(path, prefix)) continue;
            seen.Add(path);
            var t = Convert<T>(asset);
            if (t != null) results.Add(t);
        }
        if (Source != null)
        {
            foreach (var path in Source.List(prefix).OrderBy(p => p, StringComparer.Ordinal))
            {
                if (!seen.Add(path)) continue;
                var t = Convert<T>(LoadAsset(path));
                if (t != null) results.Add(t);
            }
        }
        return results.ToArray();
    }

    private static bool InFolder(string path, string folder) =>
        folder.Length == 0 || (path.StartsWith(folder, StringComparison.Ordinal) && path.Length > folder.Length && path[folder.Length] == '/');

    internal static T? Convert<T>(Asset? asset) where T : class
    {
        switch (asset)
        {
            case null:
                return null;
            case T t:
                return t;
            case Template template:
                if (template.Root is T node) return node;
                return template.Root.GetComponent<T>();
            default:
                return null;
        }
    }

    /// <summary>Forgets cached content (the validator, and tools that reload files).</summary>
    public void ClearCache() => _cache.Clear();
}

/// <summary>Static access to the current runtime's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => EngineRuntime.Current.Resources.Load<T>(path);
    public static T[] LoadAll<T>(string folder) where T : class => EngineRuntime.Current.Resources.LoadAll<T>(folder);
}
