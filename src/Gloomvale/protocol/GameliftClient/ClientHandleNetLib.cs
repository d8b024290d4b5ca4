/*
 * Dispatches the online server's messages by id. CreateHandlerTable builds a dictionary of
 * delegates; each takes a MessageReader and ends in a static handler. On and OnRecord wrap the
 * handlers of struct and class layouts in a HostChecks read that must succeed first, while Raw
 * stores handlers that take the reader themselves. The typed handlers either log the message
 * through Pending or pass its fields to the game side, such as WorldHandlers, CarHandlers,
 * SewersHandlers and ClientHandleAI. Some handlers add a check of the player id, or need an enemy
 * or game manager to exist, and drop the message otherwise.
 */
using HostChecks = LocalClient.HostChecks;
using ServerMessages = LocalClient.ServerMessages;

namespace GameliftClient;

// The online protocol's server-to-client handlers. CreateHandlerTable is the one table: each line maps a byte id
// to its layout in LocalClient.ServerMessages (the decoder) and its handler, which takes the decoded message.
// What each one does in the game comes with the subsystem it acts on; until then the message is logged.
public static partial class ClientHandleNetLib
{
    /// <summary>Every handled id (80 of them: all but 14, 15 and 64) to its handler.</summary>
    public static Dictionary<int, Client.PacketHandler> CreateHandlerTable()
    {
        // Each call fills a new dictionary, so callers do not share one. The keys are the
        // ServerPackets values cast to int, and an id without a row has no entry, so a lookup has
        // to allow for a missing key.
        var table = new Dictionary<int, Client.PacketHandler>();
            // The layout is spelled out in each row. For the struct layouts a handler with another
            // parameter type does not compile, so a changed handler signature shows up here at
            // once. The last argument is the phase that HostChecks tests before the handler runs.
            On<ServerMessages.Number>(table, ServerPackets.welcome, Welcome, Any);
            On<ServerMessages.Number>(table, ServerPackets.mapDetails, MapDetails, Any);
            On<ServerMessages.Number>(table, ServerPackets.connectToUDP, ConnectToUDP, Any);
            // Ids may share a layout: both spawn messages decode as OnlineSpawn and stay apart by
            // their id and by the handler's name in the log.
            On<ServerMessages.OnlineSpawn>(table, ServerPackets.spawnPlayer, SpawnPlayer, Any);
            On<ServerMessages.OnlineSpawn>(table, ServerPackets.spawnGhostPlayer, SpawnGhostPlayer, Any);
            On<ServerMessages.PlayerText>(table, ServerPackets.sendText, SendText, Any);
            On<ServerMessages.Name>(table, ServerPackets.importantMessage, ImportantMessage, Any);
            // The start messages are class layouts and so need OnRecord; On accepts structs only
            // and would not compile with them.
            OnRecord<ServerMessages.StartGameHospital>(table, ServerPackets.startGameHospital, StartGameHospital, Any);
            OnRecord<ServerMessages.StartGameSchool>(table, ServerPackets.startGameSchool, StartGameSchool, Any);
            OnRecord<ServerMessages.StartGameSewers>(table, ServerPackets.startGameSewers, StartGameSewers, Any);
            // Snapshots go in raw because their handlers pass the reader on and fill the shared
            // playerStates list while reading. No HostChecks read and no phase test runs before
            // them.
            Raw(table, ServerPackets.fullWorldState, FullWorldState);
            Raw(table, ServerPackets.worldState, WorldState);
            On<ServerMessages.PlayerId>(table, ServerPackets.playerMicOn, PlayerMicOn, Any);
            On<ServerMessages.PlayerId>(table, ServerPackets.playerMicOff, PlayerMicOff, Any);
            // With Map in the row, the handler runs only when HostChecks accepts that phase.
            // Editing this column changes when a message takes effect without touching its
            // handler.
            On<ServerMessages.Name>(table, ServerPackets.itemInteract, ItemInteract, Map);
            On<ServerMessages.Name>(table, ServerPackets.itemOpenInside, ItemOpenInside, Map);
            On<ServerMessages.Name>(table, ServerPackets.itemOpenOutside, ItemOpenOutside, Map);
            On<ServerMessages.Name>(table, ServerPackets.itemClose, ItemClose, Map);
            On<ServerMessages.RotateObject>(table, ServerPackets.interactRotateObject, InteractRotateObject, Map);
            On<ServerMessages.PlayerObject>(table, ServerPackets.objectPicked, ObjectPicked, Any);
            On<ServerMessages.PlayerId>(table, ServerPackets.objectLost, ObjectLost, Any);
            // The phase belongs to the row and not to the layout: PlayerObject is read under Any
            // for objectPicked above and under Match here.
            On<ServerMessages.PlayerObject>(table, ServerPackets.objectThrown, ObjectThrown, Match);
            On<ServerMessages.PlayerObject>(table, ServerPackets.inspectObject, InspectObject, Match);
            On<ServerMessages.Name>(table, ServerPackets.cancelInspectingObject, CancelInspectingObject, Match);
            On<ServerMessages.ObjectPosition>(table, ServerPackets.updateObjectPosition, UpdateObjectPosition, Any);
            On<ServerMessages.PlayerObject>(table, ServerPackets.inventoryObjectPicked, InventoryObjectPicked, Match);
            On<ServerMessages.PlayerObject>(table, ServerPackets.inventoryObjectDropped, InventoryObjectDropped, Match);
            On<ServerMessages.InventoryObjectPlaced>(table, ServerPackets.inventoryObjectPlaced, InventoryObjectPlaced, Match);
            On<ServerMessages.PlayerObject>(table, ServerPackets.inventoryItemSelected, InventoryItemSelected, Match);
            On<ServerMessages.PlayerId>(table, ServerPackets.inventoryItemDeselected, InventoryItemDeselected, Match);
            On<ServerMessages.PlayerId>(table, ServerPackets.playerGetIntoCar, PlayerGetIntoCar, Match);
            On<ServerMessages.PlayerId>(table, ServerPackets.playerGetOutCar, PlayerGetOutCar, Match);
            On<ServerMessages.Name>(table, ServerPackets.electricPanelFixed, ElectricPanelFixed, Any);
            On<ServerMessages.Name>(table, ServerPackets.itemPlaced, ItemPlaced, Match);
            // Signals without content still go through On with the NoFields layout, so they pass
            // the same read and phase test as messages that carry data.
            On<NoFields>(table, ServerPackets.puzzleSolved, PuzzleSolved, Match);
            On<NoFields>(table, ServerPackets.shouldGetIntoCar, ShouldGetIntoCar, Match);
            On<NoFields>(table, ServerPackets.shouldGetOutCar, ShouldGetOutCar, Match);
            On<ServerMessages.Name>(table, ServerPackets.startPhoneRinging, StartPhoneRinging, Any);
            On<ServerMessages.Name>(table, ServerPackets.stopPhoneRinging, StopPhoneRinging, Any);
            // HostChecks gets the name of the method, so this id is known there as OnTrap and not
            // as executeTrap.
            On<ServerMessages.Name>(table, ServerPackets.executeTrap, OnTrap, Any);
            On<ServerMessages.PlayerObject>(table, ServerPackets.removingBearTrap, RemovingBearTrap, Any);
            On<ServerMessages.Name>(table, ServerPackets.bearTrapRemoved, BearTrapRemoved, Any);
            On<ServerMessages.Name>(table, ServerPackets.bearTrapCaptured, BearTrapCaptured, Any);
            // Reviving, dying and killed messages are tied to Map, while the enemy messages from
            // updateAIDest to spawnGhostNearPlayer are tied to Match. The end of the dying state
            // is the exception in this group, with Any.
            On<ServerMessages.PlayerPair>(table, ServerPackets.revivingPlayer, RevivingPlayer, Map);
            On<ServerMessages.PlayerPair>(table, ServerPackets.revivingFinished, RevivingFinished, Map);
            On<ServerMessages.PlayerId>(table, ServerPackets.revivingCancelled, RevivingCancelled, Map);
            On<ServerMessages.SpawnBearTrap>(table, ServerPackets.spawnBearTrap, SpawnBearTrap, Any);
            On<NoFields>(table, ServerPackets.endDyingState, EndDyingState, Any);
            On<ServerMessages.PlayerId>(table, ServerPackets.dyingState, DyingState, Map);
            On<ServerMessages.PlayerKilled>(table, ServerPackets.playerKilled, PlayerKilled, Map);
            On<ServerMessages.Position>(table, ServerPackets.localPlayerKilled, LocalPlayerKilled, Map);
            OnRecord<ServerMessages.GameOver>(table, ServerPackets.gameOver, GameOver, Any);
            OnRecord<ServerMessages.UpdateAIDest>(table, ServerPackets.updateAIDest, UpdateAIDest, Match);
            On<ServerMessages.TwoPositions>(table, ServerPackets.updateTrapDest, UpdateTrapDest, Match);
            On<ServerMessages.PlayerId>(table, ServerPackets.aiChaseClient, AIChaseClient, Match);
            On<ServerMessages.PlayerId>(table, ServerPackets.aiLostClient, AILostClient, Match);
            On<ServerMessages.Position>(table, ServerPackets.aiNewPosition, AINewPosition, Match);
            On<ServerMessages.Position>(table, ServerPackets.updateChaseDestination, UpdateChaseDestination, Match);
            On<NoFields>(table, ServerPackets.spawnGhostNearPlayer, SpawnGhostNearPlayer, Match);
            On<ServerMessages.Name>(table, ServerPackets.objectiveUpdated, ObjectiveUpdated, Any);
            // The handler does nothing, yet the row matters: it gives the id an entry, so a lookup
            // finds a handler instead of a missing key.
            Raw(table, ServerPackets.privateTagResponse, PrivateTagResponse);
            On<ServerMessages.PlayerId>(table, ServerPackets.clientDisconnectResponse, ClientDisconnectResponse, Any);
            On<ServerMessages.Number>(table, ServerPackets.serverTerminateNotice, ServerTerminateNotice, Any);
            On<NoFields>(table, ServerPackets.spawnGhost, SpawnGhost, Match);
            On<ServerMessages.Flag>(table, ServerPackets.calculateMoveDirection, CalculateMoveDirection, Match);
            On<ServerMessages.TwoPositions>(table, ServerPackets.moveStatue, MoveStatue, Match);
            On<ServerMessages.PlayerId>(table, ServerPackets.flashlightOff, FlashlightOff, Any);
            On<ServerMessages.PlayerId>(table, ServerPackets.flashlightOn, FlashlightOn, Any);
            On<NoFields>(table, ServerPackets.powerOff, PowerOff, Match);
            On<NoFields>(table, ServerPackets.fuseBoxUnlocked, FuseBoxUnlocked, Match);
            OnRecord<ServerMessages.Combination>(table, ServerPackets.fuseCombinationChanged, FuseCombinationChanged, Match);
            On<ServerMessages.Name>(table, ServerPackets.fuseBoxFixed, FuseBoxFixed, Match);
            On<ServerMessages.EscapeArea>(table, ServerPackets.clientEnterEscapeArea, ClientEnterEscapeArea, Any);
            On<ServerMessages.EscapeArea>(table, ServerPackets.clientExitEscapeArea, ClientExitEscapeArea, Any);
            On<ServerMessages.Flag>(table, ServerPackets.playerStatueMove, PlayerStatueMove, Any);
            On<ServerMessages.PerkUsed>(table, ServerPackets.perkUsed, PerkUsed, Any);
            On<NoFields>(table, ServerPackets.kickRequest, KickRequest, Any);
            On<ServerMessages.Voice>(table, ServerPackets.voiceReliable, VoiceReliable, Any);
            On<ServerMessages.Voice>(table, ServerPackets.voiceUnreliable, VoiceUnreliable, Any);
            On<ServerMessages.OnlineServerResponse>(table, ServerPackets.serverResponse, ServerResponse, Any);
        return table;
    }

