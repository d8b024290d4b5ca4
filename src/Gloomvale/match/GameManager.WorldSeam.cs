using Gloomvale.Engine;

// The least of the map's game manager and the player managers that world objects use and the match subsystem
// has not built yet: its owner folds these members into the real classes (same names) and deletes this file.
public partial class GameManager
{
    /// <summary>A note-taker marker may follow a found item (perks come later).</summary>
    public void ItemFound(Transform item) => _ = item;

    /// <summary>Removes a found item's marker, if any.</summary>
    public void ItemFixed(Transform item) => _ = item;
}

// What the remote inventory handlers use of a player's model.
public partial class PlayerManager
{
    /// <summary>The arm rig, on only while a wheel is held.</summary>
    public bool handRigEnabled;

    /// <summary>Shows only the held object of that name; answers its kind, Empty when none matches.</summary>
    public Merrowby.Items.InventoryItemType.ItemType SelectItem(string itemId)
    {
        Merrowby.Items.InventoryItemType.ItemType kind = Merrowby.Items.InventoryItemType.ItemType.Empty;
        foreach (Merrowby.Items.InventoryItemType e in itemList)
        {
            if (e.itemObj is not { } o || !o) continue;
            bool match = o.name == itemId;
            o.gameObject.SetActive(match);
            if (match) kind = e.itemType;
        }
        return kind;
    }

    public void DeselectItems()
    {
        foreach (Merrowby.Items.InventoryItemType e in itemList)
        {
            if (e.itemObj is { } o && o) o.gameObject.SetActive(false);
        }
    }
}

// The item hint search the eagle-eye perk asks for: the base has no items, the map managers override it.
public partial class GameManager
{
    public virtual CircleHintTrigger? FindItemHintWithinDistance(float distance) => null;

    /// <summary>-1 missing, out of range or without a hint ring; 0 in range and not found yet; 1 in range and found.</summary>
    protected int CheckPickTriggerDistance(PickTrigger? pickTrigger, float distance)
    {
        if (pickTrigger is null || !pickTrigger || pickTrigger.GetCircleHintTrigger() is null || playerManager is null || !playerManager) return -1;
        if (Vector3.Distance(playerManager.transform.position, pickTrigger.transform.position) > distance) return -1;
        return pickTrigger.AlreadyFound ? 1 : 0;
    }
}
