/*
 * Builds the dispatch table that turns an incoming message id into a decoded, phase-checked
 * handler call. Register uses On for struct layouts and OnRecord for class layouts, and each call
 * stores one closure holding the handler, its name, its phase and the delegate for undecodable
 * input. When a message arrives, the closure gives its reader to HostChecks and runs the handler
 * only if the answer is true. The caller owns the table and must have it filled before looking
 * messages up in it. Entries are set through the indexer, so registering an id twice replaces the
 * first closure instead of throwing.
 */
using Gloomvale.Engine;

namespace LocalClient;

/// <summary>
/// The local protocol's server-to-client handlers. <see cref="Register"/> is the one table: each line maps an id
/// to its layout in <see cref="ServerMessages"/> (the decoder) and its handler. A handler takes the decoded
/// message; its body lives in the part of this class for its subsystem (Rooms, Match, World) and until it is
/// built it notes the message with <see cref="NotHandled"/>. The class has no state of its own.
/// </summary>
public static partial class ClientHandleNetLib
{
    /// <summary>Fills the dispatch table: 10, 11 and 61 have no handler, 1000 shares the handler of 59.</summary>
    internal static void Register(Dictionary<int, Client.PacketHandler> table)
    {
        // The compiler checks that the layout fits the handler's parameter, but not that the id or
        // the phase is the right one, so those two need care when a line is added or copied.
        On<ServerMessages.Welcome>(table, ServerPackets.welcome, Welcome, Any);
        // A message without fields is registered like the others, so it still goes through the
        // HostChecks read and its phase test before the handler runs.
        On<NoFields>(table, ServerPackets.connectToUDP, ConnectToUDP, Any);
        On<ServerMessages.Spawn>(table, ServerPackets.spawnPlayer, SpawnPlayer, Any);
        On<ServerMessages.Spawn>(table, ServerPackets.spawnGhostPlayer, SpawnGhostPlayer, Any);
        On<ServerMessages.PlayerText>(table, ServerPackets.sendText, SendText, Map);
        On<ServerMessages.Name>(table, ServerPackets.importantMessage, ImportantMessage, Map);
        // The start messages have class layouts, so they must use OnRecord; On would reject them
        // at compile time through its struct constraint.
        OnRecord<ServerMessages.StartGameHospital>(table, ServerPackets.startGameHospital, StartGameHospital, Map);
        OnRecord<ServerMessages.StartGameSchool>(table, ServerPackets.startGameSchool, StartGameSchool, Map);
        // Accepted in any phase, while the hospital and school starts need Map, so the table
        // promises this handler nothing about the phase it runs in.
        OnRecord<ServerMessages.StartGameSewers>(table, ServerPackets.startGameSewers, StartGameSewers, Any);
        On<ServerMessages.Movement>(table, ServerPackets.playerMovement, PlayerMovement, Map);
        On<ServerMessages.PlayerId>(table, ServerPackets.playerMicOn, PlayerMicOn, Map);
        On<ServerMessages.PlayerId>(table, ServerPackets.playerMicOff, PlayerMicOff, Map);
        // Shares the Movement layout with playerMovement, so changing that layout changes how both
        // ids are decoded.
        On<ServerMessages.Movement>(table, ServerPackets.crawlerMovement, CrawlerMovement, Map);
        On<ServerMessages.GhostMovement>(table, ServerPackets.friendlyGhostMovement, FriendlyGhostMovement, Match);
        // itemInteract is 17, so this line sets table[17]: such a message is decoded as Name and
        // its value reaches WorldHandlers.ItemInteract. Client-to-server ids are numbered
        // separately; there 17 is objectThrown, so the two enums must not be mixed.
        On<ServerMessages.Name>(table, ServerPackets.itemInteract, ItemInteract, Map);
        On<ServerMessages.Name>(table, ServerPackets.itemOpenInside, ItemOpenInside, Map);
        On<ServerMessages.Name>(table, ServerPackets.itemOpenOutside, ItemOpenOutside, Map);
        On<ServerMessages.Name>(table, ServerPackets.itemClose, ItemClose, Map);
        On<ServerMessages.RotateObject>(table, ServerPackets.interactRotateObject, InteractRotateObject, Map);
        // The phase is chosen per id, not per group: picking and losing an object are accepted in
        // any phase, throwing one only in Match.
        On<ServerMessages.PlayerObject>(table, ServerPackets.objectPicked, ObjectPicked, Any);
        On<ServerMessages.PlayerId>(table, ServerPackets.objectLost, ObjectLost, Any);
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
        On<NoFields>(table, ServerPackets.puzzleSolved, PuzzleSolved, Match);
        On<NoFields>(table, ServerPackets.shouldGetIntoCar, ShouldGetIntoCar, Match);
        On<NoFields>(table, ServerPackets.shouldGetOutCar, ShouldGetOutCar, Match);
        On<ServerMessages.Name>(table, ServerPackets.startPhoneRinging, StartPhoneRinging, Any);
        On<ServerMessages.Name>(table, ServerPackets.stopPhoneRinging, StopPhoneRinging, Any);
        // HostChecks receives the method's name, not the id's, so executeTrap is known to it as
        // "OnTrap".
        On<ServerMessages.Name>(table, ServerPackets.executeTrap, OnTrap, Any);
        On<ServerMessages.PlayerObject>(table, ServerPackets.removingBearTrap, RemovingBearTrap, Any);
        On<ServerMessages.Name>(table, ServerPackets.bearTrapRemoved, BearTrapRemoved, Any);
        On<ServerMessages.Name>(table, ServerPackets.bearTrapCaptured, BearTrapCaptured, Any);
        On<ServerMessages.SpawnBearTrap>(table, ServerPackets.spawnBearTrap, SpawnBearTrap, Any);
        On<ServerMessages.PlayerKilled>(table, ServerPackets.playerKilled, PlayerKilled, Map);
        On<ServerMessages.Position>(table, ServerPackets.localPlayerKilled, LocalPlayerKilled, Map);
        OnRecord<ServerMessages.GameOver>(table, ServerPackets.gameOver, GameOver, Any);
        // A class layout, so it goes through OnRecord, unlike the struct messages for the enemy
        // that follow.
        OnRecord<ServerMessages.UpdateAIDest>(table, ServerPackets.updateAIDest, UpdateAIDest, Match);
        On<ServerMessages.TwoPositions>(table, ServerPackets.updateTrapDest, UpdateTrapDest, Match);
        On<ServerMessages.PlayerId>(table, ServerPackets.aiChaseClient, AIChaseClient, Match);
        On<ServerMessages.PlayerId>(table, ServerPackets.aiLostClient, AILostClient, Match);
        On<ServerMessages.Position>(table, ServerPackets.aiNewPosition, AINewPosition, Match);
        On<ServerMessages.Position>(table, ServerPackets.updateChaseDestination, UpdateChaseDestination, Match);
        On<NoFields>(table, ServerPackets.spawnGhostNearPlayer, SpawnGhostNearPlayer, Match);
        On<ServerMessages.Name>(table, ServerPackets.objectiveUpdated, ObjectiveUpdated, Map);
        OnRecord<ServerMessages.RoomList>(table, ServerPackets.listRoomsResponse, ListRoomsResponse, Any);
        On<ServerMessages.ServerResponse>(table, ServerPackets.serverResponse, ServerResponse, Any);
        On<ServerMessages.PlayerId>(table, ServerPackets.clientDisconnectResponse, ClientDisconnectResponse, Map);
        On<ServerMessages.Number>(table, ServerPackets.serverTerminateNotice, ServerTerminateNotice, Any);
        On<NoFields>(table, ServerPackets.spawnGhost, SpawnGhost, Match);
        On<ServerMessages.Flag>(table, ServerPackets.calculateMoveDirection, CalculateMoveDirection, Match);
        // Uses the same TwoPositions layout as updateTrapDest. Its fields are just first and
        // second, so their meaning depends on the handler's target.
        On<ServerMessages.TwoPositions>(table, ServerPackets.moveStatue, MoveStatue, Match);
        On<ServerMessages.PlayerId>(table, ServerPackets.flashlightOff, FlashlightOff, Map);
        On<ServerMessages.PlayerId>(table, ServerPackets.flashlightOn, FlashlightOn, Map);
        On<NoFields>(table, ServerPackets.powerOff, PowerOff, Match);
        On<NoFields>(table, ServerPackets.fuseBoxUnlocked, FuseBoxUnlocked, Match);
        OnRecord<ServerMessages.Combination>(table, ServerPackets.fuseCombinationChanged, FuseCombinationChanged, Match);
        On<ServerMessages.Name>(table, ServerPackets.fuseBoxFixed, FuseBoxFixed, Match);
        On<ServerMessages.EscapeArea>(table, ServerPackets.clientEnterEscapeArea, ClientEnterEscapeArea, Match);
        On<ServerMessages.EscapeArea>(table, ServerPackets.clientExitEscapeArea, ClientExitEscapeArea, Match);
        On<ServerMessages.Flag>(table, ServerPackets.playerStatueMove, PlayerStatueMove, Any);
        On<ServerMessages.PrivateRoomInfo>(table, ServerPackets.privateRoomInfo, PrivateRoomInfo, Any);
        On<ServerMessages.PerkUsed>(table, ServerPackets.perkUsed, PerkUsed, Any);
        On<ServerMessages.Voice>(table, ServerPackets.voiceReliable, VoiceReliable, Any);
        On<ServerMessages.Voice>(table, ServerPackets.voiceUnreliable, VoiceUnreliable, Any);
        // Both response ids lead to one handler with one name, so ServerResponse cannot tell from
        // its call which id arrived.
        On<ServerMessages.ServerResponse>(table, ServerPackets.serverResponseNew, ServerResponse, Any);
    }

