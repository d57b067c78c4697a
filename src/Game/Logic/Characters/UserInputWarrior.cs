using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Input;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Moving;

namespace CodeBase.Logic.Characters;

/// <summary>
/// Turns the attack control into the shooting status: its press starts aiming and attacking, its release stops
/// both, only edges count, and nothing is allowed while the soldier is not standing in a position.
/// </summary>
public class UserInputWarrior : SceneComponent
{
    [Export] private Shooting? _shooting;
    [Export] private TacticalPositionUser? _tacticalPositionUser;

    private IInputService? _inputService;

    protected override void OnCreate() => _inputService = AllServices.Container.Single<IInputService>();

    protected override void OnUpdate() => RefreshShootingStatus();

    protected override void OnDisable()
    {
        _shooting!.IsAttack = false;
        _shooting.IsAiming = false;
    }

    private void RefreshShootingStatus()
    {
        if (!CanShooting())
        {
            _shooting!.IsAttack = false;
            _shooting.IsAiming = false;
            return;
        }
        if (_inputService!.IsAttackButtonUp())
        {
            _shooting!.IsAttack = false;
            _shooting.IsAiming = false;
        }
        if (_inputService.IsAttackButtonDown())
        {
            _shooting!.IsAttack = true;
            _shooting.IsAiming = true;
        }
    }

    private bool CanShooting() => _tacticalPositionUser!.InPosition && !_tacticalPositionUser.IsTransitioning;
}
