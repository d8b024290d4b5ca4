/*
 * Ties the battery item to its bay: it supplies the item's kind and hand pose, and passes showing
 * and placing on to the bay, which does the fixing; with no bay set, both do nothing.
 */
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>The car's battery; its socket is the battery bay.</summary>
public class CarBatteryScript : QuestItem
{
    public CarBatteryTrigger? carBatteryCollider;

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.CarBattery;

    protected override Vector3 HandPosition => new(0.05f, 0f, 0.05f);

    protected override Vector3 HandRotation => new(122.6f, 180f, 0f);

    protected override void ShowSockets(bool value) => CanisterScript.ShowOwnSocket(carBatteryCollider, value);

    protected override void PlaceInto(int objectIndex, string triggerId) => carBatteryCollider?.OnPlaceItem(transform);
}
