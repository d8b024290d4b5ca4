using Gloomvale.Engine;

/// <summary>
/// A place where a survivor puts the selected hotbar item. It does not check the item: the item shows only the
/// sockets it fits while it is selected. The server reserves the socket for the first placement.
/// </summary>
public abstract class ItemSocket : Interact
{
    public AudioClip? audioClip;
    public BoxCollider? boxCollider;

    protected override void Awake()
    {
        base.Awake();
        if (boxCollider is null)
        {
            foreach (BoxCollider c in GetComponents<BoxCollider>())
            {
                if (!c.isTrigger)
                {
                    boxCollider = c;
                    break;
                }
            }
        }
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
        if (!MayPlace()) return;
        Merrowby.Items.Inventory? inventory = WorldUi.Inventory;
        if (inventory is null || inventory.selectedItem == -1 || inventory.GetSelectedItem() is not { } item) return;
        WorldSend.InventoryObjectPlaced(IndexSent, item.name, name, KeepItem);
    }

    protected override void OnPointerTapped()
    {
        if (TapEnabled) OnInteractDownCheck();
    }

    /// <summary>An extra condition before a request (a gate before the fuse box is fixed refuses).</summary>
    protected virtual bool MayPlace() => true;

    /// <summary>The index sent: the socket's place in its group, or -1 for a socket of its own.</summary>
    protected virtual int IndexSent => transform.GetSiblingIndex();

    protected virtual bool KeepItem => false;

    /// <summary>Hides the item and clears its hotbar entry (a socket that uses the item up).</summary>
    protected static void Consume(Transform item)
    {
        item.gameObject.SetActive(false);
        WorldUi.Inventory?.ClearItem(item.name);
    }

    protected void PlaySound()
    {
        if (HasSurvivor) PlayOnSurvivor(audioClip);
    }
}
