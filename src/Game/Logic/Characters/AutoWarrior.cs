/*
 * Each update counts the phase timer down, flips the wanted phase when it runs out, and then
 * writes the outcome to the shooting controller. That write is repeated every frame because the
 * enemy can enter or leave a position while the phase stays the same. The phase itself is kept
 * apart from what the controller receives, so an attack phase begun while walking takes effect on
 * arrival if time is left.
 */
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Moving;

namespace CodeBase.Logic.Characters;

/// <summary>
/// An enemy's trigger finger: attack and pause phases of random length alternate, and the wanted phase reaches
/// the shooting controller only while the enemy stands in a position. Walking time counts against the phase.
/// </summary>
public class AutoWarrior : SceneComponent
{
    [Export] private Shooting? _shooting;
    [Export] private TacticalPositionUser? _tacticalPositionUser;

    [Heading("Shooting Settings")]
    [Export] private bool _enableAutoSwitchingShootingStatus = true;
    [Export, Min(0)] private float _minShootingStatusInterval = 1.2f;
    [Export, Min(0)] private float _maxShootingStatusInterval = 2.5f;
    [Export, Min(0)] private float _minNoShootingStatusInterval = 1.5f;
    [Export, Min(0)] private float _maxNoShootingStatusInterval = 3f;

    /// <summary>
    /// Starts at zero, so with auto switching on the first update already flips the initial pause
    /// into an attack phase.
    /// </summary>
    private float _switchShootingStatusTimer;
    private bool _isAttack;

    public bool IsAttack
    {
        get => _isAttack;
        private set
        {
            if (_isAttack == value) return;
            _isAttack = value;
            RefreshShootingStatus();
        }
    }

    protected override void OnUpdate()
    {
        // With switching off the phase stays as it is, and an enemy that starts that way never
        // attacks.
        if (_enableAutoSwitchingShootingStatus) RandomizeAttackStatus();
        RefreshShootingStatus();
    }

    protected override void OnDisable()
    {
        // No update follows to clear the controller, so the setter does it here; in a pause phase
        // it was already given false.
        if (_isAttack) IsAttack = false;
    }

    private void RandomizeAttackStatus()
    {
        UpdateSwitchShootingTimer();
        if (NeedSwitchShootingStatus()) SwitchShootingStatus();
    }

    private void SwitchShootingStatus()
    {
        // The flip comes first because the restart picks its range by the new phase: entering
        // attack draws from 1.2 to 2.5 seconds by default, entering pause from 1.5 to 3.
        IsAttack = !_isAttack;
        RestartSwitchShootingStatusTimer();
    }

    private void RestartSwitchShootingStatusTimer() =>
        _switchShootingStatusTimer = _isAttack
            ? Rng.Range(_minShootingStatusInterval, _maxShootingStatusInterval)
            : Rng.Range(_minNoShootingStatusInterval, _maxNoShootingStatusInterval);

    private bool NeedSwitchShootingStatus() => _switchShootingStatusTimer <= 0f;

    private void UpdateSwitchShootingTimer() => _switchShootingStatusTimer -= Time.DeltaTime;

    private void RefreshShootingStatus()
    {
        bool attack = _isAttack && CanShooting();
        _shooting!.IsAiming = attack;
        _shooting.IsAttack = attack;
    }

    private bool CanShooting() => _tacticalPositionUser!.InPosition && !_tacticalPositionUser.IsTransitioning;
}