    /// <summary>
    /// Short names for the table's last column. They are constants taken from HostChecks.Phase, so
    /// the meaning of each phase is decided there and not here.
    /// </summary>
    private const HostChecks.Phase Any = HostChecks.Phase.Any, Map = HostChecks.Phase.Map, Match = HostChecks.Phase.Match;

    // A fixed layout is length-checked before it is read, a nested one read quietly; either acts only in its phase.
    private static void On<T>(Dictionary<int, Client.PacketHandler> table, ServerPackets id, Action<T> handler, HostChecks.Phase phase)
        where T : struct, IMessageLayout<T>
    {
        // Read once per row from the method behind the delegate, so passing SpawnPlayer gives
        // "SpawnPlayer". Rows should pass named methods, because a lambda would not give a
        // readable name.
        string name = handler.Method.Name;
        // Taken when the table is built and captured together with name and phase, so the delegate
        // below uses this same value for all later messages.
        HostChecks.Undecodable undecodable = Client.Undecodable;
        // The indexer replaces silently: a second row with the same id would take the place of the
        // first, where Add would throw. Check that an id is not already in the table before adding
        // a row.
        table[(int)id] = reader =>
        {
            // TryRead both decodes and decides. On false the handler is not called and the message
            // has no effect. For example, an objectThrown message that passes under Match becomes
            // a PlayerObject, reaches ObjectThrown, and from there WorldHandlers if its player
            // check passes too. An exception thrown by the handler is not caught here and reaches
            // whoever invoked the delegate.
            if (HostChecks.TryRead(reader, name, phase, undecodable, out T message)) handler(message);
        };
    }

