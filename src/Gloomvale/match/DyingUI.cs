/*
 * Counts down a survivor's time by calling Tick every hundredth of a second until the level is
 * spent. ShowDyingUI starts from full or stops and hides, while PauseBar and ResumeBar halt and
 * continue the same count. No event is raised at the end, so other code has to read Fill.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A dying bar: full at 1, drained 0.035 a second; a cancelled revive costs 0.16 more.</summary>
public class DyingUI : GameComponent
{
    public const float TickPeriod = 0.01f;
    /// <summary>
    /// A full bar takes 2857 ticks, about 28.6 seconds.
    /// </summary>
    public const float TickDrain = 0.00035f;
    public const float EmptyBelow = 0.0001f;
    public const float ResumePenalty = 0.16f;

    public Image? progressBar;
    public CanvasGroup? canvasGroup;

    /// <summary>The bar's fill when it has no image (bodies without a drawn bar).</summary>
    public float fill = 1f;

    public float Fill
    {
        get => progressBar is not null ? progressBar.fillAmount : fill;
        private set
        {
            fill = Mathf.Clamp01(value);
            if (progressBar is not null) progressBar.fillAmount = fill;
        }
    }

    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>();

    public void ShowDyingUI(bool value)
    {
        if (value)
        {
            Fill = 1f;
            if (canvasGroup is not null) canvasGroup.alpha = 1f;
            InvokeRepeating(nameof(Tick), 0f, TickPeriod);
            return;
        }
        CancelInvoke(nameof(Tick));
        if (canvasGroup is not null) canvasGroup.alpha = 0f;
    }

    public void PauseBar() => CancelInvoke(nameof(Tick));

    public void ResumeBar()
    {
        Fill -= ResumePenalty;
        // Cancelling first leaves a single repeating Tick; two would drain at double speed.
        CancelInvoke(nameof(Tick));
        InvokeRepeating(nameof(Tick), 0f, TickPeriod);
    }

    public void Tick()
    {
        Fill -= TickDrain;
        if (Fill >= EmptyBelow) return;
        Fill = 0f;
        CancelInvoke(nameof(Tick));
    }
}
