using System.Globalization;
using Gloomvale.Engine;

// What the match reports to the player's record.
public partial class AwsUserIdentity
{
    /// <summary>The best trophy score the player reached.</summary>
    public int allTimeBestScore;

    /// <summary>Statistics the match reported this run, by value id; no cloud record is written yet.</summary>
    public static readonly Dictionary<string, int> ReportedStats = new(StringComparer.Ordinal);

    /// <summary>Adds to a statistic of the signed-in player's record (kept here until the cloud write exists).</summary>
    public static void UpdateUserStatsValue(string valueId, int increaseValue)
    {
        ReportedStats[valueId] = ReportedStats.GetValueOrDefault(valueId) + increaseValue;
        Log.Info("UpdateUserStatsValue: " + valueId + " +" + increaseValue.ToString(CultureInfo.InvariantCulture));
    }
}
