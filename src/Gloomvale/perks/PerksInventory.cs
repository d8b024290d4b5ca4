/*
 * Keeps the perk state in step with the account. PerksDataLoaded empties the loadout and the
 * unlocked perks and rebuilds them from a record. UnlockPerk, UpgradePerk and GetPerk only check
 * XP and send a request; PerkUnlocked, PerkUpgraded and PerkAmountChanged then change the state.
 * XP spent on unlocks and upgrades raises SystemLvl, from which Levels derives the player level.
 * The tree, perksData, installedPerks and selectedPerk share the same node objects, so a change to
 * a node shows in all of them, while static events carry slot changes to listeners.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The player's perk progression on this device: XP, the system and player levels, the unlocked perks and the
/// four-slot loadout. It fills them from the player's record, asks the account to unlock, upgrade or add a use,
/// applies the answers, and counts uses down in a match. It also runs the perk tree screen (PerksInventory.Screen.cs).
/// </summary>
public partial class PerksInventory
{
    public const int LoadoutSlots = 4;
    public const int FIRST_SYSTEM_LVL = 110;
    public const float NEXT_SYSTEM_LEVEL_MULTIPLIER = 1.2f;
    /// <summary>
    /// XP price of one further use: GetPerk checks it before asking, ChangeAmount takes it off when
    /// the use is added.
    /// </summary>
    public const float getPerkCost = 25f;

    public static PerksInventory? Instance;

    public static event Action? OnResetPerksEvent;
    public static event Action? OnLvlIncreasedEvent;
    public static event Action<Sprite?, Color, string, string, int, int, bool>? OnPerkInstalledEvent;
    public static event Action<Sprite?, int>? OnPerkRemovedEvent;
    public static event Action<string, int>? OnPerkAmountIncreasedEvent;
    public static event Action<string, int>? OnPerkUpgradedEvent;

    /// <summary>One entry per loadout slot, in slot order; null is an empty slot.</summary>
    public PerkValues?[] installedPerks = new PerkValues?[LoadoutSlots];

    /// <summary>
    /// The loadout that OnExitInventory compares with; refreshed on entering the screen and after a
    /// successful write.
    /// </summary>
    public PerkValues?[] installedPerksCached = new PerkValues?[LoadoutSlots];

    /// <summary>The unlocked perks by id.</summary>
    public Dictionary<string, PerkValues> perksData = new(StringComparer.Ordinal);

    public readonly Dictionary<PerkValues.PerkType, Color> perkTypeColorDict = new()
    {
        [PerkValues.PerkType.item] = new Color(0f, 0.07299f, 0.19811f, 1f),
        [PerkValues.PerkType.skill] = new Color(0.14465f, 0f, 0.21698f, 1f),
        [PerkValues.PerkType.situational] = new Color(0.18868f, 0f, 0f, 1f),
        [PerkValues.PerkType.gift] = new Color(0.04672f, 0.13208f, 0.05384f, 1f),
    };

    /// <summary>The tree whose nodes this keeper unlocks; none until one is given (tests build their own).</summary>
    public PerkTree? tree;

    /// <summary>
    /// The node that the details panel shows and the three requests act on. With a tree it starts
    /// as the first node, so it can be set before the player picks anything.
    /// </summary>
    public PerkValues? selectedPerk;
    public Sprite? plusSprite;

    public int SystemLvl;
    /// <summary>
    /// Matches Levels(0), which gives player level 0 and next threshold 110.
    /// </summary>
    public int NextSystemLvl = FIRST_SYSTEM_LVL;
    public int Lvl;
    public float XpAmount;

    public PerksInventory()
    {
    }

    public PerksInventory(PerkTree tree)
    {
        this.tree = tree;
        selectedPerk = tree.All.FirstOrDefault();
    }

    /// <summary>Registers as the single instance and follows the sign-in state; a second one is refused.</summary>
    public bool Claim()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Log.Error("Instance already exists, destroying object!");
            return false;
        }
        Instance = this;
        // Subscribed only after the check above, so a refused instance does not react to sign-in
        // changes.
        AwsUserIdentity.OnLoginStateChangedEvent += AwsUserIdentity_OnLoginStateChangedEvent;
        return true;
    }

    /// <summary>
    /// Clears Instance only if it is this object, so releasing a refused second inventory leaves
    /// the registered one in place.
    /// </summary>
    public void Release()
    {
        AwsUserIdentity.OnLoginStateChangedEvent -= AwsUserIdentity_OnLoginStateChangedEvent;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Release runs first because it also unsubscribes from the account's event, which setting the
    /// fields to null would not do. Nodes that subscribed in PerkValues.Created lose their reset
    /// handler here and need Created again.
    /// </summary>
    internal static void ResetStatics()
    {
        Instance?.Release();
        Instance = null;
        OnResetPerksEvent = null;
        OnLvlIncreasedEvent = null;
        OnPerkInstalledEvent = null;
        OnPerkRemovedEvent = null;
        OnPerkAmountIncreasedEvent = null;
        OnPerkUpgradedEvent = null;
    }

    // ---- Levels ----

    /// <summary>The player level of a system level and the system level at which the next one is reached.</summary>
    public static (int level, int next) Levels(int systemLvl)
    {
        // Thresholds grow as 110, 242, 400: each is the last times 1.2 plus 110, truncated. For
        // system level 250 the loop passes 110 and 242 and stops at 400, giving (2, 400). Anything
        // below 110, negatives included, gives (0, 110).
        int t = FIRST_SYSTEM_LVL, n = 0;
        while (t <= systemLvl)
        {
            n++;
            // The product is computed in float and only then widened; computing it in double could
            // shift a threshold. The double result lets the range be tested before the cast to
            // int.
            double grown = Math.Truncate((double)(t * NEXT_SYSTEM_LEVEL_MULTIPLIER + FIRST_SYSTEM_LVL));
            // Past the largest int the thresholds stop growing: the count ends there.
            if (grown >= int.MaxValue || grown <= t)
            {
                t = int.MaxValue;
                // Leaving the loop is needed here: with systemLvl at int.MaxValue its condition
                // would stay true forever.
                break;
            }
            t = (int)grown;
        }
        return (n, t);
    }

    public static int GetPlayerLevel(int systemLvl) => Levels(systemLvl).level;

    public void CalculatePlayerLevel() => (Lvl, NextSystemLvl) = Levels(SystemLvl);

    /// <summary>
    /// Each full 20 XP spent adds one system level: a cost of 50 adds 2, a cost of 19 adds none,
    /// though the event is still raised. The sum is made in long so that it stops at int.MaxValue
    /// instead of wrapping.
    /// </summary>
    public void LvlIncrease(float cost)
    {
        SystemLvl = (int)Math.Clamp((long)SystemLvl + (long)Math.Truncate(cost / 20f), 0L, int.MaxValue);
        CalculatePlayerLevel();
        OnLvlIncreasedEvent?.Invoke();
    }

    /// <summary>
    /// Spending passes a negative value. XpAmount keeps its fraction; only the label is truncated.
    /// </summary>
    public void XPAmountIncrease(float increaseValue)
    {
        XpAmount += increaseValue;
        ShowXp(Math.Truncate(XpAmount).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The whole-number part of an "xp" text with its blanks removed; ".5" and "" are 0.</summary>
    public static string XpText(string raw)
    {
        string t = new([.. raw.Where(c => !char.IsWhiteSpace(c))]);
        int dot = t.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) t = t[..dot];
        // "-.5" leaves a lone minus after the cut, which the integer parse would refuse, so it
        // becomes "0" too.
        return t.Length == 0 || t == "-" ? "0" : t;
    }

    // ---- Record load ----

    /// <summary>Loads the progression from the record's attributes (strings, or nested maps for the perks).</summary>
    public void PerksDataLoaded(Dictionary<string, object?> record)
    {
        // Works on a copy, because the entries of matched perks are removed below and the caller's
        // dictionary should stay as it was.
        record = new Dictionary<string, object?>(record, StringComparer.Ordinal);
        // A second account in one run must not inherit the first one's perks.
        for (int slot = 0; slot < LoadoutSlots; slot++)
        {
            if (installedPerks[slot] is null) continue;
            installedPerks[slot] = null;
            if (removePerkButton.Length > slot) removePerkButton[slot]?.SetActive(false);
            OnPerkRemovedEvent?.Invoke(plusSprite, slot);
        }
        perksData.Clear();
        // Puts each subscribed node back to its default level, zero uses and locked children. It
        // has to run before the unlocks below, or it would undo them.
        OnResetPerksEvent?.Invoke();

        if (record.TryGetValue("xp", out object? xp) && xp is not null)
        {
            string text = XpText(Convert.ToString(xp, CultureInfo.InvariantCulture) ?? string.Empty);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                XpAmount = value;
                ShowXp(text);
            }
            else
            {
                Log.Error("PerksInventory " + LogText.Escape("xp '" + text + "' is not a number"));
            }
        }
        if (record.TryGetValue("lvl", out object? lvl) && lvl is not null)
        {
            string text = Convert.ToString(lvl, CultureInfo.InvariantCulture) ?? string.Empty;
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) SystemLvl = value;
            else
            {
                Log.Error("PerksInventory lvlValue (" + LogText.Escape(text) + ") parse failed!");
                // A level such as "12.7" fails the integer parse, is logged and still loads as 12;
                // NaN and infinity are refused as they have no whole-number value.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                {
                    SystemLvl = (int)Math.Clamp(Math.Truncate(f), int.MinValue, int.MaxValue);
                }
                else Log.Error("PerksInventory " + LogText.Escape("lvl '" + text + "' is not a number"));
            }
            CalculatePlayerLevel();
        }
        OnLvlIncreasedEvent?.Invoke();

        if (tree is not null)
        {
            foreach (PerkValues node in tree.All)
            {
                // An entry under the node's own id is what marks it unlocked. Node order does not
                // matter, since UnlockPerk only sets a flag on the children.
                if (!record.TryGetValue(node.name, out object? entry)) continue;
                record.Remove(node.name);
                (string amount, int level) = PerkEntry(node.name, entry);
                perksData.TryAdd(node.name, node);
                node.UnlockPerk(amount, level);
            }
        }

        // Comes after the unlock loop, because only perks already in perksData are accepted into a
        // slot.
        if (record.TryGetValue("installed_perks", out object? installed) && installed is IReadOnlyDictionary<string, object?> map)
        {
            foreach ((string id, object? value) in map)
            {
                if (!perksData.TryGetValue(id, out PerkValues? node))
                {
                    Log.Info("Perk is not unlocked!");
                    continue;
                }
                string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
                int comma = text.IndexOf(',', StringComparison.Ordinal);
                // Only the part behind the comma is used: "3,2" means slot 2, while the level
                // comes from the perk's own entry.
                if (comma < 0 || !int.TryParse(text[(comma + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int slot) ||
                    slot < 0 || slot >= LoadoutSlots)
                {
                    Log.Error("PerksInventory: installed perk " + LogText.Escape(id) + " has no slot 0..3 (" + LogText.Escape(text) + "), skipped");
                    continue;
                }
                Install(node, slot);
            }
        }

        ShowUsage();
        // The panel may still show the state before the load, so the selected node is drawn again
        // with its new level and option row.
        if (selectedPerk is not null) PerkSelected(selectedPerk);
        loadingLayout?.SetActive(false);
    }

    // An entry without "amount" counts 0 uses, without "lvl" is level 1, a fractional level is truncated.
    private static (string amount, int level) PerkEntry(string id, object? entry)
    {
        // An entry that is not a map still leaves the perk unlocked, because the caller adds the
        // node whatever is returned here.
        if (entry is not IReadOnlyDictionary<string, object?> m)
        {
            Log.Error("PerksInventory: perk " + LogText.Escape(id) + " is no map; loaded with 0 uses at level 1");
            return ("0", 1);
        }
        string amount = "0";
        if (m.TryGetValue("amount", out object? a) && a is not null &&
            double.TryParse(Convert.ToString(a, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out double av) && double.IsFinite(av))
        {
            // The range 0 to int.MaxValue keeps the text readable for the integer parse in
            // ChangeAmount; -3 becomes "0" and 2.9 becomes "2".
            amount = ((long)Math.Clamp(Math.Truncate(av), 0, int.MaxValue)).ToString(CultureInfo.InvariantCulture);
        }
        else Log.Error("PerksInventory: perk " + LogText.Escape(id) + " has no amount; 0 uses");
        int level = 1;
        if (m.TryGetValue("lvl", out object? l) && l is not null &&
            double.TryParse(Convert.ToString(l, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out double lv) && double.IsFinite(lv))
        {
            if (lv != Math.Truncate(lv)) Log.Error("PerksInventory: perk " + LogText.Escape(id) + " has a fractional level; truncated");
            // Kept within 1 to MaxLevel, since level - 1 is used as an index into the upgrade
            // costs: 0 becomes 1, 3.7 becomes 3 and 25 becomes 10.
            level = (int)Math.Clamp(Math.Truncate(lv), 1, PerkValues.MaxLevel);
        }
        else Log.Error("PerksInventory: perk " + LogText.Escape(id) + " has no lvl; level 1");
        return (amount, level);
    }

    /// <summary>
    /// Checks nothing and overwrites the slot, so callers must first make sure that the slot is in
    /// range and the perk unlocked. Listeners receive amount and level as they are now; later
    /// changes reach them through the other events.
    /// </summary>
    private void Install(PerkValues node, int slot)
    {
        if (removePerkButton.Length > slot) removePerkButton[slot]?.SetActive(true);
        installedPerks[slot] = node;
        OnPerkInstalledEvent?.Invoke(node.sprite ?? PerkIcons.Get(node.name), TypeColor(node.perkType), node.name, node.amountText, node.level, slot, node.unlimited);
        Log.Info("Perk installed: " + node.name);
    }

    /// <summary>
    /// A value outside the four listed types gets white instead of an exception.
    /// </summary>
    public Color TypeColor(PerkValues.PerkType type) => perkTypeColorDict.TryGetValue(type, out Color c) ? c : Color.white;

    /// <summary>The first loadout slot holding the node of that id, or -1.</summary>
    public int SlotOf(string perk)
    {
        for (int i = 0; i < installedPerks.Length; i++)
        {
            // An empty slot yields a null name, which matches no id.
            if (installedPerks[i]?.name == perk) return i;
        }
        return -1;
    }

    // ---- Requests and answers ----

    public void UnlockPerk()
    {
        // Nothing is deducted here; XP and node change in PerkUnlocked.
        if (selectedPerk is null) return;
        if (XpAmount >= selectedPerk.unlockCost) AwsUserIdentity.UnlockPerk(selectedPerk.name, selectedPerk.perkType);
        else NotEnoughXp();
    }

    public void UpgradePerk()
    {
        if (selectedPerk is null) return;
        // Tested before the cost, because CanUpgrade is also false at the top level and the player
        // would be told that XP is missing.
        if (selectedPerk.IsMaxLevel())
        {
            Log.Info("Max lvl");
            return;
        }
        if (selectedPerk.CanUpgrade(XpAmount)) AwsUserIdentity.UpgradePerk(selectedPerk.name, selectedPerk.level + 1);
        else NotEnoughXp();
    }

    public void GetPerk()
    {
        if (selectedPerk is null) return;
        if (XpAmount < getPerkCost) NotEnoughXp();
        else AwsUserIdentity.GetPerk(selectedPerk.name);
    }

    private static void NotEnoughXp()
    {
        UIManager.OnMessage(SettingsManager.GetLocalizedValue("failure", "Failure"), SettingsManager.GetLocalizedValue("not_enough_xp", "Not enough XP"));
        Log.Info("Not enough xp");
    }

    public void PerkUnlocked(string perk, PerkValues.PerkType type)
    {
        try
        {
            // Item, skill and situational look in their own group, any other type in the gift
            // group. A missing tree or node throws, as does a perk already unlocked; both happen
            // before any change, so a rejected answer is logged and costs no XP.
            PerkValues node = tree?.Groups[type is PerkValues.PerkType.item or PerkValues.PerkType.skill or PerkValues.PerkType.situational ? type : PerkValues.PerkType.gift]
                .FirstOrDefault(n => n.name == perk) ?? throw new InvalidOperationException("no node " + perk + " in group " + type);
            if (perksData.ContainsKey(perk)) throw new InvalidOperationException(perk + " is already unlocked");
            if (ReferenceEquals(node, selectedPerk))
            {
                lockedPerkLayout?.gameObject.SetActive(false);
                unlockedPerkLayout?.SetCost(CostText(node));
            }
            node.SetBackground(new Color(0.6f, 0.6f, 0.6f, node.slotBGColor.a));
            // The -1 keeps the node's current level; this call also makes its children unlockable.
            node.UnlockPerk("0", -1);
            perksData[perk] = node;
            XPAmountIncrease(-node.unlockCost);
            // The same cost is taken from XP and counted towards the level: 100 XP spent adds 5
            // system levels.
            LvlIncrease(node.unlockCost);
            // An unlock comes with one use, replacing the "0" set above.
            node.UpdateAmount("1");
            int slot = SlotOf(perk);
            if (slot >= 0) OnPerkAmountIncreasedEvent?.Invoke("1", slot);
            // Runs last, because RowFor must already find the perk in perksData to show the
            // unlocked row.
            if (ReferenceEquals(node, selectedPerk)) PerkSelected(node);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("PerksInventory.PerkUnlocked: " + LogText.Escape(e.Message));
        }
    }

    public void PerkUpgraded(string perk)
    {
        // The selected node is tried first, then the unlocked perks; an unknown id or a node at
        // its top level changes nothing.
        PerkValues? node = selectedPerk?.name == perk ? selectedPerk : perksData.GetValueOrDefault(perk);
        if (node is null || node.IsMaxLevel()) return;
        // Read before the level rises, as the cost is looked up by current level: with costs 50
        // and 80, going from level 1 to 2 costs 50, and 80 would be read afterwards.
        int cost = node.GetUpgradeCost();
        XPAmountIncrease(-cost);
        LvlIncrease(cost);
        node.UpgradePerk();
        ShowUsage();
        int slot = SlotOf(perk);
        if (slot >= 0) OnPerkUpgradedEvent?.Invoke(node.level.ToString(CultureInfo.InvariantCulture), slot);
        if (ReferenceEquals(node, selectedPerk)) unlockedPerkLayout?.SetCost(CostText(node));
        // Redraws the panel for the new level and makes this node the selected one.
        PerkSelected(node);
    }

    public void PerkAmountChanged(string perk) => ChangeAmount(perk, +1, nameof(PerkAmountChanged));

    /// <summary>One stored use of the perk was spent in a match.</summary>
    public void PerkUsed(string perk) => ChangeAmount(perk, -1, nameof(PerkUsed));

    /// <summary>
    /// Shared by gaining and spending a use. The node's amountText is the stored count itself, so
    /// it is parsed, changed by one and written back as text.
    /// </summary>
    private void ChangeAmount(string perk, int by, string what)
    {
        if (!perksData.TryGetValue(perk, out PerkValues? node))
        {
            Log.Error("PerksInventory." + what + ": " + LogText.Escape(perk) + " is not unlocked");
            return;
        }
        if (!int.TryParse(node.amountText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount))
        {
            Log.Error("PerksInventory." + what + ": amount of " + LogText.Escape(perk) + " is not a number");
            return;
        }
        // The count stops at 0: spending from "0" leaves "0".
        int next = Math.Max(0, amount + by);
        node.UpdateAmount(next.ToString(CultureInfo.InvariantCulture));
        // Only a gained use costs XP, and unlike unlocks and upgrades it does not raise the system
        // level.
        if (by > 0) XPAmountIncrease(-getPerkCost);
        int slot = SlotOf(perk);
        // Raised for spent uses as well; the text is the new total, not the difference.
        if (slot >= 0) OnPerkAmountIncreasedEvent?.Invoke(node.amountText, slot);
    }

    public static string CostText(PerkValues p) =>
        p.IsMaxLevel() ? "MAX LVL" : p.GetUpgradeCost().ToString(CultureInfo.InvariantCulture) + " XP";

    public string GetSelectedPerk() => selectedPerk?.name ?? string.Empty;

    /// <summary>
    /// Returns the live array, so a caller that writes to it changes the loadout without any event.
    /// </summary>
    public PerkValues?[] GetInstalledPerks() => installedPerks;
}
