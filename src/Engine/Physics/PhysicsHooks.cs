/*
 * Works out by reflection which physics hooks a component type overrides and packs the answer into
 * an int, one bit per hook, cached by type; a type that overrides OnTriggerEnter and OnCollision
 * gets 1 | 4 = 5.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>Which physics hooks a component type overrides; found once per type.</summary>
internal static class PhysicsHooks
{
    public const int TriggerEnter = 1, TriggerLeave = 2, Collision = 4;

    private static readonly ConcurrentDictionary<Type, int> Cache = new();

    public static int For(Type type) => Cache.GetOrAdd(type, static t => Compute(t));

    private static int Compute(Type type)
    {
        int bits = 0;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider))) bits |= TriggerEnter;
        if (Overrides(type, "OnTriggerLeave", typeof(Collider))) bits |= TriggerLeave;
        if (Overrides(type, "OnCollision", typeof(Engine.Collision))) bits |= Collision;
        return bits;
    }

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var mi = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { parameter });
        // The root declaration must be SceneComponent's, so a method that only hides the hook with
        // "new" does not count. The last test drops types that inherit the hook with no override
        // along the way.
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(SceneComponent) && mi.DeclaringType != typeof(SceneComponent);
    }
}
