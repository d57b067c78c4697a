namespace Bulwark.Engine;

/// <summary>
/// The window side of a frame. The runtime calls it at fixed points of its frame order; without a host
/// the runtime is headless (no window, visibility from a frustum test).
/// </summary>
public interface IFrameHost
{
    /// <summary>Step 1: read the devices into the runtime's input state.</summary>
    void PollInput(EngineRuntime runtime);

    /// <summary>Step 5: draw the 3D view, then the UI; take any requested screen captures.</summary>
    void Render(EngineRuntime runtime);
}
