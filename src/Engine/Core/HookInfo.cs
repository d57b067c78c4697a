/*
 * Finds by reflection which SceneComponent hooks a component type overrides and caches the answer
 * per type as a bit mask, which FrameLists and StartQueue test before listing or calling a
 * component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>The hooks a component type overrides, found once per type: per-frame and physics calls go only to those.</summary>
internal sealed class HookInfo
{
    public const int Update = 1, LateUpdate = 2, FixedUpdate = 4, Start = 8, TriggerEnter = 16, TriggerLeave = 32, Collision = 64;
    /// <summary>
    /// Equals 7; a type overriding OnUpdate and OnStart has Bits 9, and 9 &amp; 7 = 1, so
    /// FrameLists.Join queues it.
    /// </summary>
    public const int FrameHooks = Update | LateUpdate | FixedUpdate;

    private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();

    public readonly int Bits;

    private HookInfo(Type type)
    {
        int bits = 0;
        if (Overrides(type, "OnUpdate")) bits |= Update;
        if (Overrides(type, "OnLateUpdate")) bits |= LateUpdate;
        if (Overrides(type, "OnFixedUpdate")) bits |= FixedUpdate;
        if (Overrides(type, "OnStart")) bits |= Start;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider))) bits |= TriggerEnter;
        if (Overrides(type, "OnTriggerLeave", typeof(Collider))) bits |= TriggerLeave;
        if (Overrides(type, "OnCollision", typeof(Collision))) bits |= Collision;
        Bits = bits;
    }

    public static HookInfo For(Type type) => Cache.GetOrAdd(type, static t => new HookInfo(t));

    /// <summary>
    /// True when at least one bit of a combined mask is set, not necessarily all.
    /// </summary>
    public bool Has(int hook) => (Bits & hook) != 0;

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var mi = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // The base definition must be SceneComponent's, so a same-named method that hides the hook
        // doesn't count; an override inherited from an intermediate class does.
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(SceneComponent) && mi.DeclaringType != typeof(SceneComponent);
    }
}
