using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Infrastructure.Services.Factory;

/// <summary>The enemy templates of each <see cref="UnitType"/>, each referenced through the Unit on its root.</summary>
public class EnemiesFactorySettings : DataAsset
{
    [Heading("Enemies")]
    [Export] private Unit? _enemyPrefab1;
    [Export] private Unit? _enemyPrefab2;
    [Export] private Unit? _enemyPrefab3;

    public Unit? EnemyPrefab1 => _enemyPrefab1;
    public Unit? EnemyPrefab2 => _enemyPrefab2;
    public Unit? EnemyPrefab3 => _enemyPrefab3;

    /// <summary>Builds the settings in code (tests and tools).</summary>
    public static EnemiesFactorySettings Create(Unit? enemy1, Unit? enemy2, Unit? enemy3) =>
        new() { _enemyPrefab1 = enemy1, _enemyPrefab2 = enemy2, _enemyPrefab3 = enemy3 };
}
