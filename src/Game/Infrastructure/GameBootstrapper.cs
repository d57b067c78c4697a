using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.States;

namespace CodeBase.Infrastructure;

/// <summary>The entry component of "BootScene": builds the services and the state machine, then enters the first level.</summary>
public class GameBootstrapper : SceneComponent, ICoroutineRunner
{
    private const int TargetFrameRate = 60;

    [Export] public LoadingCurtain? LoadingCurtain;

    private Game? _game;

    public Game? Game => _game;

    protected override void OnCreate()
    {
        Time.TargetFrameRate = TargetFrameRate;
        var services = AllServices.Container;
        _game = new Game(this, LoadingCurtain!, services);
        _game.StateMachine.Enter<BootstrapState>();
        Node.KeepAcrossLoads();
    }

    public RoutineHandle StartCoroutine(IEnumerator<Wait> routine) => StartRoutine(routine);

    public void StopCoroutine(RoutineHandle routine) => StopRoutine(routine);
}
