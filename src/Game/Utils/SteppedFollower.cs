namespace CodeBase.Utils;

/// <summary>Runs a follower's step in the engine step its update mode names, with that step's time step.</summary>
public abstract class SteppedFollower : SceneComponent
{
    protected abstract UpdateMode StepMode { get; }

    /// <summary>One step toward the target; <paramref name="dt"/> is the fixed step or the scaled frame time.</summary>
    protected abstract void Follow(float dt);

    protected override void OnFixedUpdate()
    {
        if (StepMode == UpdateMode.FIXEDUPDATE) Follow(Time.FixedDeltaTime);
    }

    protected override void OnUpdate()
    {
        if (StepMode == UpdateMode.UPDATE) Follow(Time.DeltaTime);
    }

    protected override void OnLateUpdate()
    {
        if (StepMode == UpdateMode.LATEUPDATE) Follow(Time.DeltaTime);
    }
}
