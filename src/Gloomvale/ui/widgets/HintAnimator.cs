/*
 * Shows one short message at a time by fading a canvas group. ShowHint sets the text and starts
 * Run, which fades in, waits and fades out. Run holds isAnimating for that whole time, and
 * ShowHint drops requests while it is set, so a showing text is not replaced midway.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The in-match toast: fades in over 0.2 s, holds, fades out over 0.5 s; a toast asked for meanwhile is dropped.</summary>
public class HintAnimator : GameComponent
{
    public const float FadeInSeconds = 0.2f;
    public const float FadeOutSeconds = 0.5f;

    public CanvasGroup? canvasGroup;
    public Text? text;
    public int alphaFadeIn = 1;
    public int alphaFadeOut;
    public bool isAnimating;
    public float elapsed;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        text ??= GetComponent<Text>();
        canvasGroup.alpha = 0f;
    }

    public void ShowHint(string hint, int duration)
    {
        if (isAnimating || !gameObject.activeInHierarchy) return;
        if (text is not null) text.text = hint ?? string.Empty;
        // A negative duration counts as zero: the toast fades in and then out without a hold.
        StartCoroutine(Run(Math.Max(0, duration)));
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        if (canvasGroup is not null) canvasGroup.alpha = 0f;
        // A stopped Run does not reach its own last line, so the flag is cleared here; otherwise
        // ShowHint would refuse every later toast.
        isAnimating = false;
    }

    private IEnumerator Run(int duration)
    {
        isAnimating = true;
        elapsed = 0f;
        while (elapsed < FadeInSeconds)
        {
            canvasGroup!.alpha = Mathf.SmoothStep(alphaFadeOut, alphaFadeIn, elapsed / FadeInSeconds);
            elapsed += Time.deltaTime;
            yield return null;
        }
        canvasGroup!.alpha = 1f;
        yield return new WaitForSeconds(duration);
        elapsed = 0f;
        while (elapsed < FadeOutSeconds)
        {
            canvasGroup.alpha = Mathf.SmoothStep(alphaFadeIn, alphaFadeOut, elapsed / FadeOutSeconds);
            elapsed += Time.deltaTime;
            yield return null;
        }
        canvasGroup.alpha = 0f;
        isAnimating = false;
    }
}
