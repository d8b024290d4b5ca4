/*
 * Turns the canvas trees into draw lists and the frame's input into events. PrepareFrame sorts the
 * canvases, lays them out and fills each draw list, storing the effective alpha, clip and
 * interactable state on every listed graphic. Raycast reads those lists backwards, so its answers
 * are only as fresh as the last PrepareFrame. Dispatch runs PrepareFrame, then feeds touches,
 * mouse hover and scroll through Raycast into Press, Drag, Release and Enter, which call handlers
 * by way of Execute. Pointer state lives in static arrays indexed by pointer id and lasts from
 * frame to frame until Reset.
 */
namespace Gloomvale.Engine.UI;

/// <summary>
/// Runs the UI: lays out every canvas and builds its draw list (before events and again before drawing), hit-tests
/// pointers against the draw lists, and delivers pointer, selection and key events at frame step 6.
/// </summary>
public static class UiSystem
{
    /// <summary>
    /// Pointer ids index the arrays below, so valid ids run from 0 to 9. Dispatch skips touches
    /// with other ids.
    /// </summary>
    private const int MaxPointers = 10;
    private static readonly PointerEventData?[] pointers = new PointerEventData?[MaxPointers];
    /// <summary>
    /// Cleared and filled again by each Dispatch, and read through IsPointerOverUi.
    /// </summary>
    private static readonly bool[] overUi = new bool[MaxPointers];
    /// <summary>
    /// Marks the pointers that had a touch in the current Dispatch, so that the rest can be
    /// released.
    /// </summary>
    private static readonly bool[] seen = new bool[MaxPointers];
    private static readonly List<SceneObject> chainScratch = [];
    internal static readonly List<ScrollRect> scrollRects = [];
    /// <summary>
    /// Scratch for ScreenRectOf, overwritten by each call.
    /// </summary>
    private static readonly Vector3[] corners = new Vector3[4];

    /// <summary>The state of one pointer (finger id 0 is also the mouse), or null when it never touched.</summary>
    public static PointerEventData? GetPointer(int pointerId) =>
        (uint)pointerId < MaxPointers ? pointers[pointerId] : null;

    internal static void CanvasEnabled(Canvas c) => RenderWorld.Add(RenderWorld.canvases, c);

    internal static void CanvasDisabled(Canvas c) => RenderWorld.canvases.Remove(c);

    // ----- layout and draw lists -----

