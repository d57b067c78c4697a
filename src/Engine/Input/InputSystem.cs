namespace Bulwark.Engine;

/// <summary>The runtime's input state: pointer, keys, axes and the on-screen stick layer.</summary>
public sealed class InputSystem
{
    private readonly EngineRuntime _runtime;

    internal InputSystem(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;

    /// <summary>Start of a frame: the edges of the last frame end here, before the host polls the devices.</summary>
    internal void BeginFrame()
    {
    }

    /// <summary>After the host polled: derived state (stick layer, axes).</summary>
    internal void AfterPoll()
    {
    }
}
