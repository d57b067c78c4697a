namespace Bulwark.Engine;

/// <summary>
/// Reads authored content under a content root: scenes from "Scenes/&lt;Name&gt;.scene.json" and templates and
/// data assets from "Resources/&lt;path&gt;.json". Every file is parsed once; scenes and assets are cached, and a
/// scene load clones the cached prototypes. Bad content is a <see cref="ContentException"/> naming the file, the
/// line and the field, raised while loading, before anything of it runs. The format is documented in
/// content/README.md.
/// </summary>
public sealed partial class ContentLoader : ISceneSource, IResourceSource
{
    private readonly Dictionary<string, Entry<SceneAsset>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry<Asset>> _resources = new(StringComparer.Ordinal);
    private readonly Dictionary<object, SourceInfo> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Template, NodeFile> _templateFiles = new(ReferenceEqualityComparer.Instance);
    private List<ContentProblem>? _problems;
    private int _resourceDepth;

    /// <summary>Content files larger than this are refused before they are read.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>Resources loading one inside another (a template instancing a template, an asset naming an asset).</summary>
    public const int MaxResourceDepth = 32;

    /// <summary>Nodes one scene or template file may hold, the nodes of its template instances included.</summary>
    public const int MaxNodesPerFile = 5000;

    /// <summary>The largest magnitude of a fractional number in content: beyond it, positions and scales break physics and drawing.</summary>
    public const double MaxMagnitude = 1e6;

    private sealed class Entry<T> where T : class
    {
        public T? Asset;
        public bool Loading;
        public bool Failed;
        public ContentException? Error;
    }

    public ContentLoader(string contentRoot, ContentTypes? types = null, LayerTable? layers = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        ContentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        Types = types ?? new ContentTypes();
        Layers = layers ?? new LayerTable();
    }

    /// <summary>The folder that holds Scenes/ and Resources/ (full path).</summary>
    public string ContentRoot { get; }

    public ContentTypes Types { get; }

    /// <summary>The layer names that "layer" and layer sets in content resolve against.</summary>
    public LayerTable Layers { get; }

    /// <summary>
    /// Makes <paramref name="runtime"/> load its scenes and resources from <paramref name="contentRoot"/>.
    /// "Settings/PhysicsSettings", if present, is applied first, so layer names in content resolve.
    /// </summary>
    public static ContentLoader Mount(EngineRuntime runtime, string contentRoot, ContentTypes? types = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var loader = new ContentLoader(contentRoot, types, runtime.Layers);
        if (loader.Load(PhysicsSettings.ResourcePathDefault) is PhysicsSettings settings)
            ApplyPhysicsSettings(runtime, settings);
        runtime.Scenes.Source = loader;
        runtime.Resources.Source = loader;
        return loader;
    }

    /// <summary>Puts the project's physics settings into effect on the runtime: layer names first.</summary>
    public static void ApplyPhysicsSettings(EngineRuntime runtime, PhysicsSettings settings)
    {
        ApplyLayerNames(runtime.Layers, settings);
        try
        {
            runtime.Physics.Configure(settings);   // the collision matrix and gravity
        }
        catch (ArgumentException e)
        {
            string? file = settings.ResourcePath == null ? null : $"{ContentPaths.ResourcesFolder}/{settings.ResourcePath}{ContentPaths.ResourceExtension}";
            throw new ContentException(e.Message.Split(" (Parameter")[0], file, field: "IgnoreCollisions", inner: e);
        }
    }

