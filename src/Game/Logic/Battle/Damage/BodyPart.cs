namespace CodeBase.Logic.Battle.Damage;

/// <summary>
/// A damageable collider region of a character: scales each hit by its coefficient, lets its own armor absorb
/// it and forwards the rest. Whether the unit is alive or immortal is the unit's business.
/// </summary>
public class BodyPart : BaseDamageTaker
{
    public new event Action<float, BodyPart>? TakeDamageEvent;

    [Export] private float _damageCoeff = 1f;
    [Export] private Armor? _armor;

    public float DamageCoeff => _damageCoeff;

    public Armor? Armor => _armor;

    public override void TakeDamage(float count)
    {
        float d = _damageCoeff * count;
        if (_armor != null && _armor.Value > 0f)
        {
            float armor = _armor.Value;
            if (d <= armor)
            {
                _armor.Value = armor - d;
                return;
            }
            _armor.Value = 0f;
            d -= armor;
        }
        if (d > 0f) TakeDamageEvent?.Invoke(d, this);
    }
}
