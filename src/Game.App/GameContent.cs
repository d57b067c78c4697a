namespace Bulwark.App;

/// <summary>Connects the runtime to the content folder.</summary>
public static class GameContent
{
    public static bool Mount(EngineRuntime runtime, string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
        {
            runtime.Log.Error($"there is no content folder at \"{contentRoot}\"");
            return false;
        }
        return true;
    }
}
