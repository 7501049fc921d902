using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// Queries and settings of the current scene's physics world (<see cref="PhysicsWorld.Current"/>), main thread only.
/// Layer masks are 32-bit ints, bit i = layer i (see <see cref="LayerMask"/>). Distances in metres.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Turns colliders and bodies changed since the last step into the physics world's shapes now rather than at
    /// the next step (or query), so work spread over frames can count that cost in its own slice.
    /// </summary>
    public static void ApplyPendingChanges() => PhysicsWorld.Current.EnsureBuilt();

    public static Vector3 Gravity { get => PhysicsWorld.Current.Gravity; set => PhysicsWorld.Current.Gravity = value; }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => PhysicsWorld.Current.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => PhysicsWorld.Current.GetIgnoreLayerCollision(layerA, layerB);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, includeTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.Linecast(start, end, out hit, layerMask, includeTriggers);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.Linecast(start, end, out _, layerMask, includeTriggers);

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.OverlapSphere(position, radius, layerMask, includeTriggers);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.OverlapSphereNonAlloc(position, radius, results, layerMask, includeTriggers);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => PhysicsWorld.Current.CheckSphere(position, radius, layerMask, includeTriggers);
}
