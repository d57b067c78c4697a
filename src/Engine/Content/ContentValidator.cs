namespace Bulwark.Engine;

/// <summary>
/// A rule about content that spans more than one field or file (phase numbers in range, wave sizes, ...).
/// The game registers its checks with the validator; each reports what it finds through the context.
/// </summary>
public interface IContentCheck
{
    void Check(ContentCheckContext context);
}

/// <summary>What a content check sees: every loaded scene and resource, where each thing was written, and a place to report.</summary>
public sealed class ContentCheckContext
{
    private readonly ContentLoader _loader;
    private readonly List<ContentProblem> _problems;
    private readonly Dictionary<SceneAsset, NavMesh> _navMeshes = new();

    internal ContentCheckContext(ContentLoader loader, List<ContentProblem> problems, IReadOnlyList<SceneAsset> scenes, IReadOnlyDictionary<string, Asset> resources)
    {
        _loader = loader;
        _problems = problems;
        Scenes = scenes;
        Resources = resources;
    }

    /// <summary>Every scene that loaded (with or without problems).</summary>
    public IReadOnlyList<SceneAsset> Scenes { get; }

    /// <summary>Every resource that loaded, by resources path.</summary>
    public IReadOnlyDictionary<string, Asset> Resources { get; }

    /// <summary>The resource at <paramref name="path"/> as <typeparamref name="T"/>, as <see cref="ResourceStore.Load{T}"/> converts it.</summary>
    public T? Load<T>(string path) where T : class => ResourceStore.Convert<T>(Resources.GetValueOrDefault(path));

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, inactive nodes included.</summary>
    public List<T> ComponentsIn<T>(SceneAsset scene) where T : class
    {
        var results = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(results, includeInactive: true, append: true);
        return results;
    }

    /// <summary>
    /// The navigation mesh <paramref name="scene"/> bakes when it loads, with "Settings/NavigationSettings" (or the
    /// defaults) and the content's layer names; baked once per scene.
    /// </summary>
    public NavMesh NavMeshOf(SceneAsset scene)
    {
        if (_navMeshes.TryGetValue(scene, out var mesh)) return mesh;
        var settings = Load<NavigationSettings>(NavigationSettings.ResourcePathDefault) ?? new NavigationSettings();
        mesh = NavigationWorld.BakeStored(scene.Roots, settings, _loader.Layers);
        _navMeshes[scene] = mesh;
        return mesh;
    }

    /// <summary>Where a loaded node, component or data asset (or one of its fields) was written.</summary>
    public ContentLocation? Locate(object subject, string? field = null) => _loader.Locate(subject, field);

    /// <summary>Reports a problem at the place <paramref name="subject"/> (or its <paramref name="field"/>) was written.</summary>
    public void Report(object subject, string? field, string message)
    {
        var at = _loader.Locate(subject, field);
        string file = at?.File ?? (subject as Asset)?.ResourcePath ?? subject.ToString() ?? "content";
        Report(file, at?.Line ?? 0, FieldName(subject, field), message);
    }

    public void Report(string file, int line, string? field, string message) => _problems.Add(new ContentProblem(file, line, field, message));

    private string? FieldName(object subject, string? field)
    {
        if (field == null || subject is not SceneComponent) return field;
        return _loader.Types.ShortestName(subject.GetType()) + "." + field;
    }
}

/// <summary>
/// Loads every scene and every resource under a content root, resolving every reference and running each data
/// asset's own rules and the game's checks, and lists every problem found (not just the first).
/// </summary>
public static class ContentValidator
{
    public static IReadOnlyList<ContentProblem> Validate(string contentRoot, ContentTypes? types = null, IEnumerable<IContentCheck>? checks = null)
    {
        var problems = new List<ContentProblem>();
        if (!Directory.Exists(contentRoot))
        {
            problems.Add(new ContentProblem(contentRoot, 0, null, "the content folder does not exist"));
            return problems;
        }
        var loader = new ContentLoader(contentRoot, types, new LayerTable());
        loader.CollectInto(problems);

        // layer names first: scenes and templates name layers
        const string physicsFile = $"{ContentPaths.ResourcesFolder}/{PhysicsSettings.ResourcePathDefault}{ContentPaths.ResourceExtension}";
        var settings = Guarded<Asset>(problems, physicsFile, () => loader.Load(PhysicsSettings.ResourcePathDefault));
        if (settings is PhysicsSettings physics)
        {
            Guard(problems, physicsFile, () => ContentLoader.ApplyLayerNames(loader.Layers, physics));
            CheckIgnoredPairs(loader, physics, physicsFile, problems);
        }
        else if (settings != null)
        {
            problems.Add(new ContentProblem(physicsFile, 1, "type", "the physics settings must be a PhysicsSettings data asset"));
        }

        var resources = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var path in Guarded<IEnumerable<string>>(problems, ContentPaths.ResourcesFolder, () => loader.List("")) ?? Array.Empty<string>())
        {
            Guard(problems, $"{ContentPaths.ResourcesFolder}/{path}{ContentPaths.ResourceExtension}", () =>
            {
                var asset = loader.Load(path);
                if (asset != null) resources[path] = asset;
            });
        }

