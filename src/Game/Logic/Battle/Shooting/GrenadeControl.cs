using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Input;

namespace CodeBase.Logic.Battle.Shooting;

/// <summary>Throws a grenade from its shooter each time the grenade control is released while a level is being played.</summary>
public class GrenadeControl : SceneComponent
{
    [Export] private MissilesShooter? _shooter;

    private IInputService? _inputService;
    private IGameFlow? _gameFlow;

    protected override void OnCreate() =>
        Construct(AllServices.Container.Single<IInputService>(), AllServices.Container.Single<IGameFlow>());

    public void Construct(IInputService inputService, IGameFlow gameFlow)
    {
        _inputService = inputService;
        _gameFlow = gameFlow;
    }

    protected override void OnUpdate()
    {
        if (_shooter == null || _inputService == null || _gameFlow == null) return;
        if (_gameFlow.IsGameStart && _inputService.IsGrenadeButtonUp()) _shooter.Shoot();
    }
}
