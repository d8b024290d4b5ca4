/// <summary>Game events fire perks by id through the perk bar; an id it does not hold does nothing.</summary>
public static class WorldPerks
{
    /// <summary>Takes the place of the perk bar's use (tests count the uses here).</summary>
    public static Func<string, bool>? Use { get; set; }

    private static GamePerksMenu? Menu => UIManager.Instance?.gamePerksMenu is { } m && m ? m : null;

    public static bool UsePerk(string id)
    {
        if (Use is { } use) return use(id);
        if (Menu is { } m) return m.UsePerk(id);
        if (GamePerksMenu.Refused()) Gloomvale.Engine.Log.ContractError("UsePerk: GAME NOT STARTED YET!");
        return false;
    }

    public static bool EndUsePerk(string id) => Menu?.EndUsePerk(id) ?? false;

    public static bool HasPerk(string id) => Menu?.HasPerk(id) ?? false;

    public static void RemovePerk(string id) => Menu?.RemovePerk(id);
}