        foreach (var path in loader.ListAnimations())
            Guard(problems, $"{ContentLoader.AnimationsFolder}/{path}{ContentPaths.ResourceExtension}", () => loader.LoadAnimation(path));

        var scenes = new List<SceneAsset>();
        var scenesDir = Path.Combine(loader.ContentRoot, ContentPaths.ScenesFolder);
        var sceneNames = new List<string>();
        foreach (var f in loader.FilesUnder(ContentPaths.ScenesFolder, "*.json", recursive: true))
        {
            if (Path.GetDirectoryName(f) == scenesDir && f.EndsWith(ContentPaths.SceneExtension, StringComparison.Ordinal))
                sceneNames.Add(Path.GetFileName(f)[..^ContentPaths.SceneExtension.Length]);
            else
                problems.Add(new ContentProblem(ContentPaths.Relative(loader.ContentRoot, f), 0, null,
                    "scene files sit directly in Scenes/ and are named <Name>.scene.json; this one is never loaded"));
        }
        foreach (var name in sceneNames)
        {
            Guard(problems, $"{ContentPaths.ScenesFolder}/{name}{ContentPaths.SceneExtension}", () =>
            {
                var scene = loader.FindScene(name);
                if (scene != null) scenes.Add(scene);
            });
        }

        if (checks != null)
        {
            var context = new ContentCheckContext(loader, problems, scenes, resources);
            foreach (var check in checks)
            {
                try
                {
                    check.Check(context);
                }
                catch (ContentException e)
                {
                    problems.Add(ContentProblem.From(e));
                }
                catch (Exception e)
                {
                    problems.Add(new ContentProblem("content", 0, null, $"the check {check.GetType().Name} failed: {e.Message}"));
                }
            }
        }

        return FirstCausesFirst(problems);
    }

    /// <summary>
    /// Files in the order their first problem was found, and each file's problems by line. Content loads what it
    /// depends on first (the layer names, then a template before the scene that instances it), so a file whose
    /// problem causes others comes before the files that suffer from it.
    /// </summary>
    private static List<ContentProblem> FirstCausesFirst(List<ContentProblem> problems)
    {
        var fileRank = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new Dictionary<ContentProblem, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < problems.Count; i++)
        {
            fileRank.TryAdd(problems[i].File, fileRank.Count);
            order[problems[i]] = i;
        }
        var sorted = new List<ContentProblem>(problems);
        sorted.Sort((a, b) =>
        {
            int c = fileRank[a.File].CompareTo(fileRank[b.File]);
            if (c != 0) return c;
            c = a.Line.CompareTo(b.Line);
            return c != 0 ? c : order[a].CompareTo(order[b]);
        });
        return sorted;
    }

    /// <summary>Every ignored pair of the physics settings names a layer that exists.</summary>
    private static void CheckIgnoredPairs(ContentLoader loader, PhysicsSettings physics, string file, List<ContentProblem> problems)
    {
        int line = loader.Locate(physics, nameof(PhysicsSettings.IgnoreCollisions))?.Line ?? 0;
        for (int i = 0; i < physics.IgnoreCollisions.Count; i++)
        {
            var pair = physics.IgnoreCollisions[i];
            foreach (var (name, field) in new[] { (pair?.A, "A"), (pair?.B, "B") })
            {
                if (!string.IsNullOrEmpty(name) && loader.Layers.IndexOf(name) >= 0) continue;
                problems.Add(new ContentProblem(file, line, $"IgnoreCollisions[{i}].{field}",
                    string.IsNullOrEmpty(name) ? "an ignored pair names no layer" : $"there is no layer named \"{name}\" to ignore"));
            }
        }
    }

    private static T? Guarded<T>(List<ContentProblem> problems, string file, Func<T?> load) where T : class
    {
        T? result = null;
        Guard(problems, file, () => result = load());
        return result;
    }

    /// <summary>Runs one load; an error that names no file (a bad file name, say) is put on <paramref name="file"/>.</summary>
    private static void Guard(List<ContentProblem> problems, string file, Action action)
    {
        try
        {
            action();
        }
        catch (ContentException e)
        {
            problems.Add(e.File != null ? ContentProblem.From(e) : new ContentProblem(file, e.Line, e.Field, e.Reason));
        }
    }
}
