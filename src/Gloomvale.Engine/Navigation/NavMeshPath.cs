namespace Gloomvale.Engine;

/// <summary>A computed path: the corners from start to end, and which legs are off-mesh links.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] cornerArray = [];
    internal NavLink?[] legLinks = [];
    internal NavSurface?[] cornerSurfaces = [];

    public Vector3[] corners => cornerArray;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, cornerArray.Length);
        Array.Copy(cornerArray, results, n);
        return n;
    }

    public void ClearCorners()
    {
        cornerArray = [];
        legLinks = [];
        cornerSurfaces = [];
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Whether leg i (corner i to corner i + 1) crosses a link.</summary>
    internal bool IsLinkLeg(int i) => i >= 0 && i < legLinks.Length && legLinks[i] is not null;

    internal void CopyFrom(NavMeshPath other)
    {
        cornerArray = (Vector3[])other.cornerArray.Clone();
        legLinks = (NavLink?[])other.legLinks.Clone();
        cornerSurfaces = (NavSurface?[])other.cornerSurfaces.Clone();
        status = other.status;
    }

    internal void Set(List<Vector3> points, List<NavLink?> legs, List<NavSurface?> surfaces, NavMeshPathStatus pathStatus)
    {
        cornerArray = points.ToArray();
        legLinks = legs.ToArray();
        cornerSurfaces = surfaces.ToArray();
        status = pathStatus;
    }
}
