/*
 * Fades a menu page through its CanvasGroup, which Awake finds or adds and leaves hidden.
 * ShowPanel and HidePanel stop the running fade first, so one coroutine at a time writes the
 * group. On an inactive object they skip the fade and set the end state directly.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A menu page that fades in at 4 per second and out at 2 per second, blocking input until fully hidden.</summary>
public class PanelFadeAnimation : GameComponent, Corvelle.UI.Dark.IPanelAnimation
{
    public const float ShowRate = 4f;
    public const float HideRate = 2f;

    public bool showOnAwake;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        Set(0f, false, false);
        if (showOnAwake) ShowPanel();
    }

    public void ShowPanel()
    {
        StopAllCoroutines();
        if (gameObject.activeInHierarchy) StartCoroutine(Show());
        else Set(1f, true, true);
    }

    public void HidePanel()
    {
        StopAllCoroutines();
        if (gameObject.activeInHierarchy) StartCoroutine(Hide());
        else Set(0f, false, false);
    }

    private IEnumerator Show()
    {
        // Starts from zero even if a hide was half done, and lets clicks through until the last
        // Set.
        Set(0f, false, false);
        float a = 0f;
        while (a <= 1f)
        {
            canvasGroup!.alpha = a;
            a += ShowRate * Time.deltaTime;
            yield return null;
        }
        // Steps can jump past 1: at 0.1 s a frame alpha goes 0, 0.4, 0.8, then 1.2 ends the loop
        // and this sets the exact end.
        Set(1f, true, true);
    }

    private IEnumerator Hide()
    {
        Set(1f, true, false);
        float a = 1f;
        while (a >= 0f)
        {
            canvasGroup!.alpha = a;
            a -= HideRate * Time.deltaTime;
            yield return null;
        }
        Set(0f, false, false);
    }

    private void Set(float alpha, bool blocks, bool interactable)
    {
        if (canvasGroup is null) return;
        canvasGroup.alpha = alpha;
        canvasGroup.blocksRaycasts = blocks;
        canvasGroup.interactable = interactable;
    }
}
