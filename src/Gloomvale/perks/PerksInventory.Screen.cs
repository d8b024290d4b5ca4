/*
 * Shows one perk of the tree in the details panel and lets the player edit the four loadout slots,
 * using the selectedPerk, perksData and installedPerks that the rest of the class fills.
 * PerkSelected is the central path: it moves the highlight, writes the texts and has UpdatePerkUI
 * choose an option row through RowFor. PerkInstalled and PerkRemoved change the slots in memory
 * alone. OnEnterInventory copies the slots and OnExitInventory compares against that copy to
 * decide on a write, so entering has to come before the edits and leaving after them.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The perk tree screen: the details panel, the option rows, the loadout slots and the loadout write on closing.
public partial class PerksInventory
{
    public Text? xpAmountText;
    public Text? perkTitle;
    public Text? perkDescription;
    public Text? perkType;
    public Text? perkUsage;
    public Text? reachLeagueHint;
    public SceneObject? loadingLayout;
    public SceneObject? loginLayout;
    public SceneObject? loginHint;
    public SceneObject? unlockPreviousPerkHint;
    public SceneObject? getBtn;
    public PerkOptionsLayout? unlockedPerkLayout;
    public PerkOptionsLayout? lockedPerkLayout;
    public SceneObject?[] removePerkButton = new SceneObject?[LoadoutSlots];

    /// <summary>The tree root: the common parent of the four type groups (none without a built screen).</summary>
    public Transform? perksParent;

    /// <summary>Loadout writes asked of the account, for the checks of the tests.</summary>
    public int LoadoutWrites { get; private set; }

    /// <summary>
    /// True from the request until its answer; OnExitInventory starts no second write meanwhile.
    /// </summary>
    private bool writePending;
    private bool writeFailed;

    private void ShowXp(string whole)
    {
        if (xpAmountText) xpAmountText!.text = whole + " XP";
    }

    private void ShowUsage()
    {
        if (perkUsage && selectedPerk is not null) perkUsage!.text = selectedPerk.GetUsageLocalized();
    }

    public Transform? GetPerksParent() => perksParent;

    /// <summary>
    /// Subscribed in Claim. An anonymous sign-in hides the login layout but keeps the hint: (true,
    /// true) gives layout off, hint on.
    /// </summary>
    public void AwsUserIdentity_OnLoginStateChangedEvent(bool loggedIn, bool isAnonymous)
    {
        loginLayout?.SetActive(!loggedIn);
        loginHint?.SetActive(!loggedIn || isAnonymous);
    }

    /// <summary>
    /// Also called for the node already selected, to redraw it after a load, an unlock or an
    /// upgrade.
    /// </summary>
    public void PerkSelected(PerkValues perkValue)
    {
        if (selectedPerk is not null && !ReferenceEquals(selectedPerk, perkValue))
        {
            // Only the alpha goes back, so an unlocked node keeps its grey and a locked one its
            // own colour.
            selectedPerk.SetBackground(selectedPerk.slotBGColor with { a = 0.15f });
        }
        perkValue.SetBackground(perkValue.slotBGColor with { a = 0.4f });
        selectedPerk = perkValue;
        SetText(perkTitle, TitleText(perkValue));
        SetText(perkType, TypeText(perkValue));
        SetText(perkDescription, SettingsManager.GetLocalizedValue(perkValue.name + "_desc", perkValue.name + "_desc"));
        SetText(perkUsage, perkValue.GetUsageLocalized());
        getBtn?.SetActive(!perkValue.unlimited);
        UpdatePerkUI(perkValue);
    }

    /// <summary>
    /// The top level follows from the number of upgrade costs, not from MaxLevel: with two costs,
    /// level 2 reads "LVL 2" and level 3 "MAX LVL".
    /// </summary>
    public static string TitleText(PerkValues p) =>
        SettingsManager.GetLocalizedValue(p.name + "_title", p.name + "_title") + " (" +
        (p.IsMaxLevel() ? "MAX LVL" : "LVL " + p.level.ToString(CultureInfo.InvariantCulture)) + ")";

    public static string TypeText(PerkValues p)
    {
        // The enum member's name is part of the text key, as in "type_skill", so renaming a member
        // changes the key looked up.
        string type = "type_" + p.perkType;
        return SettingsManager.GetLocalizedValue(type, type) + "\n" + SettingsManager.GetLocalizedValue("maps", "Maps") + ": " +
            string.Join(", ", p.supportedMaps.Select(m => SettingsManager.GetLocalizedValue(m, m)));
    }

    private static void SetText(Text? label, string text)
    {
        if (label) label!.text = text;
    }

    /// <summary>Which option row the details panel shows for the perk.</summary>
    public enum OptionRow
    {
        Unlocked,
        NeedsParent,
        NeedsLeague,
        Unlockable,
    }

    /// <summary>
    /// The order decides: an unlocked perk returns before parent and league are looked at, and a
    /// missing parent hides the league. With no account the best score counts as 0. For neededScore
    /// 500, a best score of 499 gives NeedsLeague and 500 gives Unlockable.
    /// </summary>
    public OptionRow RowFor(PerkValues perk)
    {
        if (perksData.ContainsKey(perk.name)) return OptionRow.Unlocked;
        if (!perk.unlockable) return OptionRow.NeedsParent;
        return (AwsUserIdentity.Instance?.allTimeBestScore ?? 0) < perk.neededScore ? OptionRow.NeedsLeague : OptionRow.Unlockable;
    }

    public void UpdatePerkUI(PerkValues perk)
    {
        OptionRow row = RowFor(perk);
        unlockPreviousPerkHint?.SetActive(row == OptionRow.NeedsParent);
        // Hidden before the switch, because each case touches its own row alone and the row of the
        // previously shown perk would stay visible.
        lockedPerkLayout?.gameObject.SetActive(false);
        unlockedPerkLayout?.gameObject.SetActive(false);
        reachLeagueHint?.gameObject.SetActive(false);
        switch (row)
        {
            case OptionRow.Unlocked:
                unlockedPerkLayout?.SetCost(CostText(perk));
                break;
            case OptionRow.NeedsLeague:
                SetText(reachLeagueHint, SettingsManager.GetLocalizedValue("reach_higher_league", "Unlockable at league: ") + PlayerLeague.GetLeagueTitle(perk.neededScore));
                reachLeagueHint?.gameObject.SetActive(true);
                break;
            case OptionRow.Unlockable:
                lockedPerkLayout?.SetCost(perk.unlockCost.ToString(CultureInfo.InvariantCulture) + " XP");
                break;
        }
    }

    /// <summary>
    /// Fills empty slots only; an occupied one has to be cleared through PerkRemoved first. The
    /// SlotOf check keeps a perk from taking two slots.
    /// </summary>
    public void PerkInstalled(int index)
    {
        if (index < 0 || index >= LoadoutSlots || installedPerks[index] is not null || selectedPerk is null) return;
        if (SlotOf(selectedPerk.name) >= 0)
        {
            Log.Info("Perk " + selectedPerk.name + " already chosen");
            return;
        }
        if (!perksData.ContainsKey(selectedPerk.name))
        {
            Log.Info("Perk is not unlocked!");
            return;
        }
        Install(selectedPerk, index);
    }

    /// <summary>
    /// Clears the slot in memory and tells listeners, even if it was already empty; the account
    /// hears of it when the screen closes.
    /// </summary>
    public void PerkRemoved(int index)
    {
        if (index < 0 || index >= LoadoutSlots) return;
        if (removePerkButton.Length > index) removePerkButton[index]?.SetActive(false);
        installedPerks[index] = null;
        OnPerkRemovedEvent?.Invoke(plusSprite, index);
    }

    // After a failed write the copy keeps what the record holds, so the next close tries again.
    public void OnEnterInventory()
    {
        // The texts are read when the screen opens: the language's tables may have loaded since it was built.
        if (tree is not null)
        {
            foreach (PerkValues n in tree.All)
            {
                if (n.title) n.title!.text = SettingsManager.GetLocalizedValue(n.name + "_title", n.name + "_title");
            }
        }
        if (selectedPerk is not null) PerkSelected(selectedPerk);
        if (!writeFailed) Array.Copy(installedPerks, installedPerksCached, LoadoutSlots);
    }

    /// <summary>Closing the screen writes a changed loadout once; the copy moves on only once the account reports it written.</summary>
    public void OnExitInventory()
    {
        bool changed = false;
        // Compares node references slot by slot: moving a perk from slot 0 to slot 2 is a change,
        // a new level of an installed perk is not.
        for (int i = 0; i < LoadoutSlots; i++) changed |= !ReferenceEquals(installedPerks[i], installedPerksCached[i]);
        if (!changed || writePending) return;
        // A snapshot, since the slots may be edited before the answer arrives and the callback
        // must store what was sent.
        PerkValues?[] written = [.. installedPerks];
        // Set before the call, so that an answer arriving during the call can still clear it.
        writePending = true;
        LoadoutWrites++;
        AwsUserIdentity.UpdateInstalledPerks(written, ok =>
        {
            writePending = false;
            writeFailed = !ok;
            if (ok) Array.Copy(written, installedPerksCached, LoadoutSlots);
        });
    }

    /// <summary>The record's text of a loadout: per non-empty slot, the id to "level,slot"; none when all are empty.</summary>
    public static Dictionary<string, string> InstalledMap(IReadOnlyList<PerkValues?> slots)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < slots.Count; i++)
        {
            // A perk at level 3 in slot 0 becomes "3,0"; PerksDataLoaded reads the slot back from
            // behind the comma.
            if (slots[i] is { } p) map[p.name] = p.level.ToString(CultureInfo.InvariantCulture) + "," + i.ToString(CultureInfo.InvariantCulture);
        }
        return map;
    }
}
