/*
 * Takes a fuse once: itemPlaced turns repeats away, and the accepted item moves from the inventory
 * to fuseParent.
 */
using Gloomvale.Engine;

/// <summary>A slot of the school's fuse box.</summary>
public class FuseTrigger : ItemSocket
{
    public Transform? fuseParent;
    public bool itemPlaced;

    public override void OnPlaceItem(Transform item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItem();
        // World angles are set before SetParent, which keeps the world pose, so the fuse ends at
        // 90 degrees whatever fuseParent's own turn.
        item.eulerAngles = new Vector3(0f, 0f, 90f);
        item.SetParent(fuseParent, true);
        item.localPosition = Vector3.zero;
        item.gameObject.SetActive(true);
        WorldUi.Inventory?.ClearItem(item.name);
        if (boxCollider is not null) boxCollider.enabled = false;
        ReportExit();
        PlaySound();
        transform.parent?.gameObject.SetActive(false);
    }
}
