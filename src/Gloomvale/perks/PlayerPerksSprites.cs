using Gloomvale.Engine;

/// <summary>The icon data of every perk: sprite and type by perk id (icons drawn by <see cref="PerkIcons"/>).</summary>
public static class PlayerPerksSprites
{
    public readonly record struct Perk(string perkName, Sprite? perkSprite, PerkValues.PerkType perkType);

    private static Dictionary<string, PerkValues.PerkType>? types;

    /// <summary>The entry of a perk id, or an empty one (no sprite) for an id that is no perk.</summary>
    public static Perk GetPerk(string perk)
    {
        types ??= TypesFromTree();
        if (!types.TryGetValue(perk, out PerkValues.PerkType type)) return new Perk(perk, null, PerkValues.PerkType.item);
        return new Perk(perk, PerkIcons.Get(perk), type);
    }

    private static Dictionary<string, PerkValues.PerkType> TypesFromTree()
    {
        PerkTree? tree = PerksInventory.Instance?.tree ?? PerkTree.TryLoad();
        var map = new Dictionary<string, PerkValues.PerkType>(StringComparer.Ordinal);
        if (tree is null) return map;
        foreach (PerkValues p in tree.All) map[p.name] = p.perkType;
        return map;
    }

    internal static void ResetStatics() => types = null;
}
