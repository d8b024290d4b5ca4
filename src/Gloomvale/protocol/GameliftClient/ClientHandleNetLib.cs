using Gloomvale.Engine;

namespace GameliftClient;

// The online protocol's server-to-client handlers. Each reads its message's fields in wire order; what
// each one does in the game comes with the subsystem it acts on, until then the decoded values are logged.
public static partial class ClientHandleNetLib
{
    /// <summary>Every handled id (80 of them: all but 14, 15 and 64) to its handler.</summary>
    public static Dictionary<int, Client.PacketHandler> CreateHandlerTable() => new()
    {
            [(int)ServerPackets.welcome] = Welcome,
            [(int)ServerPackets.mapDetails] = MapDetails,
            [(int)ServerPackets.connectToUDP] = ConnectToUDP,
            [(int)ServerPackets.spawnPlayer] = SpawnPlayer,
            [(int)ServerPackets.spawnGhostPlayer] = SpawnGhostPlayer,
            [(int)ServerPackets.sendText] = SendText,
            [(int)ServerPackets.importantMessage] = ImportantMessage,
            [(int)ServerPackets.startGameHospital] = StartGameHospital,
            [(int)ServerPackets.startGameSchool] = StartGameSchool,
            [(int)ServerPackets.startGameSewers] = StartGameSewers,
            [(int)ServerPackets.fullWorldState] = FullWorldState,
            [(int)ServerPackets.worldState] = WorldState,
            [(int)ServerPackets.playerMicOn] = PlayerMicOn,
            [(int)ServerPackets.playerMicOff] = PlayerMicOff,
            [(int)ServerPackets.itemInteract] = ItemInteract,
            [(int)ServerPackets.itemOpenInside] = ItemOpenInside,
            [(int)ServerPackets.itemOpenOutside] = ItemOpenOutside,
            [(int)ServerPackets.itemClose] = ItemClose,
            [(int)ServerPackets.interactRotateObject] = InteractRotateObject,
            [(int)ServerPackets.objectPicked] = ObjectPicked,
            [(int)ServerPackets.objectLost] = ObjectLost,
            [(int)ServerPackets.objectThrown] = ObjectThrown,
            [(int)ServerPackets.inspectObject] = InspectObject,
            [(int)ServerPackets.cancelInspectingObject] = CancelInspectingObject,
            [(int)ServerPackets.updateObjectPosition] = UpdateObjectPosition,
            [(int)ServerPackets.inventoryObjectPicked] = InventoryObjectPicked,
            [(int)ServerPackets.inventoryObjectDropped] = InventoryObjectDropped,
            [(int)ServerPackets.inventoryObjectPlaced] = InventoryObjectPlaced,
            [(int)ServerPackets.inventoryItemSelected] = InventoryItemSelected,
            [(int)ServerPackets.inventoryItemDeselected] = InventoryItemDeselected,
            [(int)ServerPackets.playerGetIntoCar] = PlayerGetIntoCar,
            [(int)ServerPackets.playerGetOutCar] = PlayerGetOutCar,
            [(int)ServerPackets.electricPanelFixed] = ElectricPanelFixed,
            [(int)ServerPackets.itemPlaced] = ItemPlaced,
            [(int)ServerPackets.puzzleSolved] = PuzzleSolved,
            [(int)ServerPackets.shouldGetIntoCar] = ShouldGetIntoCar,
            [(int)ServerPackets.shouldGetOutCar] = ShouldGetOutCar,
            [(int)ServerPackets.startPhoneRinging] = StartPhoneRinging,
            [(int)ServerPackets.stopPhoneRinging] = StopPhoneRinging,
            [(int)ServerPackets.executeTrap] = OnTrap,
            [(int)ServerPackets.removingBearTrap] = RemovingBearTrap,
            [(int)ServerPackets.bearTrapRemoved] = BearTrapRemoved,
            [(int)ServerPackets.bearTrapCaptured] = BearTrapCaptured,
            [(int)ServerPackets.revivingPlayer] = RevivingPlayer,
            [(int)ServerPackets.revivingFinished] = RevivingFinished,
            [(int)ServerPackets.revivingCancelled] = RevivingCancelled,
            [(int)ServerPackets.spawnBearTrap] = SpawnBearTrap,
            [(int)ServerPackets.endDyingState] = EndDyingState,
            [(int)ServerPackets.dyingState] = DyingState,
            [(int)ServerPackets.playerKilled] = PlayerKilled,
            [(int)ServerPackets.localPlayerKilled] = LocalPlayerKilled,
            [(int)ServerPackets.gameOver] = GameOver,
            [(int)ServerPackets.updateAIDest] = UpdateAIDest,
            [(int)ServerPackets.updateTrapDest] = UpdateTrapDest,
            [(int)ServerPackets.aiChaseClient] = AIChaseClient,
            [(int)ServerPackets.aiLostClient] = AILostClient,
            [(int)ServerPackets.aiNewPosition] = AINewPosition,
            [(int)ServerPackets.updateChaseDestination] = UpdateChaseDestination,
            [(int)ServerPackets.spawnGhostNearPlayer] = SpawnGhostNearPlayer,
            [(int)ServerPackets.objectiveUpdated] = ObjectiveUpdated,
            [(int)ServerPackets.privateTagResponse] = PrivateTagResponse,
            [(int)ServerPackets.clientDisconnectResponse] = ClientDisconnectResponse,
            [(int)ServerPackets.serverTerminateNotice] = ServerTerminateNotice,
            [(int)ServerPackets.spawnGhost] = SpawnGhost,
            [(int)ServerPackets.calculateMoveDirection] = CalculateMoveDirection,
            [(int)ServerPackets.moveStatue] = MoveStatue,
            [(int)ServerPackets.flashlightOff] = FlashlightOff,
            [(int)ServerPackets.flashlightOn] = FlashlightOn,
            [(int)ServerPackets.powerOff] = PowerOff,
            [(int)ServerPackets.fuseBoxUnlocked] = FuseBoxUnlocked,
            [(int)ServerPackets.fuseCombinationChanged] = FuseCombinationChanged,
            [(int)ServerPackets.fuseBoxFixed] = FuseBoxFixed,
            [(int)ServerPackets.clientEnterEscapeArea] = ClientEnterEscapeArea,
            [(int)ServerPackets.clientExitEscapeArea] = ClientExitEscapeArea,
            [(int)ServerPackets.playerStatueMove] = PlayerStatueMove,
            [(int)ServerPackets.perkUsed] = PerkUsed,
            [(int)ServerPackets.kickRequest] = KickRequest,
            [(int)ServerPackets.voiceReliable] = VoiceReliable,
            [(int)ServerPackets.voiceUnreliable] = VoiceUnreliable,
            [(int)ServerPackets.serverResponse] = ServerResponse,
    };

