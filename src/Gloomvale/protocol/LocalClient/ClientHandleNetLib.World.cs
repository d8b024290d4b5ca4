/*
 * Passes decoded server messages about objects, inventory items, traps and the enemy on to the
 * classes that act on them. Control arrives from the closures Register stores in the dispatch
 * table, after the layout is decoded and the phase accepted, so the methods here just unpack
 * fields and pick a target. Some first put the message's player id to HostChecks and drop the
 * message when it is turned down. Enemy messages, apart from UpdateAIDest and SpawnGhost, look the
 * enemy up through ClientHandleAI.Enemy and do nothing when it returns null. No state is kept here
 * between messages.
 */
namespace LocalClient;

// The map's objects, items, sockets, traps and the AI enemy.
public static partial class ClientHandleNetLib
{
    /// <summary>itemInteract (17).</summary>
    public static void ItemInteract(ServerMessages.Name message) => WorldHandlers.ItemInteract(message.value);

    /// <summary>itemOpenInside (18).</summary>
    public static void ItemOpenInside(ServerMessages.Name message) => WorldHandlers.ItemOpenInside(message.value);

    /// <summary>itemOpenOutside (19).</summary>
    public static void ItemOpenOutside(ServerMessages.Name message) => WorldHandlers.ItemOpenOutside(message.value);

    /// <summary>itemClose (20).</summary>
    public static void ItemClose(ServerMessages.Name message) => WorldHandlers.ItemClose(message.value);

    /// <summary>interactRotateObject (21).</summary>
    public static void InteractRotateObject(ServerMessages.RotateObject message) => WorldHandlers.InteractRotateObject(message.objectName, message.rotation);

    /// <summary>objectPicked (22).</summary>
    public static void ObjectPicked(ServerMessages.PlayerObject message) => WorldHandlers.ObjectPicked(message.playerId, message.name);

    /// <summary>objectLost (23).</summary>
    public static void ObjectLost(ServerMessages.PlayerId message) => WorldHandlers.ObjectLost(message.playerId);

    /// <summary>objectThrown (24).</summary>
    public static void ObjectThrown(ServerMessages.PlayerObject message)
    {
        // Other serves purely as a gate: its result is compared with null and discarded, and the
        // handler is given the id again. A null result ends the message with no effect. The name
        // passed to the check comes from nameof, so it follows a rename of this method.
        if (HostChecks.Other(message.playerId, nameof(ObjectThrown)) is not null) WorldHandlers.ObjectThrown(message.playerId, message.name);
    }

    /// <summary>inspectObject (25).</summary>
    public static void InspectObject(ServerMessages.PlayerObject message)
    {
        // Member answers with a bool, while Other yields a value that may be null, hence the two
        // forms of the test. On false the inspection is skipped. The matching
        // CancelInspectingObject carries just an object name, so it has no player id to check.
        if (HostChecks.Member(message.playerId, nameof(InspectObject))) WorldHandlers.InspectObject(message.playerId, message.name);
    }

    /// <summary>cancelInspectingObject (26).</summary>
    public static void CancelInspectingObject(ServerMessages.Name message) => WorldHandlers.CancelInspectingObject(message.value);

    /// <summary>updateObjectPosition (27).</summary>
    public static void UpdateObjectPosition(ServerMessages.ObjectPosition message) => SewersHandlers.UpdateObjectPosition(message.objectName, message.position);

    /// <summary>inventoryObjectPicked (28).</summary>
    public static void InventoryObjectPicked(ServerMessages.PlayerObject message)
    {
        // This is the second gate: Register already limits the message to the Match phase, and the
        // player id is checked only after that. If playerId is 3 and Member returns false for 3,
        // WorldHandlers never hears of the item.
        if (HostChecks.Member(message.playerId, nameof(InventoryObjectPicked))) WorldHandlers.InventoryObjectPicked(message.playerId, message.name);
    }

    /// <summary>inventoryObjectDropped (29).</summary>
    public static void InventoryObjectDropped(ServerMessages.PlayerObject message)
    {
        // Takes the same PlayerObject layout and the same check as InventoryObjectPicked, so a
        // change to that layout's fields affects both, along with the other handlers that receive
        // it.
        if (HostChecks.Member(message.playerId, nameof(InventoryObjectDropped))) WorldHandlers.InventoryObjectDropped(message.playerId, message.name);
    }

    /// <summary>inventoryObjectPlaced (30).</summary>
    public static void InventoryObjectPlaced(ServerMessages.InventoryObjectPlaced message)
    {
        // The argument order differs from ClientSendNetLib.InventoryObjectPlaced, which takes the
        // child index first; here it follows the item and the socket. Match the values by field
        // name, not by position, when changing either side.
        if (HostChecks.Member(message.playerId, nameof(InventoryObjectPlaced)))
            WorldHandlers.InventoryObjectPlaced(message.playerId, message.item, message.socket, message.childIndex, message.keepItem);
    }

    /// <summary>inventoryItemSelected (31).</summary>
    public static void InventoryItemSelected(ServerMessages.PlayerObject message)
    {
        // Selecting is gated by Other, whereas picking, dropping and placing are gated by Member.
        // Keep the two apart when copying a handler, because an id accepted by one check need not
        // be accepted by the other.
        if (HostChecks.Other(message.playerId, nameof(InventoryItemSelected)) is not null) WorldHandlers.InventoryItemSelected(message.playerId, message.name);
    }