    internal static void ApplyLayerNames(LayerTable layers, PhysicsSettings settings)
    {
        var names = settings.Layers;
        string? file = settings.ResourcePath == null ? null : $"{ContentPaths.ResourcesFolder}/{settings.ResourcePath}{ContentPaths.ResourceExtension}";
        if (names.Count > 32)
            throw new ContentException($"there are 32 layers, and the settings name {names.Count}", file, field: "Layers");
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i] ?? "";
            for (int j = 0; j < i; j++)
                if (name.Length > 0 && names[j] == name)
                    throw new ContentException($"layers {j} and {i} are both named \"{name}\"", file, field: $"Layers[{i}]");
            layers.SetName(i, name);
        }
    }

    // ================= scenes =================

    /// <summary>The scene of that name (parsed once, then cached), or null if there is no such file.</summary>
    public SceneAsset? FindScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var why = ContentPaths.CheckSceneName(name);
        if (why != null) throw new ContentException(why, field: "scene");
        if (_scenes.TryGetValue(name, out var cached))
        {
            if (cached.Error != null) throw cached.Error;
            return cached.Asset;
        }
        var full = ContentPaths.UnderRoot(ContentRoot, Path.Combine(ContentPaths.ScenesFolder, name + ContentPaths.SceneExtension));
        if (full == null) throw new ContentException($"the scene name \"{name}\" leaves the content folder", field: "scene");
        var entry = new Entry<SceneAsset>();
        _scenes[name] = entry;
        if (!File.Exists(full)) return null;
        var file = ContentPaths.Relative(ContentRoot, full);
        try
        {
            var json = ReadJson(full, file);
            var reader = new ContentReader(this, file, new NodeFile(file));
            entry.Asset = reader.ReadScene(name, json);
        }
        catch (ContentException e) when (Collecting)
        {
            Report(e);
            entry.Failed = true;
        }
        catch (ContentException e)
        {
            entry.Error = e;
            throw;
        }
        return entry.Asset;
    }

    /// <summary>Names of every scene file under Scenes/.</summary>
    public IEnumerable<string> ListScenes()
    {
        var names = new List<string>();
        foreach (var f in FilesUnder(ContentPaths.ScenesFolder, "*" + ContentPaths.SceneExtension, recursive: false))
        {
            var fileName = Path.GetFileName(f);
            names.Add(fileName[..^ContentPaths.SceneExtension.Length]);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    // ================= resources =================

    /// <summary>The data asset or template at a resources path (parsed once, then cached), or null if there is none.</summary>
    public Asset? Load(string path) => LoadResource(path, null, 0, "path", forInstance: false, out _);

    /// <summary>Resources paths of every resource file under <paramref name="folder"/> (recursively), in ordinal order.</summary>
    public IEnumerable<string> List(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder = folder.TrimEnd('/');
        var why = ContentPaths.CheckResourcePath(folder, allowEmpty: true);
        if (why != null) throw new ContentException(why, field: "folder");
        var resources = Path.Combine(ContentRoot, ContentPaths.ResourcesFolder);
        var dir = ContentPaths.UnderRoot(ContentRoot, Path.Combine(ContentPaths.ResourcesFolder, folder));
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        var paths = new List<string>();
        foreach (var f in FilesUnder(ContentPaths.Relative(ContentRoot, dir), "*" + ContentPaths.ResourceExtension, recursive: true))
        {
            var relative = ContentPaths.Relative(resources, f);
            paths.Add(relative[..^ContentPaths.ResourceExtension.Length]);
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>
    /// Loads a resource for content or code. Errors about the path itself name <paramref name="file"/>
    /// (the referring file, if any). <paramref name="failed"/> tells a file that failed to load (its problems
    /// already collected) from one that does not exist.
    /// </summary>
    internal Asset? LoadResource(string path, string? file, int line, string? field, bool forInstance, out bool failed)
    {
        ArgumentNullException.ThrowIfNull(path);
        failed = false;
        var why = ContentPaths.CheckResourcePath(path);
        if (why != null) throw new ContentException(why, file, line, field);
        if (_resources.TryGetValue(path, out var cached))
        {
            if (cached.Error != null) throw cached.Error;
            failed = cached.Failed;
            if (cached.Loading && (forInstance || cached.Asset == null))
                throw new ContentException($"\"{path}\" refers back to itself while it is being loaded (a template cannot contain an instance of itself)", file, line, field);
            return cached.Asset;
        }
        var full = ContentPaths.UnderRoot(ContentRoot, Path.Combine(ContentPaths.ResourcesFolder, path + ContentPaths.ResourceExtension));
        if (full == null) throw new ContentException($"the resources path \"{path}\" leaves the content folder", file, line, field);
        if (!File.Exists(full)) return null;

        if (_resourceDepth >= MaxResourceDepth)
            throw new ContentException($"\"{path}\" would be the {MaxResourceDepth + 1}th resource loading inside another (templates instancing templates, or assets naming assets); content nests at most {MaxResourceDepth} deep", file, line, field);
        var entry = new Entry<Asset> { Loading = true };
        _resources[path] = entry;
        var resourceFile = ContentPaths.Relative(ContentRoot, full);
        _resourceDepth++;
        try
        {
            var json = ReadJson(full, resourceFile);
            var reader = new ContentReader(this, resourceFile, null);
            reader.ReadResource(path, json, asset => entry.Asset = asset);
            // a template cut short at the node limit has said so once; its instances add nothing more
            if (entry.Asset is Template cut && NodeFileOf(cut)?.OverNodeLimit == true)
            {
                entry.Asset = null;
                entry.Failed = true;
            }
        }
        catch (ContentException e) when (Collecting)
        {
            Report(e);
            if (entry.Asset == null) entry.Failed = true;
        }
        catch (ContentException e)
        {
            entry.Error = e;
            entry.Asset = null;
            throw;
        }
        finally
        {
            entry.Loading = false;
            _resourceDepth--;
        }
        failed = entry.Failed;
        return entry.Asset;
    }

    /// <summary>
    /// Files matching <paramref name="pattern"/> in a folder of the content root (and its subfolders), each folder
    /// read once: a folder that cannot be read, a link that leads out of the root, and a link back to a folder
    /// already read are problems, collected or thrown. Full paths, in ordinal order per folder.
    /// </summary>
    internal List<string> FilesUnder(string relativeFolder, string pattern, bool recursive)
    {
        var files = new List<string>();
        var start = Path.Combine(ContentRoot, relativeFolder);
        if (!Directory.Exists(start)) return files;
        var realRoot = ContentPaths.RealPath(ContentRoot);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var startReal = ContentPaths.RealPath(start);
        if (startReal != realRoot && !ContentPaths.IsUnder(realRoot, startReal))
        {
            ReportOrThrow(new ContentException("the folder is a link that leads out of the content folder; it is not read", relativeFolder.Replace('\\', '/')));
            return files;
        }
        Walk(start, startReal);
        return files;

        void Walk(string dir, string real)
        {
            var name = ContentPaths.Relative(ContentRoot, dir);
            if (seen.TryGetValue(real, out var first))
            {
                ReportOrThrow(new ContentException($"the folder is a link to {first}, which is read already; it is read once", name));
                return;
            }
            seen[real] = name;
            string[] here, below;
            try
            {
                here = Directory.GetFiles(dir, pattern);
                below = recursive ? Directory.GetDirectories(dir) : Array.Empty<string>();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportOrThrow(new ContentException($"the folder cannot be read: {e.Message}", name, inner: e));
                return;
            }
            Array.Sort(here, StringComparer.Ordinal);
            files.AddRange(here);
            Array.Sort(below, StringComparer.Ordinal);
            foreach (var sub in below)
            {
                string subReal;
                try
                {
                    var info = new DirectoryInfo(sub);
                    subReal = info.LinkTarget == null ? Path.Combine(real, info.Name) : ContentPaths.RealPath(sub);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    ReportOrThrow(new ContentException($"the folder link cannot be followed: {e.Message}", ContentPaths.Relative(ContentRoot, sub), inner: e));
                    continue;
                }
                if (subReal != realRoot && !ContentPaths.IsUnder(realRoot, subReal))
                {
                    ReportOrThrow(new ContentException("the folder is a link that leads out of the content folder; it is not read", ContentPaths.Relative(ContentRoot, sub)));
                    continue;
                }
                Walk(sub, subReal);
            }
        }
    }

    private void ReportOrThrow(ContentException e)
    {
        if (!Collecting) throw e;
        Report(e);
    }

    private static ContentValue ReadJson(string full, string file)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(full);
            // pipes and devices report no length: refused here, before an open that could wait forever
            if (info.Length == 0) throw new ContentException("the file is empty, or is not a regular file", file, 1);
            if (info.Length > MaxFileBytes)
                throw new ContentException($"the file is {info.Length / (1024.0 * 1024.0):0.#} MB; a content file may be at most {MaxFileBytes >> 20} MB", file, 1);
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"the file cannot be read: {e.Message}", file, inner: e);
        }
        return ContentJson.Parse(bytes, file);
    }

    // ================= bookkeeping for the reader and the validator =================

    internal void AddTemplate(Template template, NodeFile nodes) => _templateFiles[template] = nodes;

    internal NodeFile? NodeFileOf(Template template) => _templateFiles.GetValueOrDefault(template);

    internal void SetSource(object subject, SourceInfo info) => _sources[subject] = info;

    internal SourceInfo? SourceOf(object subject) => _sources.GetValueOrDefault(subject);

    /// <summary>Where a loaded node, component or data asset was written, or where one of its fields was set.</summary>
    public ContentLocation? Locate(object subject, string? field = null)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (!_sources.TryGetValue(subject, out var info)) return null;
        if (field != null && info.Fields != null && info.Fields.TryGetValue(field, out var at)) return at;
        return info.At;
    }

    /// <summary>While collecting, content errors are recorded and loading goes on instead of stopping at the first.</summary>
    internal bool Collecting => _problems != null;

    internal void CollectInto(List<ContentProblem> problems) => _problems = problems;

    internal void Report(ContentException e) => _problems!.Add(ContentProblem.From(e));
}
