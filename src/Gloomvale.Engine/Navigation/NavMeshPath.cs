namespace Gloomvale.Engine;

/// <summary>A computed path: the corners from start to end, and which legs are off-mesh links.</summary>
public sealed class NavMeshPath
{
    // Buffers reused from query to query, so asking again allocates nothing.
    internal Vector3[] cornerBuffer = [];
    internal NavLink?[] legLinks = [];
    internal NavSurface?[] cornerSurfaces = [];
    internal int cornerCount;

    /// <summary>A fresh copy of the corners; <see cref="GetCornersNonAlloc"/> reads them without allocating.</summary>
    public Vector3[] corners => cornerCount == 0 ? [] : cornerBuffer[..cornerCount];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, cornerCount);
        Array.Copy(cornerBuffer, results, n);
        return n;
    }

    public void ClearCorners()
    {
        cornerCount = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal Vector3 Corner(int i) => cornerBuffer[i];

    /// <summary>Whether leg i (corner i to corner i + 1) crosses a link.</summary>
    internal bool IsLinkLeg(int i) => i >= 0 && i < cornerCount - 1 && legLinks[i] is not null;

    internal NavSurface? SurfaceOf(int i) => i >= 0 && i < cornerCount ? cornerSurfaces[i] : null;

    internal void CopyFrom(NavMeshPath other)
    {
        Reserve(other.cornerCount);
        Array.Copy(other.cornerBuffer, cornerBuffer, other.cornerCount);
        Array.Copy(other.legLinks, legLinks, other.cornerCount);
        Array.Copy(other.cornerSurfaces, cornerSurfaces, other.cornerCount);
        cornerCount = other.cornerCount;
        status = other.status;
    }

    internal void Reserve(int n)
    {
        if (cornerBuffer.Length >= n) return;
        int size = Math.Max(n, Math.Max(8, cornerBuffer.Length * 2));
        Array.Resize(ref cornerBuffer, size);
        Array.Resize(ref legLinks, size);
        Array.Resize(ref cornerSurfaces, size);
    }

    internal void Set(List<Vector3> points, List<NavLink?> legs, List<NavSurface?> surfaces, NavMeshPathStatus pathStatus)
    {
        int n = points.Count;
        Reserve(n);
        points.CopyTo(cornerBuffer);
        for (int i = 0; i < n; i++)
        {
            legLinks[i] = i < legs.Count ? legs[i] : null;
            cornerSurfaces[i] = surfaces[i];
        }
        cornerCount = n;
        status = pathStatus;
    }
}
