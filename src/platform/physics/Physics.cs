/*
 * Forwards each query and setting to the PhysicsSystem of World.Current, keeping no state of its
 * own. The system is looked up again on every call, so results and settings follow the current
 * world when it changes. Casts and overlaps differ in their default masks, and a caller's trigger
 * choice falls back to queriesHitTriggers unless it is given.
 */
using System.Numerics;

namespace Engine;

/// <summary>Queries and settings of the current world's physics.</summary>
public static class Physics
{
    /// <summary>
    /// Only bit 2 is cleared, so casts skip layer 2 unless a mask is passed. The overlap methods
    /// default to AllLayers and do find colliders on it.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2), AllLayers = ~0, IgnoreRaycastLayer = 1 << 2;
    private static PhysicsSystem S => PhysicsSystem.Of(World.Current);

    public static Vector3 gravity { get => S.gravity; set => S.gravity = value; }
    public static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => S.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// Runs the same cast as the overload with a hit and discards the details.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => S.Raycast(origin, direction, out _, maxDistance, layerMask, query);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        S.Raycast(origin, direction, out hit, maxDistance, layerMask, query);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => S.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, query);

    /// <summary>Every collider along the ray (one hit each, nearest first) into the caller's buffer; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => S.RaycastAll(ray.origin, ray.direction, results, maxDistance, layerMask, query);

    /// <summary>
    /// The radius must be finite and above zero, otherwise the result is false with a default hit.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        S.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, query);

    /// <summary>
    /// Builds a new array per call, empty when nothing overlaps.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => S.OverlapSphere(position, radius, layerMask, query);

    /// <summary>
    /// Stops once the buffer is full; entries past the returned count keep their old contents.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) => S.OverlapSphere(position, radius, results, layerMask, query);
}
