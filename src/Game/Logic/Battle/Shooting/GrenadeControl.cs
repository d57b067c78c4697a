using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Input;

namespace CodeBase.Logic.Battle.Shooting;

/// <summary>
/// Throws a grenade from its shooter each time the grenade control is released while a level is being played,
/// at most once per <c>_cooldown</c> scaled seconds, and only when a launcher has something to throw at (a
/// release with no target costs nothing).
/// </summary>
public class GrenadeControl : SceneComponent
{
    [Export] private MissilesShooter? _shooter;
    [Export, Min(0)] private float _cooldown;

    private IInputService? _inputService;
    private IGameFlow? _gameFlow;
    private float _readyIn;

    /// <summary>0 right after a throw, 1 when the next grenade is ready.</summary>
    public float CooldownProgress => _cooldown <= 0f ? 1f : 1f - _readyIn / _cooldown;

    public bool IsReady => _readyIn <= 0f;

    protected override void OnCreate() =>
        Construct(AllServices.Container.Single<IInputService>(), AllServices.Container.Single<IGameFlow>());

    public void Construct(IInputService inputService, IGameFlow gameFlow)
    {
        _inputService = inputService;
        _gameFlow = gameFlow;
    }

    protected override void OnUpdate()
    {
        if (_readyIn > 0f) _readyIn = MathF.Max(0f, _readyIn - Time.DeltaTime);
        if (_shooter == null || _inputService == null || _gameFlow == null) return;
        if (!_gameFlow.IsGameStart || !_inputService.IsGrenadeButtonUp() || !IsReady) return;
        if (_shooter.TryShoot()) _readyIn = _cooldown;
    }
}
