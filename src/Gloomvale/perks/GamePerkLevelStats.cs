/// <summary>One level's values of a perk effect; a field the perk does not use stays 0.</summary>
public readonly record struct GamePerkLevelStats(float durationSec, float distance, float chance)
{
    /// <summary>A level table from one column per field (levels from <paramref name="first"/> on).</summary>
    public static Dictionary<int, GamePerkLevelStats> Table(float[]? duration = null, float[]? distance = null, float[]? chance = null, int first = 1)
    {
        int n = Math.Max(duration?.Length ?? 0, Math.Max(distance?.Length ?? 0, chance?.Length ?? 0));
        var t = new Dictionary<int, GamePerkLevelStats>(n);
        for (int i = 0; i < n; i++)
        {
            t[first + i] = new GamePerkLevelStats(
                duration is not null && i < duration.Length ? duration[i] : 0f,
                distance is not null && i < distance.Length ? distance[i] : 0f,
                chance is not null && i < chance.Length ? chance[i] : 0f);
        }
        return t;
    }
}
