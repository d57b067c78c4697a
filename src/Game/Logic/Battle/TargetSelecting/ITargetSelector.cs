using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.TargetSelecting;

/// <summary>Keeps candidate units and names one of them as the current target.</summary>
public interface ITargetSelector
{
    /// <summary>Raised when the selector (re)names its current target, also when it stays the same.</summary>
    event Action? CurrentTargetChangedEvent;

    Unit? CurrentTarget { get; }

    void AddTargets(Unit[] targets);

    void AddTargets(Unit target);
}
