/*
 * Slides a window between slideInPos and slideOutPos with one coroutine, Move. Slide picks the
 * direction from where the window stands, and isAnimating turns away new moves until Move ends.
 * Only a forced SlideOut breaks into a running move.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A window that slides between two anchored positions over <see cref="duration"/> seconds.</summary>
public class SlideWindow : GameComponent
{
    public Image? arrow;
    public Sprite? slideInSprite;
    public Sprite? slideOutSprite;
    public Vector2 slideInPos;
    public Vector2 slideOutPos;
    public float duration = 0.5f;
    public bool isAnimating;
    public RectTransform? rectTransform;
    public float elapsed;

    protected override void Awake() => rectTransform ??= GetComponent<RectTransform>();

    public void SlideIn()
    {
        if (isAnimating) return;
        StartCoroutine(Move(slideInPos));
    }

    public void SlideOut(bool forceSlide)
    {
        if (isAnimating && !forceSlide) return;
        if (forceSlide)
        {
            // The stopped Move cannot clear isAnimating; the new one sets it again and clears it
            // at its end.
            StopAllCoroutines();
            if (rectTransform is not null) rectTransform.anchoredPosition = slideInPos;
        }
        StartCoroutine(Move(slideOutPos));
    }

    public void Slide()
    {
        if (isAnimating || rectTransform is null) return;
        // Within 0.1 units counts as being in; anywhere else the window slides in.
        if (Vector2.Distance(rectTransform.anchoredPosition, slideInPos) < 0.1f)
        {
            if (arrow is not null) arrow.sprite = slideInSprite;
            SlideOut(false);
        }
        else
        {
            if (arrow is not null) arrow.sprite = slideOutSprite;
            SlideIn();
        }
    }

    private IEnumerator Move(Vector2 target)
    {
        isAnimating = true;
        elapsed = 0f;
        while (elapsed < duration && rectTransform is not null)
        {
            // Eases from the current position: with a duration of 0.5 and 0.1 s frames, 80%, 48%,
            // 19% and 4% of the way remain, and the line after the loop closes the rest.
            rectTransform.anchoredPosition = Vector2.Lerp(rectTransform.anchoredPosition, target, Mathf.Clamp01(elapsed / duration));
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (rectTransform is not null) rectTransform.anchoredPosition = target;
        isAnimating = false;
    }
}
