/// <summary>The player's perk progression and installed loadout.</summary>
public partial class PerksInventory
{
    public const int LoadoutSlots = 4;

    public static PerksInventory? Instance;

    /// <summary>One entry per loadout slot, in slot order; null is an empty slot.</summary>
    public PerkValues?[] installedPerks = new PerkValues?[LoadoutSlots];

    /// <summary>The player's perk progression: a perk id present here is one the player owns.</summary>
    public Dictionary<string, PerkValues> perksData = new(StringComparer.Ordinal);
}
