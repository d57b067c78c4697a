namespace Bulwark.Engine;

/// <summary>The runtime's audio: plays clips through the host's device, or silently without one.</summary>
public sealed class AudioSystem
{
    private readonly EngineRuntime _runtime;

    internal AudioSystem(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;
}
