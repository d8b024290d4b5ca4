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

/// <summary>A slot of the token gate: refuses until the fuse box is fixed; a token in it can be taken again.</summary>
public class TokenTrigger : ItemSocket
{
    public Transform? tokenParent;
    public Transform? token;
    public string hintKey = string.Empty;
    public string hint = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        if (hintKey.Length == 0) Log.ContractError("FORGOT TO LOCALIZE HINT FOR: " + name);
        GetLocalization();
    }

    public void GetLocalization()
    {
        if (hintKey.Length > 0) hint = SettingsManager.GetLocalizedValue(hintKey, hintKey);
    }

    protected override bool MayPlace()
    {
        if (GameManager.Instance is { } gm && gm.GetFuseBoxFixed()) return true;
        GetLocalization();
        WorldUi.ShowHint(hint, 1);
        return false;
    }

    public override void OnPlaceItem(Transform item)
    {
        if (token == item) return;
        token = item;
        if (tokenParent is not null)
        {
            item.SetPositionAndRotation(tokenParent.position, tokenParent.rotation);
            item.SetParent(tokenParent, true);
        }
        item.gameObject.SetActive(true);
        WorldUi.Inventory?.ClearItem(item.name);
        if (boxCollider is not null) boxCollider.enabled = false;
        ReportExit();
        PlaySound();
        transform.parent?.gameObject.SetActive(false);
    }
}

/// <summary>A lock opened with a key: unlocks its door; a kept key stays in the hotbar.</summary>
public class KeysTrigger : ItemSocket
{
    public DoorScript? doorScript;
    public bool destroyKey;
    public GameEvent? onDoorOpenedEvent;
    public bool itemPlaced;

    protected override int IndexSent => -1;

    protected override bool KeepItem => !destroyKey;

    public override void OnPlaceItem(Transform item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItem(item);
        if (destroyKey) Consume(item);
        gameObject.SetActive(false);
        if (boxCollider is not null) boxCollider.enabled = false;
        if (doorScript is not null) doorScript.unlocked = true;
        ReportExit();
        PlaySound();
        onDoorOpenedEvent?.Invoke();
    }

    public override void OnPlaceItemClient(Transform? item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItemClient(item);
        if (destroyKey && item is not null) item.gameObject.SetActive(false);
        gameObject.SetActive(false);
        if (boxCollider is not null) boxCollider.enabled = false;
        if (doorScript is not null) doorScript.unlocked = true;
        onDoorOpenedEvent?.Invoke();
    }

    public void UpdateObjective(string key) => GameManager.Instance?.UpdateObjective(key, string.Empty);
}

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
