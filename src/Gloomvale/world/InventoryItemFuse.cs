/*
 * Mirrors another player's fuse on this client. The pick members feed the base class, and
 * ItemPlaced seats the fuse in the socket that the received index selects, then closes that
 * socket.
 */
using Gloomvale.Engine;

/// <summary>Another player's fuse.</summary>
public class InventoryItemFuse : InventoryItemBase
{
    private FuseScript? Script => GetComponent<FuseScript>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => new(0.01f, 0.002f, 0.027f);

    protected override Vector3 PickRotation => new(-84.18f, -176.772f, -80.422f);

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        // With no matching socket only the base placement has run, and no socket is marked as
        // filled.
        if (FuseScript.SocketAt(Script?.fuseTriggers, childIndex) is not FuseTrigger socket) return;
        transform.eulerAngles = new Vector3(0f, 0f, 90f);
        // Passing true keeps the world rotation set just before; the local position is then
        // zeroed, which moves the fuse to the parent's origin.
        transform.SetParent(socket.fuseParent, true);
        transform.localPosition = Vector3.zero;
        gameObject.SetActive(true);
        if (socket.boxCollider is not null) socket.boxCollider.enabled = false;
        socket.itemPlaced = true;
        GameManager.OnTriggerExitObject(socket.name);
    }
}