    /// <summary>Lays out every enabled canvas and rebuilds its draw list.</summary>
    public static void PrepareFrame()
    {
        List<Canvas> list = RenderWorld.canvases;
        // An insertion sort in place, by ascending sortingOrder. The strict comparison keeps
        // canvases of equal order in their present sequence: orders 2, 0, 2 become 0, 2, 2 with
        // the first 2 still ahead of the other. Raycast relies on this order.
        for (int i = 1; i < list.Count; i++)
        {
            Canvas c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].sortingOrder > c.sortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        for (int i = 0; i < Selectable.allSelectablesArray.Count; i++) Selectable.allSelectablesArray[i].ApplyState();
        for (int i = 0; i < list.Count; i++)
        {
            Canvas c = list[i];
            if (!c || !c.isActiveAndEnabled) continue;
            try
            {
                // Only root canvases are laid out, because the layout pass goes down into nested
                // ones. A canvas that is no sort root has its list emptied, or Raycast, which
                // visits every enabled canvas, would still hit old entries there. An exception is
                // logged and the next canvas still gets its turn.
                if (c.isRootCanvas) LayoutCanvas(c);
                if (c.IsSortRoot) BuildDrawList(c);
                else c.DrawListMutable.Clear();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void LayoutNow(RectTransform anyInside)
    {
        // Climbs to the nearest root canvas and lays out all of it, since sizes further up may
        // decide those of the given transform. Without such a canvas only the given subtree is
        // laid out.
        for (Transform? t = anyInside; t is not null; t = t.parent)
        {
            if (t is RectTransform rt && rt.canvasHere is { } c && c.isRootCanvas)
            {
                LayoutCanvas(c);
                return;
            }
        }
        LayoutTree(anyInside);
    }

    private static void LayoutCanvas(Canvas c)
    {
        if (c.transform is not RectTransform root) return;
        if (c.renderMode != RenderMode.WorldSpace)
        {
            float w = Screen.width, h = Screen.height;
            CanvasScaler? scaler = c.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.isActiveAndEnabled) c.scaleFactor = scaler.ComputeScaleFactor(w, h);
            float s = c.scaleFactor;
            // Sizes the root so that it covers the screen exactly once scaled. On a 1920 by 1080
            // screen with a scale of 1.5 it becomes 1280 by 720 units, centred at pixel (960,
            // 540). World units of such a canvas are therefore screen pixels, which ScreenRectOf
            // and ScreenToLocal depend on.
            var size = new Vector2(w / s, h / s);
            // Each value is written only if it differs, so an unchanged canvas causes no transform
            // writes.
            if (root.anchorMin != Vector2.zero) root.anchorMin = Vector2.zero;
            if (root.anchorMax != Vector2.zero) root.anchorMax = Vector2.zero;
            var half = new Vector2(0.5f, 0.5f);
            if (root.pivot != half) root.pivot = half;
            if (root.sizeDelta != size) root.sizeDelta = size;
            var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
            if (!root.position.Equals(pos)) root.position = pos;
            if (!root.rotation.Equals(Quaternion.identity)) root.rotation = Quaternion.identity;
            var scale = new Vector3(s, s, 1f);
            if (!root.localScale.Equals(scale)) root.localScale = scale;
        }
        LayoutTree(root);
    }

    private static void LayoutTree(RectTransform root)
    {
        // The horizontal axis must be finished before the vertical one starts, because a graphic's
        // preferred height is asked for at its final width. Within an axis, Input gathers wishes
        // from the leaves up and Set then hands out sizes from the root down.
        Input(root, 0);
        Set(root, 0);
        Input(root, 1);
        Set(root, 1);
        RefreshPositions(root, true);
    }

    internal static void ComputeLayoutInput(RectTransform rt, int axis)
    {
        // The horizontal pass has to run first, since a layout group collects its children only on
        // axis 0. No sizes are set here.
        if (axis == 1) Input(rt, 0);
        Input(rt, axis);
    }

    private static void Input(RectTransform rt, int axis)
    {
        rt.EnsureBound();
        // Children come first, because a layout group adds up values its children have already
        // stored.
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform c && c.gameObject.activeInHierarchy) Input(c, axis);
        }
        // A layout group supplies the numbers if there is one, otherwise a graphic that provides
        // layout gives just a preferred size. Anything else starts at zero.
        float min = 0f, pref = 0f, flex = 0f;
        if (rt.layoutGroup is { } g)
        {
            if (axis == 0) g.CollectChildren();
            g.CalculateLayoutInput(axis);
            min = g.totalMin[axis];
            pref = g.totalPreferred[axis];
            flex = g.totalFlexible[axis];
        }
        else if (rt.graphic is { ProvidesLayout: true } gr)
        {
            Vector2 size = gr.PreferredSize(axis == 1 ? rt.rect.width : float.PositiveInfinity);
            pref = size[axis];
        }
        if (rt.layoutElement is { } le)
        {
            float lmin = axis == 0 ? le.minWidth : le.minHeight;
            float lpref = axis == 0 ? le.preferredWidth : le.preferredHeight;
            float lflex = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            // A layout element overrides each value on its own, and a negative number leaves the
            // computed one in place.
            if (lmin >= 0f) min = lmin;
            if (lpref >= 0f) pref = lpref;
            if (lflex >= 0f) flex = lflex;
        }
        rt.layoutMin[axis] = min;
        // The preferred size is never below the minimum: a minimum of 50 with a preferred 30
        // stores 50.
        rt.layoutPreferred[axis] = MathF.Max(min, pref);
        rt.layoutFlexible[axis] = MathF.Max(0f, flex);
    }

