namespace Bulwark.Engine;

/// <summary>Something loaded from content and shared read-only: data assets, templates, meshes, clips.</summary>
public abstract class Asset
{
    /// <summary>The resources path it was loaded from (under Resources/, without extension), if any.</summary>
    public string? ResourcePath { get; internal set; }

    /// <summary>A label for tools (the file name for content assets).</summary>
    public string AssetName { get; set; } = "";

    public override string ToString() => ResourcePath ?? AssetName;
}

/// <summary>A designer-authored data record. Public fields and [Export] members are set from content.</summary>
public abstract class DataAsset : Asset
{
    /// <summary>Called once after content has set every field; throw <see cref="ContentException"/> for a rule the data breaks.</summary>
    protected internal virtual void OnLoaded() { }
}

/// <summary>A stored scene-object template: a prototype node tree that is cloned by Instantiate.</summary>
public sealed class Template : Asset
{
    public Template(SceneNode root)
    {
        if (!root.IsPrototype) throw new ArgumentException("a template root must be a prototype node", nameof(root));
        Root = root;
    }

    public SceneNode Root { get; }
}

/// <summary>A scene as content describes it: prototype roots cloned into a fresh scene at every load.</summary>
public sealed class SceneAsset
{
    public SceneAsset(string name, IReadOnlyList<SceneNode> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }
    public IReadOnlyList<SceneNode> Roots { get; }

    /// <summary>Optional builder for scenes made in code (tests, tools): runs with the new scene active.</summary>
    public Action<Scene>? Build { get; init; }
}

/// <summary>Content that breaks a rule: names the file, the line and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, string? file = null, int line = 0, string? field = null, Exception? inner = null)
        : base(Format(message, file, line, field), inner)
    {
        File = file;
        Line = line;
        Field = field;
        Reason = message;
    }

    public string? File { get; }
    public int Line { get; }
    public string? Field { get; }
    public string Reason { get; }

    private static string Format(string message, string? file, int line, string? field)
    {
        var where = file ?? "content";
        if (line > 0) where += $":{line}";
        if (!string.IsNullOrEmpty(field)) where += $" ({field})";
        return $"{where}: {message}";
    }
}
