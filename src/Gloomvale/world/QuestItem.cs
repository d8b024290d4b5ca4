using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// The pattern every hotbar item follows: it asks the server and changes only when the echo comes back. The
/// item kinds differ in their kind, hand pose, sockets and a few steps (the subclasses).
/// </summary>
public abstract class QuestItem : Interact
{
    public const int LooseLayer = 16;
    public const int FixedLayer = 9;

    public Rigidbody? rb;
    public float throwForce = 1f;
    public SceneObject? pickTrigger;
    public AudioSource? audioSource;
    public AudioClip? throwClip;
    public AudioClip? pickupClip;

    protected abstract InventoryItemType.ItemType Kind { get; }

    protected abstract Vector3 HandPosition { get; }

    protected abstract Vector3 HandRotation { get; }

    /// <summary>Thrown fuses, wheels and tokens are yawed a quarter turn from the thrower.</summary>
    protected virtual bool YawOnThrow => false;

    protected override void Awake()
    {
        base.Awake();
        rb ??= GetComponent<Rigidbody>();
        audioSource ??= GetComponent<AudioSource>();
        if (pickTrigger is null && transform.childCount > 0) pickTrigger = transform.GetChild(0).gameObject;
    }

    public override void OnPlayerEnter()
    {
        if (HasSurvivor) ReportEnter();
    }

    public override void OnPlayerExit()
    {
        if (HasSurvivor) ReportExit();
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck()
    {
        Inventory? inventory = WorldUi.Inventory;
        if (inventory is null) return;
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
        if (inventory is null || inventory.AddItem(new InventoryItemType(Kind, transform)) == -1)
        {
            // Both slots filled meanwhile: give the item back to the room.
            WorldSend.InventoryObjectDropped(name);
            return;
        }
        AfterAdded();
        if (pickTrigger is not null) pickTrigger.SetActive(false);
        ReportExit();
        if (HasSurvivor) PlayOnSurvivor(pickupClip);
        HideItemMarker();
        if (rb is not null)
        {
            rb.isKinematic = true;
            rb.interpolation = RigidbodyInterpolation.None;
        }
        gameObject.SetActive(false);
        transform.SetParent(GameManager.Instance?.itemSocket, false);
        transform.localPosition = HandPosition;
        transform.localEulerAngles = HandRotation;
    }

    /// <summary>A step between the hotbar entry and the pick trigger (a token frees its gate).</summary>
    protected virtual void AfterAdded() { }

    public override void OnSelectItem() => ShowSockets(true);

    public override void OnDeselectItem() => ShowSockets(false);

    /// <summary>Shows the sockets the item fits, or hides them and reports them out of reach.</summary>
    protected abstract void ShowSockets(bool value);

    public override void OnThrowItemCheck(int itemIndex) => WorldSend.InventoryObjectDropped(name);

    public override void OnThrowItem(string itemId)
    {
        base.OnThrowItem(itemId);
        StopAllCoroutines();
        WorldUi.Inventory?.ClearItem(itemId);
        ShowSockets(false);
        if (pickTrigger is not null) pickTrigger.SetActive(true);
        gameObject.SetActive(true);
        Transform? cam = GameManager.Instance?.PlayerCam is { } c && c ? c.transform : null;
        Vector3 forward = cam?.forward ?? Vector3.forward;
        if (cam is not null)
        {
            transform.position = cam.position + 0.5f * forward;
            if (YawOnThrow) transform.eulerAngles = cam.eulerAngles + new Vector3(0f, 90f, 0f);
        }
        Release();
        PlayOwn(throwClip);
        rb?.AddForce(forward * throwForce, ForceMode.Impulse);
    }

    public override void OnPlaceItem(int objectIndex, string triggerId)
    {
        base.OnPlaceItem(objectIndex, triggerId);
        PlaceInto(objectIndex, triggerId);
    }

    /// <summary>Hands the item to the socket the echo names.</summary>
    protected abstract void PlaceInto(int objectIndex, string triggerId);

    public override void OnLostItem()
    {
        base.OnLostItem();
        Constants.SetLayerRecursively(gameObject, LooseLayer);
        if (pickTrigger is not null) pickTrigger.SetActive(true);
        gameObject.SetActive(true);
        Release();
    }

    public override void OnThrowItemClient(Transform clientHeadSocket, Transform? clientThrowSocket)
    {
        base.OnThrowItemClient(clientHeadSocket, clientThrowSocket);
        Constants.SetLayerRecursively(gameObject, LooseLayer);
        StopAllCoroutines();
        if (pickTrigger is not null) pickTrigger.SetActive(true);
        gameObject.SetActive(true);
        transform.SetParent(clientHeadSocket, false);
        transform.localPosition = Vector3.zero;
        if (YawOnThrow) transform.eulerAngles = clientHeadSocket.eulerAngles + new Vector3(0f, 90f, 0f);
        else if (clientThrowSocket is not null) transform.rotation = clientThrowSocket.rotation;
        Release();
        PlayOwn(throwClip);
        rb?.AddForce(clientHeadSocket.forward * throwForce, ForceMode.Impulse);
    }

    /// <summary>Dynamic again and back under the map's content, keeping its world pose.</summary>
    private void Release()
    {
        if (rb is not null)
        {
            rb.isKinematic = false;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
        }
        if (GameManager.Instance is { } gm) gm.SetInventoryItemParent(transform);
    }

    private void PlayOwn(AudioClip? clip)
    {
        if (audioSource is null) return;
        audioSource.clip = clip;
        audioSource.Play();
    }

    /// <summary>Reports every socket of a group out of reach, while a survivor exists.</summary>
    protected static void ReportGroupExit(Transform? group)
    {
        if (group is null || !HasSurvivor) return;
        foreach (Transform socket in group) GameManager.OnTriggerExitObject(socket.name);
    }
}
