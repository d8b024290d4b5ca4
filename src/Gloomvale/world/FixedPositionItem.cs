/*
 * Takes the item's kind and hand pose from scene-set fields and leaves both showing and placing to
 * one linked target, so the index and trigger id passed to PlaceInto play no part in where the
 * item goes.
 */
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>A hotbar item whose kind and hand pose come from the scene, with its one target.</summary>
public class FixedPositionItem : QuestItem
{
    public Vector3 localPosition;
    public Vector3 localRotation;
    public InventoryItemType.ItemType itemType;
    public FixedPositionPlacement? itemPlacementTrigger;

    protected override InventoryItemType.ItemType Kind => itemType;

    protected override Vector3 HandPosition => localPosition;

    protected override Vector3 HandRotation => localRotation;

    protected override void ShowSockets(bool value)
    {
        if (itemPlacementTrigger is null) return;
        itemPlacementTrigger.gameObject.SetActive(value);
        // Hiding also reports an exit under the target's name, so it does not stay registered as
        // entered once inactive.
        if (!value) GameManager.OnTriggerExitObject(itemPlacementTrigger.name);
    }

    protected override void PlaceInto(int objectIndex, string triggerId) => itemPlacementTrigger?.OnPlaceItem(transform);
}