    /// <summary>
    /// The counterpart of On for class layouts. It needs its own name because C# cannot overload
    /// two methods that differ only in their generic constraints.
    /// </summary>
    private static void OnRecord<T>(Dictionary<int, Client.PacketHandler> table, ServerPackets id, Action<T> handler, HostChecks.Phase phase)
        where T : class, IMessageLayout<T>
    {
        string name = handler.Method.Name;
        HostChecks.Undecodable undecodable = Client.Undecodable;
        table[(int)id] = reader =>
        {
            // The out value is nullable, so the call relies on TryReadRecord delivering a record
            // whenever it returns true; that is what the null-forgiving mark stands for. The
            // dropCorrupt argument is fixed to false for all rows registered this way, so a row
            // cannot choose it.
            if (HostChecks.TryReadRecord(reader, name, phase, undecodable, dropCorrupt: false, out T? message)) handler(message!);
        };
    }

    /// <summary>
    /// Stores the handler as it is, with no wrapper: nothing is decoded beforehand, no phase is
    /// tested and no name is recorded. Whatever checking the payload needs is up to the handler.
    /// </summary>
    private static void Raw(Dictionary<int, Client.PacketHandler> table, ServerPackets id, Client.PacketHandler handler) => table[(int)id] = handler;

    /// <summary>
    /// A handler that only calls Pending changes nothing in the game; with info logging on it
    /// leaves one line with the decoded values. Using nameof keeps the logged name in step when the
    /// method is renamed.
    /// </summary>
    public static void Welcome(ServerMessages.Number message) => Pending(nameof(Welcome), message);

