/// <summary>Game events fire perks by id through the perk bar; an id it does not hold does nothing.</summary>
public static class WorldPerks
{
    /// <summary>Takes the place of the perk bar's use (tests count the uses here).</summary>
    public static Func<string, bool>? Use { get; set; }

    public static bool UsePerk(string id) => Use?.Invoke(id) ?? GamePerksMenu.UsePerk(id);
}
