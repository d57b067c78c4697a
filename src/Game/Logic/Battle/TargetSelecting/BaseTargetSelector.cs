using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.TargetSelecting;

/// <summary>The selector that designers reference; the kinds differ only in how they choose.</summary>
public abstract class BaseTargetSelector : SceneComponent, ITargetSelector
{
    public abstract event Action? CurrentTargetChangedEvent;

    public abstract Unit? CurrentTarget { get; }

    public abstract void AddTargets(Unit[] targets);

    public abstract void AddTargets(Unit target);

    /// <summary>The first live unit of <paramref name="units"/> in list order, or none.</summary>
    protected static Unit? FirstLive(List<Unit> units)
    {
        for (int i = 0; i < units.Count; i++)
            if (units[i].IsLive) return units[i];
        return null;
    }

    /// <summary>
    /// Reorders <paramref name="units"/> ascending by <paramref name="keys"/> (one per unit, same order), stably:
    /// units with equal keys keep their relative order. An insertion sort, as the lists are a handful long.
    /// </summary>
    protected static void StableSort(List<Unit> units, float[] keys)
    {
        for (int i = 1; i < units.Count; i++)
        {
            var unit = units[i];
            float key = keys[i];
            int j = i - 1;
            for (; j >= 0 && keys[j] > key; j--)
            {
                units[j + 1] = units[j];
                keys[j + 1] = keys[j];
            }
            units[j + 1] = unit;
            keys[j + 1] = key;
        }
    }

    /// <summary>A key buffer of at least <paramref name="count"/> entries, grown only when the list outgrows it.</summary>
    protected static float[] KeysFor(ref float[] keys, int count)
    {
        if (keys.Length < count) keys = new float[Math.Max(count, keys.Length * 2)];
        return keys;
    }
}
