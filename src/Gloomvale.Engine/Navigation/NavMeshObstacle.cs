namespace Gloomvale.Engine;

/// <summary>
/// An obstacle on the walkable surfaces. While it carves and is active, paths route around its footprint
/// (the box or upright cylinder of its shape, in its object's space).
/// </summary>
public class NavMeshObstacle : Behaviour
{
    private bool carvingValue;
    private Vector3 sizeValue = Vector3.one;
    private Vector3 centerValue = Vector3.zero;
    private NavMeshObstacleShape shapeValue = NavMeshObstacleShape.Box;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;

    public bool carving
    {
        get => carvingValue;
        set
        {
            if (carvingValue == value) return;
            carvingValue = value;
            NavWorld.MarkObstacleDirty(this);
        }
    }

    public Vector3 size
    {
        get => sizeValue;
        set { sizeValue = value; if (carvingValue) NavWorld.MarkObstacleDirty(this); }
    }

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; if (carvingValue) NavWorld.MarkObstacleDirty(this); }
    }

    public NavMeshObstacleShape shape
    {
        get => shapeValue;
        set { shapeValue = value; if (carvingValue) NavWorld.MarkObstacleDirty(this); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; if (carvingValue) NavWorld.MarkObstacleDirty(this); }
    }

    public float height
    {
        get => heightValue;
        set { heightValue = value; if (carvingValue) NavWorld.MarkObstacleDirty(this); }
    }

    /// <summary>The footprint's half extents along the object's axes, in world metres.</summary>
    private void HalfAxes(out Vector3 center, out Vector3 ex, out Vector3 ey, out Vector3 ez)
    {
        Transform t = transform;
        Vector3 s = t.lossyScale;
        Vector3 half = shapeValue == NavMeshObstacleShape.Box ? sizeValue * 0.5f : new Vector3(radiusValue, heightValue * 0.5f, radiusValue);
        Quaternion r = t.rotation;
        center = t.TransformPoint(centerValue);
        ex = r * Vector3.right * MathF.Abs(half.x * s.x);
        ey = r * Vector3.up * MathF.Abs(half.y * s.y);
        ez = r * Vector3.forward * MathF.Abs(half.z * s.z);
    }

    /// <summary>The world box the carved footprint (grown by the margin) can reach.</summary>
    internal void WorldBounds(float margin, out Vector3 min, out Vector3 max)
    {
        HalfAxes(out Vector3 c, out Vector3 ex, out Vector3 ey, out Vector3 ez);
        Vector3 h = new(MathF.Abs(ex.x) + MathF.Abs(ey.x) + MathF.Abs(ez.x), MathF.Abs(ex.y) + MathF.Abs(ey.y) + MathF.Abs(ez.y),
            MathF.Abs(ex.z) + MathF.Abs(ey.z) + MathF.Abs(ez.z));
        h += new Vector3(margin, margin, margin);
        min = c - h;
        max = c + h;
    }

    // Obstacles starting above head height leave the surface under them free.
    private const float HeadHeight = 1.6f;

    /// <summary>
    /// The rectangles (in a surface's u, v frame, grown by the margin and clipped to the given window) that this
    /// obstacle carves. A footprint turned against the surface is cut in slices so its boxes hug it.
    /// </summary>
    internal void Footprints(Vector3 corner, Vector3 axisU, Vector3 axisV, Vector3 up, float margin,
        List<(float u0, float u1, float v0, float v1)> cuts, float u0, float u1, float v0, float v1)
    {
        HalfAxes(out Vector3 c, out Vector3 ex, out Vector3 ey, out Vector3 ez);
        Vector3 rel = c - corner;
        float hc = Vector3.Dot(rel, up);
        float hh = MathF.Abs(Vector3.Dot(ex, up)) + MathF.Abs(Vector3.Dot(ey, up)) + MathF.Abs(Vector3.Dot(ez, up));
        // Something standing on the surface (or lying flat on it) carves it; the top of a wall of the storey below,
        // level with the floor above, does not.
        float low = hc - hh, high = hc + hh;
        if (low > HeadHeight || high < -0.01f || (high <= 0.01f && low < -0.01f)) return;
        // The axis that lies most in the surface's plane is sliced when it runs askew.
        Vector3 longest = ex;
        float longestLength = InPlane(ex, up);
        if (InPlane(ey, up) > longestLength) { longest = ey; longestLength = InPlane(ey, up); }
        if (InPlane(ez, up) > longestLength) { longest = ez; longestLength = InPlane(ez, up); }
        int slices = 1;
        if (!Aligned(ex, axisU, axisV) || !Aligned(ey, axisU, axisV) || !Aligned(ez, axisU, axisV))
            slices = Math.Clamp((int)MathF.Ceiling(longestLength * 2f / 0.5f), 1, 32);
        Vector3 step = longest / slices;
        Vector3 eu = new(MathF.Abs(Vector3.Dot(ex, axisU)), MathF.Abs(Vector3.Dot(ey, axisU)), MathF.Abs(Vector3.Dot(ez, axisU)));
        Vector3 ev = new(MathF.Abs(Vector3.Dot(ex, axisV)), MathF.Abs(Vector3.Dot(ey, axisV)), MathF.Abs(Vector3.Dot(ez, axisV)));
        float spanU = eu.x + eu.y + eu.z - MathF.Abs(Vector3.Dot(longest, axisU)) + MathF.Abs(Vector3.Dot(step, axisU)) + margin;
        float spanV = ev.x + ev.y + ev.z - MathF.Abs(Vector3.Dot(longest, axisV)) + MathF.Abs(Vector3.Dot(step, axisV)) + margin;
        for (int k = 0; k < slices; k++)
        {
            Vector3 sc = rel + longest * ((2f * k + 1f) / slices - 1f);
            float cu = Vector3.Dot(sc, axisU), cv = Vector3.Dot(sc, axisV);
            float a = MathF.Max(cu - spanU, u0), b = MathF.Min(cu + spanU, u1), d = MathF.Max(cv - spanV, v0), e = MathF.Min(cv + spanV, v1);
            if (b > a && e > d) cuts.Add((a, b, d, e));
        }
    }

    private static float InPlane(Vector3 v, Vector3 up) => (v - up * Vector3.Dot(v, up)).magnitude;

    private static bool Aligned(Vector3 v, Vector3 u, Vector3 w)
    {
        float a = MathF.Abs(Vector3.Dot(v, u)), b = MathF.Abs(Vector3.Dot(v, w));
        return MathF.Min(a, b) <= 0.02f * MathF.Max(MathF.Max(a, b), 1e-4f);
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        NavWorld.AddObstacle(this);
    }

    internal override void EngineDeactivated()
    {
        NavWorld.RemoveObstacle(this);
        base.EngineDeactivated();
    }

    internal override void EngineDestroyed()
    {
        NavWorld.RemoveObstacle(this);
        base.EngineDestroyed();
    }
}
