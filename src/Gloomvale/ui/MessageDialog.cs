/*
 * Create builds the object tree in code, hands the parts to the component and leaves it invisible.
 * Show fills in the texts and starts the fade; Hide, which the close button calls, ends it at
 * once. Visibility lives in the CanvasGroup's alpha and its two input flags, as Hide leaves the
 * scene object active.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The message dialog of the main menu: a title, a text and a close button over everything else. A second
/// message replaces the first one's texts. Server texts are shown as plain text, never as markup.
/// </summary>
public class MessageDialog : GameComponent
{
    public const string ObjectName = "MessageDialog";
    private const float FadeSeconds = 0.2f;

    public CanvasGroup? group;
    public Text? titleText;
    public Text? bodyText;
    public Button? closeButton;

    /// <summary>
    /// Goes by alpha because a hidden dialog stays active; it is still false at the first step of a
    /// fade, which writes alpha 0.
    /// </summary>
    public bool IsShown => group is not null && group.alpha > 0f && gameObject.activeSelf;
    public string Title => titleText?.text ?? string.Empty;
    public string Body => bodyText?.text ?? string.Empty;

    protected override void Awake()
    {
        SetVisible(false);
    }

    public void Show(string title, string text)
    {
        if (titleText is not null) titleText.text = title ?? string.Empty;
        if (bodyText is not null) bodyText.text = text ?? string.Empty;
        gameObject.SetActive(true);
        // A second message during a fade would otherwise leave two coroutines writing alpha. The
        // fade starts again from 0.
        StopAllCoroutines();
        StartCoroutine(FadeIn());
    }

    public void Hide()
    {
        // A fade still running would raise alpha again after the hide.
        StopAllCoroutines();
        SetVisible(false);
    }

    private IEnumerator FadeIn()
    {
        if (group is null) yield break;
        // Input is on before the first visible step, so the dialog can be closed while it fades
        // in.
        group.interactable = true;
        group.blocksRaycasts = true;
        float start = Time.time;
        while (Time.time - start < FadeSeconds)
        {
            // Eased: after 0.05 s the ratio is 0.25 and alpha about 0.16; after 0.1 s both are
            // 0.5.
            group.alpha = Mathf.SmoothStep(0f, 1f, (Time.time - start) / FadeSeconds);
            yield return null;
        }
        // The last step in the loop falls short of 1, so the end value is set here.
        group.alpha = 1f;
    }

    private void SetVisible(bool visible)
    {
        if (group is null) return;
        group.alpha = visible ? 1f : 0f;
        group.interactable = visible;
        group.blocksRaycasts = visible;
    }

    /// <summary>Builds the dialog centred under a screen canvas.</summary>
    public static MessageDialog Create(Transform canvas)
    {
        var root = new SceneObject(ObjectName, canvas);
        RectTransform rootRect = root.AddComponent<RectTransform>();
        rootRect.anchorMin = Vector2.zero;
        rootRect.anchorMax = Vector2.one;
        rootRect.sizeDelta = Vector2.zero;
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        // The dim backdrop catches presses so nothing behind the dialog reacts.
        Image backdrop = root.AddComponent<Image>();
        backdrop.color = new Color(0f, 0f, 0f, 0.55f);

        RectTransform panel = Box(rootRect, "DialogPanel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(560f, 260f));
        panel.gameObject.AddComponent<Image>().color = new Color(0.08f, 0.08f, 0.1f, 0.96f);

        // Offsets are from the panel's centre, whose half height is 130: the title spans 68 to
        // 112, the text -45 to 65 and the button -116 to -64, so none overlap.
        Text title = Label(panel, "DialogTitle", new Vector2(0f, 90f), new Vector2(500f, 44f), 28);
        Text body = Label(panel, "DialogText", new Vector2(0f, 10f), new Vector2(500f, 110f), 22);
        body.color = new Color(0.8f, 0.8f, 0.78f, 1f);

        RectTransform buttonRect = Box(panel, "DialogClose", new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(180f, 52f));
        Image buttonImage = buttonRect.gameObject.AddComponent<Image>();
        buttonImage.color = new Color(0.55f, 0.1f, 0.08f, 1f);
        Button close = buttonRect.gameObject.AddComponent<Button>();
        close.targetGraphic = buttonImage;
        Text closeLabel = Label(buttonRect, "DialogCloseLabel", Vector2.zero, new Vector2(180f, 52f), 24);
        closeLabel.text = "OK";

        MessageDialog dialog = root.AddComponent<MessageDialog>();
        dialog.group = group;
        dialog.titleText = title;
        dialog.bodyText = body;
        dialog.closeButton = close;
        close.onClick.AddListener(dialog.Hide);
        // The group is null until assigned above, so an Awake that runs during AddComponent hides
        // nothing.
        dialog.SetVisible(false);
        return dialog;
    }

    /// <summary>
    /// Both anchors share one point, so sizeDelta is the box's actual size, and the centred pivot
    /// makes position the offset of its middle.
    /// </summary>
    private static RectTransform Box(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static Text Label(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize)
    {
        RectTransform rt = Box(parent, name, new Vector2(0.5f, 0.5f), position, size);
        Text t = rt.gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.color = new Color(0.95f, 0.93f, 0.9f, 1f);
        t.alignment = TextAnchor.MiddleCenter;
        t.supportRichText = false;
        // The close button's label covers the whole button, so it must let presses through to the
        // image beneath.
        t.raycastTarget = false;
        return t;
    }
}
