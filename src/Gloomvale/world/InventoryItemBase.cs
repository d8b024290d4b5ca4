using Gloomvale.Engine;

/// <summary>
/// Shows on this client what another player did with a hotbar item: it leaves the floor for that player's hand,
/// or appears in the socket it was put into. It sends nothing.
/// </summary>
public abstract class InventoryItemBase : GameComponent
{
    public string itemLocalizedKey = string.Empty;

    protected override void Awake() => WorldRegistry.Register(gameObject);

    protected override void OnDestroy() => WorldRegistry.Unregister(gameObject);

    /// <summary>The pick trigger of the item script.</summary>
    protected abstract SceneObject? PickTriggerObject { get; }

    protected abstract Vector3 PickPosition { get; }

    protected abstract Vector3 PickRotation { get; }

    public virtual void ItemPicked(PlayerManager playerManager)
    {
        BeforePicked();
        if (GetComponentInChildren<WorldSpaceOverlayUI>(true) is { } marker) marker.gameObject.SetActive(false);
        else Log.Warning("WorldSpaceOverlayUI: " + name + " has no marker");
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
            body.interpolation = RigidbodyInterpolation.None;
        }
        Constants.SetLayerRecursively(gameObject, 0);
        PickTriggerObject?.SetActive(false);
        GameManager.OnTriggerExitObject(name);
        gameObject.SetActive(false);
        transform.SetParent(playerManager.itemSocket, false);
        transform.localPosition = PickPosition;
        transform.localEulerAngles = PickRotation;
    }

    /// <summary>A step before the pick's common steps (a token frees its gate).</summary>
    protected virtual void BeforePicked() { }

    public virtual void ItemPlaced(int childIndex, string triggerId) => WorldPerks.UsePerk("adrenaline");
}
