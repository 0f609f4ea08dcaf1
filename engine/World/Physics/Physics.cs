/*
 * Passes each query on to the physics world of whichever runtime is current at the call, made on
 * first use, and keeps no state of its own.
 */
using System.Numerics;

namespace Engine;

/// <summary>Shortcuts to the physics of the current runtime.</summary>
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;

    public static PhysicsWorld World => PhysicsWorld.Of(Runtime.Current);

    /// <summary>
    /// The direction is scaled to length 1 first, so (0, 0, 5) with a maxDistance of 3 reaches 3
    /// units, not 15; a zero direction gives false.
    /// </summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.RayCast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.RayCast(ray, out hit, maxDistance, layerMask, hitTriggers);

    public static int RayCastAll(Ray ray, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.RayCastAll(ray, results, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// The list is emptied even when a zero direction or negative distance makes it return 0.
    /// </summary>
    public static int RayCastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.RayCastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Equal ends leave no direction to cast along, so the result is false.
    /// </summary>
    public static bool LineCast(Vector3 from, Vector3 to, out RayHit hit, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.LineCast(from, to, out hit, layerMask, hitTriggers);

    /// <summary>
    /// A radius of 0 is raised to 0.0001; a negative or infinite one finds nothing.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.OverlapSphere(center, radius, results, layerMask, hitTriggers);
}
