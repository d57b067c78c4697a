namespace Bulwark.Engine;

/// <summary>The runtime's physics world.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly EngineRuntime _runtime;

    internal PhysicsWorld(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;

    /// <summary>One physics step of <paramref name="dt"/> scaled seconds (after the fixed updates).</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Trigger enter and leave, and collision contacts, of the last step.</summary>
    internal void DispatchEvents()
    {
    }

    public void Dispose()
    {
    }
}
