/*
 * Builds the perk tree screen and the in-match perk bar and connects them to the perk inventory
 * and the UI manager. BuildPerks drives it: it makes the bar, loads the tree, claims the place of
 * current inventory for a new PerksInventory, then binds the tree screen's parts to it and adds
 * the perk buttons. If the claim is refused it stops there, with the bar already built. ShowPerks
 * and ClosePerks switch the finished screen on and off, and do nothing while there is no manager
 * or screen. Both screens number their slots from 0 up to PerksInventory.LoadoutSlots, and object
 * and action names end in that number.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

// The perk tree screen (content/ui/perks.screen) and the in-match perk bar (content/ui/perkbar.screen).
public static partial class MainScene
{
    public const string PerksScreenName = "perks";
    public const string PerkBarScreenName = "perkbar";

    /// <summary>
    /// The order is a rule: BuildTreeNodes casts a position in this array to PerkValues.PerkType,
    /// so ItemPerks at 0 receives the perks whose type has the value 0. Reordering one without the
    /// other puts perks under the wrong panel.
    /// </summary>
    private static readonly string[] groupPanels = ["ItemPerks", "SkillPerks", "SituationalPerks", "GiftPerks"];

    /// <summary>Opens the perk tree screen over the menu (the menu's Perks button).</summary>
    public static void ShowPerks() => UIManager.Instance?.perksTreeUI?.SetActive(true);

    public static void ClosePerks() => UIManager.Instance?.perksTreeUI?.SetActive(false);

    private static void BuildPerks(UIManager ui)
    {
        // The bar comes first and does not depend on the inventory, so it is there even when the
        // claim below is refused.
        BuildPerkBar(ui);
        // Without a tree the inventory is still made and the screen still built, but
        // BuildTreeNodes is skipped and no perk buttons appear.
        PerkTree? tree = PerkTree.TryLoad();
        var inventory = tree is null ? new PerksInventory() : new PerksInventory(tree);
        inventory.plusSprite = PerkIcons.Plus();
        // A main scene built again (a new start in one run) replaces the keeper of the scene it replaces.
        PerksInventory.Instance?.Release();
        // On a refused claim the tree screen is not built and this call sets no perksTreeUI for
        // ShowPerks to open.
        if (!inventory.Claim()) return;

        var actions = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            ["ClosePerks"] = ClosePerks,
            ["UnlockPerk"] = inventory.UnlockPerk,
            ["UpgradePerk"] = inventory.UpgradePerk,
            ["GetPerk"] = inventory.GetPerk,
        };
        for (int i = 0; i < PerksInventory.LoadoutSlots; i++)
        {
            // The two handlers below keep this copy. If they used i itself they would share one
            // variable and pass LoadoutSlots, one past the last slot.
            int slot = i;
            actions["InstallSlot" + slot.ToString(CultureInfo.InvariantCulture)] = () => inventory.PerkInstalled(slot);
            actions["RemoveSlot" + slot.ToString(CultureInfo.InvariantCulture)] = () => inventory.PerkRemoved(slot);
        }
        BuiltScreen s = Screens.Build(PerksScreenName, null, actions);
        inventory.xpAmountText = s.Get<Text>("XpAmount");
        inventory.perkTitle = s.Get<Text>("PerkTitle");
        inventory.perkType = s.Get<Text>("PerkType");
        inventory.perkDescription = s.Get<Text>("PerkDescription");
        inventory.perkUsage = s.Get<Text>("PerkUsage");
        // Rich text makes markup tags in the usage text act as formatting instead of showing as
        // characters.
        if (inventory.perkUsage is { } usage) usage.supportRichText = true;
        inventory.reachLeagueHint = s.Get<Text>("ReachLeagueHint");
        inventory.unlockPreviousPerkHint = s.Find("UnlockPreviousPerkHint");
        inventory.getBtn = s.Find("GetButton");
        inventory.loadingLayout = s.Find("LoadingLayout");
        inventory.loginLayout = s.Find("LoginLayout");
        inventory.loginHint = s.Find("LoginHint");
        inventory.lockedPerkLayout = OptionRow(s, "LockedRow", "LockedCost");
        inventory.unlockedPerkLayout = OptionRow(s, "UnlockedRow", "UnlockedCost");
        for (int i = 0; i < PerksInventory.LoadoutSlots; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            inventory.removePerkButton[i] = s.Find("SlotRemove" + n);
            if (s.Add<PerkSlot>("LoadoutSlot" + n) is { } view)
            {
                view.slot = i;
                view.perkBG = s.Get<Image>("SlotBG" + n);
                view.perkTypeBG = s.Get<Image>("SlotType" + n);
                view.perkImage = s.Get<Image>("SlotIcon" + n);
                view.level = s.Get<Text>("SlotLevel" + n);
                view.amount = s.Get<Text>("SlotAmount" + n);
                // The plus is the slot's starting picture, so it goes in before Follow, which is
                // called once the slot number, images and texts are set.
                if (view.perkImage is { } icon) icon.sprite = inventory.plusSprite;
                view.Follow();
            }
        }
        if (tree is not null) BuildTreeNodes(s, tree, inventory);
        if (s.Find("PerksTree") is { } treeObject)
        {
            PerksTreeUI pan = treeObject.AddComponent<PerksTreeUI>();
            inventory.perksParent = treeObject.transform;
            ui.perksTree = pan;
        }
        ui.perksTreeUI = s.Find("PerksScreen");
        // Calls the login handler by hand with the present state, an identity id that is not empty
        // counting as logged in. It comes last, when the login and loading layouts and the perk
        // buttons are in place.
        inventory.AwsUserIdentity_OnLoginStateChangedEvent(AwsUserIdentity.IdentityId.Length > 0, false);
    }

    /// <summary>
    /// Returns null when the row is missing. When only the cost label is missing, the layout is
    /// returned with its cost list untouched.
    /// </summary>
    private static PerkOptionsLayout? OptionRow(BuiltScreen s, string row, string cost)
    {
        if (s.Add<PerkOptionsLayout>(row) is not { } layout) return null;
        if (s.Get<Text>(cost) is { } label) layout.cost = [label];
        return layout;
    }

    // One button per node under its group's panel, a column in file order.
    private static void BuildTreeNodes(BuiltScreen s, PerkTree tree, PerksInventory inventory)
    {
        SceneObject? template = s.Find("PerkNodeTemplate");
        for (int g = 0; g < groupPanels.Length; g++)
        {
            // A missing panel loses its own group only, while a missing template leaves the whole
            // tree without buttons.
            if (s.Find(groupPanels[g]) is not { } panel || template is null) continue;
            panel.name = groupPanels[g];
            List<PerkValues> nodes = tree.Groups[(PerkValues.PerkType)g];
            for (int i = 0; i < nodes.Count; i++)
            {
                PerkValues node = nodes[i];
                SceneObject o = EngineObject.Instantiate(template, panel.transform);
                o.name = node.name;
                // A copy of an inactive template is inactive too, so it is switched on explicitly.
                o.SetActive(true);
                // Nodes run downwards from 220 in steps of 62: the first is at 220, the second at
                // 158, the fifth at -28.
                if (o.transform is RectTransform rt) rt.anchoredPosition = new Vector2(0f, 220f - i * 62f);
                node.sprite = PerkIcons.Get(node.name);
                node.image = Child<Image>(o, "PerkNodeIcon");
                if (node.image is { } icon) icon.sprite = node.sprite;
                node.slotBG = Child<Image>(o, "PerkNodeBG");
                // The type's colour is kept but made faint, with 15% opacity. slotBG is set first
                // so that SetBackground has an image to work with.
                node.slotBGColor = inventory.TypeColor(node.perkType) with { a = 0.15f };
                node.SetBackground(node.slotBGColor);
                node.Created();
                node.amount = Child<Text>(o, "PerkNodeAmount");
                node.UpdateAmount("0");
                node.title = Child<Text>(o, "PerkNodeName");
                // node is declared inside the loop body, so each button keeps its own perk and
                // needs no extra copy.
                o.GetComponent<Button>()?.onClick.AddListener(() => inventory.PerkSelected(node));
            }
        }
    }

    /// <summary>
    /// Returns the first match among the object and its descendants, inactive ones included, or
    /// null. Only the start of the name is compared, so a name with something added after it still
    /// matches. Avoid part names that begin with another part's whole name.
    /// </summary>
    private static T? Child<T>(SceneObject o, string name) where T : Component
    {
        foreach (T c in o.GetComponentsInChildren<T>(true))
        {
            if (c.gameObject.name.StartsWith(name, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    private static void BuildPerkBar(UIManager ui)
    {
        // Declared before the screen because the tap handlers must exist for Screens.Build, while
        // the menu can be added only to the built bar. The handlers capture the variable itself
        // and so see the later assignment; until then a tap does nothing.
        GamePerksMenu? menu = null;
        var actions = new Dictionary<string, Action>(StringComparer.Ordinal);
        for (int i = 0; i < PerksInventory.LoadoutSlots; i++)
        {
            int slot = i;
            actions["TapSlot" + slot.ToString(CultureInfo.InvariantCulture)] = () => menu?.UsePerk(slot);
        }
        BuiltScreen s = Screens.Build(PerkBarScreenName, null, actions);
        if (s.Find("PerkBar") is not { } bar) return;
        menu = bar.AddComponent<GamePerksMenu>();
        menu.canvasGroup = bar.GetComponent<CanvasGroup>();
        var items = new List<GamePerksMenu.PerkItem>();
        for (int i = 0; i < PerksInventory.LoadoutSlots; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            // A missing slot is skipped. Positions in menu.perks equal slot numbers as long as
            // none is missing; view.slot holds the number itself.
            if (s.Find("BarSlot" + n) is not { } slotObject) continue;
            // The slot view sits on a child so that its parent's canvas group is the slot's group.
            var viewObject = new SceneObject("BarSlotView" + n, slotObject.transform);
            PerkSlot view = viewObject.AddComponent<PerkSlot>();
            view.slot = i;
            view.perkBG = s.Get<Image>("BarSlotBG" + n);
            view.perkTypeBG = s.Get<Image>("BarSlotType" + n);
            view.perkImage = s.Get<Image>("BarSlotIcon" + n);
            view.level = s.Get<Text>("BarSlotLevel" + n);
            view.amount = s.Get<Text>("BarSlotAmount" + n);
            if (view.perkImage is { } barIcon) barIcon.sprite = PerkIcons.Plus();
            view.Follow();
            OneSecTickTimer timer = slotObject.AddComponent<OneSecTickTimer>();
            timer.timerTxt = s.Get<Text>("BarSlotTimer" + n);
            CanvasGroup? group = slotObject.GetComponent<CanvasGroup>();
            if (group is not null)
            {
                // The slot starts dimmed and does not take input until other code changes its
                // group.
                group.alpha = 0.3f;
                group.interactable = false;
            }
            items.Add(new GamePerksMenu.PerkItem { perkSlot = view, timer = timer, group = group, button = s.Get<Button>("BarSlotButton" + n) });
        }
        menu.perks = [.. items];
        ui.gamePerksMenu = menu;
        if (s.Find("PerksUsageRow") is { } row)
        {
            HorizontalLayoutGroup layout = row.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = 8f;
            ui.perksUsageUI = row.AddComponent<PerksUsageUI>();
        }
    }
}
