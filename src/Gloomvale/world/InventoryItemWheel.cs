/*
 * Mirrors another player's wheel on this client. A pick hangs it on the carrier's spine socket,
 * and a placement mounts it on the car socket chosen by index, closes that socket and tells the
 * UI.
 */
using Gloomvale.Engine;

/// <summary>Another player's wheel: carried on the back, not in the hand.</summary>
public class InventoryItemWheel : InventoryItemBase
{
    private TireScript? Script => GetComponent<TireScript>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => Vector3.zero;

    protected override Vector3 PickRotation => new(0f, 90f, 0f);

    public override void ItemPicked(PlayerManager playerManager)
    {
        base.ItemPicked(playerManager);
        // Must follow the base call, so that this parent and pose are the final ones. A carrier
        // without a usable spine socket gets the wheel at the ordinary item socket instead.
        transform.SetParent(playerManager.clientSpineSocket ? playerManager.clientSpineSocket : playerManager.itemSocket, false);
        transform.localPosition = PickPosition;
        transform.localEulerAngles = PickRotation;
    }

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        // SocketAt is the lookup the fuse uses too; without a TireTrigger at that index the method
        // stops before changing any socket or the UI.
        if (FuseScript.SocketAt(Script?.wheelTriggers, childIndex) is not TireTrigger socket) return;
        transform.SetParent(socket.wheelParent, false);
        transform.localRotation = Quaternion.identity;
        transform.localPosition = Vector3.zero;
        gameObject.SetActive(true);
        if (socket.boxCollider is not null) socket.boxCollider.enabled = false;
        socket.itemPlaced = true;
        GameManager.OnTriggerExitObject(socket.name);
        UIManager.WheelFixed();
    }
}
