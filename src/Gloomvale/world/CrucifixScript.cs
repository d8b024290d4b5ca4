using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// A crucifix: held selected, it turns the hospital's ghost away once. The ghost's code asks
/// <see cref="SelectedCrucifix"/> and spends it with <see cref="Spend"/>; the echo of that placement uses it up.
/// </summary>
public class CrucifixScript : QuestItem, GhostAI.ICrucifix
{
    public float durationSec = 5f;
    public bool itemPlaced;

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.Crucifix;

    protected override Vector3 HandPosition => new(0.05f, 0.123f, 0.224f);

    protected override Vector3 HandRotation => new(-212.28f, 0.2f, 307.7f);

    // A crucifix is used against the ghost, never by a tap.
    protected override void OnPointerTapped() { }

    protected override void ShowSockets(bool value) { }

    protected override void PlaceInto(int objectIndex, string triggerId) { }

    /// <summary>The echo of a use: consumed the first time only, with no parts-fixed count or perk.</summary>
    public override void OnPlaceItem(int objectIndex, string triggerId)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        gameObject.SetActive(false);
        WorldUi.Inventory?.ClearItem(name);
        ReportExit();
    }

    /// <summary>The crucifix in the local hotbar's selected slot, or none.</summary>
    public static CrucifixScript? SelectedCrucifix()
    {
        Inventory? inventory = WorldUi.Inventory;
        if (inventory is null || inventory.selectedItem == -1) return null;
        if (inventory.GetSelectedItemType() != InventoryItemType.ItemType.Crucifix) return null;
        return inventory.GetSelectedItem() is { } item && item ? item.GetComponent<CrucifixScript>() : null;
    }

    /// <summary>Asks the room to use this crucifix up; the ghost is turned away for <see cref="durationSec"/>.</summary>
    public void Spend()
    {
        if (itemPlaced) return;
        WorldSend.InventoryObjectPlaced(-1, name, string.Empty, false);
    }

    float GhostAI.ICrucifix.durationSec => durationSec;
}
