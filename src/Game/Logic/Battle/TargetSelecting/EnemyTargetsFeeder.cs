using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.TargetSelecting;

/// <summary>
/// Hands every enemy the enemy factory makes to the player's own selectors (the grenade launchers aim through
/// one), so they always know the enemies of the running waves.
/// </summary>
public class EnemyTargetsFeeder : SceneComponent
{
    [Export] private BaseTargetSelector[] _targetSelectors = Array.Empty<BaseTargetSelector>();

    private IEnemyFactory? _enemyFactory;

    protected override void OnCreate() => Construct(AllServices.Container.Single<IEnemyFactory>());

    public void Construct(IEnemyFactory enemyFactory)
    {
        if (_enemyFactory != null) _enemyFactory.UnitCreatedEvent -= OnUnitCreated;
        _enemyFactory = enemyFactory;
        _enemyFactory.UnitCreatedEvent += OnUnitCreated;
    }

    protected override void OnDestroy()
    {
        if (_enemyFactory != null) _enemyFactory.UnitCreatedEvent -= OnUnitCreated;
    }

    private void OnUnitCreated(Unit unit)
    {
        if (!unit.IsLive) return;
        foreach (var selector in _targetSelectors)
            if (selector != null && !selector.IsGone) selector.AddTargets(unit);
    }
}
