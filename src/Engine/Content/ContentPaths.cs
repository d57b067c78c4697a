namespace Bulwark.Engine;

/// <summary>
/// Turns resources paths and scene names into files under the content root, refusing anything that
/// could reach outside it: absolute paths, drive letters, "..", backslashes, empty or odd segments.
/// </summary>
internal static class ContentPaths
{
    public const string ScenesFolder = "Scenes";
    public const string ResourcesFolder = "Resources";
    public const string SceneExtension = ".scene.json";
    public const string ResourceExtension = ".json";

    /// <summary>Why <paramref name="path"/> is not an acceptable resources path, or null if it is.</summary>
    public static string? CheckResourcePath(string path, bool allowEmpty = false)
    {
        if (path.Length == 0) return allowEmpty ? null : "the resources path is empty";
        if (path[0] == '/' || path[0] == '\\') return $"the resources path \"{path}\" is absolute; write it relative to Resources/";
        if (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])) return $"the resources path \"{path}\" names a drive; write it relative to Resources/";
        if (path.Contains('\\')) return $"the resources path \"{path}\" contains a backslash; separate folders with '/'";
        foreach (var segment in path.Split('/'))
        {
            if (segment == "..") return $"the resources path \"{path}\" contains \"..\"; it must stay inside Resources/";
            var why = CheckSegment(segment);
            if (why != null) return $"the resources path \"{path}\" {why}";
        }
        return null;
    }

    /// <summary>Why <paramref name="name"/> is not an acceptable scene name, or null if it is.</summary>
    public static string? CheckSceneName(string name)
    {
        if (name.Length == 0) return "the scene name is empty";
        if (name.Contains('/') || name.Contains('\\')) return $"the scene name \"{name}\" contains a path separator";
        if (name == "..") return "the scene name \"..\" leaves Scenes/";
        var why = CheckSegment(name);
        return why == null ? null : $"the scene name \"{name}\" {why}";
    }

    private static string? CheckSegment(string segment)
    {
        if (segment.Length == 0) return "has an empty folder name";
        if (segment == ".") return "contains \".\"";
        if (segment.Trim().Length != segment.Length) return "has a name that starts or ends with a space";
        foreach (var c in segment)
        {
            if (char.IsControl(c)) return "contains a control character";
            if (c is ':' or '*' or '?' or '"' or '<' or '>' or '|') return $"contains '{c}'";
        }
        return null;
    }

    /// <summary>
    /// The full file path of <paramref name="relative"/> (already checked) under <paramref name="root"/>;
    /// the final check on the normalised result catches anything the segment rules missed.
    /// </summary>
    public static string? UnderRoot(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return IsUnder(root, full) && LinksStayInside(root, full) ? full : null;
    }

    /// <summary>No symbolic link on the way from the root to <paramref name="full"/> leads outside the root.</summary>
    private static bool LinksStayInside(string root, string full)
    {
        string realRoot = RealPath(root);
        var current = root;
        foreach (var segment in Path.GetRelativePath(root, full).Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists) return true;   // nothing further to follow; the caller finds no file
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !IsUnder(realRoot, Path.GetFullPath(target.FullName))) return false;
        }
        return true;
    }

    /// <summary>
    /// <paramref name="path"/> with every symbolic link on the way resolved; throws <see cref="IOException"/> on a
    /// link loop.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, segment);
            var info = new DirectoryInfo(current);
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true)
                ?? throw new IOException($"the link \"{current}\" leads nowhere");
            current = RealPath(target.FullName);
        }
        return current;
    }

    public static bool IsUnder(string root, string full)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>A path relative to the content root with '/' separators, as messages name files.</summary>
    public static string Relative(string root, string full) => Path.GetRelativePath(root, full).Replace('\\', '/');
}
