/*
 * Eases an image's fill towards the value last given to UpdateProgress, a step in each Update; a
 * lower value leaves the bar where it is.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A linear bar that eases up to its target fill and never moves down.</summary>
public class SmoothLinearProgressbar : GameComponent
{
    public Image? progressFill;
    public float currentProgress;
    public float smoothTime = 10f;

    protected override void Awake() => progressFill ??= GetComponent<Image>();

    public void UpdateProgress(float progress) => currentProgress = progress;

    protected override void Update()
    {
        if (progressFill is null || !(progressFill.fillAmount < currentProgress - 0.001f)) return;
        float t = Mathf.Clamp01(smoothTime * Time.deltaTime);
        float a = progressFill.fillAmount;
        // Smoothstep share of the gap: at 0.02 s, t is 0.2 and 10.4% is closed.
        progressFill.fillAmount = a + (currentProgress - a) * (3f * t * t - 2f * t * t * t);
    }
}
