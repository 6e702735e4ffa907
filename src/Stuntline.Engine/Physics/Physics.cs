using System.Numerics;

namespace Stuntline.Engine;

/// <summary>Scene queries and settings of the current runtime's physics world.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Layer 2 ("Ignore Raycast") is left out of default casts.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private static readonly List<Collider> OverlapList = new(32);

    private static PhysicsWorld World => Runtime.Current.Physics;

    /// <summary>Starts putting the static colliders made so far into the world on a worker (see the world's own).</summary>
    public static void BuildStaticsAhead() => World.BuildStaticsAhead();

    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>A ray cast that skips the colliders of one body (the caster's own).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, ignore);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider along the ray, nearest first (allocates the result array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        World.RaycastAll(origin, direction, list, maxDistance, layerMask);
        return list.ToArray();
    }

    /// <summary>Every collider along the ray, nearest first, into a caller's list.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.RaycastAll(origin, direction, results, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, ignore);

    /// <summary>Colliders (triggers included) touching a sphere (allocates the result array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        World.OverlapSphere(center, radius, layerMask, OverlapList);
        var result = OverlapList.ToArray();
        OverlapList.Clear();
        return result;
    }

    /// <summary>Fills a caller's array with the colliders touching a sphere; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        World.OverlapSphere(center, radius, layerMask, OverlapList);
        var n = Math.Min(results.Length, OverlapList.Count);
        for (var i = 0; i < n; i++)
        {
            results[i] = OverlapList[i];
        }

        OverlapList.Clear();
        return n;
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        World.OverlapSphere(center, radius, layerMask, OverlapList);
        var any = OverlapList.Count > 0;
        OverlapList.Clear();
        return any;
    }

    /// <summary>Stops (or restarts) contacts between two layers; also applies to wheel rays and trigger volumes.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);
}
