/*
 * Builds the state machine and a scene loader on the same coroutine runner; this constructor
 * enters no state, which is left to the caller.
 */
using CodeBase.Infrastructure.SceneLoad;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.States;

namespace CodeBase.Infrastructure;

public class Game
{
    public Game(ICoroutineRunner coroutineRunner, LoadingCurtain curtain, AllServices services)
    {
        StateMachine = new GameStateMachine(new SceneLoader(coroutineRunner), curtain, services, coroutineRunner);
    }

    public GameStateMachine StateMachine { get; }
}
