/*
 * Wires up the game and starts it. The constructor fills the service container, so the services
 * exist as soon as the state does; Enter then loads the boot scene, whose callback moves the state
 * machine on to the current level's scene. Registration order matters, because later services are
 * built from earlier ones.
 */
using CodeBase.Infrastructure.SceneLoad;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Input;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.Services.SaveLoad;
using CodeBase.Infrastructure.Services.Settings;

namespace CodeBase.Infrastructure.States;

/// <summary>Registers every service, makes sure the boot scene is loaded, then enters the current level.</summary>
public class BootstrapState : IState
{
    public const string BootSceneName = "BootScene";

    private readonly GameStateMachine _stateMachine;
    private readonly SceneLoader _sceneLoader;
    private readonly AllServices _services;
    private readonly ICoroutineRunner _coroutineRunner;

    public BootstrapState(GameStateMachine stateMachine, SceneLoader sceneLoader, AllServices services, ICoroutineRunner coroutineRunner)
    {
        _stateMachine = stateMachine;
        _sceneLoader = sceneLoader;
        _services = services;
        _coroutineRunner = coroutineRunner;
        // Cannot wait for Enter: GameStateMachine resolves the factory, game flow and levels
        // services for its other states right after this constructor returns.
        RegisterServices();
    }

    public void Enter() => _sceneLoader.LoadScene(BootSceneName, EnterLoadLevel);

    public void Exit()
    {
    }

    /// <summary>
    /// The level is looked up when the boot scene is ready, so a pinned scene or a repaired level
    /// id is already taken into account.
    /// </summary>
    private void EnterLoadLevel() =>
        _stateMachine.Enter<LoadLevelState, string>(_services.Single<ILevelsService>().LevelData.SceneNameName);

    /// <summary>Developer mode (--dev) plays as the editor does: keyboard axes stand in for a resting stick.</summary>
    public static IInputService GetCurrentPlatformInputService() =>
        EngineRuntime.Current.DevMode ? new StandaloneInputService() : new MobileInputService();

    private void RegisterServices()
    {
        _services.RegisterSingle<ISaveLoadService>(new SaveLoadService());
        _services.RegisterSingle<IAssetProvider>(new AssetProvider());
        // This one instance is registered twice, as the time service and later as the pause
        // service, so both act on the same clock.
        var timeService = new TimeService(1.0f, _coroutineRunner);
        _services.RegisterSingle<ITimeService>(timeService);
        _services.RegisterSingle<IInputService>(GetCurrentPlatformInputService());
        _services.RegisterSingle<IGameFlow>(new GameFlow());
        // The constructor loads the level settings and reads saved progress at once, so the asset
        // provider and save service must be registered first.
        _services.RegisterSingle<ILevelsService>(new LevelsService(
            _services.Single<IAssetProvider>(),
            _services.Single<ISaveLoadService>()));
        _services.RegisterSingle<IGameVariables>(new GameVariables(_services.Single<ISaveLoadService>()));

        var assetProvider = _services.Single<IAssetProvider>();
        var gameFactory = new GameFactory(assetProvider);
        var playerFactory = new PlayerFactory(assetProvider);
        var enemyFactory = new EnemyFactory(assetProvider);
        // One factory object answers for both game and UI creation, so any state it holds is
        // shared.
        _services.RegisterSingle<IGameFactory>(gameFactory);
        _services.RegisterSingle<IUiFactory>(gameFactory);
        _services.RegisterSingle<IPlayerFactory>(playerFactory);
        _services.RegisterSingle<IEnemyFactory>(enemyFactory);

        // after the game's own services: the pause (the time service stops its clock) and the player's settings
        _services.RegisterSingle<IPauseService>(timeService);
        // Building this service also applies the stored volumes, fullscreen and vibration to the
        // engine.
        _services.RegisterSingle<ISettingsService>(new SettingsService());
    }
}
