using CodeBase.Infrastructure.SceneLoad;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;

namespace CodeBase.Infrastructure.States;

/// <summary>Boot, then level loading and play in turn. The old state always exits before the new one enters.</summary>
public class GameStateMachine
{
    private readonly Dictionary<Type, IExitableState> _states;
    private IExitableState? _activeState;

    public GameStateMachine(SceneLoader sceneLoader, LoadingCurtain loadingCurtain, AllServices services, ICoroutineRunner coroutineRunner)
    {
        // the boot state registers the services the other two are given
        var bootstrap = new BootstrapState(this, sceneLoader, services, coroutineRunner);
        _states = new Dictionary<Type, IExitableState>
        {
            [typeof(BootstrapState)] = bootstrap,
            [typeof(LoadLevelState)] = new LoadLevelState(this, sceneLoader, loadingCurtain, services.Single<IGameFactory>()),
            [typeof(GameLoopState)] = new GameLoopState(this, services.Single<IGameFlow>(), services.Single<ILevelsService>()),
        };
    }

    public IExitableState? ActiveState => _activeState;

    /// <summary>Raised after each change of state, before the new state's Enter (for tools and reports).</summary>
    public event Action<IExitableState>? StateChangedEvent;

    public void Enter<TState>() where TState : class, IState
    {
        var state = ChangeState<TState>();
        state.Enter();
    }

    public void Enter<TState, TPayload>(TPayload payload) where TState : class, IPayloadedState<TPayload>
    {
        var state = ChangeState<TState>();
        state.Enter(payload);
    }

    private TState ChangeState<TState>() where TState : class, IExitableState
    {
        _activeState?.Exit();
        var state = GetState<TState>();
        _activeState = state;
        StateChangedEvent?.Invoke(state);
        return state;
    }

    private TState GetState<TState>() where TState : class, IExitableState =>
        _states.TryGetValue(typeof(TState), out var state)
            ? (TState)state
            : throw new KeyNotFoundException($"the game state machine has no state {typeof(TState).Name}");
}