    /// <summary>inventoryItemDeselected (32).</summary>
    public static void InventoryItemDeselected(ServerMessages.PlayerId message)
    {
        // The message holds a player id and no item name, so WorldHandlers has to work out from
        // the id alone which selection ends.
        if (HostChecks.Other(message.playerId, nameof(InventoryItemDeselected)) is not null) WorldHandlers.InventoryItemDeselected(message.playerId);
    }

    /// <summary>electricPanelFixed (35).</summary>
    public static void ElectricPanelFixed(ServerMessages.Name message) => SewersHandlers.ElectricPanelFixed(message.value);

    /// <summary>itemPlaced (36).</summary>
    public static void ItemPlaced(ServerMessages.Name message) => WorldHandlers.ItemPlaced(message.value);

    /// <summary>puzzleSolved (37): no fields.</summary>
    public static void PuzzleSolved(NoFields message) => WorldHandlers.PuzzleSolved();

    /// <summary>startPhoneRinging (40).</summary>
    public static void StartPhoneRinging(ServerMessages.Name message) => RingingPhoneTrigger.OnPhoneMessage(message.value, start: true);

    /// <summary>stopPhoneRinging (41).</summary>
    public static void StopPhoneRinging(ServerMessages.Name message) => RingingPhoneTrigger.OnPhoneMessage(message.value, start: false);

    /// <summary>executeTrap (42).</summary>
    public static void OnTrap(ServerMessages.Name message) => WorldHandlers.OnTrap(message.value);

    /// <summary>removingBearTrap (43).</summary>
    public static void RemovingBearTrap(ServerMessages.PlayerObject message) => WorldHandlers.RemovingBearTrap(message.playerId, message.name);

    /// <summary>bearTrapRemoved (44).</summary>
    public static void BearTrapRemoved(ServerMessages.Name message) => WorldHandlers.BearTrapRemoved(message.value);

    /// <summary>bearTrapCaptured (45).</summary>
    public static void BearTrapCaptured(ServerMessages.Name message) => WorldHandlers.BearTrapCaptured(message.value);

    /// <summary>spawnBearTrap (46).</summary>
    public static void SpawnBearTrap(ServerMessages.SpawnBearTrap message) => WorldHandlers.SpawnBearTrap(message.position, message.rotation, message.trapName);

    /// <summary>updateAIDest (50).</summary>
    public static void UpdateAIDest(ServerMessages.UpdateAIDest message) => ClientHandleAI.UpdateAIDest(message);

    /// <summary>updateTrapDest (51).</summary>
    public static void UpdateTrapDest(ServerMessages.TwoPositions message) => ClientHandleAI.Enemy(nameof(UpdateTrapDest))?.UpdateTrapDestination(message.first, message.second);

    /// <summary>aiChaseClient (52).</summary>
    public static void AIChaseClient(ServerMessages.PlayerId message)
    {
        // Two gates run in order. The player id is checked first, so for a rejected id the enemy
        // is not even looked up. If the id passes but Enemy returns null, the ?. skips ChaseClient
        // and the message ends quietly.
        if (HostChecks.Other(message.playerId, nameof(AIChaseClient)) is not null) ClientHandleAI.Enemy(nameof(AIChaseClient))?.ChaseClient(message.playerId);
    }

    /// <summary>aiLostClient (53).</summary>
    public static void AILostClient(ServerMessages.PlayerId message)
    {
        // Applies the same two gates as AIChaseClient, evaluated afresh for this message. Nothing
        // here remembers whether a chase was passed on earlier, so LostClient can be reached
        // without a preceding ChaseClient call.
        if (HostChecks.Other(message.playerId, nameof(AILostClient)) is not null) ClientHandleAI.Enemy(nameof(AILostClient))?.LostClient(message.playerId);
    }

    /// <summary>aiNewPosition (54).</summary>
    public static void AINewPosition(ServerMessages.Position message) => ClientHandleAI.Enemy(nameof(AINewPosition))?.UpdatePosition(message.position);

    /// <summary>updateChaseDestination (55).</summary>
    public static void UpdateChaseDestination(ServerMessages.Position message) => ClientHandleAI.Enemy(nameof(UpdateChaseDestination))?.UpdateChaseDestination(message.position);

    /// <summary>spawnGhostNearPlayer (56): no fields.</summary>
    public static void SpawnGhostNearPlayer(NoFields message) => ClientHandleAI.Enemy(nameof(SpawnGhostNearPlayer))?.SpawnNearPlayer();

    /// <summary>spawnGhost (63): no fields.</summary>
    public static void SpawnGhost(NoFields message) => ClientHandleAI.SpawnGhost();

    /// <summary>calculateMoveDirection (64).</summary>
    public static void CalculateMoveDirection(ServerMessages.Flag message) => ClientHandleAI.Enemy(nameof(CalculateMoveDirection))?.CalculateMoveDirection(message.value);

    /// <summary>moveStatue (65).</summary>
    public static void MoveStatue(ServerMessages.TwoPositions message) => ClientHandleAI.Enemy(nameof(MoveStatue))?.MoveStatue(message.first, message.second);

    /// <summary>powerOff (68): no fields.</summary>
    public static void PowerOff(NoFields message) => WorldHandlers.PowerOff();

    /// <summary>fuseBoxUnlocked (69): no fields.</summary>
    public static void FuseBoxUnlocked(NoFields message) => WorldHandlers.FuseBoxUnlocked();

    /// <summary>fuseCombinationChanged (70).</summary>
    public static void FuseCombinationChanged(ServerMessages.Combination message) => WorldHandlers.FuseCombinationChanged(message.combination);

    /// <summary>fuseBoxFixed (71).</summary>
    public static void FuseBoxFixed(ServerMessages.Name message) => WorldHandlers.FuseBoxFixed(message.value);
}
