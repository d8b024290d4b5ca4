/*
 * Mirrors another player's key on this client. The hand pose comes from public fields, so it can
 * differ per key, and a placement is passed on to the matching lock, which does the rest.
 */
using Gloomvale.Engine;

/// <summary>Another player's key.</summary>
public class InventoryItemKeys : InventoryItemBase
{
    public Vector3 pickPosition = new(-0.003f, -0.003f, 0.002f);
    public Vector3 pickRotation = new(170.25f, 5.649994f, -144.5f);

    private KeysScript? Script => GetComponent<KeysScript>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => pickPosition;

    protected override Vector3 PickRotation => pickRotation;

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        // The lock is found by name because KeysTrigger sends -1 as its index. Without a
        // KeysScript the list is empty and nothing is unlocked.
        foreach (Interact socket in Script?.keysColliders ?? [])
        {
            if (socket is not null && socket.name == triggerId)
            {
                socket.OnPlaceItemClient(transform);
                return;
            }
        }
    }
}
