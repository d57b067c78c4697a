/*
 * Turns a unit type into a new unit at a given position and rotation. The settings are loaded
 * once, in the constructor; CreateUnit picks the template, instantiates it, raises
 * UnitCreatedEvent and returns the unit. Missing settings or an empty template slot therefore
 * surface only when a unit is requested.
 */
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Infrastructure.Services.Factory;

/// <summary>Makes enemy units of a given type for the waves, from the templates of its settings.</summary>
public class EnemyFactory : IEnemyFactory
{
    private readonly IAssetProvider _assetProvider;
    private readonly EnemiesFactorySettings? _settings;

    public EnemyFactory(IAssetProvider assetProvider)
    {
        _assetProvider = assetProvider;
        _settings = assetProvider.LoadObject<EnemiesFactorySettings>(AssetPath.EnemiesFactorySettingsPath);
    }

    public event Action<Unit>? UnitCreatedEvent;

    public Unit CreateUnit(UnitType unitType, Vec3 position, Quat rotation)
    {
        // Null settings give a null template, which the test below turns into an exception; a
        // value outside the three members, such as 0, throws here as a bad argument.
        var prefab = unitType switch
        {
            UnitType.ENEMY_1 => _settings?.EnemyPrefab1,
            UnitType.ENEMY_2 => _settings?.EnemyPrefab2,
            UnitType.ENEMY_3 => _settings?.EnemyPrefab3,
            _ => throw new ArgumentOutOfRangeException(nameof(unitType), unitType, "not an enemy type"),
        };
        if (prefab == null)
            throw new InvalidOperationException($"\"{AssetPath.EnemiesFactorySettingsPath}\" has no enemy template for {unitType}");
        var unit = SceneComponent.Instantiate(prefab, position, rotation);
        // Subscribers run before the caller receives the unit, so they see it without any setup
        // the caller does afterwards.
        UnitCreatedEvent?.Invoke(unit);
        return unit;
    }
}
