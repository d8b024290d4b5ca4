namespace Gloomvale.Engine;

/// <summary>
/// Draws its object's mesh with one material per slot. <see cref="material"/> and <see cref="materials"/> give this
/// renderer its own copies on first read; <see cref="sharedMaterial"/> and <see cref="sharedMaterials"/> are shared with every user.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] slots = [];
    [NonSerialized] private bool[] owned = [];
    private Bounds? boundsOverride;

    /// <summary>Set by the render pass: some enabled camera would draw this renderer this frame.</summary>
    public bool isVisible { get; internal set; }

    [NonSerialized] internal int visibleFrame = -1;

    // Culling state kept by the render pass: world bounds as of the pose version they were computed at.
    [NonSerialized] internal Bounds cullBounds;
    [NonSerialized] internal RendererGrid.Cell? gridCell;
    [NonSerialized] internal int gridIndex;
    [NonSerialized] private int cullPoseVersion = int.MinValue;
    [NonSerialized] private Bounds cullLocal;
    [NonSerialized] private MeshFilter? filterCache;

    public int materialCount => slots.Length;

    /// <summary>Emission fed to real-time global illumination; stored only (the backend draws the material's emission).</summary>
    public Color realtimeEmissionColor { get; set; } = Color.black;

    /// <summary>The material in a slot, without copying it (for the backend).</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)slots.Length ? slots[slot] : null;

    public Material? sharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            EnsureSlots(1);
            slots[0] = value;
            owned[0] = false;
        }
    }

    public Material? material
    {
        get
        {
            if (slots.Length == 0 || slots[0] is null) return null;
            SyncOwned();
            if (!owned[0]) { slots[0] = new Material(slots[0]!); owned[0] = true; }
            return slots[0];
        }
        set
        {
            EnsureSlots(1);
            slots[0] = value;
            owned[0] = true;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])slots.Clone();
        set => SetSlots(value, false);
    }

    public Material?[] materials
    {
        get
        {
            SyncOwned();
            for (int i = 0; i < slots.Length; i++)
            {
                if (!owned[i] && slots[i] is { } m) { slots[i] = new Material(m); owned[i] = true; }
            }
            return (Material?[])slots.Clone();
        }
        set => SetSlots(value, true);
    }

    /// <summary>World-space box around the drawn mesh (its local bounds through the object's pose).</summary>
    public Bounds bounds
    {
        get => boundsOverride ?? ComputeWorldBounds();
        set => boundsOverride = value;
    }

    public void ResetBounds() => boundsOverride = null;

    /// <summary>Local bounds of what is drawn; a renderer with no mesh counts as a unit cube.</summary>
    protected virtual Bounds LocalBounds()
    {
        MeshFilter? f = Filter();
        return f?.sharedMesh is { } m ? m.bounds : new Bounds(Vector3.zero, Vector3.one);
    }

    /// <summary>The object's mesh filter, looked up again only when it is gone.</summary>
    internal MeshFilter? Filter()
    {
        if (filterCache is null || !IsAlive(filterCache)) filterCache = GetComponent<MeshFilter>();
        return filterCache;
    }

    /// <summary>Brings <see cref="cullBounds"/> up to date; true when they changed.</summary>
    internal bool RefreshCullBounds()
    {
        if (boundsOverride is { } fixedBox)
        {
            if (fixedBox == cullBounds && cullPoseVersion == int.MaxValue) return false;
            cullBounds = fixedBox;
            cullPoseVersion = int.MaxValue;
            return true;
        }
        int pose = transform.version;
        Bounds local = LocalBounds();
        if (pose == cullPoseVersion && local == cullLocal) return false;
        cullPoseVersion = pose;
        cullLocal = local;
        cullBounds = ComputeWorldBounds();
        return true;
    }

    private Bounds ComputeWorldBounds()
    {
        Bounds local = LocalBounds();
        Transform t = transform;
        Vector3 c = t.TransformPoint(local.center);
        Vector3 e = local.extents;
        Vector3 ax = t.TransformDirection(new Vector3(e.x, 0, 0)) ;
        Vector3 ay = t.TransformDirection(new Vector3(0, e.y, 0));
        Vector3 az = t.TransformDirection(new Vector3(0, 0, e.z));
        Vector3 s = t.lossyScale;
        ax *= MathF.Abs(s.x); ay *= MathF.Abs(s.y); az *= MathF.Abs(s.z);
        var ext = new Vector3(
            MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        return new Bounds(c, ext * 2f);
    }

    private void EnsureSlots(int n)
    {
        if (slots.Length < n) Array.Resize(ref slots, n);
        SyncOwned();
    }

    // Ownership is per renderer: a copied renderer starts owning none of its materials.
    private void SyncOwned()
    {
        if (owned.Length != slots.Length) Array.Resize(ref owned, slots.Length);
    }

    private void SetSlots(Material?[]? value, bool own)
    {
        value ??= [];
        slots = (Material?[])value.Clone();
        owned = new bool[slots.Length];
        if (own) Array.Fill(owned, true);
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        RenderWorld.Add(RenderWorld.renderers, this);
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        RenderWorld.RemoveRenderer(this);
        isVisible = false;
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        RenderWorld.RemoveRenderer(this);
    }
}
