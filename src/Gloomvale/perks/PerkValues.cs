using System.Globalization;
using System.Text;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// One node of the perk tree: the perk's values as the tree file gives them and its progress on this device.
/// The node's name is the perk id. Widgets of the tree screen are bound when the screen is built; without them
/// the node keeps its state alone (the match and the tests read it).
/// </summary>
public partial class PerkValues
{
    public enum PerkType
    {
        item = 0,
        skill = 1,
        situational = 2,
        gift = 3,
    }

    /// <summary>One line of the usage text: a label key, a unit key (may be empty) and the value at each level.</summary>
    public readonly record struct PerkProperty(string key, string metricsKeys, float[] levelValues);

    public const int MaxLevel = 10;

    public string name = string.Empty;
    public PerkType perkType;
    public int unlockCost;
    public int level = 1;
    public int neededScore;
    public bool unlockable;
    public bool unlimited = true;
    public PerkValues[] childPerks = [];
    public string[] supportedMaps = [];
    public int[] upgradeCost = [];
    public PerkProperty[] perkProperties = [];
    public Sprite? sprite;

    /// <summary>The amount label's text: stored uses as the player sees them.</summary>
    public string amountText = "0";

    // Bound widgets of the tree screen (none outside it).
    public Text? amount;
    public Image? image;
    public Image? slotBG;
    public Text? title;

    public Color slotBGColor = new(0.16f, 0.16f, 0.18f, 0.15f);
    public Color defaultSlotBGColor = new(0.16f, 0.16f, 0.18f, 0.15f);
    public int defaultLevel = 1;

    /// <summary>Takes the node's state at creation as its defaults and follows record resets from then on.</summary>
    public void Created()
    {
        defaultSlotBGColor = slotBGColor;
        defaultLevel = level;
        PerksInventory.OnResetPerksEvent -= ResetPerk;
        PerksInventory.OnResetPerksEvent += ResetPerk;
    }

    public void Destroyed() => PerksInventory.OnResetPerksEvent -= ResetPerk;

    public bool CanUpgrade(float xpAmount) => level - 1 < upgradeCost.Length && upgradeCost[level - 1] < xpAmount;

    public bool CanUnlock(float xpAmount) => xpAmount >= unlockCost;

    public bool IsMaxLevel() => level - 1 >= upgradeCost.Length;

    public int GetUpgradeCost() => upgradeCost[Math.Clamp(level - 1, 0, Math.Max(0, upgradeCost.Length - 1))];

    public int GetUnlockCost() => unlockCost;

    public void UpdateAmount(string value)
    {
        amountText = value;
        if (amount) amount!.text = value;
    }

    public void UpgradePerk() => level = Math.Clamp(level + 1, 1, MaxLevel);

    public void UnlockPerk(string amountValue, int newLevel)
    {
        SetBackground(new Color(0.6f, 0.6f, 0.6f, slotBGColor.a));
        UpdateAmount(amountValue);
        foreach (PerkValues child in childPerks) child.unlockable = true;
        if (newLevel != -1) level = newLevel;
    }

    public void ResetPerk()
    {
        SetBackground(defaultSlotBGColor);
        UpdateAmount("0");
        foreach (PerkValues child in childPerks) child.unlockable = false;
        level = defaultLevel;
    }

    public void SetBackground(Color c)
    {
        slotBGColor = c;
        if (slotBG) slotBG!.color = c;
    }

    /// <summary>One line per property: label, value, the green step to the next level below the top, unit.</summary>
    public string GetUsageLocalized()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < perkProperties.Length; i++)
        {
            PerkProperty p = perkProperties[i];
            if (i > 0) sb.Append('\n');
            int at = Math.Clamp(level - 1, 0, Math.Max(0, p.levelValues.Length - 1));
            float value = p.levelValues.Length > 0 ? p.levelValues[at] : 0f;
            sb.Append(SettingsManager.GetLocalizedValue(p.key, p.key)).Append(' ').Append(value.ToString(CultureInfo.InvariantCulture));
            if (level - 1 < upgradeCost.Length && at + 1 < p.levelValues.Length)
            {
                float d = p.levelValues[at + 1] - value;
                sb.Append("(<color=green>");
                if (d >= 0f) sb.Append('+');
                sb.Append(d.ToString("0.0", CultureInfo.InvariantCulture)).Append("</color>)");
            }
            if (!string.IsNullOrEmpty(p.metricsKeys)) sb.Append(' ').Append(SettingsManager.GetLocalizedValue(p.metricsKeys, p.metricsKeys));
        }
        return sb.ToString();
    }
}
