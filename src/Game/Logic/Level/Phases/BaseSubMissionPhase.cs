namespace CodeBase.Logic.Level.Phases;

/// <summary>
/// The scene component every phase kind derives from. A phase must not finish inside its own
/// <see cref="StartPhase"/>: the mission listens for the finish only after the call returns.
/// </summary>
public abstract class BaseSubMissionPhase : SceneComponent, ISubMissionPhase
{
    public abstract event Action<BaseSubMissionPhase> PhaseStartedEvent;
    public abstract event Action<BaseSubMissionPhase> PhaseFinishedEvent;
    public abstract void StartPhase();
}
