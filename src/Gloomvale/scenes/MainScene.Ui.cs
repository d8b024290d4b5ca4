/*
 * Builds UI widgets from code by creating a scene object, giving it a RectTransform and adding the
 * components that draw it or take input. The larger builders rest on the smaller ones: Button and
 * Input start from Box, colour it through Paint and put their text on top with Label, which is
 * itself a Box with a Text. Sizes and positions are in units of the reference screen that Canvas
 * sets on its scaler. No state is kept between calls, so the caller holds on to what is returned.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

/// <summary>
/// Small builders for the widgets still laid out in code (the HUD, the end-of-match screen, the dressing room's and
/// free play's screens), on a 1920 by 1080 reference screen. The menus come from the screen files.
/// </summary>
internal static class UiBuild
{
    /// <summary>
    /// Ink is the colour Label gives its text, Dim marks an input's placeholder, Blood is the
    /// button colour when the caller gives none, and FieldColor lies behind an input.
    /// </summary>
    public static readonly Color Ink = new(0.93f, 0.91f, 0.87f, 1f);
    public static readonly Color Dim = new(0.65f, 0.64f, 0.6f, 1f);
    public static readonly Color Blood = new(0.55f, 0.1f, 0.08f, 1f);
    public static readonly Color Panel = new(0.06f, 0.06f, 0.08f, 0.92f);
    public static readonly Color FieldColor = new(0.14f, 0.14f, 0.17f, 1f);

    /// <summary>
    /// With no parent the canvas is a root object, which is where MainScene.Build looks for scalers
    /// to hand to the UI manager.
    /// </summary>
    public static SceneObject Canvas(string name, int order, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        Canvas canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        CanvasScaler scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        // Halfway between 0 (width only) and 1 (height only), so both sides of the screen weigh
        // equally in the scale.
        scaler.matchWidthOrHeight = 0.5f;
        return o;
    }

    /// <summary>A full-screen child.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        // With the anchors on the parent's corners, a zero size delta means exactly the parent's
        // size, and the child follows when the parent is resized.
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    /// <summary>A box centred at (x, y) from its anchor (the parent's centre unless given).</summary>
    public static RectTransform Box(Transform parent, string name, float x, float y, float w, float h, Vector2? anchor = null)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        Vector2 a = anchor ?? new Vector2(0.5f, 0.5f);
        // Both anchors sit on one point, so the size delta is the box's real size and does not
        // stretch with the parent.
        rt.anchorMin = a;
        rt.anchorMax = a;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Image Paint(RectTransform rt, Color c, bool raycast = true)
    {
        Image img = rt.gameObject.AddComponent<Image>();
        img.color = c;
        img.raycastTarget = raycast;
        return img;
    }

    public static CanvasGroup Group(RectTransform rt, bool shown)
    {
        CanvasGroup g = rt.gameObject.AddComponent<CanvasGroup>();
        g.alpha = shown ? 1f : 0f;
        g.interactable = shown;
        // Follows the alpha, because a group that is merely transparent would still catch clicks
        // meant for what lies beneath it.
        g.blocksRaycasts = shown;
        return g;
    }

    public static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, int size, TextAnchor align = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        RectTransform rt = Box(parent, name, x, y, w, h, anchor);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Ink;
        t.alignment = align;
        // Text lets the pointer through, so a click on a button's label reaches the button's
        // image.
        t.raycastTarget = false;
        // A large heading may be taller than its box: it is drawn whole rather than dropped.
        t.verticalOverflow = VerticalWrapMode.Overflow;
        // Texts of the menus may show what servers and players send: never markup.
        t.supportRichText = false;
        return t;
    }

    public static Button Button(Transform parent, string name, float x, float y, float w, float h, string text, Action onClick, Vector2? anchor = null, Color? color = null)
    {
        RectTransform rt = Box(parent, name, x, y, w, h, anchor);
        Image img = Paint(rt, color ?? Blood);
        Button b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        // The text size is 45% of the height, capped at 34: a height of 50 gives 22, and a height
        // of 80 gives 34 instead of 36. An empty text makes no label object.
        if (text.Length > 0) Label(rt, name + "Label", 0f, 0f, w, h, text, Math.Min(34, (int)(h * 0.45f)));
        return b;
    }

    public static InputField Input(Transform parent, string name, float x, float y, float w, float h, string placeholder)
    {
        RectTransform rt = Box(parent, name, x, y, w, h);
        Paint(rt, FieldColor);
        InputField field = rt.gameObject.AddComponent<InputField>();
        // Text and placeholder are 24 narrower than the field and centred in it, leaving a margin
        // of 12 on each side.
        Text text = Label(rt, name + "Text", 0f, 0f, w - 24f, h, string.Empty, 30, TextAnchor.MiddleLeft);
        Text hint = Label(rt, name + "Placeholder", 0f, 0f, w - 24f, h, placeholder, 30, TextAnchor.MiddleLeft);
        hint.color = Dim;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    public static Sprite Pixel(string name, Color c)
    {
        var t = new Texture2D(2, 2) { name = name };
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, c);
        // SetPixel only changes the texture's own copy of the pixels; Apply is what makes them
        // visible when drawn.
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
    }
}
