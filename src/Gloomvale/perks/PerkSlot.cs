/*
 * Mirrors one loadout slot on screen by listening to the static loadout events of PerksInventory.
 * Follow subscribes the four handlers and OnDestroy takes them off again. The events carry a slot
 * index and reach all subscribed slots, so a handler acts only when that index equals its own
 * slot. The id kept in perk is what GamePerksMenu compares to find a perk's place on the bar.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>One loadout slot's view, on the tree screen and on the perk bar: it follows the loadout events for its slot.</summary>
public class PerkSlot : GameComponent
{
    public int slot;
    public Image? perkImage;
    public Image? perkBG;
    public Image? perkTypeBG;
    public Text? amount;
    public Text? level;
    public string perk = string.Empty;

    /// <summary>
    /// Guards against a second subscription when both a builder and Awake call Follow; a doubled
    /// handler would outlive the single removal in OnDestroy.
    /// </summary>
    private bool following;

    protected override void Awake() => Follow();

    /// <summary>Starts following the loadout events; a slot on a screen not shown yet is bound by its builder.</summary>
    public void Follow()
    {
        if (following) return;
        following = true;
        PerksInventory.OnPerkInstalledEvent += Installed;
        PerksInventory.OnPerkRemovedEvent += Removed;
        PerksInventory.OnPerkAmountIncreasedEvent += AmountChanged;
        PerksInventory.OnPerkUpgradedEvent += Upgraded;
    }

    protected override void OnDestroy()
    {
        following = false;
        PerksInventory.OnPerkInstalledEvent -= Installed;
        PerksInventory.OnPerkRemovedEvent -= Removed;
        PerksInventory.OnPerkAmountIncreasedEvent -= AmountChanged;
        PerksInventory.OnPerkUpgradedEvent -= Upgraded;
    }

    /// <summary>Stored uses as a slot shows them: the number below 10, else "9+".</summary>
    public static string AmountLabel(string amountText) =>
        int.TryParse(amountText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 10 ? "9+" : amountText;

    private void Installed(Sprite? sprite, Color colour, string id, string amountText, int lvl, int at, bool unlimited)
    {
        if (at != slot) return;
        perk = id;
        if (level) level!.text = lvl.ToString(CultureInfo.InvariantCulture);
        if (amount)
        {
            // An unlimited perk hides its count; installing a counted perk in the slot later shows
            // it again.
            amount!.gameObject.SetActive(!unlimited);
            amount.text = AmountLabel(amountText);
        }
        if (perkImage) perkImage!.sprite = sprite;
        if (perkTypeBG) perkTypeBG!.color = colour;
    }

    private void Removed(Sprite? sprite, int at)
    {
        if (at != slot) return;
        // With an empty id GamePerksMenu.Find passes over this slot, so perk calls no longer reach
        // its bar item.
        perk = string.Empty;
        if (perkImage) perkImage!.sprite = sprite;
        if (perkTypeBG) perkTypeBG!.color = new Color(1f, 1f, 1f, 0f);
        if (amount) amount!.text = string.Empty;
        if (level) level!.text = string.Empty;
    }

    private void AmountChanged(string amountText, int at)
    {
        if (at == slot && amount) amount!.text = AmountLabel(amountText);
    }

    private void Upgraded(string levelText, int at)
    {
        if (at == slot && level) level!.text = levelText;
    }

    public void SetPerkBGColor(Color c)
    {
        // Only the tint changes: the background keeps its own alpha and the caller's is ignored.
        if (perkBG) perkBG!.color = new Color(c.r, c.g, c.b, perkBG.color.a);
    }

    public string GetPerk() => perk;
}
