using Gloomvale.Engine;

// The perk set-up and perk-use tables: one entry per perk id, the empty-slot marker "-" included.
public partial class GameManager
{
    public delegate void PerkHandler(int level);

    public delegate void PerkClientHandler(int fromClient, int usage, int level, float duration);

    /// <summary>Every perk id in the perk table's order.</summary>
    public static readonly string[] PerkIds =
    [
        "-", "medkit", "salt", "flashbang", "meds", "crucifix", "no_blackout", "sense", "good_start", "lifesaver",
        "leader", "care_taker", "caution", "note_taker", "for_survivors", "soul_guard", "team_revenge", "left_behind",
        "shock", "sole_survivor", "adrenaline", "will_make_it", "death_revenge", "gotcha", "wake_up", "hope",
        "eagle_eye", "empathy", "bond", "distortion", "insanity", "clean_force",
    ];

    public readonly Dictionary<string, PerkHandler> perkHandlers = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PerkClientHandler> perkClientHandlers = new(StringComparer.Ordinal);

    /// <summary>Set-up levels by perk id, as the perk handlers received them this match.</summary>
    public readonly Dictionary<string, int> perkLevels = new(StringComparer.Ordinal);

    private void BuildPerkHandlers()
    {
        foreach (string id in PerkIds)
        {
            string perk = id;
            if (perk == "-")
            {
                perkHandlers[perk] = static _ => { };
                perkClientHandlers[perk] = static (_, _, _, _) => { };
                continue;
            }
            perkHandlers[perk] = level =>
            {
                perkLevels[perk] = level;
                GamePerksMenu.AddPerk(perk);
            };
            perkClientHandlers[perk] = (from, usage, level, duration) =>
                Log.Info("Perk used by " + from.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + perk);
        }
        perkHandlers["medkit"] = level =>
        {
            perkLevels["medkit"] = level;
            GamePerksMenu.AddPerk("medkit");
            ReviveDuration = level is >= 2 and <= 10 ? 18f - (level - 2) * 2f : 20f;
        };
    }

    /// <summary>
    /// Sets up the local player's perks from a start-game message. A perk id without a set-up entry is logged
    /// and skipped, so the later pairs and start steps still run.
    /// </summary>
    public void SetUpPerks(Dictionary<string, int> perks, bool useOwnLevels)
    {
        foreach (KeyValuePair<string, int> pair in perks)
        {
            int level = pair.Value;
            if (useOwnLevels)
            {
                if (PerksInventory.Instance?.perksData.TryGetValue(pair.Key, out PerkValues? own) != true || own is null) continue;
                level = own.level;
            }
            if (!perkHandlers.TryGetValue(pair.Key, out PerkHandler? handler))
            {
                Log.Error("StartGame: no set-up for perk " + LogText.Escape(pair.Key));
                continue;
            }
            handler(level);
        }
    }

    /// <summary>A note-taker marker may follow a found item.</summary>
    public void ItemFound(Transform item) => _ = item;

    /// <summary>Removes a found item's marker, if any.</summary>
    public void ItemFixed(Transform item) => _ = item;

    /// <summary>The item hint the eagle-eye perk asks for: the base has no items, the map managers override it.</summary>
    public virtual CircleHintTrigger? FindItemHintWithinDistance(float distance) => null;

    /// <summary>-1 missing, out of range or without a hint ring; 0 in range and not found yet; 1 in range and found.</summary>
    protected int CheckPickTriggerDistance(PickTrigger? pickTrigger, float distance)
    {
        if (pickTrigger is null || !pickTrigger || pickTrigger.GetCircleHintTrigger() is null || playerManager is null || !playerManager) return -1;
        if (Vector3.Distance(playerManager.transform.position, pickTrigger.transform.position) > distance) return -1;
        return pickTrigger.AlreadyFound ? 1 : 0;
    }
}
