namespace Bulwark.Engine;

/// <summary>The runtime's navigation: the mesh of the active scene and the agents on it.</summary>
public sealed class NavigationWorld
{
    private readonly EngineRuntime _runtime;

    internal NavigationWorld(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;

    /// <summary>A scene became active and its nodes are awake.</summary>
    internal void OnSceneActivated(Scene scene)
    {
    }
}
