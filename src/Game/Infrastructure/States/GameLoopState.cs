using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;

namespace CodeBase.Infrastructure.States;

/// <summary>The level is being played; a restart request reloads the current level, whatever state is active.</summary>
public class GameLoopState : IState
{
    private readonly GameStateMachine _stateMachine;
    private readonly ILevelsService _levelsService;

    public GameLoopState(GameStateMachine stateMachine, IGameFlow gameFlow, ILevelsService levelsService)
    {
        _stateMachine = stateMachine;
        _levelsService = levelsService;
        gameFlow.GameRestartEvent += OnRestart;
    }

    public void Enter()
    {
    }

    public void Exit()
    {
    }

    private void OnRestart() => _stateMachine.Enter<LoadLevelState, string>(_levelsService.LevelData.SceneNameName);
}
