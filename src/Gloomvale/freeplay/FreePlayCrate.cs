using Gloomvale.Engine;
using Quillfen.Items;
using Quillfen.Items.Inventories;

/// <summary>A crate that puts its next item into the kit's inventory each time it is tapped.</summary>
public class FreePlayCrate : GameComponent
{
    public Inventory? inventory;
    public InventoryItem?[] items = [];
    public int quantity = 1;
    public int nextItem;
    public AudioSource? audioSource;

    /// <summary>The last add's remainder (what did not fit).</summary>
    public ItemSlot lastRemainder;

    public void Open()
    {
        if (inventory is null || items.Length == 0) return;
        InventoryItem? item = items[nextItem % items.Length];
        nextItem = (nextItem + 1) % items.Length;
        if (item is null) return;
        lastRemainder = inventory.ItemContainer.AddItem(new ItemSlot(item, Math.Max(1, quantity)));
        audioSource?.Play();
    }
}