    public static void Welcome(MessageReader r) => Pending("Welcome", r.GetInt());

    public static void MapDetails(MessageReader r) => Pending("MapDetails", r.GetInt());

    public static void ConnectToUDP(MessageReader r) => Pending("ConnectToUDP", r.GetInt());

    public static void SpawnPlayer(MessageReader r) => Pending("SpawnPlayer", r.GetInt(), r.GetInt(), r.GetBool(), r.GetString(), r.GetInt(), r.GetString(), r.GetInt(), r.GetString(), r.GetBool(), r.GetInt(), r.GetInt());

    public static void SpawnGhostPlayer(MessageReader r) => Pending("SpawnGhostPlayer", r.GetInt(), r.GetInt(), r.GetBool(), r.GetString(), r.GetInt(), r.GetString(), r.GetInt(), r.GetString(), r.GetBool(), r.GetInt(), r.GetInt());

    public static void SendText(MessageReader r) => Pending("SendText", r.GetInt(), r.GetString());

    public static void ImportantMessage(MessageReader r) => Pending("ImportantMessage", r.GetString());

    public static void StartGameHospital(MessageReader r) => Pending("StartGameHospital", r.GetString(), r.GetStringIntDict(), r.GetInt(), r.GetBool(), r.GetInt(), r.GetSPItemArray(), r.GetSPItemArray(), r.GetIntArray(), r.GetIntArray(), r.GetInt(), r.GetInt(), r.GetIntArray());

