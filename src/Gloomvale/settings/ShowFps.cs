using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The frame-rate read-out: an exponential average of the frame time, shown as a whole rate.</summary>
public class ShowFps : GameComponent
{
    private const float Smoothing = 0.1f;

    public Text? speedTxt;
    public float deltaTime;

    // The text is rebuilt only when the shown number changes, so a steady rate costs nothing per frame.
    private int shown = -1;

    protected override void Start() => speedTxt ??= GetComponent<Text>();

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * Smoothing;
        if (deltaTime <= 0f || speedTxt is null || !speedTxt) return;
        // The nearest whole number: a steady 30 fps reads 30 where the ceiling of the average reads 31.
        int fps = (int)MathF.Min(MathF.Round(1f / deltaTime), int.MaxValue);
        if (fps == shown) return;
        shown = fps;
        speedTxt.text = "fps: " + fps.ToString(CultureInfo.InvariantCulture);
    }
}
