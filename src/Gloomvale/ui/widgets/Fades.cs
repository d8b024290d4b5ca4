/*
 * Animates menu elements by stepping alpha, fill or position once per frame in coroutines. The
 * components do not depend on each other, but the fades share a pattern: stop the running
 * coroutine, start from a fixed end, advance by Time.deltaTime, then write the exact final value.
 * SlideWindow instead turns a request away while it is moving, unless a slide out is forced.
 * Components with a CanvasGroup find or add it in Awake, and their coroutines use it without a
 * null check, so Awake has to run before a fade starts.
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
        // The hidden state comes first, so a page without showOnAwake stays invisible and lets
        // clicks through until ShowPanel.
        Set(0f, false, false);
        if (showOnAwake) ShowPanel();
    }

    public void ShowPanel()
    {
        StopAllCoroutines();
        // An inactive page gets the final state at once instead of a coroutine, so it is already
        // fully shown when it is activated.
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
        // The page takes no input during the fade in; raycasts and interaction come on together
        // after the loop, about a quarter of a second later.
        Set(0f, false, false);
        float a = 0f;
        while (a <= 1f)
        {
            canvasGroup!.alpha = a;
            a += ShowRate * Time.deltaTime;
            yield return null;
        }
        Set(1f, true, true);
    }

    private IEnumerator Hide()
    {
        // While fading out, the page still catches raycasts but its controls do not react, so a
        // click can't reach what lies beneath until the last line releases it, about half a second
        // later.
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
            // The position the content has at Awake is its resting place. With endPos.x at 40,
            // startPos.x is -60 and y is the same.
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
        // Input is accepted from the first frame here, while the page is still transparent, unlike
        // PanelFadeAnimation.
        canvasGroup!.blocksRaycasts = true;
        canvasGroup.interactable = true;
        canvasGroup.alpha = 0f;
        if (transformAnimation && contentToMove is not null) contentToMove.anchoredPosition = startPos;
        elapsed = 0f;
        while (elapsed < fadeInDuration)
        {
            if (transformAnimation && contentToMove is not null)
                contentToMove.anchoredPosition = Vector2.Lerp(contentToMove.anchoredPosition, endPos, Mathf.Clamp01(elapsed));
            // The alpha runs on its own shorter scale: it is 0.5 at a sixth of a second and stays
            // at 1 from a third of a second, because SmoothStep clamps its last argument.
            canvasGroup.alpha = Mathf.SmoothStep(0f, 1f, elapsed / (1f / 3f));
            elapsed += Time.deltaTime;
            yield return null;
        }
        canvasGroup.alpha = 1f;
    }

    private IEnumerator Hide()
    {
        // Controls stop reacting at once, but raycasts stay blocked until the alpha reaches 0, so
        // a second click during the fade does not fall through.
        canvasGroup!.interactable = false;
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

/// <summary>A canvas group that fades in and out at <see cref="fadeSpeed"/> per second (the sign-in options panel).</summary>
public class SmoothFadeUI : GameComponent
{
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// Must be above zero: the loop in Fade ends by a passing 0 or 1, which a zero speed never
    /// brings about. At 3 a fade takes about a third of a second.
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
        // Raycasts are caught throughout both fades; the end of the fade decides which flag
        // changes, giving interaction after a fade in and letting clicks through after a fade out.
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

/// <summary>An image whose fill grows or shrinks at 8 per second.</summary>
public class FadeUIAnimation : GameComponent
{
    public const float Rate = 8f;
    public Image? image;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void FadeIn()
    {
        StopAllCoroutines();
        StartCoroutine(Fill(true));
    }

    public void FadeOut()
    {
        StopAllCoroutines();
        StartCoroutine(Fill(false));
    }

    private IEnumerator Fill(bool up)
    {
        if (image is null) yield break;
        float v = up ? 0f : 1f;
        while (up ? v <= 1f : v >= 0f)
        {
            image.fillAmount = v;
            v += (up ? Rate : -Rate) * Time.deltaTime;
            yield return null;
        }
        // v has passed the end when the loop stops, and that value was not drawn, so the exact
        // fill is set here.
        image.fillAmount = up ? 1f : 0f;
    }
}

/// <summary>A button highlight that fades in at 8 per second under the pointer and out when it leaves.</summary>
public class ButtonFadeInAnimation : GameComponent, IPointerEnterHandler, IPointerExitHandler
{
    public const float Rate = 8f;
    public Image? bgImage;
    public Text? btnText;
    public Image? btnImage;
    public Color fadeInColor = Color.white;
    public Color fadeOutColor = Color.white;

    /// <summary>Reversed: the highlight shows at rest and hides under the pointer.</summary>
    protected virtual bool Reversed => false;

    protected override void Awake()
    {
        // An active button plays this fade from the opposite end: a normal highlight starts at
        // full alpha and fades out, a reversed one starts clear and fades in.
        if (Reversed) FadeHighlight(true);
        else FadeHighlight(false);
        Colour(fadeOutColor);
    }

    public void FadeIn() => FadeHighlight(true);

    public void FadeOut() => FadeHighlight(false);

    public void OnPointerEnter(PointerEventData eventData)
    {
        FadeHighlight(!Reversed);
        Colour(fadeInColor);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        FadeHighlight(Reversed);
        Colour(fadeOutColor);
    }

    protected virtual void Colour(Color c)
    {
        if (btnText is not null) btnText.color = c;
        if (btnImage is not null) btnImage.color = c;
    }

    protected void FadeHighlight(bool show)
    {
        // Stopping comes before the other checks, so an old fade can't overwrite the alpha set
        // directly for an inactive button.
        StopAllCoroutines();
        if (bgImage is null) return;
        if (!gameObject.activeInHierarchy)
        {
            SetAlpha(show ? 1f : 0f);
            return;
        }
        StartCoroutine(Run(show));
    }

    private IEnumerator Run(bool show)
    {
        // Always from the fixed end, not from the current alpha.
        float a = show ? 0f : 1f;
        while (show ? a <= 1f : a >= 0f)
        {
            SetAlpha(a);
            a += (show ? Rate : -Rate) * Time.deltaTime;
            yield return null;
        }
        SetAlpha(show ? 1f : 0f);
    }

    private void SetAlpha(float a)
    {
        // The colour is copied, changed and written back, which keeps its red, green and blue.
        // FadeHighlight has already checked that bgImage is set.
        Color c = bgImage!.color;
        c.a = a;
        bgImage.color = c;
    }
}

/// <summary>The highlight is shown at rest and fades away under the pointer.</summary>
public class ButtonFadeInAnimationReversed : ButtonFadeInAnimation
{
    protected override bool Reversed => true;

    /// <summary>
    /// Here fading in means the reversed effect, so the highlight goes away; the inherited FadeIn
    /// still shows it.
    /// </summary>
    public void FadeInReversed() => FadeHighlight(false);

    public void FadeOutReversed() => FadeHighlight(true);
}

/// <summary>A round button's highlight; only the icon takes the colours.</summary>
public class RadialButtonFadeInAnimation : ButtonFadeInAnimation
{
    /// <summary>
    /// Awake and both pointer handlers call this override, so btnText keeps its own colour even
    /// when it is set.
    /// </summary>
    protected override void Colour(Color c)
    {
        if (btnImage is not null) btnImage.color = c;
    }
}

/// <summary>Blinks three times (0.1 s off, 0.1 s on), holds 2 s, and repeats while enabled.</summary>
public class BlinkingUI : GameComponent
{
    public CanvasGroup? canvasGroup;

    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        // Each enable starts a fresh cycle with the first blink. One cycle lasts 3 x 0.2 s plus
        // the 2 s hold, about 2.6 s.
        StopAllCoroutines();
        StartCoroutine(Blink());
    }

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator Blink()
    {
        while (true)
        {
            for (int i = 0; i < 3; i++)
            {
                canvasGroup!.alpha = 0f;
                yield return new WaitForSeconds(0.1f);
                canvasGroup.alpha = 1f;
                yield return new WaitForSeconds(0.1f);
            }
            yield return new WaitForSeconds(2f);
        }
    }
}

/// <summary>A window that slides between two anchored positions over <see cref="duration"/> seconds.</summary>
public class SlideWindow : GameComponent
{
    public Image? arrow;
    public Sprite? slideInSprite;
    public Sprite? slideOutSprite;
    public Vector2 slideInPos;
    public Vector2 slideOutPos;
    public float duration = 0.5f;
    /// <summary>
    /// True while Move runs; SlideIn, Slide and an unforced SlideOut return without effect during
    /// that time.
    /// </summary>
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
        // A forced slide drops the running Move and jumps to slideInPos, so it covers the whole
        // way out. The new Move takes over isAnimating and clears it at its end.
        if (forceSlide)
        {
            StopAllCoroutines();
            if (rectTransform is not null) rectTransform.anchoredPosition = slideInPos;
        }
        StartCoroutine(Move(slideOutPos));
    }

    public void Slide()
    {
        if (isAnimating || rectTransform is null) return;
        // The side is judged by position, not by a stored flag: within 0.1 units of slideInPos the
        // window counts as in and slides out, and anywhere else it slides in.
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
            // Each step starts from the current position, so the share applies to the remaining
            // distance: with a duration of 0.5, the frame at 0.1 s covers a fifth of what is left.
            rectTransform.anchoredPosition = Vector2.Lerp(rectTransform.anchoredPosition, target, Mathf.Clamp01(elapsed / duration));
            elapsed += Time.deltaTime;
            yield return null;
        }
        // Lands exactly on the target, which Slide's distance test relies on. A zero duration
        // skips the loop and jumps straight here.
        if (rectTransform is not null) rectTransform.anchoredPosition = target;
        isAnimating = false;
    }
}
