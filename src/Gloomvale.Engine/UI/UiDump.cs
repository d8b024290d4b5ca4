/*
 * Lists the UI tree for inspection. Collect first runs a full layout, then walks down from each
 * topmost canvas and records one node per rect transform, and ToText prints those nodes. Find
 * works apart from that: it searches the enabled canvases by name and runs no layout, so
 * rectangles read from its result are as old as the last one.
 */
using System.Globalization;
using System.Text;

namespace Gloomvale.Engine.UI;

/// <summary>
/// The whole UI tree as data or text, for tests and the headless host. Inactive objects and disabled canvases are
/// listed too: drawn canvases first in draw order, then the others in scene order.
/// </summary>
public static class UiDump
{
    public static List<UiNodeInfo> Collect()
    {
        UiSystem.PrepareFrame();
        var result = new List<UiNodeInfo>();
        foreach (RectTransform root in TopCanvases())
            Walk(root, root.gameObject.name, 1f, true, result, 0);
        return result;
    }

    private static List<RectTransform> TopCanvases()
    {
        var found = new List<RectTransform>();
        foreach (Scene scene in SceneManager.AllScenes())
        {
            foreach (SceneObject o in scene.roots) FindTop(o.transform, found);
        }
        IReadOnlyList<Canvas> drawn = RenderWorld.Canvases;
        // The rank is the canvas's place in the draw order. A canvas that is not drawn gets the
        // largest int and sorts last, and the index from the scene walk breaks ties, so those keep
        // scene order.
        int Rank(RectTransform rt)
        {
            for (int i = 0; i < drawn.Count; i++) if (ReferenceEquals(drawn[i].transform, rt)) return i;
            return int.MaxValue;
        }
        return found.Select((rt, i) => (rt, i)).OrderBy(p => Rank(p.rt)).ThenBy(p => p.i).Select(p => p.rt).ToList();
    }

    private static void FindTop(Transform t, List<RectTransform> found)
    {
        // The search stops at the first canvas on a branch. Canvases nested below it are reached
        // by Walk, and adding them here would list them twice.
        if (t is RectTransform rt && rt.GetComponent<Canvas>() is not null)
        {
            found.Add(rt);
            return;
        }
        for (int i = 0; i < t.childCount; i++) FindTop(t.GetChild(i), found);
    }

    private static void Walk(RectTransform rt, string path, float alpha, bool interactable, List<UiNodeInfo> output, int depth)
    {
        if (rt.GetComponent<CanvasGroup>() is { enabled: true } g)
        {
            // Alpha multiplies down the tree: a group of 0.5 inside a group of 0.5 gives 0.25. A
            // group that ignores its parents starts again from its own values.
            alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            interactable = g.ignoreParentGroups ? g.interactable : interactable && g.interactable;
        }
        SceneObject o = rt.gameObject;
        Selectable? sel = rt.GetComponent<Selectable>();
        Graphic? graphic = rt.GetComponent<Graphic>();
        string? text = rt.GetComponent<Text>()?.text;
        // An input field's own text wins over that of a Text on the same object.
        if (rt.GetComponent<InputField>() is { } field) text = field.text;
        Image? image = graphic as Image;
        output.Add(new UiNodeInfo(
            path, o.name, o.activeInHierarchy, alpha,
            sel is not null ? interactable && sel.interactable : interactable,
            text,
            image?.activeSprite?.name,
            image is { type: Image.Type.Filled } ? image.fillAmount : null,
            graphic?.color,
            UiSystem.ScreenRectOf(rt),
            depth));
        // Inactive children are walked too, unlike in the layout and draw passes, so they show up
        // with their active flag false.
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform child)
                Walk(child, path + "/" + child.gameObject.name, alpha, interactable, output, depth + 1);
        }
    }

    /// <summary>One line per object, indented by depth.</summary>
    public static string ToText()
    {
        var sb = new StringBuilder();
        foreach (UiNodeInfo n in Collect())
        {
            sb.Append(' ', n.depth * 2).Append(n.name).Append(n.active ? "" : " (inactive)");
            sb.Append(CultureInfo.InvariantCulture, $" alpha={n.alpha:0.###} interactable={(n.interactable ? "yes" : "no")}");
            if (n.text is not null) sb.Append(" text=\"").Append(n.text).Append('"');
            if (n.sprite is not null) sb.Append(" sprite=").Append(n.sprite);
            if (n.fill is { } f) sb.Append(CultureInfo.InvariantCulture, $" fill={f:0.###}");
            if (n.color is { } c) sb.Append(" color=").Append(c.ToString());
            sb.Append(" rect=").Append(n.screenRect.ToString()).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The first object of that name under an enabled canvas, active ones first (canvas draw order, depth-first).</summary>
    public static RectTransform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Remembers the first inactive match across the canvases searched so far. It is returned
        // only when no canvas holds an active one.
        RectTransform? inactive = null;
        foreach (Canvas c in RenderWorld.Canvases)
        {
            if (c.transform is not RectTransform root) continue;
            RectTransform? found = Search(root, name, ref inactive);
            if (found is not null) return found;
        }
        return inactive;
    }

    private static RectTransform? Search(RectTransform rt, string name, ref RectTransform? inactive)
    {
        // The object is tested before its children, so of two active matches on one branch the
        // outer one wins. An inactive match is only noted and the search goes on.
        if (rt.gameObject.name == name)
        {
            if (rt.gameObject.activeInHierarchy) return rt;
            inactive ??= rt;
        }
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform child && Search(child, name, ref inactive) is { } f) return f;
        }
        return null;
    }
}
