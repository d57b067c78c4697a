/*
 * Answers its unit's damage and death events with a haptic and a camera impulse, skipping only the
 * impulse when no source is set.
 */
namespace CodeBase.Logic.Battle.Damage;

/// <summary>Haptics and a camera shake when its unit is hurt (warning) and when it dies (failure).</summary>
public class TakeDamageVibrator : SceneComponent
{
    [Export] private Unit? unit;
    [Export] private CameraShakeSource? _impulseSource;

    protected override void OnCreate()
    {
        if (unit == null) return;
        unit.TakeDamageEvent += TakeDamageVibrate;
        unit.DeathEvent += DeathVibrate;
    }

    protected override void OnDestroy()
    {
        if (unit == null) return;
        unit.TakeDamageEvent -= TakeDamageVibrate;
        unit.DeathEvent -= DeathVibrate;
    }

    private void TakeDamageVibrate(float damage)
    {
        Haptics.Warning();
        _impulseSource?.GenerateImpulse();
    }

    /// <summary>
    /// On a killing hit Unit.TakeDamage raises TakeDamageEvent before DeathEvent, so the warning
    /// and its impulse come first and this follows in the same call.
    /// </summary>
    private void DeathVibrate(Unit dead)
    {
        Haptics.Failure();
        _impulseSource?.GenerateImpulse();
    }
}
