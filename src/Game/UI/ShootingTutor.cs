using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;

namespace CodeBase.UI;

/// <summary>
/// A one-shot hint to hold the attack control: it opens when the player first reports being under cover and
/// ends at the first attack (seen or not) or at game over, removing itself a few seconds later.
/// </summary>
public class ShootingTutor : BaseTutor
{
    private Shooting? _shooting;

    protected override void Bind(Player player)
    {
        _shooting = player.GetComponent<Shooting>();
        _shooting!.AttackStatusChangedEvent += OnAttackStatusChanged;
        base.Bind(player);
    }

    protected override void Unbind()
    {
        if (_shooting != null) _shooting.AttackStatusChangedEvent -= OnAttackStatusChanged;
        base.Unbind();
    }

    private void OnAttackStatusChanged()
    {
        if (_shooting!.IsAttack) StopTutor();
    }

    // whether or not the hint ever showed
    protected override void StopTutor() => EndTutor();
}
