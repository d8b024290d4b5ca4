using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// The server's echoes and relays for world objects, the same for both protocols: the local player's own id runs
/// the plain operation, another id the twin on that player's model. A name resolves only among the map's
/// networked objects; anything else is logged and dropped.
/// </summary>
public static class WorldHandlers
{
    private static GameManager? Gm => GameManager.Instance;

    /// <summary>The local player's id as the map's game manager knows it.</summary>
    public static int LocalId => Gm?.playerManager is { } pm && pm ? pm.id : LocalClient.Client.instance?.myId ?? -1;

    private static T? Find<T>(string name, string operation) where T : class => WorldRegistry.Resolve<T>(name, operation);

    private static PlayerManager? Player(int id, string operation)
    {
        if (Gm is not { } gm) return null;
        PlayerManager? p = gm.FindPlayer(id);
        if (p is null && LocalClient.HostLog.Allow("unknown player")) Log.Warning(operation + ": no player " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; dropped");
        return p;
    }

    public static void ItemInteract(string name) => Find<Interact>(name, nameof(ItemInteract))?.OnInteractClient();

    public static void ItemOpenInside(string name) => Find<Interact>(name, nameof(ItemOpenInside))?.OpenItemInside();

    public static void ItemOpenOutside(string name) => Find<Interact>(name, nameof(ItemOpenOutside))?.OpenItemOutside();

    public static void ItemClose(string name) => Find<Interact>(name, nameof(ItemClose))?.CloseItem();

    public static void InteractRotateObject(string name, Quaternion rotation) => Find<Interact>(name, nameof(InteractRotateObject))?.OnInteractClient(rotation);

    /// <summary>The pick echo of a carried object: the local player carries it, another player floats it.</summary>
    public static void ObjectPicked(int playerId, string name)
    {
        ThrowObject? obj = Find<ThrowObject>(name, nameof(ObjectPicked));
        if (obj is null) return;
        if (playerId == LocalId)
        {
            obj.PickObjectLocal();
            return;
        }
        Gm?.ClientPickedObject(playerId, name);
    }

    /// <summary>Another player's carried object hit something: it drops from that player's head, free for all.</summary>
    public static void ObjectLost(int playerId)
    {
        if (Player(playerId, nameof(ObjectLost)) is not { clientHeadSocket: { } head }) return;
        head.GetComponentInChildren<ThrowObject>()?.LostObjectClient();
    }

    /// <summary>Another player set off a box trap or a teddy bear.</summary>
    public static void OnTrap(string name) => Find<Interact>(name, nameof(OnTrap))?.OnInteractClient();

    /// <summary>A removal begins: the remover holds the gauge, the others hear it.</summary>
    public static void RemovingBearTrap(int playerId, string name)
    {
        BearTrap? trap = Find<BearTrap>(name, nameof(RemovingBearTrap));
        if (trap is null) return;
        if (playerId == LocalId) trap.OnInteractDown();
        else trap.OnInteractClient();
    }

    public static void BearTrapRemoved(string name)
    {
        if (Find<BearTrap>(name, nameof(BearTrapRemoved)) is { } trap) Gm?.DestroyTrap(trap.gameObject);
    }

    public static void BearTrapCaptured(string name) => Find<BearTrap>(name, nameof(BearTrapCaptured))?.CapturedClient();

    public static void SpawnBearTrap(Vector3 position, Quaternion rotation, string trapId)
    {
        if (Gm is not { } gm) return;
        gm.SpawnBearTrap(position, rotation, trapId);
    }

    public static void ObjectThrown(int playerId, string name)
    {
        Interact? obj = Find<Interact>(name, nameof(ObjectThrown));
        if (obj is null || Player(playerId, nameof(ObjectThrown)) is not { } p || p.clientHeadSocket is null) return;
        obj.OnThrowItemClient(p.clientHeadSocket, null);
    }

    public static void InspectObject(int playerId, string name)
    {
        InspectObject? obj = Find<InspectObject>(name, nameof(InspectObject));
        if (obj is null) return;
        if (playerId == LocalId)
        {
            obj.InspectObjectLocal();
            return;
        }
        if (Player(playerId, nameof(InspectObject)) is { clientHeadSocket: { } head }) obj.InspectObjectClient(head);
    }

    public static void CancelInspectingObject(string name) => Find<InspectObject>(name, nameof(CancelInspectingObject))?.CancelInspectingObjectClient();

    public static void InventoryObjectPicked(int playerId, string name) => InventoryObjectPicked(playerId, name, online: false);

    /// <summary>The pick echo; the online protocol also lists the picker's slots at error level.</summary>
    public static void InventoryObjectPicked(int playerId, string name, bool online)
    {
        Interact? item = Find<Interact>(name, nameof(InventoryObjectPicked));
        if (item is null) return;
        if (playerId == LocalId)
        {
            item.OnPickItem();
            return;
        }
        // Another player won the item: a pick of ours that is still promised will get no echo.
        WorldUi.Inventory?.ForgetPromise(name);
        if (Player(playerId, nameof(InventoryObjectPicked)) is not { } p) return;
        InventoryItemType.ItemType kind = item.GetComponent<InventoryValues>()?.itemType ?? InventoryItemType.ItemType.Empty;
        if (!p.AddInventoryItem(new InventoryItemType(kind, item.transform))) return;
        if (online)
        {
            System.Globalization.CultureInfo inv = System.Globalization.CultureInfo.InvariantCulture;
            Log.ContractError(string.Format(inv, "{0} picked {1}", playerId, name));
            for (int i = 0; i < p.itemList.Length; i++)
            {
                Log.ContractError(string.Format(inv, "{0} inventory item{1}: ", playerId, i) + (p.itemList[i].itemObj is { } o && o ? o.name : "null"));
            }
        }
        InventoryItemBase? holder = item.GetComponent<InventoryItemBase>();
        holder?.ItemPicked(p);
        string key = holder?.itemLocalizedKey ?? string.Empty;
        string text = SettingsManager.GetLocalizedValue("found", "Found") + " " + SettingsManager.GetLocalizedValue(key, key);
        WorldUi.FoundItem(p.username, text);
    }

    public static void InventoryObjectDropped(int playerId, string name)
    {
        if (playerId == LocalId)
        {
            if (WorldUi.Inventory?.GetItem(name) is { itemObj: { } held })
            {
                held.GetComponent<Interact>()?.OnThrowItem(name);
                return;
            }
            // A pick echo that met a full hotbar gave the item back: the others throw it from our head, so it is
            // thrown from our camera here too and lies in the same place on every client.
            if (Find<QuestItem>(name, nameof(InventoryObjectDropped)) is { } given && given.transform.parent != Gm?.itemSocket)
            {
                given.OnThrowItem(name);
            }
            return;
        }
        if (Player(playerId, nameof(InventoryObjectDropped)) is not { } p) return;
        if (p.GetInventoryItem(name, true) is { itemObj: { } obj } && obj && p.clientHeadSocket is { } head)
        {
            obj.GetComponent<Interact>()?.OnThrowItemClient(head, p.clientThrowSocket);
        }
        SetHands(p, 0f, false);
    }

    public static void InventoryObjectPlaced(int playerId, string item, string socket, int childIndex, bool keepItem)
    {
        if (playerId == LocalId)
        {
            if (WorldUi.Inventory?.GetItem(item) is { itemObj: { } held }) held.GetComponent<Interact>()?.OnPlaceItem(childIndex, socket);
            return;
        }
        if (Player(playerId, nameof(InventoryObjectPlaced)) is not { } p) return;
        if (p.GetInventoryItem(item, !keepItem) is { itemObj: { } obj } && obj)
        {
            Constants.SetLayerRecursively(obj.gameObject, QuestItem.LooseLayer);
            obj.GetComponent<InventoryItemBase>()?.ItemPlaced(childIndex, socket);
        }
        SetHands(p, 0f, false);
    }

    public static void InventoryItemSelected(int playerId, string name)
    {
        if (Player(playerId, nameof(InventoryItemSelected)) is not { } p) return;
        InventoryItemType.ItemType kind = p.SelectItem(name);
        if (kind == InventoryItemType.ItemType.Empty) SetHands(p, 0f, false);
        else if (kind == InventoryItemType.ItemType.Wheel) SetHands(p, 2f, true);
        else SetHands(p, 1f, false);
    }

    public static void InventoryItemDeselected(int playerId)
    {
        if (Player(playerId, nameof(InventoryItemDeselected)) is not { } p) return;
        p.DeselectItems();
        SetHands(p, 0f, false);
    }

    private static void SetHands(PlayerManager p, float animType, bool rig)
    {
        if (p.clientPlayerController is { } remote && remote) remote.ObjectAnimType = animType;
        p.handRigEnabled = rig;
    }

    public static void ItemPlaced(string station) => Find<Interact>(station, nameof(ItemPlaced))?.OnPlaceItemClient(null);

    public static void PuzzleSolved() => Gm?.PuzzleSolved();

    public static void FuseBoxUnlocked() => Gm?.FuseBoxUnlocked();

    public static void FuseCombinationChanged(int[] combination) => Gm?.FuseCombinationChanged(combination ?? []);

    public static void FuseBoxFixed(string username) => Gm?.SetFuseBoxFixed(username ?? string.Empty);

    public static void PowerOff()
    {
        if (Gm?.playerController is not { } controller || !controller) return;
        controller.PlayPowerOffSound();
        UIManager.PowerOffFlashlight();
    }
}
