/*
 * Bridges a level request and play: Enter starts the load, and its callback builds the HUD and
 * enters the game loop, which makes the state machine call Exit here.
 */
using CodeBase.Infrastructure.SceneLoad;
using CodeBase.Infrastructure.Services.Factory;

namespace CodeBase.Infrastructure.States;

/// <summary>Covers the view, loads the level scene afresh, makes its HUD, then hands over to the game loop.</summary>
public class LoadLevelState : IPayloadedState<string>
{
    private readonly GameStateMachine _gameStateMachine;
    private readonly SceneLoader _sceneLoader;
    private readonly LoadingCurtain _loadingCurtain;
    private readonly IGameFactory _gameFactory;

    public LoadLevelState(GameStateMachine gameStateMachine, SceneLoader sceneLoader, LoadingCurtain loadingCurtain, IGameFactory gameFactory)
    {
        _gameStateMachine = gameStateMachine;
        _sceneLoader = sceneLoader;
        _loadingCurtain = loadingCurtain;
        _gameFactory = gameFactory;
    }

    public void Enter(string sceneName)
    {
        _loadingCurtain.Show();
        // A restart passes the name of the scene already in play, so the load is forced.
        _sceneLoader.LoadScene(sceneName, OnLoaded, isForceRestart: true);
    }

    public void Exit() => _loadingCurtain.Hide();

    private void OnLoaded()
    {
        // Comes before the state change, whose Exit lifts the curtain, so the HUD is there when
        // the view opens.
        _gameFactory.CreateHud();
        _gameStateMachine.Enter<GameLoopState>();
    }
}
