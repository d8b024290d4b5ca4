/*
 * Routes each world object operation to one of two senders that offer the same calls. Local is
 * read again on every call, so a change of connection takes effect with the next send, and a
 * missing client instance counts as not local. The methods only send: they change no object here,
 * and the state changes belong to the callers and to WorldHandlers, which acts on the echoes.
 */
using LocalSend = LocalClient.ClientSendNetLib;
using OnlineSend = GameliftClient.ClientSendNetLib;

/// <summary>
/// The world objects' sends: through the local client while it is connected to a room server, else through the
/// online client, under the same operation name.
/// </summary>
public static class WorldSend
{
    /// <summary>Whether the local client is connected to a room server.</summary>
    public static bool Local => LocalClient.Client.instance?.isConnectedLocal ?? false;

    /// <summary>
    /// Each protocol has its own packet enum, so both ids are passed and the private Interact uses
    /// the one that matches the chosen sender. The ids must name the same operation, or the two
    /// protocols would behave differently.
    /// </summary>
    public static void InteractItem(string name) => Interact(name, LocalClient.ClientPackets.itemInteract, GameliftClient.ClientPackets.itemInteract);

    public static void OpenItemInside(string name) => Interact(name, LocalClient.ClientPackets.itemOpenInside, GameliftClient.ClientPackets.itemOpenInside);

    public static void OpenItemOutside(string name) => Interact(name, LocalClient.ClientPackets.itemOpenOutside, GameliftClient.ClientPackets.itemOpenOutside);

    private static void Interact(string name, LocalClient.ClientPackets local, GameliftClient.ClientPackets online)
    {
        if (Local) LocalSend.InteractItem(name, local);
        else OnlineSend.InteractItem(name, online);
    }

    public static void CloseItem(string name)
    {
        if (Local) LocalSend.CloseItem(name);
        else OnlineSend.CloseItem(name);
    }

    public static void MakeItemAvailable(string name)
    {
        if (Local) LocalSend.MakeItemAvailable(name);
        else OnlineSend.MakeItemAvailable(name);
    }

    public static void ObjectPicked(string name)
    {
        if (Local) LocalSend.ObjectPicked(name);
        else OnlineSend.ObjectPicked(name);
    }

    /// <summary>
    /// The name goes out with the send, but WorldHandlers.ObjectLost receives only a player id and
    /// finds the object under that player's head.
    /// </summary>
    public static void ObjectLost(string name)
    {
        if (Local) LocalSend.ObjectLost(name);
        else OnlineSend.ObjectLost(name);
    }

    public static void ObjectThrown(string name)
    {
        if (Local) LocalSend.ObjectThrown(name);
        else OnlineSend.ObjectThrown(name);
    }

    public static void InspectObject(string name)
    {
        if (Local) LocalSend.InspectObject(name);
        else OnlineSend.InspectObject(name);
    }

    public static void CancelInspectingObject(string name)
    {
        if (Local) LocalSend.CancelInspectingObject(name);
        else OnlineSend.CancelInspectingObject(name);
    }

    /// <summary>
    /// For the local player, the echo handled in WorldHandlers is what runs OnPickItem on the item.
    /// </summary>
    public static void InventoryObjectPicked(string name)
    {
        if (Local) LocalSend.InventoryObjectPicked(name);
        else OnlineSend.InventoryObjectPicked(name);
    }

    public static void InventoryObjectDropped(string name)
    {
        if (Local) LocalSend.InventoryObjectDropped(name);
        else OnlineSend.InventoryObjectDropped(name);
    }

    /// <summary>
    /// The index comes first here, but after the item and socket in
    /// WorldHandlers.InventoryObjectPlaced. There, keepItem is negated as the second argument of
    /// GetInventoryItem for another player's item.
    /// </summary>
    public static void InventoryObjectPlaced(int childIndex, string item, string socket, bool keepItem)
    {
        if (Local) LocalSend.InventoryObjectPlaced(childIndex, item, socket, keepItem);
        else OnlineSend.InventoryObjectPlaced(childIndex, item, socket, keepItem);
    }

    public static void InventoryItemSelected(string item)
    {
        if (Local) LocalSend.InventoryItemSelected(item);
        else OnlineSend.InventoryItemSelected(item);
    }

    public static void InventoryItemDeselected()
    {
        if (Local) LocalSend.InventoryItemDeselected();
        else OnlineSend.InventoryItemDeselected();
    }

    /// <summary>
    /// Takes the name of the station, not of the item: WorldHandlers.ItemPlaced resolves it and
    /// calls OnPlaceItemClient on that object.
    /// </summary>
    public static void ItemPlaced(string station)
    {
        if (Local) LocalSend.ItemPlaced(station);
        else OnlineSend.ItemPlaced(station);
    }

    public static void FuseCombinationChanged(int[] combination, string username)
    {
        if (Local) LocalSend.FuseCombinationChanged(combination, username);
        else OnlineSend.FuseCombinationChanged(combination, username);
    }

    public static void EnterEscapeArea()
    {
        if (Local) LocalSend.EnterEscapeArea();
        else OnlineSend.EnterEscapeArea();
    }

    public static void ExitEscapeArea()
    {
        if (Local) LocalSend.ExitEscapeArea();
        else OnlineSend.ExitEscapeArea();
    }
}
