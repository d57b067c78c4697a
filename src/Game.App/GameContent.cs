using CodeBase.Infrastructure.Services.AssetManagement;

namespace Bulwark.App;

/// <summary>Connects the runtime to the content folder, and checks the whole folder for --validate-content.</summary>
public static class GameContent
{
    public static bool Mount(EngineRuntime runtime, string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
        {
            runtime.Log.Error($"there is no content folder at \"{contentRoot}\"");
            return false;
        }
        try
        {
            ContentLoader.Mount(runtime, contentRoot, GameContentCatalog.Types());
            return true;
        }
        catch (ContentException e)
        {
            runtime.Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Every problem of the content folder, first causes first.</summary>
    public static IReadOnlyList<ContentProblem> Problems(string contentRoot) =>
        ContentValidator.Validate(contentRoot, GameContentCatalog.Types(), GameContentCatalog.Checks());

    /// <summary>Lists every problem of the content folder; 0 when there is none, else 1.</summary>
    public static int Validate(string contentRoot, TextWriter output)
    {
        var problems = Problems(contentRoot);
        foreach (var p in problems) output.WriteLine(p.ToString());
        output.WriteLine(problems.Count == 0 ? $"content is valid ({contentRoot})" : $"{problems.Count} content problem(s) in {contentRoot}");
        return problems.Count == 0 ? 0 : 1;
    }
}
