/*
 * Counts a label down in whole seconds. StartTimer writes the full time at once and schedules
 * OneSecTick, which takes 1000 ms off per call until nothing is left, then blanks the label and
 * cancels itself. EndTimer blanks and stops it early, leaving timeLeftInMillis as it stood.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A countdown label that ticks once a second.</summary>
public class OneSecTickTimer : GameComponent
{
    public Text? timerTxt;
    public string timeFormat = "{1:D2}:{2:D2}";
    public int timeLeftInMillis;

    public void StartTimer(int millis, string format)
    {
        timeLeftInMillis = millis;
        timeFormat = format;
        Write();
        gameObject.SetActive(true);
        // A restart replaces the running countdown instead of adding a second tick.
        CancelInvoke(nameof(OneSecTick));
        InvokeRepeating(nameof(OneSecTick), 1f, 1f);
    }

    public void OneSecTick()
    {
        timeLeftInMillis -= 1000;
        if (timeLeftInMillis > 0)
        {
            Write();
            return;
        }
        timeLeftInMillis = 0;
        if (timerTxt) timerTxt!.text = string.Empty;
        CancelInvoke(nameof(OneSecTick));
    }

    public void EndTimer()
    {
        CancelInvoke(nameof(OneSecTick));
        if (timerTxt) timerTxt!.text = string.Empty;
    }

    public string Label => Format(timeFormat, timeLeftInMillis);

    public static string Format(string format, int millis)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, millis));
        // Hours are argument 0, which the default format leaves out: 90,000 ms gives "01:30", and
        // 3,661,000 ms gives "01:01" with its hour unseen.
        return string.Format(CultureInfo.InvariantCulture, format, t.Hours, t.Minutes, t.Seconds);
    }

    private void Write()
    {
        if (timerTxt) timerTxt!.text = Label;
    }
}
