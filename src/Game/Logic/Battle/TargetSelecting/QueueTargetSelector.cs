using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.TargetSelecting;

/// <summary>Names the first live target in the order of addition, and the next one when it dies.</summary>
public class QueueTargetSelector : BaseTargetSelector
{
    public override event Action? CurrentTargetChangedEvent;

    private readonly List<Unit> _targets = new(5);
    private Unit? _currentTarget;

    public override Unit? CurrentTarget => _currentTarget;

    public override void AddTargets(Unit[] targets)
    {
        _targets.AddRange(targets);
        SelectTarget();
    }

    public override void AddTargets(Unit target)
    {
        _targets.Add(target);
        SelectTarget();
    }

    private void SelectTarget()
    {
        _currentTarget = FirstLive(_targets);
        CurrentTargetChangedEvent?.Invoke();
        if (_currentTarget == null) return;
        // re-selecting the same target must not listen to its death twice
        _currentTarget.DeathEvent -= OnCurrentTargetOnDeath;
        _currentTarget.DeathEvent += OnCurrentTargetOnDeath;
    }

    private void OnCurrentTargetOnDeath(Unit unit)
    {
        _currentTarget = null;
        unit.DeathEvent -= OnCurrentTargetOnDeath;
        _targets.Remove(unit);
        SelectTarget();
    }

    protected override void OnDestroy()
    {
        if (_currentTarget != null) _currentTarget.DeathEvent -= OnCurrentTargetOnDeath;
    }
}
