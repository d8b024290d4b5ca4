using Gloomvale.Engine;

/// <summary>The kind of a hotbar item, read by remote clients when another player picks it.</summary>
public class InventoryValues : GameComponent
{
    public Merrowby.Items.InventoryItemType.ItemType itemType;
}
