/*
 * Covers the menu while launch work runs and gives it back afterwards. ShowLaunchScreen locks the
 * menu's input and starts FadeIn; HideLaunchScreen starts FadeOut, which ends by deactivating the
 * overlay and calling Restore. Both stop any earlier fade first, because both fades write the same
 * two alphas.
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
        if (loadingContent is not null && !loadingContent.activeSelf) loadingContent.SetActive(true);
        if (currentProcess is not null) currentProcess.text = process ?? string.Empty;
    }

    public void HideCurrentProcess() => loadingContent?.SetActive(false);

    public void ShowPlayOffline(bool value) => playOfflineButton?.SetActive(value);

    public void ShowLaunchScreen(CanvasGroup menu)
    {
        // The object must be active before StartCoroutine is called on it.
        gameObject.SetActive(true);
        loadingContent?.SetActive(true);
        if (menu is not null)
        {
            // Input is cut before the fade begins, so a menu that is still partly visible cannot
            // be clicked.
            menu.interactable = false;
            menu.blocksRaycasts = false;
        }
        StopAllCoroutines();
        StartCoroutine(FadeIn(menu));
    }

    public void HideLaunchScreen(CanvasGroup menu)
    {
        HideCurrentProcess();
        StopAllCoroutines();
        // Also true when only a parent is inactive; deactivating the object itself then makes
        // IsHidden true as well.
        if (!gameObject.activeInHierarchy)
        {
            // Nothing to fade: the menu comes back at once.
            gameObject.SetActive(false);
            Restore(menu);
            return;
        }
        StartCoroutine(FadeOut(menu));
    }

    private IEnumerator FadeIn(CanvasGroup? menu)
    {
        float a = 0f, b = 1f;
        // At 2 per second the fade takes about 0.5 s, with b always mirroring a as 1 - a.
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
        // Still runs after the deactivation, because no yield lies between the two lines. The menu
        // accepts input only from here on.
        Restore(menu);
    }

    private static void Restore(CanvasGroup? menu)
    {
        if (menu is null) return;
        menu.alpha = 1f;
        menu.interactable = true;
        menu.blocksRaycasts = true;
    }
}
