using System.Globalization;
using Gloomvale.Engine;

/// <summary>The quality slider's hook: sets the quality level without the expensive changes.</summary>
public class DPITest : GameComponent
{
    /// <summary>The level a slider value selects; null between 0.7 and 0.8, which leaves the level alone.</summary>
    public static int? LevelFor(float value) => value switch
    {
        >= 1.0f => 0,
        >= 0.9f => 1,
        >= 0.8f => 2,
        <= 0.7f => 3,
        _ => null,
    };

    public void OnSliderChanged(float newValue)
    {
        if (LevelFor(newValue) is int level) QualitySettings.SetQualityLevel(level, false);
        Log.Info("new value: " + newValue.ToString(CultureInfo.InvariantCulture));
    }
}
