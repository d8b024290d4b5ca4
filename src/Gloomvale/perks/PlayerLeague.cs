/// <summary>The leagues by best score; the league screens come with the online client.</summary>
public static class PlayerLeague
{
    private static readonly (int from, string title)[] leagues =
    [
        (0, "Bronze"), (300, "Silver"), (600, "Gold"), (900, "Platinum"), (1500, "Diamond"),
    ];

    public static string GetLeagueTitle(int score)
    {
        string title = leagues[0].title;
        foreach ((int from, string t) in leagues)
        {
            if (score >= from) title = t;
        }
        return title;
    }
}
