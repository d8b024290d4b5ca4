/*
 * Five HUD effects: a toast, a ring around an item, a crosshair dot, a drifting feed line and a
 * sliding banner. A public call starts a coroutine, which moves a counter by Time.deltaTime each
 * frame and derives alpha, size or position from it. Toast and banner turn a new call away while
 * isAnimating is set, whereas ring and dot stop the running animation and begin again. The ring's
 * LateUpdate takes over its size once growth has ended. The feed line runs once and then destroys
 * its own object.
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
        // An assigned group wins, then one already on the object, and only then is one added, so
        // Run can use canvasGroup without a null check.
        canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        text ??= GetComponent<Text>();
        canvasGroup.alpha = 0f;
    }

    public void ShowHint(string hint, int duration)
    {
        // Hints are not queued: a call during a running toast, or on an inactive object, leaves no
        // trace.
        if (isAnimating || !gameObject.activeInHierarchy) return;
        if (text is not null) text.text = hint ?? string.Empty;
        // Duration is the hold in whole seconds between the fades; a negative value becomes 0, so
        // the toast fades out straight after fading in.
        StartCoroutine(Run(Math.Max(0, duration)));
    }

    protected override void OnDisable()
    {
        // A toast cut off here never reaches the end of Run, so its clean-up is done by hand. If
        // isAnimating stayed true, ShowHint would refuse every later hint.
        StopAllCoroutines();
        if (canvasGroup is not null) canvasGroup.alpha = 0f;
        isAnimating = false;
    }

    private IEnumerator Run(int duration)
    {
        isAnimating = true;
        elapsed = 0f;
        while (elapsed < FadeInSeconds)
        {
            // Eased from 0 to 1 with the default fields: at elapsed 0.1 the fraction is 0.1 / 0.2
            // = 0.5 and alpha is 0.5.
            canvasGroup!.alpha = Mathf.SmoothStep(alphaFadeOut, alphaFadeIn, elapsed / FadeInSeconds);
            elapsed += Time.deltaTime;
            yield return null;
        }
        // The loop ends without drawing the fraction 1, so full opacity is set explicitly before
        // the hold.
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

/// <summary>The world-space ring around an item: grows in over 0.2 s, keeps a readable size at distance, shrinks away.</summary>
public class CircleHintAnimator : GameComponent
{
    public const float Seconds = 0.2f;

    public RectTransform? rectTransform;
    public float shrinkValue;
    public float expandValue;
    public float value;
    public float elapsed;
    public bool hide = true;
    public float smoothTime = 1f;

    /// <summary>The camera the ring faces and measures distance from (the map's player camera).</summary>
    public static Func<Transform?> PlayerCamera = MapPlayerCamera;

    /// <summary>
    /// Gives null when there is no GameManager instance or no usable PlayerCam; LateUpdate then
    /// skips the frame.
    /// </summary>
    internal static Transform? MapPlayerCamera() => GameManager.Instance is { } gm && gm.PlayerCam is { } cam && cam ? cam.transform : null;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform is null) return;
        // The designed width is the full size and must be read before SetSize overwrites sizeDelta
        // on the next line.
        expandValue = rectTransform.sizeDelta.x;
        SetSize(shrinkValue);
    }

    public void ShowHint()
    {
        SetSize(shrinkValue);
        // A finished HideHint leaves the component disabled, so it has to be enabled again for
        // LateUpdate to turn and scale the ring.
        enabled = true;
        StopAllCoroutines();
        if (gameObject.activeInHierarchy) StartCoroutine(Resize(shrinkValue, expandValue, false));
    }

    public void HideHint()
    {
        // Set before the shrink starts so that LateUpdate stops writing the distance-based size
        // over the one Resize sets.
        hide = true;
        StopAllCoroutines();
        if (gameObject.activeInHierarchy) StartCoroutine(Resize(expandValue, shrinkValue, true));
    }

    private IEnumerator Resize(float from, float to, bool disableAtEnd)
    {
        elapsed = 0f;
        while (elapsed < Seconds)
        {
            SetSize(Mathf.SmoothStep(from, to, elapsed / Seconds));
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (disableAtEnd) enabled = false;
        else hide = false;
    }

    protected override void LateUpdate()
    {
        if (PlayerCamera() is not { } cam || rectTransform is null) return;
        // Uses the camera's view direction, not the line from camera to ring, so the ring stays
        // parallel to the screen even near its edge.
        transform.rotation = Quaternion.LookRotation(cam.forward);
        // Up to 2 units away the ring keeps expandValue; beyond that it grows in proportion. At
        // distance 6 the factor is 6 / 2 = 3.
        if (!hide) SetSize(expandValue * Math.Max(1f, Vector3.Distance(cam.position, transform.position) / 2f));
    }

    private void SetSize(float size)
    {
        value = size;
        if (rectTransform is not null) rectTransform.sizeDelta = new Vector2(size, size);
    }
}

/// <summary>The crosshair dot: widens (15 to 25) over 0.2 s while the aim is on something usable.</summary>
public class DotAnimator : GameComponent
{
    public const float Seconds = 0.2f;

    public RectTransform? rectTransform;
    public float shrinkValue = 15f;
    public float expandValue = 25f;
    public float value;
    public float elapsed;
    public float smoothTime = 1f;

    protected override void Awake() => rectTransform ??= GetComponent<RectTransform>();

    /// <summary>
    /// Each enabling starts from the small dot, whatever size an interrupted animation left behind.
    /// </summary>
    protected override void OnEnable() => SetSize(shrinkValue);

    public void ExpandDot() => Animate(shrinkValue, expandValue);

    public void ShrinkDot() => Animate(expandValue, shrinkValue);

    private void Animate(float from, float to)
    {
        if (!gameObject.activeInHierarchy) return;
        // Only one Resize may run at a time, or two coroutines would write different sizes in the
        // same frame. The new one starts from its fixed start size, not from the current value.
        StopAllCoroutines();
        StartCoroutine(Resize(from, to));
    }

    private IEnumerator Resize(float from, float to)
    {
        elapsed = 0f;
        while (elapsed < Seconds)
        {
            SetSize(Mathf.SmoothStep(from, to, elapsed / Seconds));
            elapsed += Time.deltaTime;
            yield return null;
        }
    }

    private void SetSize(float size)
    {
        value = size;
        if (rectTransform is not null) rectTransform.sizeDelta = new Vector2(size, size);
    }
}

/// <summary>A feed line (a name and what happened) that drifts 150 down and fades out over about 3.3 s, then removes itself.</summary>
public class UIFadeDown : GameComponent
{
    public const float FadeRate = 0.3f;
    public const float Drop = 150f;

    public Text? text;
    public Text? secondaryText;
    public CanvasGroup? canvasGroup;
    public Vector2 startPos;
    public Vector2 endPos;

    /// <summary>
    /// Looks up its own components, so it does not depend on an Awake having run and can be called
    /// on an inactive object. Meant for one call per object, as Run destroys it at the end.
    /// </summary>
    public void FadeOut(string username, string item)
    {
        text = GetComponent<Text>();
        secondaryText = transform.childCount > 0 ? transform.GetChild(0).GetComponent<Text>() : null;
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        RectTransform? rt = GetComponent<RectTransform>();
        startPos = rt?.anchoredPosition ?? Vector2.zero;
        // A start at y = 40 gives an end at y = -110.
        endPos = startPos + new Vector2(0f, -Drop);
        if (text is not null)
        {
            // Names come from other players: never markup.
            text.supportRichText = false;
            text.text = username ?? string.Empty;
        }
        if (secondaryText is not null)
        {
            secondaryText.supportRichText = false;
            // The text already in the child is kept as the lead and the item is appended after a
            // space.
            secondaryText.text = secondaryText.text + " " + (item ?? string.Empty);
        }
        // Must come before StartCoroutine, since a coroutine needs an active object to run on.
        gameObject.SetActive(true);
        StartCoroutine(Run(rt));
    }

    private IEnumerator Run(RectTransform? rt)
    {
        float a = 1f;
        // Alpha falls from 1 at 0.3 per second, so the loop lasts about 1 / 0.3 = 3.3 s.
        while (a >= 0f)
        {
            canvasGroup!.alpha = a;
            // Moves by a share of the distance still left, and the share shrinks with a. The first
            // step is 1.001 / 15, about 0.067, or 10 of the 150 units; later steps are smaller.
            // Without a RectTransform the line only fades.
            if (rt is not null) rt.anchoredPosition = Vector2.Lerp(rt.anchoredPosition, endPos, Mathf.Clamp01((a + 0.001f) / 15f));
            a -= FadeRate * Time.deltaTime;
            yield return null;
        }
        Destroy(gameObject);
    }
}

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
        if (isAnimating || !gameObject.activeInHierarchy) return;
        // Set before the coroutine starts, so a second unlock is turned away from this point on.
        isAnimating = true;
        if (achievementText is not null) achievementText.text = title ?? string.Empty;
        StartCoroutine(Run());
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        // Puts an interrupted banner back in its parked, invisible state and frees isAnimating;
        // otherwise later titles would be ignored.
        SetX(fadeOutPosX);
        if (canvasGroup is not null) canvasGroup.alpha = 0f;
        isAnimating = false;
    }

    private IEnumerator Run()
    {
        elapsed = 0f;
        while (elapsed < 0.5f)
        {
            // Divides by 0.25 although the loop lasts 0.5 s, so the banner is opaque halfway
            // through its slide.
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
            // The fade takes 0.5 s and the slide up to 1 s, so the banner is already invisible
            // during the second half.
            canvasGroup.alpha = Mathf.SmoothStep(alphaFadeIn, alphaFadeOut, elapsed / 0.5f);
            MoveX(fadeOutPosX, Mathf.Clamp01(elapsed));
            elapsed += Time.deltaTime;
            yield return null;
        }
        // MoveX only approaches its target, so the exact parking position is written at the end.
        SetX(fadeOutPosX);
        canvasGroup.alpha = 0f;
        isAnimating = false;
    }

    private void MoveX(float target, float fraction)
    {
        if (rectTransform is null) return;
        Vector2 p = rectTransform.anchoredPosition;
        // The fraction applies to the current x, not to a fixed start, so the steps compound. From
        // 306 towards -25, a fraction of 0.1 gives 272.9, and 0.2 on the next frame gives about
        // 213.3.
        rectTransform.anchoredPosition = new Vector2(p.x + (target - p.x) * fraction, p.y);
    }

    private void SetX(float x)
    {
        if (rectTransform is null) return;
        rectTransform.anchoredPosition = new Vector2(x, rectTransform.anchoredPosition.y);
    }
}
