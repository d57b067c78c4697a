using CodeBase.Infrastructure.Services.AssetManagement;

namespace Bulwark.Tests;

public class ContentFolderTests
{
    /// <summary>The repository's content folder, found upward from the test binaries.</summary>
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

    [Fact]
    public void Every_content_file_loads_and_passes_the_game_rules()
    {
        var problems = ContentValidator.Validate(ContentRoot(), GameContentCatalog.Types(), GameContentCatalog.Checks());
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
