using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Engine.Tests.UI;

/// <summary>Builds small UI trees in code for the toolkit tests.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        Canvas c = o.AddComponent<Canvas>();
        c.sortingOrder = sortOrder;
        return c;
    }

    /// <summary>A child rect at (x, y) from its parent's bottom-left corner, of the given size.</summary>
    public static RectTransform Rect(Component parent, string name, float x, float y, float w, float h)
    {
        RectTransform rt = Node(parent, name);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static RectTransform Node(Component parent, string name)
    {
        var o = new SceneObject(name, parent.transform);
        return o.AddComponent<RectTransform>();
    }

    public static T With<T>(this RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();
}
