/*
 * Handles hotbar items on both sides: the player who carries one, and the clients that watch.
 * FixedPositionItem is the carrier's side, a QuestItem whose kind, hand pose and single target are
 * scene fields. The InventoryItemBase family is the watcher's side: ItemPicked hides the object
 * and parents it to the other player's itemSocket, and ItemPlaced later seats it in a socket, for
 * most kinds showing it again itself. The subclasses read the pick trigger and the sockets from
 * the item script on the same object, so both components have to sit together.
 */
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>A hotbar item whose kind and hand pose come from the scene, with its one target.</summary>
public class FixedPositionItem : QuestItem
{
    public Vector3 localPosition;
    public Vector3 localRotation;
    public InventoryItemType.ItemType itemType;
    public FixedPositionPlacement? itemPlacementTrigger;

    protected override InventoryItemType.ItemType Kind => itemType;

    protected override Vector3 HandPosition => localPosition;

    protected override Vector3 HandRotation => localRotation;

    protected override void ShowSockets(bool value)
    {
        // Without a target there is nothing to show or to report.
        if (itemPlacementTrigger is null) return;
        itemPlacementTrigger.gameObject.SetActive(value);
        // The trigger goes inactive while the player may still stand in it, so the exit is
        // reported by name here.
        if (!value) GameManager.OnTriggerExitObject(itemPlacementTrigger.name);
    }

    /// <summary>
    /// Both arguments go unused because this item has one target, held by reference.
    /// </summary>
    protected override void PlaceInto(int objectIndex, string triggerId) => itemPlacementTrigger?.OnPlaceItem(transform);
}

/// <summary>
/// Shows on this client what another player did with a hotbar item: it leaves the floor for that player's hand,
/// or appears in the socket it was put into. It sends nothing.
/// </summary>
public abstract class InventoryItemBase : GameComponent
{
    public string itemLocalizedKey = string.Empty;

    /// <summary>
    /// Registration runs from Awake to OnDestroy, so an item that a pick has made inactive stays
    /// registered.
    /// </summary>
    protected override void Awake() => WorldRegistry.Register(gameObject);

    protected override void OnDestroy() => WorldRegistry.Unregister(gameObject);

    /// <summary>The pick trigger of the item script.</summary>
    protected abstract SceneObject? PickTriggerObject { get; }

    protected abstract Vector3 PickPosition { get; }

    protected abstract Vector3 PickRotation { get; }

    public virtual void ItemPicked(PlayerManager playerManager)
    {
        // Runs first, while the item still has its old parent and pose, so a subclass can undo
        // ties to the place it leaves.
        BeforePicked();
        // The true argument includes inactive children, so a marker that is already hidden is
        // found too and no warning is logged for it.
        if (GetComponentInChildren<WorldSpaceOverlayUI>(true) is { } marker) marker.gameObject.SetActive(false);
        else Log.Warning("WorldSpaceOverlayUI: " + name + " has no marker");
        if (GetComponent<Rigidbody>() is { } body)
        {
            // A kinematic body is not moved by gravity or forces, so the item keeps the hand pose
            // set below.
            body.isKinematic = true;
            body.interpolation = RigidbodyInterpolation.None;
        }
        Constants.SetLayerRecursively(gameObject, 0);
        PickTriggerObject?.SetActive(false);
        // The local player may be standing at this item when someone else takes it; the report
        // takes it out of reach here as well.
        GameManager.OnTriggerExitObject(name);
        gameObject.SetActive(false);
        // With false the local values are kept instead of the world pose, and the next two lines
        // then set the pose relative to the hand socket. The object stays inactive in the hand.
        transform.SetParent(playerManager.itemSocket, false);
        transform.localPosition = PickPosition;
        transform.localEulerAngles = PickRotation;
    }

    /// <summary>A step before the pick's common steps (a token frees its gate).</summary>
    protected virtual void BeforePicked() { }

    /// <summary>
    /// The shared step only triggers the perk. Overrides call it first, so the perk is used even
    /// when no matching socket is found afterwards.
    /// </summary>
    public virtual void ItemPlaced(int childIndex, string triggerId) => WorldPerks.UsePerk("adrenaline");
}

