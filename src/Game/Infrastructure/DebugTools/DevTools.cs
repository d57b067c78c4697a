namespace CodeBase.Infrastructure.DebugTools;

/// <summary>The rule for developer-only components: without --dev they switch themselves off on creation.</summary>
public static class DevTools
{
    /// <summary>True in developer mode; otherwise disables <paramref name="tool"/> and returns false.</summary>
    public static bool IsOn(SceneComponent tool)
    {
        if (tool.Node.OwnerRuntime?.DevMode == true) return true;
        tool.Enabled = false;
        return false;
    }
}
