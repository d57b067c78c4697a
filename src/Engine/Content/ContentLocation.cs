namespace Bulwark.Engine;

/// <summary>Where something was written: a file relative to the content root and a 1-based line.</summary>
public readonly record struct ContentLocation(string File, int Line)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}" : File;
}

/// <summary>One thing wrong with content: the file, the line, the field and what is wrong.</summary>
public sealed record ContentProblem(string File, int Line, string? Field, string Message)
{
    public static ContentProblem From(ContentException e) => new(e.File ?? "content", e.Line, e.Field, e.Reason);

    public override string ToString()
    {
        var where = Line > 0 ? $"{File}:{Line}" : File;
        if (!string.IsNullOrEmpty(Field)) where += $" ({Field})";
        return $"{where}: {Message}";
    }
}

/// <summary>Where a loaded node, component or data asset, and each field content set on it, were written.</summary>
internal sealed class SourceInfo
{
    public SourceInfo(ContentLocation at) => At = at;

    public ContentLocation At { get; }

    public Dictionary<string, ContentLocation>? Fields;

    public SourceInfo Copy()
    {
        var copy = new SourceInfo(At);
        if (Fields != null) copy.Fields = new Dictionary<string, ContentLocation>(Fields, StringComparer.Ordinal);
        return copy;
    }

    public void SetField(string field, ContentLocation at) => (Fields ??= new Dictionary<string, ContentLocation>(StringComparer.Ordinal))[field] = at;
}

/// <summary>The ids of one scene or template file, and the template instances in it.</summary>
internal sealed class NodeFile
{
    public NodeFile(string file) => File = file;

    public string File { get; }

    public readonly Dictionary<string, SceneNode> Ids = new(StringComparer.Ordinal);

    public readonly Dictionary<SceneNode, InstanceInfo> Instances = new(ReferenceEqualityComparer.Instance);

    /// <summary>The root of a template file (null for scenes).</summary>
    public SceneNode? Root;

    /// <summary>Nodes built for this file, those of its template instances included.</summary>
    public int NodeCount;

    /// <summary>The file went over <see cref="ContentLoader.MaxNodesPerFile"/>: said once, and no further node is built.</summary>
    public bool OverNodeLimit;

    /// <summary>Counts <paramref name="count"/> more nodes; the first time the file goes over the limit, says so.</summary>
    public void AddNodes(int count, int line, string what)
    {
        if (OverNodeLimit) return;
        if (NodeCount + count > ContentLoader.MaxNodesPerFile)
        {
            OverNodeLimit = true;
            throw new ContentException($"{what} would take this file past {ContentLoader.MaxNodesPerFile} nodes (it has {NodeCount}); split it or use fewer instances", File, line);
        }
        NodeCount += count;
    }
}

/// <summary>A template instance: the template's file, and each of its prototype nodes mapped to the instance's copy.</summary>
internal sealed record InstanceInfo(NodeFile Source, Dictionary<SceneNode, SceneNode> Map);
