using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>An option row of the perk details (locked or unlocked) and the cost labels on it.</summary>
public class PerkOptionsLayout : GameComponent
{
    public Text[] cost = [];

    public string CostShown { get; private set; } = string.Empty;

    public void SetCost(string value)
    {
        CostShown = value;
        foreach (Text t in cost)
        {
            if (t) t.text = value;
        }
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }
}
