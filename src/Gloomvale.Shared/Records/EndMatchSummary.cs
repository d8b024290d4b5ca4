namespace GameServer;

/// <summary>The end-of-match statistics that a room sends each member with the game-over message.</summary>
public sealed class EndMatchSummary
{
    /// <summary>A summary whose five statistics all read "0".</summary>
    public EndMatchSummary()
        : this(new EndMatchItem(null, 0f), new EndMatchItem(null, 0f), new EndMatchItem(null, 0f),
               new EndMatchItem(null, 0f), new EndMatchItem(null, 0f), 0f, 0)
    {
    }

    public EndMatchSummary(EndMatchItem matchWonStats, EndMatchItem partsFixedStats, EndMatchItem survivedStats,
        EndMatchItem timeSurvivedStats, EndMatchItem survivorsKilledStats, float totalXP, int totalTrophies)
    {
        MatchWonStats = matchWonStats;
        PartsFixedStats = partsFixedStats;
        SurvivedStats = survivedStats;
        TimeSurvivedStats = timeSurvivedStats;
        SurvivorsKilledStats = survivorsKilledStats;
        TotalXP = totalXP;
        TotalTrophies = totalTrophies;
    }

    /// <summary>"t" when the receiving player's side won.</summary>
    public EndMatchItem MatchWonStats { get; set; }

    public EndMatchItem PartsFixedStats { get; set; }

    public EndMatchItem SurvivedStats { get; set; }

    public EndMatchItem TimeSurvivedStats { get; set; }

    public EndMatchItem SurvivorsKilledStats { get; set; }

    public float TotalXP { get; set; }

    public int TotalTrophies { get; set; }
}
