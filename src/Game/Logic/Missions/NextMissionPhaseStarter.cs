/*
 * Chains two scene phases by events: the finish of the previous one, listened for from creation to
 * destruction, calls StartPhase on the next.
 */
using CodeBase.Logic.Level.Phases;

namespace CodeBase.Logic.Missions;

/// <summary>Starts one phase when another finishes, once.</summary>
public class NextMissionPhaseStarter : SceneComponent
{
    [Export] private BaseSubMissionPhase? _previousPhase;
    [Export] private BaseSubMissionPhase? _nextPhase;

    private bool _isComplete;

    protected override void OnCreate() => _previousPhase!.PhaseFinishedEvent += OnPreviousPhaseFinished;

    protected override void OnDestroy()
    {
        if (_previousPhase != null) _previousPhase.PhaseFinishedEvent -= OnPreviousPhaseFinished;
    }

    private void OnPreviousPhaseFinished(BaseSubMissionPhase phase)
    {
        if (_isComplete) return;
        // Set first, so a previous phase that is played and finished again does not restart the
        // next.
        _isComplete = true;
        _nextPhase!.StartPhase();
    }
}
