/*
 * Shows and hides a tab page by writing its CanvasGroup and, when transformAnimation is on, the
 * position of contentToMove. Awake hides the page and records where the content rests, which Show
 * later eases towards. ShowPanel and HidePanel stop the running coroutine first, because Show and
 * Hide share elapsed and the same group.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A tab page: full alpha after a third of a second while its content eases 100 units in from the left over one second.</summary>
public class PanelTabAnimation : GameComponent, Corvelle.UI.Dark.IPanelAnimation
{
    public const float fadeInDuration = 1f;
    public const float fadeOutDuration = 0.1f;
    public const float offset = 100f;

    public RectTransform? contentToMove;
    public bool showOnAwake;
    public bool transformAnimation = true;
    public CanvasGroup? canvasGroup;
    public Vector2 startPos;
    public Vector2 endPos;
    public float elapsed;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        canvasGroup.alpha = 0f;
        canvasGroup.interactable = false;
        canvasGroup.blocksRaycasts = false;
        if (contentToMove is not null)
        {
            // The rest position is read once, here, so the content must already be in its place
            // when Awake runs.
            endPos = contentToMove.anchoredPosition;
            startPos = endPos - new Vector2(offset, 0f);
        }
        if (showOnAwake) ShowPanel();
    }

    public void ShowPanel()
    {
        StopAllCoroutines();
        StartCoroutine(Show());
    }

    public void HidePanel()
    {
        StopAllCoroutines();
        StartCoroutine(Hide());
    }

    private IEnumerator Show()
    {
        // Input opens before the fade, so the page takes clicks while still transparent.
        canvasGroup!.blocksRaycasts = true;
        canvasGroup.interactable = true;
        canvasGroup.alpha = 0f;
        if (transformAnimation && contentToMove is not null) contentToMove.anchoredPosition = startPos;
        elapsed = 0f;
        while (elapsed < fadeInDuration)
        {
            // Lerp starts from the current position, so each frame closes the elapsed share of
            // what is left: at 0.1 s a frame the 100 units shrink to 90, 72, then 50.4.
            if (transformAnimation && contentToMove is not null)
                contentToMove.anchoredPosition = Vector2.Lerp(contentToMove.anchoredPosition, endPos, Mathf.Clamp01(elapsed));
            canvasGroup.alpha = Mathf.SmoothStep(0f, 1f, elapsed / (1f / 3f));
            elapsed += Time.deltaTime;
            yield return null;
        }
        canvasGroup.alpha = 1f;
    }

    private IEnumerator Hide()
    {
        canvasGroup!.interactable = false;
        // Clicks stay caught during the fade and pass through only once alpha is 0.
        canvasGroup.blocksRaycasts = true;
        canvasGroup.alpha = 1f;
        elapsed = 0f;
        while (elapsed < fadeOutDuration)
        {
            canvasGroup.alpha = Mathf.SmoothStep(1f, 0f, elapsed / fadeOutDuration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        canvasGroup.alpha = 0f;
        canvasGroup.blocksRaycasts = false;
        canvasGroup.interactable = false;
    }
}
