using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop;

/// <summary>The demo scene's canvas: a button, a filled image and text in three scripts.</summary>
internal static class DemoCanvas
{
    public const string ButtonName = "Demo Button";
    public const string FillName = "Demo Fill";

    public const string ScreenFile = "demo/demo.screen";

    // Laid out in its screen file; the pictures, the mask, the gauge's motion and the click count are added here.
    public static void Build()
    {
        _ = new SceneObject("EventSystem").AddComponent<EventSystem>();

        Text? label = null;
        var actions = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            ["Press"] = () =>
            {
                DemoScene.ButtonClicks++;
                if (label is not null) label.text = "Pressed " + DemoScene.ButtonClicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
            },
        };
        // Built as it is drawn in its own reference size, apart from the player's UI scale.
        BuiltScreen s = Screens.Builder().TryBuildFile(Path.Combine(Screens.Folder, ScreenFile), null, actions);
        label = s.Get<Text>("Label");

        if (s.Get<Image>("Panel") is { } panel)
        {
            panel.sprite = Frame();
            panel.type = Image.Type.Sliced;
            panel.gameObject.AddComponent<RectMask2D>();
        }
        Sprite disc = Disc();
        if (s.Get<Image>(FillName) is { } back) back.sprite = disc;
        if (s.Get<Image>("Gauge") is { } gauge)
        {
            gauge.sprite = disc;
            gauge.fillOrigin = (int)Image.Origin360.Top;
            gauge.fillAmount = 0.65f;
            if (s.Add<DemoGauge>(FillName) is { } motion) motion.image = gauge;
        }
    }

    /// <summary>A sign in the room: a world-space canvas with a label.</summary>
    public static void BuildSign(Vector3 position)
    {
        var signObject = new SceneObject("Exit Sign");
        RectTransform rt = signObject.AddComponent<RectTransform>();
        Canvas sign = signObject.AddComponent<Canvas>();
        sign.renderMode = RenderMode.WorldSpace;
        rt.sizeDelta = new Vector2(160f, 50f);
        rt.position = position;
        rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        Image plate = signObject.AddComponent<Image>();
        plate.color = new Color(0.05f, 0.35f, 0.12f, 1f);
        Text label = Label(rt, "Label", Vector2.zero, new Vector2(160f, 50f), "<b>EXIT</b>", 30);
        label.alignment = TextAnchor.MiddleCenter;
        label.color = new Color(0.75f, 1f, 0.8f, 1f);
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0f, 1f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static Text Label(RectTransform parent, string name, Vector2 position, Vector2 size, string text, int fontSize)
    {
        RectTransform rt = Rect(parent, name, new Vector2(0f, 1f), position, size);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = new Color(0.92f, 0.9f, 0.86f, 1f);
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A dark frame with a thin light rim and rounded corners, sliced 10 pixels in from each side.</summary>
    private static Sprite Frame()
    {
        const int n = 32;
        const float radius = 8f;
        var t = new Texture2D(n, n) { name = "DemoFrame" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance inside the rounded square's edge.
                float cx = Math.Clamp(x + 0.5f, radius, n - radius), cy = Math.Clamp(y + 0.5f, radius, n - radius);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float inside = radius - MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(inside, 0f, 1f);
                bool rim = inside < 2f;
                t.SetPixel(x, y, rim ? new Color(0.55f, 0.6f, 0.65f, a) : new Color(0.03f, 0.03f, 0.04f, 0.8f * a));
            }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f, new Vector4Border(10f, 10f, 10f, 10f));
    }

    /// <summary>A soft-edged white disc, drawn here.</summary>
    private static Sprite Disc()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "DemoDisc" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A ring: solid between 60% and 100% of the radius, soft at both edges.
                float outer = Math.Clamp(n / 2f - d, 0f, 1f), inner = Math.Clamp(d - n * 0.3f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, outer * inner));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
