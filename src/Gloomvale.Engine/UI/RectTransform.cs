namespace Gloomvale.Engine.UI;

/// <summary>
/// A transform with a rectangle placed relative to its parent's rectangle by anchors, a pivot, a size delta and an
/// anchored position (the pivot's offset from the anchor reference point). Inside an overlay canvas, world positions
/// are screen pixels. Writes to the plain position are honoured: the anchored position follows them.
/// </summary>
public class RectTransform : Transform
{
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    // Bumped whenever any rectangle's anchors, pivot or size change, or a rect transform is re-parented;
    // sizes cached against it stay valid through the many reads of a steady-state layout pass.
    private static int geometryEpoch;
    [NonSerialized] private int sizeEpoch = -1;
    [NonSerialized] private Vector2 cachedSize;
    [NonSerialized] private int sizeVersion;

    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100f, 100f);
    private Vector2 anchoredValue;
    [NonSerialized] private Vector3 appliedLocal;
    [NonSerialized] private Vector2 appliedRef;
    [NonSerialized] private Transform? appliedParent;
    [NonSerialized] private bool applied;

    // Components of this object the toolkit reaches every frame without a lookup.
    [NonSerialized] internal Graphic? graphic;
    [NonSerialized] internal CanvasGroup? group;
    [NonSerialized] internal Canvas? canvasHere;
    [NonSerialized] internal Mask? mask;
    [NonSerialized] internal RectMask2D? rectMask;
    [NonSerialized] internal LayoutGroup? layoutGroup;
    [NonSerialized] internal ContentSizeFitter? fitter;
    [NonSerialized] internal LayoutElement? layoutElement;

    [NonSerialized] private bool bound;

    /// <summary>
    /// Picks up toolkit components enabled before this rect transform replaced the plain one (they registered with the
    /// old transform). Runs once; later changes register themselves.
    /// </summary>
    internal void EnsureBound()
    {
        if (bound) return;
        bound = true;
        SceneObject o = gameObject;
        var list = new List<Component>();
        o.GetComponents(list);
        foreach (Component c in list)
        {
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case CanvasGroup cg: group ??= cg; break;
                case Canvas cv: canvasHere ??= cv; break;
                case Mask m: mask ??= m; break;
                case RectMask2D rm: rectMask ??= rm; break;
                case LayoutGroup lg: layoutGroup ??= lg; break;
                case ContentSizeFitter f: fitter ??= f; break;
                case LayoutElement le: layoutElement ??= le; break;
            }
        }
    }

    // Layout results of the last pass: min, preferred and flexible sizes per axis.
    [NonSerialized] internal Vector2 layoutMin, layoutPreferred, layoutFlexible;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { Sync(); if (!anchorMinValue.Equals(value)) { anchorMinValue = value; geometryEpoch++; } Apply(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { Sync(); if (!anchorMaxValue.Equals(value)) { anchorMaxValue = value; geometryEpoch++; } Apply(); }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { Sync(); if (!pivotValue.Equals(value)) { pivotValue = value; geometryEpoch++; } Apply(); }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { Sync(); if (!sizeDeltaValue.Equals(value)) { sizeDeltaValue = value; geometryEpoch++; } Apply(); }
    }

    public Vector2 anchoredPosition
    {
        get { Sync(); return anchoredValue; }
        set { Sync(); anchoredValue = value; Apply(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Vector2 a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set
        {
            Sync();
            anchoredValue = new Vector2(value.x, value.y);
            Vector3 l = localPosition;
            if (l.z != value.z) localPosition = new Vector3(l.x, l.y, value.z);
            Apply();
        }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDeltaValue, pivotValue);
        set
        {
            Vector2 offset = value - (anchoredPosition - Vector2.Scale(sizeDeltaValue, pivotValue));
            Sync();
            sizeDeltaValue -= offset;
            geometryEpoch++;
            anchoredValue += Vector2.Scale(offset, Vector2.one - pivotValue);
            Apply();
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDeltaValue, Vector2.one - pivotValue);
        set
        {
            Vector2 offset = value - (anchoredPosition + Vector2.Scale(sizeDeltaValue, Vector2.one - pivotValue));
            Sync();
            sizeDeltaValue += offset;
            geometryEpoch++;
            anchoredValue += Vector2.Scale(offset, pivotValue);
            Apply();
        }
    }

    /// <summary>The rectangle in this transform's local space; its origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            Vector2 s = Size();
            return new Rect(-pivotValue.x * s.x, -pivotValue.y * s.y, s.x, s.y);
        }
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentSize();
        Vector2 sd = sizeDeltaValue;
        sd[i] = size - parentSize[i] * (anchorMaxValue[i] - anchorMinValue[i]);
        sizeDelta = sd;
    }

    /// <summary>Pins to one parent edge at an inset with a size (what layout groups do to their children).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Sync();
        if (anchorMinValue[axis] != anchor || anchorMaxValue[axis] != anchor || sizeDeltaValue[axis] != size)
        {
            anchorMinValue[axis] = anchor;
            anchorMaxValue[axis] = anchor;
            sizeDeltaValue[axis] = size;
            geometryEpoch++;
        }
        anchoredValue[axis] = end ? -inset - size * (1f - pivotValue[axis]) : inset + size * pivotValue[axis];
        Apply();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Needs an array of four.", nameof(corners));
        Rect r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The rectangle in screen pixels (bounding box of the corners), through the canvas's camera when world-space.</summary>
    public Rect screenRect => UiSystem.ScreenRectOf(this);

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        UiSystem.ScreenToLocal(this, screenPoint, out Vector2 local) && Contains(rect, local);

    internal static bool Contains(Rect r, Vector2 p) => p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;

    public void ForceUpdateRectTransforms() => Apply();

    internal Vector2 Size()
    {
        // The transform's version moves on re-parenting (its own or an ancestor's), the epoch on any size change.
        int v = version;
        if (sizeEpoch == geometryEpoch && sizeVersion == v) return cachedSize;
        Vector2 ps = parent is RectTransform pr ? pr.Size() : Vector2.zero;
        cachedSize = new Vector2(
            (anchorMaxValue.x - anchorMinValue.x) * ps.x + sizeDeltaValue.x,
            (anchorMaxValue.y - anchorMinValue.y) * ps.y + sizeDeltaValue.y);
        sizeEpoch = geometryEpoch;
        sizeVersion = v;
        return cachedSize;
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.Size() : Vector2.zero;

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.zero;
        Vector2 ps = p.Size();
        Vector2 pp = p.pivot;
        var min = new Vector2(-pp.x * ps.x, -pp.y * ps.y);
        return new Vector2(
            min.x + ps.x * (anchorMinValue.x + (anchorMaxValue.x - anchorMinValue.x) * pivotValue.x),
            min.y + ps.y * (anchorMinValue.y + (anchorMaxValue.y - anchorMinValue.y) * pivotValue.y));
    }

    /// <summary>Takes in writes made to the plain position (or a new parent) since the last placement.</summary>
    private void Sync()
    {
        if (!applied) return;
        Transform? p = parent;
        Vector3 l = localPosition;
        if (!ReferenceEquals(p, appliedParent))
        {
            // Re-parented: an unchanged local position means the local layout was kept, so the anchored position is
            // kept too; a changed one means the world position was kept, so the anchored position follows it.
            appliedParent = p;
            appliedRef = AnchorReference();
            if (l.x != appliedLocal.x || l.y != appliedLocal.y)
                anchoredValue = new Vector2(l.x - appliedRef.x, l.y - appliedRef.y);
            appliedLocal = l;
            return;
        }
        if (l.x != appliedLocal.x || l.y != appliedLocal.y)
        {
            anchoredValue = new Vector2(l.x - appliedRef.x, l.y - appliedRef.y);
            appliedLocal = l;
        }
    }

    /// <summary>Places the transform from the anchored position against the parent's current rectangle.</summary>
    internal void Apply()
    {
        Vector2 r = AnchorReference();
        Vector3 l = localPosition;
        var target = new Vector3(r.x + anchoredValue.x, r.y + anchoredValue.y, l.z);
        if (target.x != l.x || target.y != l.y) localPosition = target;
        appliedLocal = target;
        appliedRef = r;
        appliedParent = parent;
        applied = true;
    }

    /// <summary>Layout pass: keep the anchored position against a parent whose rectangle may have changed.</summary>
    internal void Refresh()
    {
        Sync();
        Apply();
    }
}
