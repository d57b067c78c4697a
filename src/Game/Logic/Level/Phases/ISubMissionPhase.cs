namespace CodeBase.Logic.Level.Phases;

/// <summary>One stretch of a mission: started once, it reports that it has begun and, later and once, that it is done.</summary>
public interface ISubMissionPhase
{
    event Action<BaseSubMissionPhase> PhaseStartedEvent;
    event Action<BaseSubMissionPhase> PhaseFinishedEvent;
    void StartPhase();
}
