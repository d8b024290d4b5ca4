/*
 * Fades a CanvasGroup in or out with one coroutine, Fade. FadeIn and FadeOut stop the running fade
 * first and restart from the full opposite alpha, not from the current one.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A canvas group that fades in and out at <see cref="fadeSpeed"/> per second (the sign-in options panel).</summary>
public class SmoothFadeUI : GameComponent
{
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// Must be above zero, or the loop in Fade never reaches its end.
    /// </summary>
    public float fadeSpeed = 3f;

    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public void FadeIn()
    {
        StopAllCoroutines();
        StartCoroutine(Fade(true));
    }

    public void FadeOut()
    {
        StopAllCoroutines();
        StartCoroutine(Fade(false));
    }

    private IEnumerator Fade(bool fadeIn)
    {
        CanvasGroup g = canvasGroup!;
        // Clicks are caught but not acted on during both fades, so nothing behind the panel gets
        // them.
        g.blocksRaycasts = true;
        g.interactable = false;
        float a = fadeIn ? 0f : 1f;
        g.alpha = a;
        while (fadeIn ? a <= 1f : a >= 0f)
        {
            g.alpha = a;
            a += (fadeIn ? fadeSpeed : -fadeSpeed) * Time.deltaTime;
            yield return null;
        }
        g.alpha = fadeIn ? 1f : 0f;
        if (fadeIn) g.interactable = true;
        else g.blocksRaycasts = false;
    }
}
