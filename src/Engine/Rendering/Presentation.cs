namespace Bulwark.Engine;

/// <summary>The runtime's presentation model: cameras, renderers, lights and effects, and what is visible.</summary>
public sealed class Presentation
{
    private readonly EngineRuntime _runtime;

    internal Presentation(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;

    /// <summary>Step 5, before drawing: place the main camera.</summary>
    internal void PrepareFrame()
    {
    }

    /// <summary>Step 5 without a window: record renderer visibility by a frustum test against the main camera.</summary>
    internal void ComputeHeadlessVisibility()
    {
    }
}
