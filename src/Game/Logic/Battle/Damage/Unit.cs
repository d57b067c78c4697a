namespace CodeBase.Logic.Battle.Damage;

/// <summary>
/// A whole damageable thing (a soldier, an explosive object): hit points, optional armor that takes whole hits
/// while it lasts, an immortality switch and a death signal. Once dead it stays dead, so a second hit in the
/// same frame, or a corpse whose hit points creep back, never dies twice.
/// </summary>
public class Unit : BaseDamageTaker
{
    public override event Action<float>? TakeDamageEvent;
    public virtual event Action<Unit>? DeathEvent;

    [Export] private SceneNode? _takeDamagePoint;
    [Export] private Hp? _hp;
    [Export] private Armor? _armor;
    [Export] private bool _isImmortal;

    private bool _isDead;

    public SceneNode? TakeDamagePoint => _takeDamagePoint;

    public Hp? Hp => _hp;

    public Armor? Armor => _armor;

    public float HpPercent => _hp!.Value / _hp.MaxValue;

    public bool IsLive => !_isDead && _hp!.Value > 0f;

    public bool IsImmortal
    {
        get => _isImmortal;
        set => _isImmortal = value;
    }

    public override void TakeDamage(float count)
    {
        if (_isImmortal || !(count > 0f) || !IsLive) return;
        if (_armor == null || _armor.Value == 0f) _hp!.Value = _hp.Value - count;
        else _armor.Value = _armor.Value - count;
        LogDamage(Node.Name, " - Take damage - ", count);
        TakeDamageEvent?.Invoke(count);
        CheckDeath();
    }

    public void CheckDeath()
    {
        if (_isDead || _hp!.Value > 0f) return;
        _isDead = true;
        Log.Info("Unit Death");
        DeathEvent?.Invoke(this);
    }
}
