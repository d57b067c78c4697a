/*
 * Turns the lifecycle hooks of a component into "Tag.Hook" strings, so that a test can assert the
 * order in which they ran, across several components when they share one Log list.
 */
namespace Bulwark.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared list.</summary>
public class Recorder : SceneComponent
{
    public List<string>? Log;
    [Export] public string Tag = "r";

    /// <summary>
    /// Hooks that arrive while Log is null leave no trace.
    /// </summary>
    private void Add(string hook) => Log?.Add($"{Tag}.{hook}");

    protected override void OnCreate() => Add("Create");
    protected override void OnEnable() => Add("Enable");
    protected override void OnStart() => Add("Start");
    protected override void OnUpdate() => Add("Update");
    protected override void OnLateUpdate() => Add("LateUpdate");
    protected override void OnFixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("Disable");
    protected override void OnDestroy() => Add("Destroy");
}
