/*
 * Supplies the base class's pick steps with a pose set per object and the trigger of the
 * neighbouring FixedPositionItem, then passes a placement on to that item's placement trigger.
 */
using Gloomvale.Engine;

/// <summary>Another player's fixed-position item.</summary>
public class InventoryFixedPositionItem : InventoryItemBase
{
    public Vector3 localPosition;
    public Vector3 localRotation;

    private FixedPositionItem? Script => GetComponent<FixedPositionItem>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => localPosition;

    protected override Vector3 PickRotation => localRotation;

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        // The perk is used even when no script or trigger exists.
        base.ItemPlaced(childIndex, triggerId);
        Script?.itemPlacementTrigger?.OnPlaceItemClient(transform);
    }
}
