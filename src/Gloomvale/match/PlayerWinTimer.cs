/*
 * Counts elapsed milliseconds up to a ten-minute limit and shows the time left as minutes and
 * seconds.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The survival countdown: ten minutes, the label rewritten every tenth frame.</summary>
public class PlayerWinTimer : GameComponent
{
    public const int MaxTime = 600000;
    public static int interval = 10;
    public float timePassed;
    public Text? timeText;

    protected override void Awake() => timeText ??= GetComponent<Text>();

    public void ResetTimer() => timePassed = 0f;

    /// <summary>
    /// Replaces the elapsed milliseconds rather than adding to them: 300000 leaves 05:00 on the
    /// label.
    /// </summary>
    public void TerminationNoticeTimer(int timeDecrease) => timePassed = timeDecrease;

    protected override void Update() => Step(Time.deltaTime, Time.frameCount);

    public void Step(float dt, int frame)
    {
        timePassed += dt * 1000f;
        // Past the limit the label keeps its last text, while timePassed goes on growing.
        if (timePassed > MaxTime || frame % interval != 0) return;
        if (timeText) timeText!.text = Label(timePassed);
    }

    public static string Label(float timePassedMillis)
    {
        float remaining = (MaxTime - timePassedMillis) / 1000f;
        // Flooring stops the format from rounding 59.7 seconds up to 60; 61500 ms elapsed leaves
        // 538.5 s, shown as 08:58.
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(remaining / 60f), MathF.Floor(remaining % 60f));
    }
}
