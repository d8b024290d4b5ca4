/// <summary>The match-history list. Only the next write slot is needed by the connection data so far.</summary>
public partial class MatchesDynamicListView
{
    /// <summary>1-based slot (1 to 10) of the match history that the next result will fill.</summary>
    public static int Row = 1;
}