    public static void StartGameSchool(MessageReader r) => Pending("StartGameSchool", r.GetString(), r.GetStringIntDict(), r.GetInt(), r.GetBool(), r.GetInt(), r.GetSPItemArray(), r.GetSPItemArray(), r.GetIntArray(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetStringIntDict());

    public static void StartGameSewers(MessageReader r) => Pending("StartGameSewers", r.GetString(), r.GetStringIntDict(), r.GetInt(), r.GetBool(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetIntArray());

    public static void PlayerMicOn(MessageReader r) => Pending("PlayerMicOn", r.GetInt());

    public static void PlayerMicOff(MessageReader r) => Pending("PlayerMicOff", r.GetInt());

    public static void ItemInteract(MessageReader r) => Pending("ItemInteract", r.GetString());

    public static void ItemOpenInside(MessageReader r) => Pending("ItemOpenInside", r.GetString());

    public static void ItemOpenOutside(MessageReader r) => Pending("ItemOpenOutside", r.GetString());

    public static void ItemClose(MessageReader r) => Pending("ItemClose", r.GetString());

    public static void InteractRotateObject(MessageReader r) => Pending("InteractRotateObject", r.GetString(), r.GetQuaternion());

    public static void ObjectPicked(MessageReader r) => Pending("ObjectPicked", r.GetInt(), r.GetString());

    public static void ObjectLost(MessageReader r) => Pending("ObjectLost", r.GetInt());

    public static void ObjectThrown(MessageReader r) => Pending("ObjectThrown", r.GetInt(), r.GetString());

    public static void InspectObject(MessageReader r) => Pending("InspectObject", r.GetInt(), r.GetString());

    public static void CancelInspectingObject(MessageReader r) => Pending("CancelInspectingObject", r.GetString());

    public static void UpdateObjectPosition(MessageReader r) => Pending("UpdateObjectPosition", r.GetString(), r.GetVector3());

    public static void InventoryObjectPicked(MessageReader r) => Pending("InventoryObjectPicked", r.GetInt(), r.GetString());

    public static void InventoryObjectDropped(MessageReader r) => Pending("InventoryObjectDropped", r.GetInt(), r.GetString());

    public static void InventoryObjectPlaced(MessageReader r) => Pending("InventoryObjectPlaced", r.GetInt(), r.GetString(), r.GetString(), r.GetInt(), r.GetBool());

    public static void InventoryItemSelected(MessageReader r) => Pending("InventoryItemSelected", r.GetInt(), r.GetString());

    public static void InventoryItemDeselected(MessageReader r) => Pending("InventoryItemDeselected", r.GetInt());

    public static void PlayerGetIntoCar(MessageReader r) => Pending("PlayerGetIntoCar", r.GetInt());

    public static void PlayerGetOutCar(MessageReader r) => Pending("PlayerGetOutCar", r.GetInt());

    public static void ElectricPanelFixed(MessageReader r) => Pending("ElectricPanelFixed", r.GetString());

    public static void ItemPlaced(MessageReader r) => Pending("ItemPlaced", r.GetString());

    public static void PuzzleSolved(MessageReader r) => Pending("PuzzleSolved");

    public static void ShouldGetIntoCar(MessageReader r) => Pending("ShouldGetIntoCar");

    public static void ShouldGetOutCar(MessageReader r) => Pending("ShouldGetOutCar");

    public static void StartPhoneRinging(MessageReader r) => Pending("StartPhoneRinging", r.GetString());

    public static void StopPhoneRinging(MessageReader r) => Pending("StopPhoneRinging", r.GetString());

    public static void OnTrap(MessageReader r) => Pending("OnTrap", r.GetString());

    public static void RemovingBearTrap(MessageReader r) => Pending("RemovingBearTrap", r.GetInt(), r.GetString());

    public static void BearTrapRemoved(MessageReader r) => Pending("BearTrapRemoved", r.GetString());

    public static void BearTrapCaptured(MessageReader r) => Pending("BearTrapCaptured", r.GetString());

    public static void RevivingPlayer(MessageReader r) => Pending("RevivingPlayer", r.GetInt(), r.GetInt());

    public static void RevivingFinished(MessageReader r) => Pending("RevivingFinished", r.GetInt(), r.GetInt());

    public static void RevivingCancelled(MessageReader r) => Pending("RevivingCancelled", r.GetInt());

    public static void SpawnBearTrap(MessageReader r) => Pending("SpawnBearTrap", r.GetVector3(), r.GetQuaternion(), r.GetString());

    public static void EndDyingState(MessageReader r) => Pending("EndDyingState");

    public static void DyingState(MessageReader r) => Pending("DyingState", r.GetInt());

    public static void PlayerKilled(MessageReader r) => Pending("PlayerKilled", r.GetInt(), r.GetInt(), r.GetBool());

    public static void LocalPlayerKilled(MessageReader r) => Pending("LocalPlayerKilled", r.GetVector3());

    public static void GameOver(MessageReader r) => Pending("GameOver", r.GetVector3(), r.GetEndMatchSummary());

    public static void UpdateAIDest(MessageReader r) => Pending("UpdateAIDest", r.GetInt(), r.GetInt(), r.GetFloatArray(), r.GetFloatArray(), r.GetVector3());

    public static void UpdateTrapDest(MessageReader r) => Pending("UpdateTrapDest", r.GetVector3(), r.GetVector3());

    public static void AIChaseClient(MessageReader r) => Pending("AIChaseClient", r.GetInt());

    public static void AILostClient(MessageReader r) => Pending("AILostClient", r.GetInt());

    public static void AINewPosition(MessageReader r) => Pending("AINewPosition", r.GetVector3());

    public static void UpdateChaseDestination(MessageReader r) => Pending("UpdateChaseDestination", r.GetVector3());

    public static void SpawnGhostNearPlayer(MessageReader r) => Pending("SpawnGhostNearPlayer");

    public static void ObjectiveUpdated(MessageReader r) => Pending("ObjectiveUpdated", r.GetString());

    /// <summary>The payload is the server's own; nothing is read.</summary>
    public static void PrivateTagResponse(MessageReader r) { }

    public static void ClientDisconnectResponse(MessageReader r) => Pending("ClientDisconnectResponse", r.GetInt());

    public static void ServerTerminateNotice(MessageReader r) => Pending("ServerTerminateNotice", r.GetInt());

    public static void SpawnGhost(MessageReader r) => Pending("SpawnGhost");

    public static void CalculateMoveDirection(MessageReader r) => Pending("CalculateMoveDirection", r.GetBool());

    public static void MoveStatue(MessageReader r) => Pending("MoveStatue", r.GetVector3(), r.GetVector3());

    public static void FlashlightOff(MessageReader r) => Pending("FlashlightOff", r.GetInt());

    public static void FlashlightOn(MessageReader r) => Pending("FlashlightOn", r.GetInt());

    public static void PowerOff(MessageReader r) => Pending("PowerOff");

    public static void FuseBoxUnlocked(MessageReader r) => Pending("FuseBoxUnlocked");

    public static void FuseCombinationChanged(MessageReader r) => Pending("FuseCombinationChanged", r.GetIntArray());

    public static void FuseBoxFixed(MessageReader r) => Pending("FuseBoxFixed", r.GetString());

    public static void ClientEnterEscapeArea(MessageReader r) => Pending("ClientEnterEscapeArea", r.GetInt(), r.GetInt());

    public static void ClientExitEscapeArea(MessageReader r) => Pending("ClientExitEscapeArea", r.GetInt(), r.GetInt());

    public static void PlayerStatueMove(MessageReader r) => Pending("PlayerStatueMove", r.GetBool());

    public static void PerkUsed(MessageReader r) => Pending("PerkUsed", r.GetInt(), r.GetString(), r.GetInt(), r.GetFloat(), r.GetInt());

    public static void KickRequest(MessageReader r) => Pending("KickRequest");

    public static void VoiceReliable(MessageReader r) => Pending("VoiceReliable", r.GetBytesWithLength());

    public static void VoiceUnreliable(MessageReader r) => Pending("VoiceUnreliable", r.GetBytesWithLength());

    public static void ServerResponse(MessageReader r) => Pending("ServerResponse", r.GetInt(), r.GetString());
}
