using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;

namespace CodeBase.Logic.Characters;

/// <summary>Gives hit points back while the soldier is not aiming, so ducking behind cover heals.</summary>
public class NoAimingHpRecovery : SceneComponent
{
    [Export] private Hp? _hp;
    [Export] private Shooting? _shooting;
    [Export, Min(0)] private float _passiveRecovery = 10f;

    protected override void OnUpdate()
    {
        if (_shooting!.IsAiming || _hp!.Value == _hp.MaxValue) return;
        _hp.Value = _hp.Value + _passiveRecovery * Time.DeltaTime;
    }
}
