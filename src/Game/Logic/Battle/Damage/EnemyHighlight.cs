/*
 * Switches the outline on at start and off at the unit's DeathEvent, listening from OnCreate until
 * OnDestroy; with no unit assigned, nothing here switches it off.
 */
namespace CodeBase.Logic.Battle.Damage;

/// <summary>Outlines an enemy while it lives.</summary>
public class EnemyHighlight : SceneComponent
{
    [Export] private OutlineHighlight? _highlight;
    [Export] private CompositeUnit? _unit;

    protected override void OnCreate()
    {
        if (_unit != null) _unit.DeathEvent += OnDeath;
    }

    protected override void OnStart() => _highlight?.SwitchOn();

    protected override void OnDestroy()
    {
        if (_unit != null) _unit.DeathEvent -= OnDeath;
    }

    private void OnDeath(Unit unit) => _highlight?.SwitchOff();
}
