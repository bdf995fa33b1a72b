using System.Numerics;

namespace Engine;

/// <summary>
/// Queries against the enabled colliders of the current runtime. Layer masks select colliders by
/// their object's layer; <c>hitTriggers</c> false skips trigger colliders. A ray that starts inside a
/// collider does not hit that collider. Of hits at equal distance, the collider enabled first wins.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~0;

    static PhysicsWorld world => PhysicsWorld.Of(Runtime.Current);

    /// <summary>Acceleration used by <see cref="CharacterController.SimpleMove"/>.</summary>
    public static Vector3 gravity
    {
        get => world.gravity;
        set => world.gravity = value;
    }

    // --- rays -------------------------------------------------------------------------------------
    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> (inclusive).</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
        => world.Cast(ray.origin, ray.direction, 0f, out hitInfo, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
        => world.Cast(ray.origin, ray.direction, 0f, out _, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
        => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
        => world.CastAll(ray.origin, ray.direction, 0f, maxDistance, layerMask, hitTriggers).ToArray();

    /// <summary>
    /// Like <see cref="RaycastAll"/> without allocating: fills <paramref name="results"/> with the nearest
    /// hits and returns how many were written.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        var hits = world.CastAll(ray.origin, ray.direction, 0f, maxDistance, layerMask, hitTriggers);
        int n = Math.Min(hits.Count, results.Length);
        hits.CopyTo(0, results, 0, n);
        return n;
    }

    // --- spheres ----------------------------------------------------------------------------------
    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> along the ray. The hit's distance is how far the
    /// centre travelled; its point lies on the collider. Colliders the sphere starts in are not hit.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
        => world.Cast(ray.origin, ray.direction, MathF.Max(0f, radius), out hitInfo, maxDistance, layerMask, hitTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
        => SphereCast(new Ray(origin, direction), radius, out hitInfo, maxDistance, layerMask, hitTriggers);

    /// <summary>Colliders touching or inside the sphere, in the order they were first enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true)
        => world.OverlapSphere(center, radius, layerMask, hitTriggers).ToArray();

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        var found = world.OverlapSphere(center, radius, layerMask, hitTriggers);
        int n = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, n);
        return n;
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true)
        => world.OverlapSphere(center, radius, layerMask, hitTriggers).Count > 0;

    // --- layer matrix -------------------------------------------------------------------------------
    /// <summary>
    /// Stops (or restores) contacts between colliders of two layers: no trigger or collision callbacks,
    /// and character controllers pass through. Queries are not affected; they use layer masks.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => world.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => world.GetIgnoreLayerCollision(layer1, layer2);
}
