/*
 * Loads animation clips and graphs by path and keeps them in a cache of their own. The public
 * loads all go through the internal LoadAnimation, which checks the path, consults the cache and
 * only then reads the file. Content errors are reported when the loader is collecting, and
 * otherwise stored and thrown. CheckSelves stands apart from this and runs the components' own
 * checks.
 */
namespace Bulwark.Engine;

public sealed partial class ContentLoader
{
    /// <summary>The folder of animation clips and graphs, beside Scenes/ and Resources/.</summary>
    public const string AnimationsFolder = "Animations";

    /// <summary>
    /// Failed loads stay here too, so a broken file is not read again.
    /// </summary>
    private readonly Dictionary<string, Entry<Asset>> _animations = new(StringComparer.Ordinal);

    /// <summary>The clip or graph at an animation path ("Soldier/Run" is Animations/Soldier/Run.json), or null if there is none.</summary>
    public Asset? LoadAnimation(string path) => LoadAnimation(path, null, 0, "path", out _);

    /// <summary>
    /// Null also when the path holds a graph rather than a clip; the wrong kind is not an error
    /// here.
    /// </summary>
    public AnimationClip? LoadClip(string path) => LoadAnimation(path) as AnimationClip;

    public AnimationGraph? LoadGraph(string path) => LoadAnimation(path) as AnimationGraph;

    /// <summary>Animation paths of every file under Animations/, in ordinal order.</summary>
    public IEnumerable<string> ListAnimations()
    {
        var root = Path.Combine(ContentRoot, AnimationsFolder);
        if (!Directory.Exists(root)) return Array.Empty<string>();
        var paths = new List<string>();
        foreach (var f in FilesUnder(AnimationsFolder, "*" + ContentPaths.ResourceExtension, recursive: true))
        {
            var relative = ContentPaths.Relative(root, f);
            paths.Add(relative[..^ContentPaths.ResourceExtension.Length]);
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>
    /// The file, line and field name the place that refers to the animation and appear only in
    /// errors about the path itself. A null result with failed set means the file exists but its
    /// problems were already reported.
    /// </summary>
    internal Asset? LoadAnimation(string path, string? file, int line, string? field, out bool failed)
    {
        ArgumentNullException.ThrowIfNull(path);
        failed = false;
        var why = ContentPaths.CheckResourcePath(path);
        if (why != null) throw new ContentException(why, file, line, field);
        if (_animations.TryGetValue(path, out var cached))
        {
            // Repeats the first load's error, which names the place in the animation file, not the
            // current referrer.
            if (cached.Error != null) throw cached.Error;
            failed = cached.Failed;
            return cached.Asset;
        }
        var full = ContentPaths.UnderRoot(ContentRoot, Path.Combine(AnimationsFolder, path + ContentPaths.ResourceExtension));
        if (full == null) throw new ContentException($"the animation path \"{path}\" leaves the content folder", file, line, field);
        // Not cached, so a file created later is found by the next call.
        if (!File.Exists(full)) return null;
        var entry = new Entry<Asset> { Loading = true };
        // Stored before reading, so a request for the same path during the read ends at the lookup
        // above instead of recursing.
        _animations[path] = entry;
        var animationFile = ContentPaths.Relative(ContentRoot, full);
        try
        {
            entry.Asset = new AnimationContentReader(this, animationFile, path).Read(ReadJson(full, animationFile));
        }
        catch (ContentException e) when (Collecting)
        {
            Report(e);
            // Asset is still null here, because it is assigned only once Read has returned.
            entry.Failed = true;
        }
        catch (ContentException e)
        {
            entry.Error = e;
            throw;
        }
        finally
        {
            entry.Loading = false;
        }
        failed = entry.Failed;
        return entry.Asset;
    }

    /// <summary>Lets every self-checking component of a finished file check itself.</summary>
    internal void CheckSelves(List<SceneComponent> components, Func<ContentException, bool> recover)
    {
        if (components.Count == 0) return;
        // When recover returns true the component's check carries on after the problem; false
        // throws it, which also ends the loop over the remaining components.
        var check = new ContentSelfCheck(this, e =>
        {
            if (!recover(e)) throw e;
        });
        foreach (var c in components)
            if (c is IContentChecked self) self.CheckContent(check);
    }
}
