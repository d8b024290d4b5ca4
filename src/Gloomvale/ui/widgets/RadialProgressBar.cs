using Gloomvale.Engine;
using Gloomvale.Engine.UI;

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
        progressBar.fillAmount += (decreasing ? -speed : speed) * Time.deltaTime;
    }
}
