namespace CodeBase.Logic.Battle.Shooting;

/// <summary>
/// A combatant's attack state: aiming and attacking. Attacking implies aiming, dropping the aim drops the
/// attack, and the attack flag is what holds the weapon's trigger.
/// </summary>
public class Shooting : SceneComponent
{
    public event Action? AttackStatusChangedEvent;
    public event Action? AimingStatusChangedEvent;

    [Export] private Weapon? _weapon;
    [Export] private SceneNode? _aimPoint;

    private bool _isAiming;
    private bool _isAttack;

    public Weapon Weapon => _weapon!;

    public SceneNode? AimPoint => _aimPoint;

    public bool IsAiming
    {
        get => _isAiming;
        set
        {
            if (_isAiming == value) return;
            _isAiming = value;
            if (!value) IsAttack = false;
            AimingStatusChangedEvent?.Invoke();
        }
    }

    public bool IsAttack
    {
        get => _isAttack;
        set
        {
            if (_isAttack == value) return;
            _isAttack = value;
            if (value) IsAiming = true;
            _weapon!.IsShooting = _isAttack;
            AttackStatusChangedEvent?.Invoke();
        }
    }

    protected override void OnDisable()
    {
        IsAiming = false;
        IsAttack = false;
    }
}