    /// <summary>
    /// Aliases that keep the table lines short. The phase is stored at registration but handed to
    /// HostChecks with each message, so registering early does not fix the outcome.
    /// </summary>
    private const HostChecks.Phase Any = HostChecks.Phase.Any, Map = HostChecks.Phase.Map, Match = HostChecks.Phase.Match;

    // A fixed layout is length-checked before it is read, a nested one read quietly; either acts only in its phase.
    private static void On<T>(Dictionary<int, Client.PacketHandler> table, ServerPackets id, Action<T> handler, HostChecks.Phase phase)
        where T : struct, IMessageLayout<T>
    {
        // Taken from the delegate, so pass a named method: a lambda would yield a generated name.
        // Reading it once here spares a reflection lookup per message.
        string name = handler.Method.Name;
        HostChecks.Undecodable undecodable = Client.Undecodable;
        table[(int)id] = reader =>
        {
            // The decoded value counts only when TryRead returns true. On false the closure simply
            // returns, so the code that dispatched the message gets no sign that it was dropped.
            if (HostChecks.TryRead(reader, name, phase, undecodable, out T message)) handler(message);
        };
    }

    private static void OnRecord<T>(Dictionary<int, Client.PacketHandler> table, ServerPackets id, Action<T> handler, HostChecks.Phase phase)
        where T : class, IMessageLayout<T>
    {
        string name = handler.Method.Name;
        HostChecks.Undecodable undecodable = Client.Undecodable;
        table[(int)id] = reader =>
        {
            // The ! only silences the compiler: it relies on TryReadRecord giving a non-null
            // record whenever it returns true. dropCorrupt is fixed to true, so record messages
            // share one policy and cannot choose their own.
            if (HostChecks.TryReadRecord(reader, name, phase, undecodable, dropCorrupt: true, out T? message)) handler(message!);
        };
    }

    // Bodies arrive with the subsystems they act on; until then the message is read and noted, in any phase (it changes nothing).
    private static void NotHandled(string handler)
    {
        // The level is tested before the call so that the text is not built when Info lines are
        // filtered out.
        if (Log.MinimumLevel <= LogLevel.Info) Log.Info("ClientHandle:" + handler + ": no effect yet");
    }
}
