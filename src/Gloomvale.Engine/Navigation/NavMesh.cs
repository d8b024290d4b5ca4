namespace Gloomvale.Engine;

/// <summary>Path queries on the walkable surfaces.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>Points farther than this from every surface are off the walkable world.</summary>
    public const float SampleLimit = 5f;

    /// <summary>Computes the corners from a to b; true when a complete or partial path exists.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (areaMask == 0)
        {
            path.ClearCorners();
            return false;
        }
        return NavWorld.CalculatePath(sourcePosition, targetPosition, areaMask, false, path);
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (areaMask == 0) return false;
        if (!NavWorld.Sample(sourcePosition, maxDistance, areaMask, out Vector3 point, out NavSurface? surface)) return false;
        hit = new NavMeshHit
        {
            position = point, normal = surface!.up, distance = Vector3.Distance(sourcePosition, point), hit = true, mask = 1 << surface.area,
        };
        return true;
    }
}
