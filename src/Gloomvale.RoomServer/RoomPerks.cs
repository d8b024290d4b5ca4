namespace GameServer;

/// <summary>The perk map a map room sends each member at the start of a local match.</summary>
internal static class RoomPerks
{
    /// <summary>Perk level of every listed perk in a local match.</summary>
    public const int Level = 10;

    /// <summary>Each installed perk but "-" and "medkit" at level 10; a name listed twice gives one entry.</summary>
    public static Dictionary<string, int> For(Player player)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        if (player.perks is null)
        {
            return map;
        }

        foreach (var perk in player.perks)
        {
            if (string.IsNullOrEmpty(perk) || perk == "-" || perk == "medkit")
            {
                continue;
            }

            map[perk] = Level;
        }

        return map;
    }
}
