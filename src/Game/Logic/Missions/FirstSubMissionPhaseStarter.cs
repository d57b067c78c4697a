/*
 * Ties the game flow to a single scene phase: creation subscribes to the start event, the handler
 * launches the phase, and destruction unsubscribes.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Level.Phases;

namespace CodeBase.Logic.Missions;

/// <summary>Starts one phase when the game starts, once.</summary>
public class FirstSubMissionPhaseStarter : SceneComponent
{
    [Export] private BaseSubMissionPhase? _phase;

    private IGameFlow? _gameFlow;
    private bool _isComplete;

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _gameFlow!.GameStartEvent += OnGameStart;
    }

    protected override void OnDestroy()
    {
        if (_gameFlow != null) _gameFlow.GameStartEvent -= OnGameStart;
    }

    private void OnGameStart()
    {
        if (_isComplete) return;
        // Set before the phase starts, so a start event raised again, even from inside StartPhase,
        // cannot launch it twice.
        _isComplete = true;
        _phase!.StartPhase();
    }
}
