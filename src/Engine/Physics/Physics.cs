/*
 * Gives game code a static entry to the PhysicsWorld of the current EngineRuntime and holds no
 * world state itself. The overloads of a query differ only in what the caller leaves out: the
 * short forms fill in the distance, layer set or trigger flag, and then call the world method that
 * takes them all. The "All" casts and the overlaps come in two shapes, one that writes to a span
 * from the caller and one that returns an array.
 */
namespace Bulwark.Engine;

/// <summary>
/// Static access to the current runtime's physics queries. Forms without a layer set use
/// <see cref="DefaultRaycastLayers"/>; forms without a trigger flag follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.
/// </summary>
public static class Physics
{
    /// <summary>Layer 2, "IgnoreRaycast", is left out of casts that name no layers.</summary>
    public static readonly LayerSet DefaultRaycastLayers = new(~(1u << 2));

    /// <summary>
    /// Looked up on each use rather than stored, so a call reaches whichever runtime is current at
    /// that moment.
    /// </summary>
    private static PhysicsWorld W => EngineRuntime.Current.Physics;

    public static Vec3 Gravity
    {
        // The value lives in the world, so after a change of runtime this reads the new world's
        // gravity.
        get => W.Gravity;
        set => W.Gravity = value;
    }

    // ----- rays -----

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity) =>
        W.Raycast(origin, direction, out _, maxDistance, DefaultRaycastLayers, W.QueriesHitTriggers);

    /// <summary>
    /// The given set replaces the default one and is not combined with it: a mask that has bit 2
    /// set, such as LayerSet.Everything, lets the ray hit "IgnoreRaycast" too.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerSet layers) =>
        W.Raycast(origin, direction, out _, maxDistance, layers, W.QueriesHitTriggers);

    /// <summary>
    /// The flag takes the place of QueriesHitTriggers for this one call and leaves the world's
    /// setting as it was.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerSet layers, bool includeTriggers) =>
        W.Raycast(origin, direction, out _, maxDistance, layers, includeTriggers);

    /// <summary>
    /// The out argument selects this form; Raycast(origin, direction, 10f) binds to the one that
    /// only answers whether something was hit. Without a distance the ray has no end.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        W.Raycast(origin, direction, out hit, maxDistance, DefaultRaycastLayers, W.QueriesHitTriggers);

    public static bool Raycast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance, LayerSet layers) =>
        W.Raycast(origin, direction, out hit, maxDistance, layers, W.QueriesHitTriggers);

    public static bool Raycast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance, LayerSet layers, bool includeTriggers) =>
        W.Raycast(origin, direction, out hit, maxDistance, layers, includeTriggers);

    /// <summary>
    /// The caller owns the buffer and can reuse it from call to call. The layer set is required
    /// here, so "IgnoreRaycast" is searched too unless the caller's mask leaves it out.
    /// </summary>
    public static int RaycastAll(Vec3 origin, Vec3 direction, Span<RayHit> results, float maxDistance, LayerSet layers, bool includeTriggers) =>
        W.RaycastAll(origin, direction, results, maxDistance, layers, includeTriggers);

    public static int RaycastAll(Vec3 origin, Vec3 direction, Span<RayHit> results, float maxDistance, LayerSet layers) =>
        W.RaycastAll(origin, direction, results, maxDistance, layers, W.QueriesHitTriggers);

    /// <summary>
    /// The third argument decides between the shapes: a span selects the buffer forms, a float this
    /// one. Here the trigger flag must be given, as no array form falls back to QueriesHitTriggers.
    /// </summary>
    public static RayHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance, LayerSet layers, bool includeTriggers) =>
        W.RaycastAll(origin, direction, maxDistance, layers, includeTriggers);

    // ----- sphere casts -----

    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, DefaultRaycastLayers, W.QueriesHitTriggers);

    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RayHit hit, float maxDistance, LayerSet layers) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layers, W.QueriesHitTriggers);

    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RayHit hit, float maxDistance, LayerSet layers, bool includeTriggers) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layers, includeTriggers);

    public static int SphereCastAll(Vec3 origin, float radius, Vec3 direction, Span<RayHit> results, float maxDistance, LayerSet layers, bool includeTriggers) =>
        W.SphereCastAll(origin, radius, direction, results, maxDistance, layers, includeTriggers);

    /// <summary>
    /// Reads QueriesHitTriggers at the time of the call, so a change to that setting affects the
    /// next cast.
    /// </summary>
    public static int SphereCastAll(Vec3 origin, float radius, Vec3 direction, Span<RayHit> results, float maxDistance, LayerSet layers) =>
        W.SphereCastAll(origin, radius, direction, results, maxDistance, layers, W.QueriesHitTriggers);

    public static RayHit[] SphereCastAll(Vec3 origin, float radius, Vec3 direction, float maxDistance, LayerSet layers, bool includeTriggers) =>
        W.SphereCastAll(origin, radius, direction, maxDistance, layers, includeTriggers);

    // ----- overlaps -----

    public static int OverlapSphere(Vec3 center, float radius, Span<Collider> results, LayerSet layers, bool includeTriggers) =>
        W.OverlapSphere(center, radius, results, layers, includeTriggers);

    public static int OverlapSphere(Vec3 center, float radius, Span<Collider> results, LayerSet layers) =>
        W.OverlapSphere(center, radius, results, layers, W.QueriesHitTriggers);

    public static Collider[] OverlapSphere(Vec3 center, float radius, LayerSet layers, bool includeTriggers) =>
        W.OverlapSphere(center, radius, layers, includeTriggers);

    /// <summary>
    /// Overlaps have no form without layers; pass DefaultRaycastLayers to leave out the same layer
    /// as the short casts do.
    /// </summary>
    public static Collider[] OverlapSphere(Vec3 center, float radius, LayerSet layers) =>
        W.OverlapSphere(center, radius, layers, W.QueriesHitTriggers);

    // ----- layers -----

    public static bool LayersCollide(int a, int b) => W.LayersCollide(a, b);

    public static void SetLayersCollide(int a, int b, bool collide) => W.SetLayersCollide(a, b, collide);

    public static void SyncTransforms() => W.SyncTransforms();
}
