namespace Bulwark.Engine;

/// <summary>
/// The runtime's animation step, after the updates, routines and tweens and before the late updates: every
/// enabled driver plays its graph and writes its pose, then the rig layers below it apply on top; rig layers with
/// no driver above them apply last.
/// </summary>
public sealed class AnimationSystem
{
    private readonly EngineRuntime _runtime;
    private readonly Registry<AnimationDriver> _drivers = new(64);
    private readonly List<RigWeight> _looseRigs = new(4);

    internal AnimationSystem(EngineRuntime runtime) => _runtime = runtime;

    public int DriverCount => _drivers.Count;

    internal void Add(AnimationDriver driver) => _drivers.Add(driver);

    internal void Remove(AnimationDriver driver) => _drivers.Remove(driver);

    internal void AddLooseRig(RigWeight rig)
    {
        if (!_looseRigs.Contains(rig)) _looseRigs.Add(rig);
    }

    internal void RemoveLooseRig(RigWeight rig) => _looseRigs.Remove(rig);

    internal void Evaluate()
    {
        var time = _runtime.Time;
        var drivers = _drivers.Items;
        for (int i = 0; i < drivers.Count; i++)
        {
            var d = drivers[i];
            try
            {
                d.Evaluate(d.UnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
                d.ApplyRigs();
            }
            catch (Exception e)
            {
                _runtime.LogHookException(e, d, "animation");
            }
        }
        for (int i = 0; i < _looseRigs.Count; i++)
        {
            try
            {
                _looseRigs[i].Apply();
            }
            catch (Exception e)
            {
                _runtime.LogHookException(e, _looseRigs[i], "rig");
            }
        }
    }
}