    private static void Set(RectTransform rt, int axis)
    {
        // The fitter settles this object's own size before its group places the children, and the
        // recursion comes last, so each child starts from the size its parent gave it.
        if (rt.fitter is { } f)
        {
            ContentSizeFitter.FitMode mode = axis == 0 ? f.horizontalFit : f.verticalFit;
            var ax = (RectTransform.Axis)axis;
            if (mode == ContentSizeFitter.FitMode.MinSize) SetSizeIfChanged(rt, ax, rt.layoutMin[axis]);
            else if (mode == ContentSizeFitter.FitMode.PreferredSize) SetSizeIfChanged(rt, ax, rt.layoutPreferred[axis]);
        }
        rt.layoutGroup?.SetLayout(axis);
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform c && c.gameObject.activeInHierarchy) Set(c, axis);
        }
    }

    private static void SetSizeIfChanged(RectTransform rt, RectTransform.Axis axis, float size)
    {
        // The small tolerance keeps rounding noise from causing a write on every layout.
        if (MathF.Abs(rt.rect.size[(int)axis] - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private static void RefreshPositions(RectTransform rt, bool isRoot)
    {
        // The root is left out here, and the others are refreshed from the top down, parents
        // before children.
        if (!isRoot) rt.Refresh();
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform c && c.gameObject.activeInHierarchy) RefreshPositions(c, false);
        }
    }

    private static void BuildDrawList(Canvas c)
    {
        List<Graphic> list = c.DrawListMutable;
        list.Clear();
        if (c.transform is not RectTransform root) return;
        // Walk starts at this canvas, so the effect of canvas groups above it has to be worked out
        // first.
        InheritedGroups(root, out float alpha, out bool interactable, out bool blocks);
        Walk(c, root, list, alpha, interactable, blocks, default, false, true);
        // A graphic's depth is its index in the list, with 0 drawn at the back.
        for (int i = 0; i < list.Count; i++) list[i].depth = i;
    }

    // A nested canvas that sorts on its own still sits under the canvas groups above it.
    private static void InheritedGroups(RectTransform root, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f;
        interactable = true;
        blocks = true;
        for (Transform? t = root.parent; t is not null; t = t.parent)
        {
            if (t is not RectTransform rt) continue;
            rt.EnsureBound();
            if (rt.group is not { } g) continue;
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
            // The break comes after the group's own values are applied: it still counts, but
            // nothing above it does.
            if (g.ignoreParentGroups) break;
        }
    }

    private static void Walk(Canvas canvas, RectTransform rt, List<Graphic> list, float alpha, bool interactable, bool blocks,
        Rect clip, bool clipped, bool isRoot)
    {
        rt.EnsureBound();
        // A nested canvas that is disabled is left out along with its subtree. One with
        // overrideSorting is left out as well, because it builds a list of its own. Any other
        // nested canvas adds its graphics to this list.
        if (!isRoot && rt.canvasHere is { } nested && (!nested.isActiveAndEnabled || nested.overrideSorting)) return;
        // The inherited values are parameters passed by value, so a change made here reaches this
        // subtree and not the siblings.
        if (rt.group is { } g)
        {
            if (g.ignoreParentGroups) { alpha = g.alpha; interactable = g.interactable; blocks = g.blocksRaycasts; }
            else { alpha *= g.alpha; interactable &= g.interactable; blocks &= g.blocksRaycasts; }
        }
        Rect own = ScreenRectOf(rt, canvas);
        if (rt.graphic is { } gr && gr.isActiveAndEnabled)
        {
            // These results are stored on the graphic because hit testing reads them later without
            // walking the tree again.
            gr.canvas = canvas;
            gr.effectiveAlpha = alpha;
            gr.interactableEffective = interactable;
            gr.blocksRaycastsEffective = blocks;
            gr.isClipped = clipped;
            gr.clipRect = clip;
            gr.screenRect = own;
            gr.hiddenByMask = rt.mask is { showMaskGraphic: false };
            list.Add(gr);
        }
        // The clip is narrowed only after the object's own graphic was added, so a mask cuts its
        // descendants but not itself.
        if (rt.mask is not null || rt.rectMask is not null)
        {
            Rect r = own;
            if (rt.rectMask is { } rm)
            {
                // Padding is in UI units and the rectangle in pixels, hence the scale factor. With
                // 10 left and right at scale 2, a 200 pixel wide rectangle moves in by 20 and
                // becomes 160 wide.
                Vector4Border p = rm.padding;
                float s = canvas.scaleFactor;
                r = new Rect(r.x + p.left * s, r.y + p.bottom * s, r.width - (p.left + p.right) * s, r.height - (p.bottom + p.top) * s);
            }
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform child && child.gameObject.activeInHierarchy)
                Walk(canvas, child, list, alpha, interactable, blocks, clip, clipped, false);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        // Rectangles that do not meet give zero size rather than a negative one: spans 0 to 10 and
        // 20 to 30 yield x 20 and width 0.
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // ----- coordinates -----

    internal static Canvas? CanvasOf(Transform t)
    {
        // Overwritten at each enabled canvas on the way up, so the outermost one is returned.
        Canvas? found = null;
        for (Transform? x = t; x is not null; x = x.parent)
        {
            if (x is RectTransform rt && rt.canvasHere is { } c && c.isActiveAndEnabled) found = c;
        }
        return found;
    }

    /// <summary>Screen-pixel bounding box of a rect transform (through its canvas's camera when world-space).</summary>
    public static Rect ScreenRectOf(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return ScreenRectOf(rt, CanvasOf(rt));
    }

    private static Rect ScreenRectOf(RectTransform rt, Canvas? canvas)
    {
        Matrix4x4 m = rt.localToWorld;
        Rect lr = rt.rect;
        // All four corners are needed because the transform may be rotated: a 100 by 100 square
        // turned by 45 degrees has a box of about 141 by 141.
        corners[0] = m.MultiplyPoint3x4(new Vector3(lr.xMin, lr.yMin, 0f));
        corners[1] = m.MultiplyPoint3x4(new Vector3(lr.xMin, lr.yMax, 0f));
        corners[2] = m.MultiplyPoint3x4(new Vector3(lr.xMax, lr.yMax, 0f));
        corners[3] = m.MultiplyPoint3x4(new Vector3(lr.xMax, lr.yMin, 0f));
        // Only a world-space canvas goes through a camera, its own or else the main one. With no
        // camera at all the world coordinates are used as they are.
        Camera? cam = canvas is { renderMode: RenderMode.WorldSpace } ? canvas.worldCamera ?? Camera.main : null;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = cam is not null ? cam.WorldToScreenPoint(corners[i]) : corners[i];
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The screen point in the rect transform's local space; false when a world-space canvas is seen edge-on or from behind.</summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Canvas? canvas = CanvasOf(rt);
        if (canvas is { renderMode: RenderMode.WorldSpace })
        {
            Camera? cam = canvas.worldCamera ?? Camera.main;
            local = Vector2.zero;
            if (cam is null) return false;
            Ray ray = cam.ScreenPointToRay(screen);
            // Cuts the view ray with the plane of the rectangle. The distance along the ray is the
            // offset to the plane measured along its normal, divided by how directly the ray faces
            // it: a plane 10 units straight ahead gives 10. A denominator near zero means the ray
            // runs along the plane, and a negative distance puts the plane behind the ray's start.
            Vector3 n = rt.rotation * Vector3.forward;
            float denom = Vector3.Dot(n, ray.direction);
            if (MathF.Abs(denom) < 1e-6f) return false;
            float t = Vector3.Dot(rt.position - ray.origin, n) / denom;
            if (t < 0f) return false;
            Vector3 lp = rt.InverseTransformPoint(ray.GetPoint(t));
            local = new Vector2(lp.x, lp.y);
            return true;
        }
        // The transform's own z is used so that the point starts at the depth of the rectangle.
        Vector3 p = rt.InverseTransformPoint(new Vector3(screen.x, screen.y, rt.position.z));
        local = new Vector2(p.x, p.y);
        return true;
    }

    // ----- hit testing -----

    private static bool Hits(Graphic g, Vector2 screen)
    {
        if (!g.raycastTarget || !g.blocksRaycastsEffective || !g || !g.isActiveAndEnabled) return false;
        // The clip is tested in screen pixels but the rectangle in local space, so a rotated
        // graphic is hit by its true shape and not by its bounding box. The graphic's own Raycast
        // has the last word.
        if (g.isClipped && !RectTransform.Contains(g.clipRect, screen)) return false;
        if (g.transform is not RectTransform rt) return false;
        if (!ScreenToLocal(rt, screen, out Vector2 local) || !RectTransform.Contains(rt.rect, local)) return false;
        return g.Raycast(screen);
    }

    /// <summary>The topmost raycast-target graphic under a screen point: overlay canvases first, highest sort order first, later siblings on top.</summary>
    public static bool Raycast(Vector2 screen, out RaycastResult result)
    {
        List<Canvas> list = RenderWorld.canvases;
        // The first pass takes the canvases that are not world-space and the second those that
        // are, so a world-space canvas never covers an overlay, whatever its sortingOrder. Both
        // loops run backwards because canvases and draw lists are stored back to front.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int ci = list.Count - 1; ci >= 0; ci--)
            {
                Canvas c = list[ci];
                if ((c.renderMode == RenderMode.WorldSpace) != (pass == 1) || !c.isActiveAndEnabled) continue;
                List<Graphic> dl = c.DrawListMutable;
                for (int gi = dl.Count - 1; gi >= 0; gi--)
                {
                    Graphic g = dl[gi];
                    if (!Hits(g, screen)) continue;
                    result = new RaycastResult
                    {
                        gameObject = g.gameObject, graphic = g, sortingOrder = c.sortingOrder, depth = gi,
                        screenPosition = screen, worldPosition = g.transform.position,
                    };
                    return true;
                }
            }
        }
        result = default;
        return false;
    }

    /// <summary>Every raycast-target graphic under a screen point, topmost first.</summary>
    public static void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Whatever the caller's list held is dropped, and the order is the same as in Raycast.
        results.Clear();
        List<Canvas> list = RenderWorld.canvases;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int ci = list.Count - 1; ci >= 0; ci--)
            {
                Canvas c = list[ci];
                if ((c.renderMode == RenderMode.WorldSpace) != (pass == 1) || !c.isActiveAndEnabled) continue;
                List<Graphic> dl = c.DrawListMutable;
                for (int gi = dl.Count - 1; gi >= 0; gi--)
                {
                    Graphic g = dl[gi];
                    if (!Hits(g, screen)) continue;
                    results.Add(new RaycastResult
                    {
                        gameObject = g.gameObject, graphic = g, sortingOrder = c.sortingOrder, depth = gi,
                        screenPosition = screen, worldPosition = g.transform.position,
                    });
                }
            }
        }
    }

    /// <summary>True when that pointer (-1: any) was over a blocking UI graphic at this frame's dispatch.</summary>
    public static bool IsPointerOverUi(int pointerId)
    {
        // Ids of 10 and above give false.
        if (pointerId < 0)
        {
            for (int i = 0; i < MaxPointers; i++) if (overUi[i]) return true;
            return false;
        }
        return pointerId < MaxPointers && overUi[pointerId];
    }

    // ----- event delivery -----

    private static class Scratch<T>
    {
        /// <summary>
        /// A stack of reusable lists for each handler type and thread. A handler may send another
        /// event of the same kind while the outer loop is still running, and the depth counter then
        /// hands out a different list. Lists must be returned in reverse order of renting, which
        /// the finally blocks of the callers ensure.
        /// </summary>
        [ThreadStatic] private static List<T>[]? pool;
        [ThreadStatic] private static int depth;

        public static List<T> Rent()
        {
            pool ??= new List<T>[8];
            if (depth >= pool.Length) Array.Resize(ref pool, pool.Length * 2);
            List<T> l = pool[depth] ??= [];
            depth++;
            l.Clear();
            return l;
        }

        public static void Return(List<T> l)
        {
            l.Clear();
            depth--;
        }
    }

    /// <summary>
    /// A handler that is no Behaviour has no enabled state and is always called.
    /// </summary>
    private static bool Eligible(object handler) => handler is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>Calls the handlers of kind T on the object itself; true when one was there.</summary>
    internal static bool Execute<T>(SceneObject target, BaseEventData data, Action<T, BaseEventData> call) where T : class
    {
        if (!target) return false;
        List<T> handlers = Scratch<T>.Rent();
        try
        {
            target.GetComponents(handlers);
            bool any = false;
            for (int i = 0; i < handlers.Count; i++)
            {
                T h = handlers[i];
                if (!Eligible(h)) continue;
                any = true;
                // An exception is logged for the one handler and the next is still called. The
                // event counts as handled either way.
                try { call(h, data); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
            }
            return any;
        }
        finally
        {
            Scratch<T>.Return(handlers);
        }
    }

    private static bool Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!target) return false;
        // A control that is not interactable (itself or through a canvas group) gets no down, up or click.
        bool gate = typeof(T) == typeof(IPointerDownHandler) || typeof(T) == typeof(IPointerUpHandler) || typeof(T) == typeof(IPointerClickHandler);
        List<T> handlers = Scratch<T>.Rent();
        try
        {
            target.GetComponents(handlers);
            bool any = false;
            for (int i = 0; i < handlers.Count; i++)
            {
                T h = handlers[i];
                if (!Eligible(h)) continue;
                // The blocked control still counts as a handler. GetEventHandler does not look at
                // interactability either, so a press on a disabled button stops there and does not
                // pass to an ancestor.
                if (gate && h is Selectable s && !s.IsInteractable()) { any = true; continue; }
                any = true;
                try { call(h, data); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
            }
            return any;
        }
        finally
        {
            Scratch<T>.Return(handlers);
        }
    }

    /// <summary>The object itself or its nearest ancestor that handles kind T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        if (start is null || !start) return null;
        List<T> handlers = Scratch<T>.Rent();
        try
        {
            for (Transform? t = start.transform; t is not null; t = t.parent)
            {
                t.gameObject.GetComponents(handlers);
                for (int i = 0; i < handlers.Count; i++)
                    if (Eligible(handlers[i]!)) return t.gameObject;
            }
            return null;
        }
        finally
        {
            Scratch<T>.Return(handlers);
        }
    }

    private static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        // The object found is returned even if its control was blocked, so Press records it as the
        // pressed one.
        SceneObject? h = GetEventHandler<T>(start);
        if (h is not null) Execute(h, data, call);
        return h;
    }

    /// <summary>Frame step 6: lay out, then deliver the frame's pointer events, keys to the focused field, and scroll inertia.</summary>
    public static void Dispatch()
    {
        PrepareFrame();
        Array.Clear(seen);
        Array.Clear(overUi);
        int n = Engine.Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            Touch t = Engine.Input.GetTouch(i);
            // The unsigned cast turns a negative finger id into a huge number, so one comparison
            // rejects both ends of the range.
            if ((uint)t.fingerId >= MaxPointers) continue;
            seen[t.fingerId] = true;
            ProcessTouch(t);
        }
        // A locked cursor (mouse look) hovers nothing.
        bool hovering = Engine.Input.mousePresent && Cursor.lockState != CursorLockMode.Locked;
        // The mouse shares pointer 0 with the first finger, so hover is handled only when that
        // finger had no touch this frame.
        if (hovering && !seen[0]) ProcessHover(0, (Vector2)Engine.Input.mousePosition);
        for (int id = 0; id < MaxPointers; id++)
        {
            // Pointers whose touch vanished without an end phase are closed here. Releasing over
            // nothing sends up and end-drag but neither click nor drop. Pointer 0 keeps its hover
            // while the mouse is hovering.
            if (seen[id] || pointers[id] is not { } d) continue;
            if (d.pressed) Release(d, null);
            if (id != 0 || !hovering) Enter(d, null);
        }
        Vector2 scroll = Engine.Input.mouseScrollDelta;
        if (scroll.sqrMagnitude > 0f && Engine.Input.mousePresent && Raycast((Vector2)Engine.Input.mousePosition, out RaycastResult hit))
        {
            PointerEventData d = Pointer(0);
            d.scrollDelta = scroll;
            ExecuteHierarchy<IScrollHandler>(hit.gameObject, d, static (h, e) => h.OnScroll(e));
            // The event data is reused, so the scroll is cleared or later events would carry it.
            d.scrollDelta = Vector2.zero;
        }

        if (EventSystem.current.currentSelectedGameObject is { } sel && sel.GetComponent<InputField>() is { } field && field.isActiveAndEnabled)
        {
            try { field.ProcessKeys(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
        }

        float dt = Time.deltaTime;
        for (int i = scrollRects.Count - 1; i >= 0; i--)
        {
            // A Tick may shrink the list, so the index is checked again before use.
            if (i >= scrollRects.Count) continue;
            try { scrollRects[i].Tick(dt); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Created on first use and then kept, so press and hover state carry over between frames.
    /// </summary>
    private static PointerEventData Pointer(int id) => pointers[id] ??= new PointerEventData(EventSystem.current) { pointerId = id };

    private static void ProcessHover(int id, Vector2 position)
    {
        PointerEventData d = Pointer(id);
        if (d.pressed) return;
        // The delta needs the old position and must be taken before that is overwritten.
        d.delta = position - d.position;
        d.position = position;
        bool hit = Raycast(position, out RaycastResult r);
        d.pointerCurrentRaycast = r;
        overUi[id] = hit;
        Enter(d, hit ? r.gameObject : null);
    }

    private static void ProcessTouch(Touch t)
    {
        PointerEventData d = Pointer(t.fingerId);
        d.Reset();
        d.position = t.position;
        d.delta = t.phase == TouchPhase.Began ? Vector2.zero : t.deltaPosition;
        d.button = PointerEventData.InputButton.Left;
        bool hit = Raycast(t.position, out RaycastResult r);
        d.pointerCurrentRaycast = r;
        // A pointer pressed on UI still counts as over UI after it slides off, until it is
        // released. This keeps a drag from also acting on the world behind.
        overUi[t.fingerId] = hit || (d.pressed && d.pointerPressRaycast.isValid);
        SceneObject? over = hit ? r.gameObject : null;
        bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;

        if (t.phase == TouchPhase.Began) Press(d, over, r);
        if (released)
        {
            Release(d, over);
            // A lifted finger hovers nothing, but pointer 0 keeps its target when a mouse is
            // present.
            if (!(t.fingerId == 0 && Engine.Input.mousePresent)) Enter(d, null);
            return;
        }
        Enter(d, over);
        Drag(d);
        // Hold events start on the frame after the press. Pressed at 10.0 seconds, the duration
        // reads 0.75 at 10.75.
        if (d.pressed && t.phase != TouchPhase.Began && d.pointerPress is { } p && p)
        {
            d.pressDuration = Time.time - d.clickTime;
            Execute<IPointerHoldHandler>(p, d, static (h, e) => h.OnPointerHold(e));
        }
    }

    private static void Press(PointerEventData d, SceneObject? over, RaycastResult r)
    {
        d.eligibleForClick = true;
        d.delta = Vector2.zero;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = r;
        d.pressed = true;
        d.clickTime = Time.time;
        d.pressDuration = 0f;

        EventSystem es = EventSystem.current;
        SceneObject? selectHandler = GetEventHandler<ISelectHandler>(over);
        // A press outside the selected object clears the selection, and so does a press on
        // nothing, where the handler is null. Selecting the new object is not done here.
        if (es.currentSelectedGameObject is { } current && !ReferenceEquals(selectHandler, current)) es.SetSelectedGameObject(null, d);

        Enter(d, over);
        SceneObject? newPressed = ExecuteHierarchy<IPointerDownHandler>(over, d, static (h, e) => h.OnPointerDown(e));
        // An object that handles clicks but not presses is still recorded, since Release clicks
        // only what was pressed.
        newPressed ??= GetEventHandler<IPointerClickHandler>(over);
        d.pointerPress = newPressed;
        d.rawPointerPress = over;
        d.clickCount = 1;
        // The drag target is fixed at the press and stays the same wherever the pointer goes.
        d.pointerDrag = GetEventHandler<IDragHandler>(over);
        // Runs after useDragThreshold was set to true, so a handler can switch the threshold off
        // for this press.
        if (d.pointerDrag is { } drag) Execute<IInitializePotentialDragHandler>(drag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private static void Drag(PointerEventData d)
    {
        if (!d.pressed || d.pointerDrag is not { } target || !target || !d.IsPointerMoving()) return;
        if (!d.dragging)
        {
            float threshold = EventSystem.current.pixelDragThreshold;
            // Squared lengths avoid a root. With a threshold of 10, a move of 6 by 7 gives 85
            // against 100 and waits, while 8 by 7 gives 113 and starts the drag.
            if (d.useDragThreshold && (d.pressPosition - d.position).sqrMagnitude < threshold * threshold) return;
            Execute<IBeginDragHandler>(target, d, static (h, e) => h.OnBeginDrag(e));
            d.dragging = true;
        }
        // When the drag belongs to another object, such as a scroll view around a button, the
        // pressed one gets its up event now and loses the click. If both are the same object, the
        // press stays and a release over it still clicks.
        if (d.pointerPress is { } press && !ReferenceEquals(press, target))
        {
            Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        Execute<IDragHandler>(target, d, static (h, e) => h.OnDrag(e));
    }

    private static void Release(PointerEventData d, SceneObject? over)
    {
        if (!d.pressed) return;
        // Cleared before any handler runs, so a second Release of this press returns at once.
        d.pressed = false;
        if (d.pointerPress is { } press)
        {
            Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
            // A click needs the release to land on the same handler as the press, so sliding off a
            // button cancels it.
            SceneObject? clickHandler = GetEventHandler<IPointerClickHandler>(over);
            if (d.eligibleForClick && ReferenceEquals(press, clickHandler))
                Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
        }
        // The order is up, click, drop, end-drag. The drag fields are cleared only afterwards, so
        // drop and end-drag handlers can still read what was dragged.
        if (d.pointerDrag is not null && d.dragging && over is not null)
            ExecuteHierarchy<IDropHandler>(over, d, static (h, e) => h.OnDrop(e));
        if (d.pointerDrag is { } drag && d.dragging)
            Execute<IEndDragHandler>(drag, d, static (h, e) => h.OnEndDrag(e));
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.pressDuration = 0f;
    }

    /// <summary>Sends exits and enters so the hovered list becomes the chain from the root down to <paramref name="target"/>.</summary>
    private static void Enter(PointerEventData d, SceneObject? target)
    {
        if (target is not null && !target) target = null;
        // Nothing to do when the target is unchanged, unless the hovered list is empty and has to
        // be built again.
        if (ReferenceEquals(d.pointerEnter, target) && (target is null || d.hovered.Count > 0)) return;
        List<SceneObject> chain = chainScratch;
        chain.Clear();
        if (target is not null)
        {
            for (Transform? t = target.transform; t is not null; t = t.parent) chain.Add(t.gameObject);
            chain.Reverse();
        }
        List<SceneObject> hovered = d.hovered;
        // Objects shared by both chains get no event. Going from root, panel, A to root, panel, B
        // leaves two in common, so only A is exited and only B entered.
        int common = 0;
        while (common < hovered.Count && common < chain.Count && ReferenceEquals(hovered[common], chain[common])) common++;
        // Exits run from the deepest object up and enters from the top down. Each object is
        // removed before its exit handler is called, and destroyed ones are dropped silently.
        for (int i = hovered.Count - 1; i >= common; i--)
        {
            SceneObject o = hovered[i];
            hovered.RemoveAt(i);
            if (o) Execute<IPointerExitHandler>(o, d, static (h, e) => h.OnPointerExit(e));
        }
        d.pointerEnter = target;
        for (int i = common; i < chain.Count; i++)
        {
            SceneObject o = chain[i];
            hovered.Add(o);
            Execute<IPointerEnterHandler>(o, d, static (h, e) => h.OnPointerEnter(e));
        }
    }

    internal static void Reset()
    {
        // Clears the static state that would otherwise outlive a run. Resetting the text measurer
        // also raises its version, which makes cached text layouts stale.
        Array.Clear(pointers);
        Array.Clear(overUi);
        scrollRects.Clear();
        chainScratch.Clear();
        EventSystem.ResetAll();
        Selectable.ResetAll();
        TextMeasure.Reset();
    }
}