    public static void MapDetails(ServerMessages.Number message) => Pending(nameof(MapDetails), message);

    public static void ConnectToUDP(ServerMessages.Number message) => Pending(nameof(ConnectToUDP), message);

    public static void SpawnPlayer(ServerMessages.OnlineSpawn message) => Pending(nameof(SpawnPlayer), message);

    public static void SpawnGhostPlayer(ServerMessages.OnlineSpawn message) => Pending(nameof(SpawnGhostPlayer), message);

    public static void SendText(ServerMessages.PlayerText message) => Pending(nameof(SendText), message);

    public static void ImportantMessage(ServerMessages.Name message) => Pending(nameof(ImportantMessage), message);

    public static void StartGameHospital(ServerMessages.StartGameHospital message) => Pending(nameof(StartGameHospital), message);

    public static void StartGameSchool(ServerMessages.StartGameSchool message) => Pending(nameof(StartGameSchool), message);

    public static void StartGameSewers(ServerMessages.StartGameSewers message) => Pending(nameof(StartGameSewers), message);

    public static void PlayerMicOn(ServerMessages.PlayerId message) => Pending(nameof(PlayerMicOn), message);

    public static void PlayerMicOff(ServerMessages.PlayerId message) => Pending(nameof(PlayerMicOff), message);

    /// <summary>
    /// Handlers of this kind unpack the message and pass plain fields, so WorldHandlers does not
    /// depend on the message layout.
    /// </summary>
    public static void ItemInteract(ServerMessages.Name message) => WorldHandlers.ItemInteract(message.value);

    public static void ItemOpenInside(ServerMessages.Name message) => WorldHandlers.ItemOpenInside(message.value);

    public static void ItemOpenOutside(ServerMessages.Name message) => WorldHandlers.ItemOpenOutside(message.value);

    public static void ItemClose(ServerMessages.Name message) => WorldHandlers.ItemClose(message.value);

