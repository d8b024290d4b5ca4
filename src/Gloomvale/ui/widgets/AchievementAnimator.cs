/*
 * Slides a title banner in and out through one coroutine. AchievementUnlocked starts Run, which
 * moves the RectTransform sideways and fades the CanvasGroup frame by frame. isAnimating guards
 * the whole run: it is set before the coroutine starts and cleared at the end of Run or by
 * OnDisable.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The banner that slides in with a title, holds 1.5 s and slides out; one at a time.</summary>
public class AchievementAnimator : GameComponent
{
    public Text? achievementText;
    public CanvasGroup? canvasGroup;
    public RectTransform? rectTransform;
    public int alphaFadeIn = 1;
    public int alphaFadeOut;
    public float fadeInPosX = -25f;
    public float fadeOutPosX = 306f;
    public bool isAnimating;
    public float elapsed;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        rectTransform ??= GetComponent<RectTransform>();
        canvasGroup.alpha = 0f;
    }

    public void AchievementUnlocked(string title)
    {
        // A title that arrives during a run is dropped, not queued. An inactive object could not
        // run the coroutine, which would leave isAnimating set.
        if (isAnimating || !gameObject.activeInHierarchy) return;
        isAnimating = true;
        if (achievementText is not null) achievementText.text = title ?? string.Empty;
        StartCoroutine(Run());
    }

    protected override void OnDisable()
    {
        // A stopped Run never reaches its own clean-up, so its end state is set here; with
        // isAnimating left true, later titles would be refused.
        StopAllCoroutines();
        SetX(fadeOutPosX);
        if (canvasGroup is not null) canvasGroup.alpha = 0f;
        isAnimating = false;
    }

    private IEnumerator Run()
    {
        elapsed = 0f;
        while (elapsed < 0.5f)
        {
            canvasGroup!.alpha = Mathf.SmoothStep(alphaFadeOut, alphaFadeIn, elapsed / 0.25f);
            MoveX(fadeInPosX, Mathf.Clamp01(elapsed / 0.5f));
            elapsed += Time.deltaTime;
            yield return null;
        }
        canvasGroup!.alpha = 1f;
        yield return new WaitForSeconds(1.5f);
        elapsed = 0f;
        while (elapsed < 1f)
        {
            canvasGroup.alpha = Mathf.SmoothStep(alphaFadeIn, alphaFadeOut, elapsed / 0.5f);
            MoveX(fadeOutPosX, Mathf.Clamp01(elapsed));
            elapsed += Time.deltaTime;
            yield return null;
        }
        SetX(fadeOutPosX);
        canvasGroup.alpha = 0f;
        isAnimating = false;
    }

    private void MoveX(float target, float fraction)
    {
        if (rectTransform is null) return;
        Vector2 p = rectTransform.anchoredPosition;
        // The fraction applies to the distance still left, not to the whole path: from 306 to -25,
        // 0.1 gives 272.9, then 0.2 gives 213.3.
        rectTransform.anchoredPosition = new Vector2(p.x + (target - p.x) * fraction, p.y);
    }

    private void SetX(float x)
    {
        if (rectTransform is null) return;
        rectTransform.anchoredPosition = new Vector2(x, rectTransform.anchoredPosition.y);
    }
}
