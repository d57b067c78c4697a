using System.Diagnostics;

namespace Bulwark.Engine;

/// <summary>Where a component is in its life. The -ing stages last while its hook of that name runs.</summary>
internal enum LifeStage : byte
{
    Attached,    // on a node, no hook yet
    Creating,    // inside OnCreate
    Created,     // OnCreate ran; not enabled (never, or disabled since)
    Enabling,    // inside OnEnable
    Enabled,     // its last lifecycle call was OnEnable
    Disabling,   // inside OnDisable
    Destroying,  // inside OnDestroy
    Destroyed,
}

internal static class LifeStages
{
    public static bool InTransition(LifeStage s) =>
        s is LifeStage.Creating or LifeStage.Enabling or LifeStage.Disabling or LifeStage.Destroying;

    /// <summary>Debug builds check each step of a component's life; a wrong step is a fault of the engine.</summary>
    [Conditional("DEBUG")]
    public static void Expect(SceneComponent c, LifeStage expected)
    {
        if (c.Stage != expected)
            throw new InvalidOperationException($"{c}: life stage is {c.Stage}, expected {expected}");
    }
}
