/// <summary>The enemies' tuning by the match's league.</summary>
public static class AIDifficulty
{
    /// <summary>One league's values; <see cref="Multiplier"/> is 0 for the default names.</summary>
    public readonly record struct Tuning(float Multiplier, float GhostChase, float GhostStandard, float GhostInspect,
        float CrawlerSlowDown, int StatueDoorWait);

    public static readonly Tuning Defaults = new(0f, 4.5f, 0.8f, 0.5f, 4.0f, 100);

    private static readonly Dictionary<string, Tuning> leagues = new(StringComparer.Ordinal)
    {
        ["Empty II"] = Row(1.2f, 4.2f, 95),
        ["Empty III"] = Row(1.4f, 4.4f, 90),
        ["Bronze"] = Row(1.6f, 4.6f, 85),
        ["Silver"] = Row(1.8f, 4.8f, 75),
        ["Gold"] = Row(2.0f, 5.0f, 65),
        ["Crystal"] = Row(2.2f, 5.2f, 55),
        ["Master"] = Row(2.4f, 5.6f, 45),
        ["Champion"] = Row(2.6f, 6.0f, 35),
        ["Champion II"] = Row(2.8f, 6.4f, 25),
        ["Legend"] = Row(3.0f, 7.0f, 15),
    };

    private static Tuning Row(float m, float crawler, int statueWait) =>
        new(m, Math.Clamp(4.5f * m, 4.5f, 5f), 0.8f * m, 0.5f * m, crawler, statueWait);

    /// <summary>The league's values (exact, case-sensitive name); any other name gets the defaults.</summary>
    public static bool TryGet(string? league, out Tuning tuning)
    {
        if (league is not null && leagues.TryGetValue(league, out tuning)) return true;
        tuning = Defaults;
        return false;
    }
}
