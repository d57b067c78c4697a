namespace Bulwark.Tests;

/// <summary>Places in the repository, found upward from the test binaries.</summary>
public static class RepoPaths
{
    /// <summary>The repository's content folder (the one that ships, not the copy next to the binaries).</summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Scenes")) && File.Exists(Path.Combine(dir.FullName, "Bulwark.slnx")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the content folder was not found above " + AppContext.BaseDirectory);
    }
}