    public static void InteractRotateObject(ServerMessages.RotateObject message) => WorldHandlers.InteractRotateObject(message.objectName, message.rotation);

    public static void ObjectPicked(ServerMessages.PlayerObject message) => WorldHandlers.ObjectPicked(message.playerId, message.name);

    /// <summary>
    /// Only the player arrives, without an object name, so WorldHandlers has to work out the object
    /// from the player id.
    /// </summary>
    public static void ObjectLost(ServerMessages.PlayerId message) => WorldHandlers.ObjectLost(message.playerId);

    public static void ObjectThrown(ServerMessages.PlayerObject message)
    {
        // The result of Other serves only as a gate. A null drops the message; otherwise the
        // player id, not the returned object, is passed on.
        if (HostChecks.Other(message.playerId, nameof(ObjectThrown)) is not null) WorldHandlers.ObjectThrown(message.playerId, message.name);
    }

    public static void InspectObject(ServerMessages.PlayerObject message)
    {
        // Member answers yes or no for the player id, where ObjectThrown tests the result of Other
        // for null. The handler's name goes along to say which message the check is for.
        if (HostChecks.Member(message.playerId, nameof(InspectObject))) WorldHandlers.InspectObject(message.playerId, message.name);
    }

    public static void CancelInspectingObject(ServerMessages.Name message) => WorldHandlers.CancelInspectingObject(message.value);

    /// <summary>
    /// Object positions go to SewersHandlers, unlike the pick, loss and throw messages above;
    /// ElectricPanelFixed takes the same route.
    /// </summary>
    public static void UpdateObjectPosition(ServerMessages.ObjectPosition message) => SewersHandlers.UpdateObjectPosition(message.objectName, message.position);

    public static void InventoryObjectPicked(ServerMessages.PlayerObject message)
    {
        // The online flag is the one argument that does not come from the message. It is fixed to
        // true because this class serves the online protocol.
        if (HostChecks.Member(message.playerId, nameof(InventoryObjectPicked))) WorldHandlers.InventoryObjectPicked(message.playerId, message.name, online: true);
    }

    public static void InventoryObjectDropped(ServerMessages.PlayerObject message)
    {
        if (HostChecks.Member(message.playerId, nameof(InventoryObjectDropped))) WorldHandlers.InventoryObjectDropped(message.playerId, message.name);
    }

    /// <summary>
    /// The five fields are passed by position, so a change of the parameter order in WorldHandlers
    /// must be followed here.
    /// </summary>
    public static void InventoryObjectPlaced(ServerMessages.InventoryObjectPlaced message) =>
        WorldHandlers.InventoryObjectPlaced(message.playerId, message.item, message.socket, message.childIndex, message.keepItem);

    public static void InventoryItemSelected(ServerMessages.PlayerObject message)
    {
        // Selecting is gated by Other, while picking up and dropping are gated by Member. Keep
        // this check the same as in InventoryItemDeselected, or a selection could be applied for a
        // player for whom it is never cleared.
        if (HostChecks.Other(message.playerId, nameof(InventoryItemSelected)) is not null) WorldHandlers.InventoryItemSelected(message.playerId, message.name);
    }

    public static void InventoryItemDeselected(ServerMessages.PlayerId message)
    {
        if (HostChecks.Other(message.playerId, nameof(InventoryItemDeselected)) is not null) WorldHandlers.InventoryItemDeselected(message.playerId);
    }

    public static void PlayerGetIntoCar(ServerMessages.PlayerId message) => CarHandlers.PlayerGetIntoCar(message.playerId);

    public static void PlayerGetOutCar(ServerMessages.PlayerId message) => CarHandlers.PlayerGetOutCar(message.playerId);

    public static void ElectricPanelFixed(ServerMessages.Name message) => SewersHandlers.ElectricPanelFixed(message.value);

    public static void ItemPlaced(ServerMessages.Name message) => WorldHandlers.ItemPlaced(message.value);

    public static void PuzzleSolved(NoFields message) => WorldHandlers.PuzzleSolved();

    /// <summary>
    /// Unlike PlayerGetIntoCar, this message names no player, so CarHandlers gets no id and has to
    /// know by itself whom it concerns.
    /// </summary>
    public static void ShouldGetIntoCar(NoFields message) => CarHandlers.ShouldGetIntoCar();