/// <summary>Another player's fuse.</summary>
public class InventoryItemFuse : InventoryItemBase
{
    /// <summary>
    /// Looked up on each access; without the script it is null, and the null-conditional reads
    /// below then yield nothing.
    /// </summary>
    private FuseScript? Script => GetComponent<FuseScript>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => new(0.01f, 0.002f, 0.027f);

    protected override Vector3 PickRotation => new(-84.18f, -176.772f, -80.422f);

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        // If the index gives no socket, the fuse stays as the pick left it: inactive, under the
        // hand.
        if (FuseScript.SocketAt(Script?.fuseTriggers, childIndex) is not FuseTrigger socket) return;
        // The world angle is set before parenting, and SetParent with true preserves it, so the
        // fuse lies at 90 degrees about z however the socket is turned. Only the position is then
        // taken from the socket.
        transform.eulerAngles = new Vector3(0f, 0f, 90f);
        transform.SetParent(socket.fuseParent, true);
        transform.localPosition = Vector3.zero;
        gameObject.SetActive(true);
        // A filled socket loses its collider and is flagged as placed; the exit report below
        // clears it for a player who was in reach.
        if (socket.boxCollider is not null) socket.boxCollider.enabled = false;
        socket.itemPlaced = true;
        GameManager.OnTriggerExitObject(socket.name);
    }
}

/// <summary>Another player's token.</summary>
public class InventoryItemToken : InventoryItemBase
{
    private TokenScript? Script => GetComponent<TokenScript>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => new(0.111f, 0f, 0.004f);

    protected override Vector3 PickRotation => new(-95.82f, 3.227997f, 99.578f);

    protected override void BeforePicked()
    {
        // The gate must be freed before the common steps carry the token away to the hand.
        if (Script is { } script) TokenScript.FreeGate(script);
    }

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        // A missing script gives an empty array, so every index falls into the warning below.
        TokenTrigger[] gates = Script?.tokenTriggers ?? [];
        // Accepts 0 to Length - 1 with a gate present. With three gates, -1 and 3 are logged and
        // dropped, and the token stays hidden in the hand.
        if (childIndex < 0 || childIndex >= gates.Length || gates[childIndex] is not { } gate)
        {
            Log.Warning("Token gate index " + childIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside the gates; dropped");
            return;
        }
        gate.token = transform;
        if (gate.tokenParent is not null)
        {
            // The world pose is copied first and then kept while parenting, so the token ends
            // exactly on the gate's mount.
            transform.SetPositionAndRotation(gate.tokenParent.position, gate.tokenParent.rotation);
            transform.SetParent(gate.tokenParent, true);
        }
        gameObject.SetActive(true);
        if (gate.boxCollider is not null) gate.boxCollider.enabled = false;
        GameManager.OnTriggerExitObject(gate.name);
        // The pick turned this trigger off. It comes back on because a token can be taken out of
        // its gate again, which BeforePicked allows for.
        Script?.pickTrigger?.SetActive(true);
    }
}

/// <summary>Another player's key.</summary>
public class InventoryItemKeys : InventoryItemBase
{
    /// <summary>
    /// The hand pose of a key is held in fields, so it can be set per object, where the fuse and
    /// the token use fixed values.
    /// </summary>
    public Vector3 pickPosition = new(-0.003f, -0.003f, 0.002f);
    public Vector3 pickRotation = new(170.25f, 5.649994f, -144.5f);

    private KeysScript? Script => GetComponent<KeysScript>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => pickPosition;

    protected override Vector3 PickRotation => pickRotation;

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        // Keys find their socket by name, not by childIndex. The first match seats the key through
        // its own OnPlaceItemClient; with no match the key stays hidden in the hand.
        foreach (Interact socket in Script?.keysColliders ?? [])
        {
            // Empty entries in the array are skipped.
            if (socket is not null && socket.name == triggerId)
            {
                socket.OnPlaceItemClient(transform);
                return;
            }
        }
    }
}

/// <summary>Another player's fixed-position item.</summary>
public class InventoryFixedPositionItem : InventoryItemBase
{
    public Vector3 localPosition;
    public Vector3 localRotation;

    private FixedPositionItem? Script => GetComponent<FixedPositionItem>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => localPosition;

    protected override Vector3 PickRotation => localRotation;

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        // Index and trigger id are not needed with one target; the target does the seating.
        Script?.itemPlacementTrigger?.OnPlaceItemClient(transform);
    }
}
