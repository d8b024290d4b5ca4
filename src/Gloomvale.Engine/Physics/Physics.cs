namespace Gloomvale.Engine;

/// <summary>
/// Casts, overlap queries, ignore rules and settings of the physics world. Casts ignore trigger colliders and any
/// collider the ray starts inside, and report the nearest hit first.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static readonly Vector3 defaultGravity = new(0f, -9.81f, 0f);

    public static Vector3 gravity { get; set; } = defaultGravity;

    /// <summary>When set, every query first picks up transform writes (as <see cref="SyncTransforms"/> does).</summary>
    public static bool autoSyncTransforms { get; set; }

    internal static void ResetSettings()
    {
        gravity = defaultGravity;
        autoSyncTransforms = false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(origin, direction, maxDistance, layerMask, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(origin, direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(ray.origin, ray.direction, maxDistance, layerMask, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(ray.origin, ray.direction, maxDistance, layerMask, out hitInfo);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) =>
        Linecast(start, end, out _, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers)
    {
        Vector3 d = end - start;
        float length = d.magnitude;
        if (length <= 0f)
        {
            hitInfo = default;
            return false;
        }
        return PhysicsWorld.Raycast(start, d / length, length, layerMask, out hitInfo);
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask).ToArray();

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.RaycastAll(origin, direction, maxDistance, layerMask).ToArray();

    /// <summary>Fills <paramref name="results"/> with the nearest hits first and answers how many it wrote.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        List<RaycastHit> all = PhysicsWorld.RaycastAll(origin, direction, maxDistance, layerMask);
        int n = Math.Min(all.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = all[i];
        return n;
    }

    /// <summary>Colliders (triggers included) that overlap the sphere, in registration order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        List<Collider> found = new();
        PhysicsWorld.OverlapSphere(position, radius, layerMask, found);
        return found.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, into a list the caller keeps (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        PhysicsWorld.OverlapSphere(position, radius, layerMask, results);
        return results.Count;
    }

    /// <summary>Stops (or restores) contacts between two colliders: no collisions, no trigger calls.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        PhysicsWorld.SetIgnored(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => PhysicsWorld.IsIgnored(collider1, collider2);

    /// <summary>Colliders on these two layers never touch (the layer collision table).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsWorld.SetLayerIgnored(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => PhysicsWorld.IsLayerIgnored(layer1, layer2);

    /// <summary>Makes transform writes visible to casts and contacts now instead of at the next physics step.</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncTransforms();
}