    public static void ShouldGetOutCar(NoFields message) => CarHandlers.ShouldGetOutCar();

    /// <summary>
    /// Both phone messages end in the same OnPhoneMessage call, and only the start argument tells
    /// ringing from stopping.
    /// </summary>
    public static void StartPhoneRinging(ServerMessages.Name message) => RingingPhoneTrigger.OnPhoneMessage(message.value, start: true);

    public static void StopPhoneRinging(ServerMessages.Name message) => RingingPhoneTrigger.OnPhoneMessage(message.value, start: false);

    public static void OnTrap(ServerMessages.Name message) => WorldHandlers.OnTrap(message.value);

    public static void RemovingBearTrap(ServerMessages.PlayerObject message) => WorldHandlers.RemovingBearTrap(message.playerId, message.name);

    public static void BearTrapRemoved(ServerMessages.Name message) => WorldHandlers.BearTrapRemoved(message.value);

    public static void BearTrapCaptured(ServerMessages.Name message) => WorldHandlers.BearTrapCaptured(message.value);

    /// <summary>
    /// The pair layout calls its ids just first and second, so their roles come from the parameter
    /// order of ClientHandleAI.RevivingPlayer. Swapping them here would swap the two players;
    /// RevivingFinished follows the same rule.
    /// </summary>
    public static void RevivingPlayer(ServerMessages.PlayerPair message) => ClientHandleAI.RevivingPlayer(message.first, message.second);

    public static void RevivingFinished(ServerMessages.PlayerPair message) => ClientHandleAI.RevivingFinished(message.first, message.second);

    public static void RevivingCancelled(ServerMessages.PlayerId message) => ClientHandleAI.RevivingCancelled(message.playerId);

    public static void SpawnBearTrap(ServerMessages.SpawnBearTrap message) => WorldHandlers.SpawnBearTrap(message.position, message.rotation, message.trapName);

    /// <summary>
    /// The start of the dying state carries a player id and the end carries none, so ClientHandleAI
    /// is not told here whose state ends.
    /// </summary>
    public static void EndDyingState(NoFields message) => ClientHandleAI.EndDyingState();

    public static void DyingState(ServerMessages.PlayerId message) => ClientHandleAI.DyingState(message.playerId);

    /// <summary>
    /// The killer goes first and the victim second. The isGameOver value travels with the kill and
    /// is separate from the gameOver message, which has its own id and layout.
    /// </summary>
    public static void PlayerKilled(ServerMessages.PlayerKilled message) => ClientHandleAI.PlayerKilled(message.killerId, message.victimId, message.isGameOver);

    /// <summary>
    /// Only a position is sent: the victim is the local player by the kind of message, so no id is
    /// needed.
    /// </summary>
    public static void LocalPlayerKilled(ServerMessages.Position message) => ClientHandleAI.LocalPlayerKilled(message.position);

    public static void GameOver(ServerMessages.GameOver message) => Pending(nameof(GameOver), message);

    /// <summary>
    /// The whole record is passed on, where the neighbouring handlers unpack their fields, so
    /// ClientHandleAI.UpdateAIDest has to change along with this layout.
    /// </summary>
    public static void UpdateAIDest(ServerMessages.UpdateAIDest message) => ClientHandleAI.UpdateAIDest(message);

    /// <summary>
    /// Enemy can return null, and the ?. then drops the message instead of throwing, so an enemy
    /// message that comes when there is no enemy has no effect. Nothing is kept for later. The
    /// handlers below that call Enemy follow the same pattern, each giving its own name.
    /// </summary>
    public static void UpdateTrapDest(ServerMessages.TwoPositions message) => ClientHandleAI.Enemy(nameof(UpdateTrapDest))?.UpdateTrapDestination(message.first, message.second);

    public static void AIChaseClient(ServerMessages.PlayerId message) => ClientHandleAI.Enemy(nameof(AIChaseClient))?.ChaseClient(message.playerId);

    public static void AILostClient(ServerMessages.PlayerId message) => ClientHandleAI.Enemy(nameof(AILostClient))?.LostClient(message.playerId);

    public static void AINewPosition(ServerMessages.Position message) => ClientHandleAI.Enemy(nameof(AINewPosition))?.UpdatePosition(message.position);

    public static void UpdateChaseDestination(ServerMessages.Position message) => ClientHandleAI.Enemy(nameof(UpdateChaseDestination))?.UpdateChaseDestination(message.position);

