using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// An item's hint ring drawn in a world-space canvas through <see cref="CircleHintAnimator"/>: it faces the camera,
/// grows in and shrinks away over 0.2 s and keeps a readable size at distance.
/// </summary>
public static class HintRing
{
    /// <summary>Canvas units in one metre.</summary>
    public const float UnitsPerMetre = 100f;

    public const string Name = "HintRing";

    private static Sprite? ring;

    /// <summary>Puts a ring as wide as the trigger's placed ring object in its place (the object goes).</summary>
    public static CircleHintAnimator Attach(CircleHintTrigger trigger, Color? colour = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        SceneObject? placed = trigger.circle;
        float width = placed is not null && placed ? Math.Max(placed.transform.localScale.x, placed.transform.localScale.z) : 0.6f;
        Vector3 at = placed is not null && placed ? placed.transform.localPosition : Vector3.zero;
        var root = new SceneObject(Name, trigger.transform);
        root.SetActive(false);
        RectTransform crt = root.AddComponent<RectTransform>();
        float size = width * UnitsPerMetre;
        crt.sizeDelta = new Vector2(size, size);
        crt.localPosition = at;
        crt.localScale = new Vector3(1f / UnitsPerMetre, 1f / UnitsPerMetre, 1f / UnitsPerMetre);
        root.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var o = new SceneObject("Ring", root.transform);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(size, size);
        Image img = o.AddComponent<Image>();
        img.sprite = Sprite();
        img.color = colour ?? new Color(1f, 0.92f, 0.6f, 0.85f);
        img.raycastTarget = false;
        CircleHintAnimator animator = o.AddComponent<CircleHintAnimator>();
        animator.rectTransform = rt;
        animator.shrinkValue = 0f;
        animator.expandValue = size;
        animator.value = 0f;
        if (placed is not null && placed) EngineObject.DestroyImmediate(placed);
        trigger.circle = root;
        trigger.circleHintAnimator = animator;
        return animator;
    }

    // A thin bright ring with soft edges, drawn once.
    private static Sprite Sprite()
    {
        if (ring is not null && ring) return ring;
        const int n = 64;
        var t = new Texture2D(n, n) { name = "Hint ring" };
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - MathF.Abs(d - 0.86f) / 0.1f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        ring = Gloomvale.Engine.Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
        return ring;
    }
}
