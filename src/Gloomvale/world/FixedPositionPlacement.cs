/*
 * Accepts one item, anchors it and raises a scene event, by either of two paths: OnPlaceItem,
 * which also clears the item from the inventory and plays the sound, or OnPlaceItemClient. Both
 * check and set itemPlaced first, so whichever runs first makes the other return early.
 */
using Gloomvale.Engine;

/// <summary>The one target of a fixed-position item: fixes it at an anchor and raises a scene event.</summary>
public class FixedPositionPlacement : ItemSocket
{
    public Transform? fixedPosition;
    public GameEvent? onItemFixed;
    public bool itemPlaced;

    protected override int IndexSent => -1;

    public override void OnPlaceItem(Transform item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItem();
        Fix(item);
        WorldUi.Inventory?.ClearItem(item.name);
        gameObject.SetActive(false);
        ReportExit();
        PlaySound();
        onItemFixed?.Invoke();
    }

    public override void OnPlaceItemClient(Transform? item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItemClient(item);
        // Without an item only the anchoring is skipped; the target still closes and the event is
        // still raised.
        if (item is not null) Fix(item);
        gameObject.SetActive(false);
        ReportExit();
        onItemFixed?.Invoke();
    }

    private void Fix(Transform item)
    {
        item.SetParent(fixedPosition, false);
        item.localPosition = Vector3.zero;
        item.localRotation = Quaternion.identity;
        item.gameObject.SetActive(true);
    }
}
