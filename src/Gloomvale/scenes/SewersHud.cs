/*
 * Builds the sewers' overlay from code and connects the safe's code panel to a safe. Build comes
 * first and returns the pieces other code needs; Bind then takes those Parts, gives the safe its
 * panel and digits, and adds the buttons. Clicks and holds do not call the safe directly: they go
 * through the SafeCodeControls on the panel, whose safe field names the current target. Changing
 * that one field therefore redirects all the buttons without wiring them again.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

/// <summary>
/// The sewers' own canvas: the two objective lines under the HUD's objective and the dial safe's code panel, whose
/// controls step, hold, confirm and close.
/// </summary>
public static class SewersHud
{
    public const string CanvasName = "SewersCanvas";

    /// <summary>
    /// Handles to what Build made, so that callers need not search the canvas by name. Main and
    /// Secondary are the objective lines; the rest belong to the code panel.
    /// </summary>
    public sealed record Parts(SceneObject Canvas, Text Main, Text Secondary, SceneObject CodePanel, Text Left, Text Right);

    public static Parts Build()
    {
        var canvasObject = new SceneObject(CanvasName);
        canvasObject.AddComponent<RectTransform>();
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 30;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Positions and sizes below are in units of a 1920 by 1080 screen; the 0.5 match weighs
        // width and height equally when the real screen has another shape.
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 0.5f;
        // Anchor (0, 1) is the top left corner and Label uses it as the pivot too, so the line's
        // own top left corner sits 560 units right and 150 down from the screen's.
        Text main = Label(canvasObject.transform, "MainObjectives", new Vector2(0f, 1f), new Vector2(560f, -150f), new Vector2(900f, 45f), "Turn on the generators", 27, TextAnchor.MiddleLeft);
        Text secondary = Label(canvasObject.transform, "SecondaryObjectives", new Vector2(0f, 1f), new Vector2(560f, -195f), new Vector2(900f, 40f), "Find a way into the second module", 24, TextAnchor.MiddleLeft);

        var panel = new SceneObject("SafeCodeUI", canvasObject.transform);
        RectTransform pr = panel.AddComponent<RectTransform>();
        pr.anchorMin = pr.anchorMax = pr.pivot = new Vector2(0.5f, 0.5f);
        pr.sizeDelta = new Vector2(560f, 420f);
        panel.AddComponent<Image>().color = new Color(0.06f, 0.06f, 0.07f, 0.92f);
        Label(panel.transform, "SafeTitle", new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(500f, 50f), "Safe", 34, TextAnchor.MiddleCenter);
        Text left = Label(panel.transform, "LeftCode", new Vector2(0.5f, 0.5f), new Vector2(-110f, 20f), new Vector2(160f, 90f), "00", 72, TextAnchor.MiddleCenter);
        Text right = Label(panel.transform, "RightCode", new Vector2(0.5f, 0.5f), new Vector2(110f, 20f), new Vector2(160f, 90f), "00", 72, TextAnchor.MiddleCenter);
        // The panel starts hidden; Bind can still add its buttons while it is inactive.
        panel.SetActive(false);
        return new Parts(canvasObject, main, secondary, panel, left, right);
    }

    /// <summary>
    /// The panel's controls. They act on the safe that opened the panel last (the match's copy of the template's
    /// safe); until one has, on the one given here.
    /// </summary>
    public static void Bind(Parts parts, SafeboxScript safe)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(safe);
        safe.codeUI = parts.CodePanel;
        safe.leftCodeTxt = parts.Left;
        safe.rightCodeTxt = parts.Right;
        Transform p = parts.CodePanel.transform;
        // Reuses the controls if the panel already has them, so a panel carries one target safe.
        SafeCodeControls controls = parts.CodePanel.GetComponent<SafeCodeControls>() ?? parts.CodePanel.AddComponent<SafeCodeControls>();
        controls.safe = safe;
        Dial(p, "LeftUp", new Vector2(-110f, 100f), "+", controls, left: true, down: false);
        Dial(p, "LeftDown", new Vector2(-110f, -60f), "-", controls, left: true, down: true);
        Dial(p, "RightUp", new Vector2(110f, 100f), "+", controls, left: false, down: false);
        Dial(p, "RightDown", new Vector2(110f, -60f), "-", controls, left: false, down: true);
        Button(p, "Confirm", new Vector2(-110f, -160f), "Open").onClick.AddListener(controls.CodeCheck);
        Button(p, "Cancel", new Vector2(110f, -160f), "Close").onClick.AddListener(controls.CancelCode);
    }

    /// <summary>
    /// Makes one step button with two routes to the same dial: a click sends a single step, while
    /// DialHold reports press and release. Both get the same left and down values, so they must
    /// agree on dial and direction.
    /// </summary>
    private static void Dial(Transform parent, string name, Vector2 at, string text, SafeCodeControls controls, bool left, bool down)
    {
        Button b = Button(parent, name, at, text);
        // The direction is fixed at binding time and passed with each click: the "-" buttons send
        // true, the "+" buttons false.
        if (left) b.onClick.AddBinding<bool>(controls.LeftCodeDown, down);
        else b.onClick.AddBinding<bool>(controls.RightCodeDown, down);
        DialHold hold = b.gameObject.AddComponent<DialHold>();
        hold.controls = controls;
        hold.left = left;
        hold.down = down;
    }

    private static Button Button(Transform parent, string name, Vector2 at, string text)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(150f, 60f);
        rt.anchoredPosition = at;
        Image image = o.AddComponent<Image>();
        image.color = new Color(0.35f, 0.06f, 0.06f, 1f);
        Button b = o.AddComponent<Button>();
        // The background image is the graphic the button tints and the area that takes the
        // pointer; the caption is made by Label, which ignores the pointer.
        b.targetGraphic = image;
        Label(o.transform, "Text", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(150f, 60f), text, 30, TextAnchor.MiddleCenter);
        return b;
    }

    /// <summary>
    /// The anchor doubles as the pivot, so at is measured from a point of the parent to the same
    /// point of the text box: corner to corner for (0, 1), centre to centre for (0.5, 0.5).
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, string text, int fontSize, TextAnchor align)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(anchor.x, anchor.y);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        Text t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = new Color(0.9f, 0.88f, 0.82f, 1f);
        // Text must not take pointer events, or a button's caption would stand between the pointer
        // and the button's image.
        t.raycastTarget = false;
        return t;
    }
}

/// <summary>The code panel's controls, passed on to the safe whose panel it is.</summary>
public class SafeCodeControls : GameComponent
{
    /// <summary>
    /// The current target of every panel button. While it is null, clicks and holds do nothing.
    /// </summary>
    public SafeboxScript? safe;

    public void LeftCodeDown(bool down) => safe?.LeftCodeDown(down);

    public void RightCodeDown(bool down) => safe?.RightCodeDown(down);

    public void CodeCheck() => safe?.CodeCheck();

    public void CancelCode() => safe?.CancelCode();
}

/// <summary>A dial control held down: after a short delay its dial steps every frame until released.</summary>
public class DialHold : GameComponent, IPointerDownHandler, IPointerUpHandler
{
    public SafeCodeControls? controls;
    public bool left;
    public bool down;

    /// <summary>
    /// Looked up at each event and not stored, so a press or release goes to the safe that is
    /// current at that moment.
    /// </summary>
    private SafeboxScript? Safe => controls?.safe;

    /// <summary>
    /// Only reports that the hold began; no timing is kept here, the safe does the stepping.
    /// OnPointerUp must reach the same dial to end it, which is why both choose by left.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (left) Safe?.LeftCodeHoldDown(down);
        else Safe?.RightCodeHoldDown(down);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (left) Safe?.LeftCodeHoldRelease();
        else Safe?.RightCodeHoldRelease();
    }
}