    public static void SpawnGhostNearPlayer(NoFields message) => ClientHandleAI.Enemy(nameof(SpawnGhostNearPlayer))?.SpawnNearPlayer();

    public static void ObjectiveUpdated(ServerMessages.Name message) => Pending(nameof(ObjectiveUpdated), message);

    /// <summary>The payload is the server's own; nothing is read.</summary>
    public static void PrivateTagResponse(MessageReader r)
    {
    }

    public static void ClientDisconnectResponse(ServerMessages.PlayerId message) => Pending(nameof(ClientDisconnectResponse), message);

    public static void ServerTerminateNotice(ServerMessages.Number message) => Pending(nameof(ServerTerminateNotice), message);

    /// <summary>
    /// Calls ClientHandleAI directly and so does not depend on Enemy finding one, whereas
    /// SpawnGhostNearPlayer does nothing unless an enemy is found.
    /// </summary>
    public static void SpawnGhost(NoFields message) => ClientHandleAI.SpawnGhost();

    public static void CalculateMoveDirection(ServerMessages.Flag message) => ClientHandleAI.Enemy(nameof(CalculateMoveDirection))?.CalculateMoveDirection(message.value);

    /// <summary>
    /// Shares the TwoPositions layout with UpdateTrapDest. The layout gives the positions no roles,
    /// so the order of first and second has to match the enemy's method.
    /// </summary>
    public static void MoveStatue(ServerMessages.TwoPositions message) => ClientHandleAI.Enemy(nameof(MoveStatue))?.MoveStatue(message.first, message.second);

    public static void FlashlightOff(ServerMessages.PlayerId message) => Pending(nameof(FlashlightOff), message);

    public static void FlashlightOn(ServerMessages.PlayerId message) => Pending(nameof(FlashlightOn), message);

    public static void PowerOff(NoFields message) => WorldHandlers.PowerOff();

    public static void FuseBoxUnlocked(NoFields message) => WorldHandlers.FuseBoxUnlocked();

    /// <summary>
    /// Takes the combination out of the record, so WorldHandlers receives only that value and not
    /// the message.
    /// </summary>
    public static void FuseCombinationChanged(ServerMessages.Combination message) => WorldHandlers.FuseCombinationChanged(message.combination);

    public static void FuseBoxFixed(ServerMessages.Name message) => WorldHandlers.FuseBoxFixed(message.value);

    public static void ClientEnterEscapeArea(ServerMessages.EscapeArea message) => Pending(nameof(ClientEnterEscapeArea), message);

    public static void ClientExitEscapeArea(ServerMessages.EscapeArea message) => Pending(nameof(ClientExitEscapeArea), message);

    /// <summary>
    /// Easily confused with MoveStatue: this one carries a flag and goes to MonsterHandlers, while
    /// MoveStatue carries two positions and goes to the enemy.
    /// </summary>
    public static void PlayerStatueMove(ServerMessages.Flag message) => MonsterHandlers.PlayerStatueMove(message.value);

    /// <summary>
    /// Without a GameManager instance the ?. skips the call and the perk message is lost, not
    /// queued. The usage value is passed on as decoded; Constants.PERK_USAGE lists its values, with
    /// 0 for USED and 2 for END_USAGE.
    /// </summary>
    public static void PerkUsed(ServerMessages.PerkUsed message) =>
        GameManager.Instance?.PerkUsedReceived(message.playerId, message.perkId, message.level, message.duration, message.usage, nameof(PerkUsed));

    public static void KickRequest(NoFields message) => Pending(nameof(KickRequest), message);

    public static void VoiceReliable(ServerMessages.Voice message)
    {
        // Voice handlers both log and act. Logging comes first, so with info logging on the packet
        // is in the log even if Received throws.
        Pending(nameof(VoiceReliable), message);
        VoicePackets.Received(message.payload);
    }

    public static void VoiceUnreliable(ServerMessages.Voice message)
    {
        Pending(nameof(VoiceUnreliable), message);
        // Received is not told which id the packet came by, so reliable and unreliable voice are
        // treated alike from here on and differ only in the logged name.
        VoicePackets.Received(message.payload);
    }

    public static void ServerResponse(ServerMessages.OnlineServerResponse message) => Pending(nameof(ServerResponse), message);
}
