/*
 * Lets callers create enemy units and lets others observe each creation.
 */
using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Infrastructure.Services.Factory;

public interface IEnemyFactory : IService
{
    event Action<Unit> UnitCreatedEvent;
    Unit CreateUnit(UnitType unitType, Vec3 position, Quat rotation);
}
