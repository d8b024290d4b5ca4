using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop;

/// <summary>The demo scene's canvas: a button, a filled image and text in three scripts.</summary>
internal static class DemoCanvas
{
    public const string ButtonName = "Demo Button";
    public const string FillName = "Demo Fill";

    /// <summary>The button's colour, so tests find it on screen.</summary>
    public static readonly Color ButtonColor = new(0.62f, 0.1f, 0.08f, 1f);

    public static void Build()
    {
        _ = new SceneObject("EventSystem").AddComponent<EventSystem>();

        var canvasObject = new SceneObject("Demo Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        Transform root = canvasObject.transform;

        // A dark, clipped panel in the top-left corner with the title and the three scripts.
        RectTransform panel = Rect(root, "Panel", new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(470f, 176f));
        Image panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.sprite = Frame();
        panelImage.type = Image.Type.Sliced;
        panelImage.color = new Color(1f, 1f, 1f, 0.8f);
        panel.gameObject.AddComponent<RectMask2D>();
        Label(panel, "Title", new Vector2(18f, -12f), new Vector2(440f, 40f), "<b>Gloomvale</b> <size=18><color=#9fb7c9><i>demo room</i></color></size>", 30);
        Label(panel, "Latin", new Vector2(18f, -58f), new Vector2(440f, 34f), "Something moves in the dark.", 22);
        Label(panel, "Cyrillic", new Vector2(18f, -92f), new Vector2(440f, 34f), "Что-то движется в темноте.", 22);
        Label(panel, "CJK", new Vector2(18f, -126f), new Vector2(440f, 34f), "黑暗中有东西在动。暗闇で何かが動く。", 22);

        // A radial gauge that fills and empties.
        RectTransform fill = Rect(root, FillName, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(120f, 120f), pivot: new Vector2(1f, 1f));
        Image back = fill.gameObject.AddComponent<Image>();
        back.sprite = Disc();
        back.color = new Color(1f, 1f, 1f, 0.15f);
        RectTransform gauge = Rect(fill, "Gauge", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120f, 120f), pivot: new Vector2(0.5f, 0.5f));
        Image gaugeImage = gauge.gameObject.AddComponent<Image>();
        gaugeImage.sprite = back.sprite;
        gaugeImage.color = new Color(0.95f, 0.7f, 0.25f, 1f);
        gaugeImage.type = Image.Type.Filled;
        gaugeImage.fillMethod = Image.FillMethod.Radial360;
        gaugeImage.fillOrigin = (int)Image.Origin360.Top;
        gaugeImage.fillAmount = 0.65f;
        fill.gameObject.AddComponent<DemoGauge>().image = gaugeImage;

        // The button in the bottom-right corner.
        RectTransform button = Rect(root, ButtonName, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(240f, 70f), pivot: new Vector2(1f, 0f));
        Image buttonImage = button.gameObject.AddComponent<Image>();
        buttonImage.color = ButtonColor;
        Button b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = buttonImage;
        Text label = Label(button, "Label", Vector2.zero, new Vector2(240f, 70f), "Press me", 26);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        b.onClick.AddListener(() =>
        {
            DemoScene.ButtonClicks++;
            label.text = "Pressed " + DemoScene.ButtonClicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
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
