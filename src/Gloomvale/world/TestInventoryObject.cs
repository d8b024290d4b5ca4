/*
 * Carries an item from the world to the hotbar and back. Using it promises a slot and asks the
 * server; OnPickItem then stores it, hidden and kinematic, under the item socket. A local drop
 * launches it first and reports it after, and OnThrowItem clears the hotbar entry later.
 * OnThrowItemClient replays a throw from another player's head socket, and each way out of the
 * hand goes through Release.
 */
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// A bare hotbar item: its own trigger volume reports reach, a pick waits for the server, and a drop flies at once
/// from before the camera without waiting for the echo. No sound and no socket.
/// </summary>
public class TestInventoryObject : Interact
{
    public const float DropAhead = 0.5f;

    public Rigidbody? rb;
    public float throwForce = 5f;

    protected override void Awake()
    {
        base.Awake();
        rb ??= GetComponent<Rigidbody>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck()
    {
        Inventory? inventory = WorldUi.Inventory;
        if (inventory is null) return;
        // The promise is tried only if a slot is free, and it is made before the request, so the
        // slot is spoken for while the answer is pending.
        if (inventory.SlotAvailable() == -1 || !inventory.TryPromiseSlot(name))
        {
            WorldUi.ShowHint("No space left", 1);
            return;
        }
        WorldSend.InventoryObjectPicked(name);
    }

    protected override void OnPointerTapped()
    {
        if (TapEnabled) OnInteractDownCheck();
    }

    public override void OnPickItem()
    {
        base.OnPickItem();
        Inventory? inventory = WorldUi.Inventory;
        // If the item cannot be stored after all, a drop is sent back so that the server does not
        // keep it as held here; the object itself stays as it was.
        if (inventory is null || inventory.AddItem(new InventoryItemType(InventoryItemType.ItemType.Canister, transform)) == -1)
        {
            WorldSend.InventoryObjectDropped(name);
            return;
        }
        ReportExit();
        if (rb is not null)
        {
            // Kinematic, so physics does not pull the hidden item away from its socket.
            rb.isKinematic = true;
            rb.interpolation = RigidbodyInterpolation.None;
        }
        gameObject.SetActive(false);
        transform.SetParent(GameManager.Instance?.itemSocket, false);
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
    }

    // The drop does not wait for the server: it flies now and leaves the hotbar with the echo.
    public override void OnThrowItemCheck(int itemIndex)
    {
        StopAllCoroutines();
        gameObject.SetActive(true);
        Transform? cam = GameManager.Instance?.PlayerCam is { } c && c ? c.transform : null;
        // Without a camera the item flies along its own forward from where it is. With one at (0,
        // 2, 0) facing +z, it starts at (0, 2, 0.5) with an impulse of (0, 0, 5).
        Vector3 forward = cam?.forward ?? transform.forward;
        if (cam is not null) transform.position = cam.position + DropAhead * forward;
        // Must precede AddForce, since a kinematic body ignores forces.
        Release();
        rb?.AddForce(forward * throwForce, ForceMode.Impulse);
        WorldSend.InventoryObjectDropped(name);
    }

    public override void OnThrowItem(string itemId)
    {
        base.OnThrowItem(itemId);
        WorldUi.Inventory?.ClearItem(itemId);
    }

    /// <summary>
    /// Nothing is thrown here: the item reappears where it is and falls.
    /// </summary>
    public override void OnLostItem()
    {
        base.OnLostItem();
        Constants.SetLayerRecursively(gameObject, QuestItem.LooseLayer);
        gameObject.SetActive(true);
        Release();
    }

    public override void OnThrowItemClient(Transform clientHeadSocket, Transform? clientThrowSocket)
    {
        ArgumentNullException.ThrowIfNull(clientHeadSocket);
        base.OnThrowItemClient(clientHeadSocket, clientThrowSocket);
        Constants.SetLayerRecursively(gameObject, QuestItem.LooseLayer);
        StopAllCoroutines();
        gameObject.SetActive(true);
        // The head socket only sets the starting point; Release then hands the item to the game
        // manager for its parent.
        transform.SetParent(clientHeadSocket, false);
        transform.localPosition = Vector3.zero;
        if (clientThrowSocket is not null) transform.rotation = clientThrowSocket.rotation;
        Release();
        rb?.AddForce(clientHeadSocket.forward * throwForce, ForceMode.Impulse);
    }

    private void Release()
    {
        if (rb is not null)
        {
            rb.isKinematic = false;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
        }
        if (GameManager.Instance is { } gm) gm.SetInventoryItemParent(transform);
    }
}
