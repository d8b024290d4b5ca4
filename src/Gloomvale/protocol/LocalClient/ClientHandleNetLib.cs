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
        On<ServerMessages.Welcome>(table, ServerPackets.welcome, Welcome);
        On<NoFields>(table, ServerPackets.connectToUDP, ConnectToUDP);
        On<ServerMessages.Spawn>(table, ServerPackets.spawnPlayer, SpawnPlayer);
        On<ServerMessages.Spawn>(table, ServerPackets.spawnGhostPlayer, SpawnGhostPlayer);
        On<ServerMessages.PlayerText>(table, ServerPackets.sendText, SendText);
        On<ServerMessages.Name>(table, ServerPackets.importantMessage, ImportantMessage);
        On<ServerMessages.StartGameHospital>(table, ServerPackets.startGameHospital, StartGameHospital);
        On<ServerMessages.StartGameSchool>(table, ServerPackets.startGameSchool, StartGameSchool);
        On<ServerMessages.StartGameSewers>(table, ServerPackets.startGameSewers, StartGameSewers);
        On<ServerMessages.Movement>(table, ServerPackets.playerMovement, PlayerMovement);
        On<ServerMessages.PlayerId>(table, ServerPackets.playerMicOn, PlayerMicOn);
        On<ServerMessages.PlayerId>(table, ServerPackets.playerMicOff, PlayerMicOff);
        On<ServerMessages.Movement>(table, ServerPackets.crawlerMovement, CrawlerMovement);
        On<ServerMessages.GhostMovement>(table, ServerPackets.friendlyGhostMovement, FriendlyGhostMovement);
        On<ServerMessages.Name>(table, ServerPackets.itemInteract, ItemInteract);
        On<ServerMessages.Name>(table, ServerPackets.itemOpenInside, ItemOpenInside);
        On<ServerMessages.Name>(table, ServerPackets.itemOpenOutside, ItemOpenOutside);
        On<ServerMessages.Name>(table, ServerPackets.itemClose, ItemClose);
        On<ServerMessages.RotateObject>(table, ServerPackets.interactRotateObject, InteractRotateObject);
        On<ServerMessages.PlayerObject>(table, ServerPackets.objectPicked, ObjectPicked);
        On<ServerMessages.PlayerId>(table, ServerPackets.objectLost, ObjectLost);
        On<ServerMessages.PlayerObject>(table, ServerPackets.objectThrown, ObjectThrown);
        On<ServerMessages.PlayerObject>(table, ServerPackets.inspectObject, InspectObject);
        On<ServerMessages.Name>(table, ServerPackets.cancelInspectingObject, CancelInspectingObject);
        On<ServerMessages.ObjectPosition>(table, ServerPackets.updateObjectPosition, UpdateObjectPosition);
        On<ServerMessages.PlayerObject>(table, ServerPackets.inventoryObjectPicked, InventoryObjectPicked);
        On<ServerMessages.PlayerObject>(table, ServerPackets.inventoryObjectDropped, InventoryObjectDropped);
        On<ServerMessages.InventoryObjectPlaced>(table, ServerPackets.inventoryObjectPlaced, InventoryObjectPlaced);
        On<ServerMessages.PlayerObject>(table, ServerPackets.inventoryItemSelected, InventoryItemSelected);
        On<ServerMessages.PlayerId>(table, ServerPackets.inventoryItemDeselected, InventoryItemDeselected);
        On<ServerMessages.PlayerId>(table, ServerPackets.playerGetIntoCar, PlayerGetIntoCar);
        On<ServerMessages.PlayerId>(table, ServerPackets.playerGetOutCar, PlayerGetOutCar);
        On<ServerMessages.Name>(table, ServerPackets.electricPanelFixed, ElectricPanelFixed);
        On<ServerMessages.Name>(table, ServerPackets.itemPlaced, ItemPlaced);
        On<NoFields>(table, ServerPackets.puzzleSolved, PuzzleSolved);
        On<NoFields>(table, ServerPackets.shouldGetIntoCar, ShouldGetIntoCar);
        On<NoFields>(table, ServerPackets.shouldGetOutCar, ShouldGetOutCar);
        On<ServerMessages.Name>(table, ServerPackets.startPhoneRinging, StartPhoneRinging);
        On<ServerMessages.Name>(table, ServerPackets.stopPhoneRinging, StopPhoneRinging);
        On<ServerMessages.Name>(table, ServerPackets.executeTrap, OnTrap);
        On<ServerMessages.PlayerObject>(table, ServerPackets.removingBearTrap, RemovingBearTrap);
        On<ServerMessages.Name>(table, ServerPackets.bearTrapRemoved, BearTrapRemoved);
        On<ServerMessages.Name>(table, ServerPackets.bearTrapCaptured, BearTrapCaptured);
        On<ServerMessages.SpawnBearTrap>(table, ServerPackets.spawnBearTrap, SpawnBearTrap);
        On<ServerMessages.PlayerKilled>(table, ServerPackets.playerKilled, PlayerKilled);
        On<ServerMessages.Position>(table, ServerPackets.localPlayerKilled, LocalPlayerKilled);
        On<ServerMessages.GameOver>(table, ServerPackets.gameOver, GameOver);
        On<ServerMessages.UpdateAIDest>(table, ServerPackets.updateAIDest, UpdateAIDest);
        On<ServerMessages.TwoPositions>(table, ServerPackets.updateTrapDest, UpdateTrapDest);
        On<ServerMessages.PlayerId>(table, ServerPackets.aiChaseClient, AIChaseClient);
        On<ServerMessages.PlayerId>(table, ServerPackets.aiLostClient, AILostClient);
        On<ServerMessages.Position>(table, ServerPackets.aiNewPosition, AINewPosition);
        On<ServerMessages.Position>(table, ServerPackets.updateChaseDestination, UpdateChaseDestination);
        On<NoFields>(table, ServerPackets.spawnGhostNearPlayer, SpawnGhostNearPlayer);
        On<ServerMessages.Name>(table, ServerPackets.objectiveUpdated, ObjectiveUpdated);
        On<ServerMessages.RoomList>(table, ServerPackets.listRoomsResponse, ListRoomsResponse);
        On<ServerMessages.ServerResponse>(table, ServerPackets.serverResponse, ServerResponse);
        On<ServerMessages.PlayerId>(table, ServerPackets.clientDisconnectResponse, ClientDisconnectResponse);
        On<ServerMessages.Number>(table, ServerPackets.serverTerminateNotice, ServerTerminateNotice);
        On<NoFields>(table, ServerPackets.spawnGhost, SpawnGhost);
        On<ServerMessages.Flag>(table, ServerPackets.calculateMoveDirection, CalculateMoveDirection);
        On<ServerMessages.TwoPositions>(table, ServerPackets.moveStatue, MoveStatue);
        On<ServerMessages.PlayerId>(table, ServerPackets.flashlightOff, FlashlightOff);
        On<ServerMessages.PlayerId>(table, ServerPackets.flashlightOn, FlashlightOn);
        On<NoFields>(table, ServerPackets.powerOff, PowerOff);
        On<NoFields>(table, ServerPackets.fuseBoxUnlocked, FuseBoxUnlocked);
        On<ServerMessages.Combination>(table, ServerPackets.fuseCombinationChanged, FuseCombinationChanged);
        On<ServerMessages.Name>(table, ServerPackets.fuseBoxFixed, FuseBoxFixed);
        On<ServerMessages.EscapeArea>(table, ServerPackets.clientEnterEscapeArea, ClientEnterEscapeArea);
        On<ServerMessages.EscapeArea>(table, ServerPackets.clientExitEscapeArea, ClientExitEscapeArea);
        On<ServerMessages.Flag>(table, ServerPackets.playerStatueMove, PlayerStatueMove);
        On<ServerMessages.PrivateRoomInfo>(table, ServerPackets.privateRoomInfo, PrivateRoomInfo);
        On<ServerMessages.PerkUsed>(table, ServerPackets.perkUsed, PerkUsed);
        On<ServerMessages.Voice>(table, ServerPackets.voiceReliable, VoiceReliable);
        On<ServerMessages.Voice>(table, ServerPackets.voiceUnreliable, VoiceUnreliable);
        On<ServerMessages.ServerResponse>(table, ServerPackets.serverResponseNew, ServerResponse);
    }

    private static void On<T>(Dictionary<int, Client.PacketHandler> table, ServerPackets id, Action<T> handler) where T : IMessageLayout<T>
        => table[(int)id] = reader => handler(T.Read(reader));

    // Bodies arrive with the subsystems they act on; until then the message is read and noted.
    private static void NotHandled(string handler)
    {
        if (Log.MinimumLevel <= LogLevel.Info) Log.Info("ClientHandle:" + handler + ": no effect yet");
    }
}
