using CodeBase.Infrastructure.SceneLoad;

namespace CodeBase.Infrastructure.States;

/// <summary>Covers the view, loads the level scene afresh, then hands over to the game loop.</summary>
public class LoadLevelState : IPayloadedState<string>
{
    private readonly GameStateMachine _gameStateMachine;
    private readonly SceneLoader _sceneLoader;
    private readonly LoadingCurtain _loadingCurtain;

    public LoadLevelState(GameStateMachine gameStateMachine, SceneLoader sceneLoader, LoadingCurtain loadingCurtain)
    {
        _gameStateMachine = gameStateMachine;
        _sceneLoader = sceneLoader;
        _loadingCurtain = loadingCurtain;
    }

    public void Enter(string sceneName)
    {
        _loadingCurtain.Show();
        _sceneLoader.LoadScene(sceneName, OnLoaded, isForceRestart: true);
    }

    public void Exit() => _loadingCurtain.Hide();

    private void OnLoaded() => _gameStateMachine.Enter<GameLoopState>();
}
