using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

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
        if (!IsShowing && canvasGroup is not null && canvasGroup.alpha <= 0f) return;
        Begin(1f);
        IsShowing = false;
        StartCoroutine(Fade(false));
    }

    private void Begin(float alpha)
    {
        canvasGroup!.alpha = alpha;
        canvasGroup.blocksRaycasts = true;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        StopAllCoroutines();
    }

    protected override void OnDisable()
    {
        if (canvasGroup is null) return;
        canvasGroup.alpha = 0f;
        canvasGroup.blocksRaycasts = false;
        IsShowing = false;
    }

    private IEnumerator Fade(bool fadeIn)
    {
        float x = fadeIn ? 0f : 1f;
        while (fadeIn ? x < 1f : x >= 0f)
        {
            canvasGroup!.alpha = x;
            x += (fadeIn ? FadeRate : -FadeRate) * Time.deltaTime;
            yield return null;
        }
        canvasGroup!.alpha = fadeIn ? 1f : 0f;
        if (!fadeIn) canvasGroup.blocksRaycasts = false;
    }
}
