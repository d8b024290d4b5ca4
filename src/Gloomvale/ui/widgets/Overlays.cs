/*
 * Launch, loading, map and matchmaking screens, plus the spinner and the changing background
 * pictures. The launch and loading screens share one pattern: activate the object, stop older
 * fades, then start a coroutine that steps alpha by Time.deltaTime. LoadingScreenUI switches
 * RadialProgressBar on and off through its enabled flag. The map and matchmaking screens only
 * display what callers pass in. BGMenuUI and BackgroundImageChanger run on repeating timers that
 * start coroutines to swap pictures.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The launch overlay over the menu until sign-in ends: a process line, a play-offline button, and a 2-per-second cross-fade with the menu.</summary>
public class LaunchScreenUI : GameComponent
{
    public const float CrossFadeRate = 2f;

    public Text? currentProcess;
    public SceneObject? playOfflineButton;
    public SceneObject? loadingContent;
    public CanvasGroup? canvasGroup;

    public bool IsHidden => !gameObject.activeSelf;

    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public void SetCurrentProcess(string process)
    {
        // A new process line reveals the loading content again if HideCurrentProcess had hidden
        // it.
        if (loadingContent is not null && !loadingContent.activeSelf) loadingContent.SetActive(true);
        if (currentProcess is not null) currentProcess.text = process ?? string.Empty;
    }

    public void HideCurrentProcess() => loadingContent?.SetActive(false);

    public void ShowPlayOffline(bool value) => playOfflineButton?.SetActive(value);

    public void ShowLaunchScreen(CanvasGroup menu)
    {
        gameObject.SetActive(true);
        loadingContent?.SetActive(true);
        if (menu is not null)
        {
            menu.interactable = false;
            menu.blocksRaycasts = false;
        }
        // A fade-out still running would go on writing the same alphas and finally deactivate the
        // overlay.
        StopAllCoroutines();
        StartCoroutine(FadeIn(menu));
    }

    public void HideLaunchScreen(CanvasGroup menu)
    {
        HideCurrentProcess();
        StopAllCoroutines();
        if (!gameObject.activeInHierarchy)
        {
            // Nothing to fade: the menu comes back at once.
            gameObject.SetActive(false);
            // FadeOut will not run on this path, so the menu's alpha and input are given back
            // here.
            Restore(menu);
            return;
        }
        StartCoroutine(FadeOut(menu));
    }

    private IEnumerator FadeIn(CanvasGroup? menu)
    {
        float a = 0f, b = 1f;
        // Both alphas change by 2 per second, so the cross-fade takes about 0.5 s.
        while (a <= 1f)
        {
            canvasGroup!.alpha = a;
            if (menu is not null) menu.alpha = b;
            a += CrossFadeRate * Time.deltaTime;
            b -= CrossFadeRate * Time.deltaTime;
            yield return null;
        }
        gameObject.SetActive(true);
        if (menu is not null) menu.alpha = 0f;
    }

    private IEnumerator FadeOut(CanvasGroup? menu)
    {
        float a = 1f, b = 0f;
        while (a >= 0f)
        {
            canvasGroup!.alpha = a;
            if (menu is not null) menu.alpha = b;
            a -= CrossFadeRate * Time.deltaTime;
            b += CrossFadeRate * Time.deltaTime;
            yield return null;
        }
        gameObject.SetActive(false);
        Restore(menu);
    }

    private static void Restore(CanvasGroup? menu)
    {
        // The menu is optional throughout; without one only the overlay itself fades.
        if (menu is null) return;
        menu.alpha = 1f;
        menu.interactable = true;
        menu.blocksRaycasts = true;
    }
}

/// <summary>The modal loading overlay: a spinner and a process text that fade in and out at 3 per second and block input meanwhile.</summary>
public class LoadingScreenUI : GameComponent
{
    public const float FadeRate = 3f;

    public Text? currentProcess;
    public RadialProgressBar? radialProgressBar;
    public CanvasGroup? canvasGroup;

    /// <summary>Fully shown or fading in.</summary>
    public bool IsShowing { get; private set; }

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        canvasGroup.alpha = 0f;
        // An invisible group can still catch clicks, so blocking is switched off along with alpha.
        canvasGroup.blocksRaycasts = false;
    }

    public void ShowLoadingScreen(string process)
    {
        if (radialProgressBar is not null) radialProgressBar.enabled = true;
        if (currentProcess is not null) currentProcess.text = process ?? string.Empty;
        Begin(0f);
        IsShowing = true;
        StartCoroutine(Fade(true));
    }

    /// <summary>
    /// Fades the overlay out. When it is already hidden nothing happens: flashing a hidden overlay up at full
    /// opacity would block input for a third of a second on every path that hides it to be sure.
    /// </summary>
    public void HideLoadingScreen()
    {
        if (radialProgressBar is not null) radialProgressBar.enabled = false;
        // Both conditions are needed: during a fade-out IsShowing is already false while alpha is
        // still above 0.
        if (!IsShowing && canvasGroup is not null && canvasGroup.alpha <= 0f) return;
        Begin(1f);
        IsShowing = false;
        StartCoroutine(Fade(false));
    }

    /// <summary>
    /// Common start of both fades. Input is blocked from the first frame, the object is made active
    /// so that a coroutine can run, and an older fade is stopped before it can write alpha again.
    /// </summary>
    private void Begin(float alpha)
    {
        canvasGroup!.alpha = alpha;
        canvasGroup.blocksRaycasts = true;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        StopAllCoroutines();
    }

    protected override void OnDisable()
    {
        // Deactivation can cut a fade short, so the hidden state is set directly; otherwise the
        // overlay could come back still blocking input.
        if (canvasGroup is null) return;
        canvasGroup.alpha = 0f;
        canvasGroup.blocksRaycasts = false;
        IsShowing = false;
    }

    private IEnumerator Fade(bool fadeIn)
    {
        float x = fadeIn ? 0f : 1f;
        // Fading in stops at 1 and fading out runs past 0; at 3 per second either takes about a
        // third of a second.
        while (fadeIn ? x < 1f : x >= 0f)
        {
            canvasGroup!.alpha = x;
            x += (fadeIn ? FadeRate : -FadeRate) * Time.deltaTime;
            yield return null;
        }
        // The loop rarely lands on the end value, so it is written exactly. HideLoadingScreen
        // relies on alpha being 0 to recognise a hidden overlay.
        canvasGroup!.alpha = fadeIn ? 1f : 0f;
        // Input is released only after the fade-out is complete.
        if (!fadeIn) canvasGroup.blocksRaycasts = false;
    }
}

/// <summary>The map loading screen: picture, title, hint, progress line and a waiting-for-servers marker.</summary>
public class LoadingMapUI : GameComponent
{
    public SceneObject? layout;
    public SceneObject? waitingForServers;
    public Text? mapTitle;
    public Text? mapDescription;
    public Text? currentProcess;
    public Image? bgUI;

    protected override void Awake() => bgUI ??= GetComponent<Image>();

    /// <summary>
    /// Clears a marker left from the previous loading, so it must be switched on after activation.
    /// </summary>
    protected override void OnEnable() => waitingForServers?.SetActive(false);

    public void SetBackgroundUI(Sprite? picture)
    {
        // Covers a call made before Awake has run.
        bgUI ??= GetComponent<Image>();
        if (bgUI is not null) bgUI.sprite = picture;
    }

    public void SetTitleDescription(string title, string description)
    {
        if (mapTitle is not null) mapTitle.text = title ?? string.Empty;
        if (mapDescription is not null) mapDescription.text = description ?? string.Empty;
    }

    public void SetCurrentProcess(string process)
    {
        if (currentProcess is not null) currentProcess.text = process ?? string.Empty;
    }

    public void SetActiveWaitingForServers(bool value) => waitingForServers?.SetActive(value);
}

/// <summary>A matchmaking progress panel with an estimated time; nothing opens it yet.</summary>
public class LoadingMatchUI : GameComponent
{
    public Text? estimatedTime;
    public Text? currentProcess;

    public void SetEstimatedTime(string estimatedTimeToWait)
    {
        if (estimatedTime is null) return;
        estimatedTime.text = estimatedTimeToWait ?? string.Empty;
        estimatedTime.gameObject.SetActive(true);
    }

    public void DisableEstimatedTime() => estimatedTime?.gameObject.SetActive(false);

    public void SetCurrentProcess(string process, bool hideEstimatedTime)
    {
        if (currentProcess is not null) currentProcess.text = process ?? string.Empty;
        if (hideEstimatedTime) DisableEstimatedTime();
        // Reporting a process is also what opens the panel.
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }
}

/// <summary>The endless spinner: the radial fill runs up and down at <see cref="speed"/> per second, flipping direction at the ends.</summary>
public class RadialProgressBar : GameComponent
{
    public Image? progressBar;
    public float speed = 1f;
    public bool decreasing;
    public float currentAmount;

    protected override void Start() => progressBar ??= GetComponent<Image>();

    protected override void Update()
    {
        if (progressBar is null) return;
        // The exact comparisons rely on fillAmount stopping at 0 and 1; if it could run past an
        // end, the direction would never flip. Between the ends decreasing keeps its last value.
        if (progressBar.fillAmount == 0f)
        {
            decreasing = false;
            progressBar.fillClockwise = true;
        }
        else if (progressBar.fillAmount == 1f)
        {
            decreasing = true;
            progressBar.fillClockwise = false;
        }
        // With speed 1 a full run takes one second each way.
        progressBar.fillAmount += (decreasing ? -speed : speed) * Time.deltaTime;
    }
}

/// <summary>The menu's background slideshow: every 30 s a fade to black over 1 s and back over 2 s to the next picture.</summary>
public class BGMenuUI : GameComponent
{
    public const float Interval = 30f;

    public Image? bgUI;
    public Sprite[] sprites = [];
    public int row;

    /// <summary>The picture's colour when fully shown (the theme's backdrop, which keeps it dim behind the menus).</summary>
    public Color tint = Color.white;

    protected override void Awake()
    {
        bgUI ??= GetComponent<Image>();
        // Reorders the assigned array in place, before Show picks from it, so the first picture
        // varies as well.
        Shuffle(sprites);
        Show();
    }

    protected override void Start() => EnableBG();

    public void EnableBG()
    {
        // Cancelling first keeps repeated calls from stacking timers. The first change comes a
        // full interval after the call.
        CancelInvoke(nameof(NextBG));
        InvokeRepeating(nameof(NextBG), Interval, Interval);
    }

    /// <summary>
    /// Stops only the timer; a fade already under way runs to its end.
    /// </summary>
    public void DisableBG() => CancelInvoke(nameof(NextBG));

    public void NextBG()
    {
        StopAllCoroutines();
        StartCoroutine(NextMenuBG());
    }

    private IEnumerator NextMenuBG()
    {
        float t = 1f;
        while (t >= 0f)
        {
            Tint(t);
            t -= Time.deltaTime;
            yield return null;
        }
        // The picture is swapped at full black, so the change itself is not seen.
        Tint(0f);
        // Wraps round: with 3 pictures row goes 0, 1, 2, 0. An empty array is caught first, as the
        // remainder by 0 would throw.
        row = sprites.Length == 0 ? 0 : (row + 1) % sprites.Length;
        Show();
        t = 0f;
        while (t <= 1f)
        {
            Tint(t);
            // Half the speed of the fade to black, hence 2 s.
            t += 0.5f * Time.deltaTime;
            yield return null;
        }
        Tint(1f);
    }

    private void Show()
    {
        // Clamping means a row set out of range shows the nearest end picture instead of throwing.
        if (bgUI is not null && sprites.Length > 0) bgUI.sprite = sprites[Math.Clamp(row, 0, sprites.Length - 1)];
    }

    private void Tint(float t)
    {
        // Scales the colour and keeps alpha at 1, so the picture darkens to black rather than
        // turning transparent. A tint channel of 0.6 at t = 0.5 gives 0.3.
        if (bgUI is not null) bgUI.color = new Color(tint.r * t, tint.g * t, tint.b * t, 1f);
    }

    private static void Shuffle(Sprite[] items)
    {
        // Fisher-Yates shuffle: each slot from the end swaps with a random slot at or below it.
        // The upper bound i + 1 is exclusive, so an item may stay in place.
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Rng.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}

/// <summary>A background picture that, 4 times in 100 every 5 s, flashes black and swaps between its normal and unique pictures.</summary>
public class BackgroundImageChanger : GameComponent
{
    public Sprite? bgNormal;
    public Sprite? bgUnique;
    public Sprite? bgBlack;
    public SceneObject? particles;
    public Image? bgImage;

    protected override void Awake() => bgImage ??= GetComponent<Image>();

    protected override void OnEnable() => InvokeRepeating(nameof(PickImage), 5f, 5f);

    protected override void OnDisable()
    {
        // Ends the timer that OnEnable starts, so enabling again does not add a second one, and
        // returns to the normal picture.
        CancelInvoke();
        if (bgImage is not null) bgImage.sprite = bgNormal;
    }

    public void PickImage()
    {
        // The values 96 to 99 pass, which is 4 in 100; at one draw every 5 s that averages one
        // swap in about 125 s.
        if (Rng.Range(0, 100) >= 96) StartCoroutine(IPickImage());
    }

    private IEnumerator IPickImage()
    {
        particles?.SetActive(false);
        // Must be read before the black picture is set, or the comparison would no longer tell
        // which picture was showing.
        bool wasNormal = bgImage is not null && bgImage.sprite == bgNormal;
        if (bgImage is not null) bgImage.sprite = bgBlack;
        yield return new WaitForSeconds(0.25f);
        // After a quarter second of black, normal becomes unique and anything else becomes normal.
        if (bgImage is not null) bgImage.sprite = wasNormal ? bgUnique : bgNormal;
        particles?.SetActive(true);
    }
}
