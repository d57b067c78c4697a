/*
 * Turns the finish event of one scene phase into a GameOver(true) call; it listens to the phase
 * from creation to destruction and uses the game flow only to report.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Level.Phases;

namespace CodeBase.Logic.Missions;

/// <summary>Reports the win when a given phase finishes, once.</summary>
public class GameFinisher : SceneComponent
{
    [Export] private BaseSubMissionPhase? _phase;

    private IGameFlow? _gameFlow;
    private bool _isComplete;

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _phase!.PhaseFinishedEvent += OnPhaseFinished;
    }

    protected override void OnDestroy()
    {
        if (_phase != null) _phase.PhaseFinishedEvent -= OnPhaseFinished;
    }

    private void OnPhaseFinished(BaseSubMissionPhase phase)
    {
        if (_isComplete) return;
        // Set before the call, so a phase that finishes again reports no second win.
        _isComplete = true;
        _gameFlow!.GameOver(true);
    }
}
