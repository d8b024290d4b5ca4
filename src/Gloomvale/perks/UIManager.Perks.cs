// The perk bar and the perk tree screen of the main scene.
public partial class UIManager
{
    public GamePerksMenu? gamePerksMenu;

    /// <summary>The tree screen's panning view; disabled when the player joins a room.</summary>
    public PerksTreeUI? perksTree;

    /// <summary>The row of the local player's acting perks beside the bar.</summary>
    public PerksUsageUI? perksUsageUI;
}
