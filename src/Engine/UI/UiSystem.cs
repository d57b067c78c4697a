namespace Bulwark.Engine;

/// <summary>The runtime's user interface: canvases, hit-testing and pointer events.</summary>
public sealed class UiSystem
{
    private readonly EngineRuntime _runtime;

    internal UiSystem(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;

    /// <summary>After input is polled: pointer hit-testing and button events.</summary>
    internal void ProcessInput()
    {
    }
}
