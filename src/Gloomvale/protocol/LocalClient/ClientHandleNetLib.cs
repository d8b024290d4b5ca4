using Gloomvale.Engine;

namespace LocalClient;

/// <summary>
/// The handlers of the local protocol's server-to-client messages. Each one takes the reader just
/// after the id, reads its message's fields in wire order and hands them to its body, an
/// <c>On...</c> hook that the subsystem the message acts on implements in its own part of this class
/// (setting <c>handled</c>). A message whose body is not built yet is still read whole and logged.
/// The class has no state of its own.
/// </summary>
public static partial class ClientHandleNetLib
{

    /// <summary>welcome (1).</summary>
    public static void Welcome(MessageReader reader)
    {
        ServerMessages.Welcome message = ServerMessages.Welcome.Read(reader);
        bool handled = false;
        OnWelcome(message, ref handled);
        if (!handled) NotHandled("Welcome");
    }

    static partial void OnWelcome(ServerMessages.Welcome message, ref bool handled);

    /// <summary>connectToUDP (2): no fields. The room server never sends it; a local client accepts and ignores it.</summary>
    public static void ConnectToUDP(MessageReader reader) => ArgumentNullException.ThrowIfNull(reader);

    /// <summary>spawnPlayer (3).</summary>
    public static void SpawnPlayer(MessageReader reader)
    {
        ServerMessages.Spawn message = ServerMessages.Spawn.Read(reader);
        bool handled = false;
        OnSpawnPlayer(message, ref handled);
        if (!handled) NotHandled("SpawnPlayer");
    }

    static partial void OnSpawnPlayer(ServerMessages.Spawn message, ref bool handled);

    /// <summary>spawnGhostPlayer (4).</summary>
    public static void SpawnGhostPlayer(MessageReader reader)
    {
        ServerMessages.Spawn message = ServerMessages.Spawn.Read(reader);
        bool handled = false;
        OnSpawnGhostPlayer(message, ref handled);
        if (!handled) NotHandled("SpawnGhostPlayer");
    }

    static partial void OnSpawnGhostPlayer(ServerMessages.Spawn message, ref bool handled);

    /// <summary>sendText (5).</summary>
    public static void SendText(MessageReader reader)
    {
        ServerMessages.PlayerText message = ServerMessages.PlayerText.Read(reader);
        bool handled = false;
        OnSendText(message, ref handled);
        if (!handled) NotHandled("SendText");
    }

    static partial void OnSendText(ServerMessages.PlayerText message, ref bool handled);

    /// <summary>importantMessage (6).</summary>
    public static void ImportantMessage(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnImportantMessage(message, ref handled);
        if (!handled) NotHandled("ImportantMessage");
    }

    static partial void OnImportantMessage(ServerMessages.Name message, ref bool handled);

    /// <summary>startGameHospital (7).</summary>
    public static void StartGameHospital(MessageReader reader)
    {
        ServerMessages.StartGameHospital message = ServerMessages.StartGameHospital.Read(reader);
        bool handled = false;
        OnStartGameHospital(message, ref handled);
        if (!handled) NotHandled("StartGameHospital");
    }

    static partial void OnStartGameHospital(ServerMessages.StartGameHospital message, ref bool handled);

    /// <summary>startGameSchool (8).</summary>
    public static void StartGameSchool(MessageReader reader)
    {
        ServerMessages.StartGameSchool message = ServerMessages.StartGameSchool.Read(reader);
        bool handled = false;
        OnStartGameSchool(message, ref handled);
        if (!handled) NotHandled("StartGameSchool");
    }

    static partial void OnStartGameSchool(ServerMessages.StartGameSchool message, ref bool handled);

    /// <summary>startGameSewers (9).</summary>
    public static void StartGameSewers(MessageReader reader)
    {
        ServerMessages.StartGameSewers message = ServerMessages.StartGameSewers.Read(reader);
        bool handled = false;
        OnStartGameSewers(message, ref handled);
        if (!handled) NotHandled("StartGameSewers");
    }

    static partial void OnStartGameSewers(ServerMessages.StartGameSewers message, ref bool handled);

    /// <summary>playerMovement (12).</summary>
    public static void PlayerMovement(MessageReader reader)
    {
        ServerMessages.Movement message = ServerMessages.Movement.Read(reader);
        bool handled = false;
        OnPlayerMovement(message, ref handled);
        if (!handled) NotHandled("PlayerMovement");
    }

    static partial void OnPlayerMovement(ServerMessages.Movement message, ref bool handled);

    /// <summary>playerMicOn (13).</summary>
    public static void PlayerMicOn(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnPlayerMicOn(message, ref handled);
        if (!handled) NotHandled("PlayerMicOn");
    }

    static partial void OnPlayerMicOn(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>playerMicOff (14).</summary>
    public static void PlayerMicOff(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnPlayerMicOff(message, ref handled);
        if (!handled) NotHandled("PlayerMicOff");
    }

    static partial void OnPlayerMicOff(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>crawlerMovement (15).</summary>
    public static void CrawlerMovement(MessageReader reader)
    {
        ServerMessages.Movement message = ServerMessages.Movement.Read(reader);
        bool handled = false;
        OnCrawlerMovement(message, ref handled);
        if (!handled) NotHandled("CrawlerMovement");
    }

    static partial void OnCrawlerMovement(ServerMessages.Movement message, ref bool handled);

    /// <summary>friendlyGhostMovement (16).</summary>
    public static void FriendlyGhostMovement(MessageReader reader)
    {
        ServerMessages.GhostMovement message = ServerMessages.GhostMovement.Read(reader);
        bool handled = false;
        OnFriendlyGhostMovement(message, ref handled);
        if (!handled) NotHandled("FriendlyGhostMovement");
    }

    static partial void OnFriendlyGhostMovement(ServerMessages.GhostMovement message, ref bool handled);

    /// <summary>itemInteract (17).</summary>
    public static void ItemInteract(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnItemInteract(message, ref handled);
        if (!handled) NotHandled("ItemInteract");
    }

    static partial void OnItemInteract(ServerMessages.Name message, ref bool handled);

    /// <summary>itemOpenInside (18).</summary>
    public static void ItemOpenInside(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnItemOpenInside(message, ref handled);
        if (!handled) NotHandled("ItemOpenInside");
    }

    static partial void OnItemOpenInside(ServerMessages.Name message, ref bool handled);

    /// <summary>itemOpenOutside (19).</summary>
    public static void ItemOpenOutside(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnItemOpenOutside(message, ref handled);
        if (!handled) NotHandled("ItemOpenOutside");
    }

    static partial void OnItemOpenOutside(ServerMessages.Name message, ref bool handled);

    /// <summary>itemClose (20).</summary>
    public static void ItemClose(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnItemClose(message, ref handled);
        if (!handled) NotHandled("ItemClose");
    }

    static partial void OnItemClose(ServerMessages.Name message, ref bool handled);

    /// <summary>interactRotateObject (21).</summary>
    public static void InteractRotateObject(MessageReader reader)
    {
        ServerMessages.RotateObject message = ServerMessages.RotateObject.Read(reader);
        bool handled = false;
        OnInteractRotateObject(message, ref handled);
        if (!handled) NotHandled("InteractRotateObject");
    }

    static partial void OnInteractRotateObject(ServerMessages.RotateObject message, ref bool handled);

    /// <summary>objectPicked (22).</summary>
    public static void ObjectPicked(MessageReader reader)
    {
        ServerMessages.PlayerObject message = ServerMessages.PlayerObject.Read(reader);
        bool handled = false;
        OnObjectPicked(message, ref handled);
        if (!handled) NotHandled("ObjectPicked");
    }

    static partial void OnObjectPicked(ServerMessages.PlayerObject message, ref bool handled);

    /// <summary>objectLost (23).</summary>
    public static void ObjectLost(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnObjectLost(message, ref handled);
        if (!handled) NotHandled("ObjectLost");
    }

    static partial void OnObjectLost(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>objectThrown (24).</summary>
    public static void ObjectThrown(MessageReader reader)
    {
        ServerMessages.PlayerObject message = ServerMessages.PlayerObject.Read(reader);
        bool handled = false;
        OnObjectThrown(message, ref handled);
        if (!handled) NotHandled("ObjectThrown");
    }

    static partial void OnObjectThrown(ServerMessages.PlayerObject message, ref bool handled);

    /// <summary>inspectObject (25).</summary>
    public static void InspectObject(MessageReader reader)
    {
        ServerMessages.PlayerObject message = ServerMessages.PlayerObject.Read(reader);
        bool handled = false;
        OnInspectObject(message, ref handled);
        if (!handled) NotHandled("InspectObject");
    }

    static partial void OnInspectObject(ServerMessages.PlayerObject message, ref bool handled);

    /// <summary>cancelInspectingObject (26).</summary>
    public static void CancelInspectingObject(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnCancelInspectingObject(message, ref handled);
        if (!handled) NotHandled("CancelInspectingObject");
    }

    static partial void OnCancelInspectingObject(ServerMessages.Name message, ref bool handled);

    /// <summary>updateObjectPosition (27).</summary>
    public static void UpdateObjectPosition(MessageReader reader)
    {
        ServerMessages.ObjectPosition message = ServerMessages.ObjectPosition.Read(reader);
        bool handled = false;
        OnUpdateObjectPosition(message, ref handled);
        if (!handled) NotHandled("UpdateObjectPosition");
    }

    static partial void OnUpdateObjectPosition(ServerMessages.ObjectPosition message, ref bool handled);

    /// <summary>inventoryObjectPicked (28).</summary>
    public static void InventoryObjectPicked(MessageReader reader)
    {
        ServerMessages.PlayerObject message = ServerMessages.PlayerObject.Read(reader);
        bool handled = false;
        OnInventoryObjectPicked(message, ref handled);
        if (!handled) NotHandled("InventoryObjectPicked");
    }

    static partial void OnInventoryObjectPicked(ServerMessages.PlayerObject message, ref bool handled);

    /// <summary>inventoryObjectDropped (29).</summary>
    public static void InventoryObjectDropped(MessageReader reader)
    {
        ServerMessages.PlayerObject message = ServerMessages.PlayerObject.Read(reader);
        bool handled = false;
        OnInventoryObjectDropped(message, ref handled);
        if (!handled) NotHandled("InventoryObjectDropped");
    }

    static partial void OnInventoryObjectDropped(ServerMessages.PlayerObject message, ref bool handled);

    /// <summary>inventoryObjectPlaced (30).</summary>
    public static void InventoryObjectPlaced(MessageReader reader)
    {
        ServerMessages.InventoryObjectPlaced message = ServerMessages.InventoryObjectPlaced.Read(reader);
        bool handled = false;
        OnInventoryObjectPlaced(message, ref handled);
        if (!handled) NotHandled("InventoryObjectPlaced");
    }

    static partial void OnInventoryObjectPlaced(ServerMessages.InventoryObjectPlaced message, ref bool handled);

    /// <summary>inventoryItemSelected (31).</summary>
    public static void InventoryItemSelected(MessageReader reader)
    {
        ServerMessages.PlayerObject message = ServerMessages.PlayerObject.Read(reader);
        bool handled = false;
        OnInventoryItemSelected(message, ref handled);
        if (!handled) NotHandled("InventoryItemSelected");
    }

    static partial void OnInventoryItemSelected(ServerMessages.PlayerObject message, ref bool handled);

    /// <summary>inventoryItemDeselected (32).</summary>
    public static void InventoryItemDeselected(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnInventoryItemDeselected(message, ref handled);
        if (!handled) NotHandled("InventoryItemDeselected");
    }

    static partial void OnInventoryItemDeselected(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>playerGetIntoCar (33).</summary>
    public static void PlayerGetIntoCar(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnPlayerGetIntoCar(message, ref handled);
        if (!handled) NotHandled("PlayerGetIntoCar");
    }

    static partial void OnPlayerGetIntoCar(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>playerGetOutCar (34).</summary>
    public static void PlayerGetOutCar(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnPlayerGetOutCar(message, ref handled);
        if (!handled) NotHandled("PlayerGetOutCar");
    }

    static partial void OnPlayerGetOutCar(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>electricPanelFixed (35).</summary>
    public static void ElectricPanelFixed(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnElectricPanelFixed(message, ref handled);
        if (!handled) NotHandled("ElectricPanelFixed");
    }

    static partial void OnElectricPanelFixed(ServerMessages.Name message, ref bool handled);

    /// <summary>itemPlaced (36).</summary>
    public static void ItemPlaced(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnItemPlaced(message, ref handled);
        if (!handled) NotHandled("ItemPlaced");
    }

    static partial void OnItemPlaced(ServerMessages.Name message, ref bool handled);

    /// <summary>puzzleSolved (37): no fields.</summary>
    public static void PuzzleSolved(MessageReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        bool handled = false;
        OnPuzzleSolved(ref handled);
        if (!handled) NotHandled("PuzzleSolved");
    }

    static partial void OnPuzzleSolved(ref bool handled);

    /// <summary>shouldGetIntoCar (38): no fields.</summary>
    public static void ShouldGetIntoCar(MessageReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        bool handled = false;
        OnShouldGetIntoCar(ref handled);
        if (!handled) NotHandled("ShouldGetIntoCar");
    }

    static partial void OnShouldGetIntoCar(ref bool handled);

    /// <summary>shouldGetOutCar (39): no fields.</summary>
    public static void ShouldGetOutCar(MessageReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        bool handled = false;
        OnShouldGetOutCar(ref handled);
        if (!handled) NotHandled("ShouldGetOutCar");
    }

    static partial void OnShouldGetOutCar(ref bool handled);

    /// <summary>startPhoneRinging (40).</summary>
    public static void StartPhoneRinging(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnStartPhoneRinging(message, ref handled);
        if (!handled) NotHandled("StartPhoneRinging");
    }

    static partial void OnStartPhoneRinging(ServerMessages.Name message, ref bool handled);

    /// <summary>stopPhoneRinging (41).</summary>
    public static void StopPhoneRinging(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnStopPhoneRinging(message, ref handled);
        if (!handled) NotHandled("StopPhoneRinging");
    }

    static partial void OnStopPhoneRinging(ServerMessages.Name message, ref bool handled);

    /// <summary>executeTrap (42).</summary>
    public static void OnTrap(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnOnTrap(message, ref handled);
        if (!handled) NotHandled("OnTrap");
    }

    static partial void OnOnTrap(ServerMessages.Name message, ref bool handled);

    /// <summary>removingBearTrap (43).</summary>
    public static void RemovingBearTrap(MessageReader reader)
    {
        ServerMessages.PlayerObject message = ServerMessages.PlayerObject.Read(reader);
        bool handled = false;
        OnRemovingBearTrap(message, ref handled);
        if (!handled) NotHandled("RemovingBearTrap");
    }

    static partial void OnRemovingBearTrap(ServerMessages.PlayerObject message, ref bool handled);

    /// <summary>bearTrapRemoved (44).</summary>
    public static void BearTrapRemoved(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnBearTrapRemoved(message, ref handled);
        if (!handled) NotHandled("BearTrapRemoved");
    }

    static partial void OnBearTrapRemoved(ServerMessages.Name message, ref bool handled);

    /// <summary>bearTrapCaptured (45).</summary>
    public static void BearTrapCaptured(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnBearTrapCaptured(message, ref handled);
        if (!handled) NotHandled("BearTrapCaptured");
    }

    static partial void OnBearTrapCaptured(ServerMessages.Name message, ref bool handled);

    /// <summary>spawnBearTrap (46).</summary>
    public static void SpawnBearTrap(MessageReader reader)
    {
        ServerMessages.SpawnBearTrap message = ServerMessages.SpawnBearTrap.Read(reader);
        bool handled = false;
        OnSpawnBearTrap(message, ref handled);
        if (!handled) NotHandled("SpawnBearTrap");
    }

    static partial void OnSpawnBearTrap(ServerMessages.SpawnBearTrap message, ref bool handled);

    /// <summary>playerKilled (47).</summary>
    public static void PlayerKilled(MessageReader reader)
    {
        ServerMessages.PlayerKilled message = ServerMessages.PlayerKilled.Read(reader);
        bool handled = false;
        OnPlayerKilled(message, ref handled);
        if (!handled) NotHandled("PlayerKilled");
    }

    static partial void OnPlayerKilled(ServerMessages.PlayerKilled message, ref bool handled);

    /// <summary>localPlayerKilled (48).</summary>
    public static void LocalPlayerKilled(MessageReader reader)
    {
        ServerMessages.Position message = ServerMessages.Position.Read(reader);
        bool handled = false;
        OnLocalPlayerKilled(message, ref handled);
        if (!handled) NotHandled("LocalPlayerKilled");
    }

    static partial void OnLocalPlayerKilled(ServerMessages.Position message, ref bool handled);

    /// <summary>gameOver (49).</summary>
    public static void GameOver(MessageReader reader)
    {
        ServerMessages.GameOver message = ServerMessages.GameOver.Read(reader);
        bool handled = false;
        OnGameOver(message, ref handled);
        if (!handled) NotHandled("GameOver");
    }

    static partial void OnGameOver(ServerMessages.GameOver message, ref bool handled);

    /// <summary>updateAIDest (50).</summary>
    public static void UpdateAIDest(MessageReader reader)
    {
        ServerMessages.UpdateAIDest message = ServerMessages.UpdateAIDest.Read(reader);
        bool handled = false;
        OnUpdateAIDest(message, ref handled);
        if (!handled) NotHandled("UpdateAIDest");
    }

    static partial void OnUpdateAIDest(ServerMessages.UpdateAIDest message, ref bool handled);

    /// <summary>updateTrapDest (51).</summary>
    public static void UpdateTrapDest(MessageReader reader)
    {
        ServerMessages.TwoPositions message = ServerMessages.TwoPositions.Read(reader);
        bool handled = false;
        OnUpdateTrapDest(message, ref handled);
        if (!handled) NotHandled("UpdateTrapDest");
    }

    static partial void OnUpdateTrapDest(ServerMessages.TwoPositions message, ref bool handled);

    /// <summary>aiChaseClient (52).</summary>
    public static void AIChaseClient(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnAIChaseClient(message, ref handled);
        if (!handled) NotHandled("AIChaseClient");
    }

    static partial void OnAIChaseClient(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>aiLostClient (53).</summary>
    public static void AILostClient(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnAILostClient(message, ref handled);
        if (!handled) NotHandled("AILostClient");
    }

    static partial void OnAILostClient(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>aiNewPosition (54).</summary>
    public static void AINewPosition(MessageReader reader)
    {
        ServerMessages.Position message = ServerMessages.Position.Read(reader);
        bool handled = false;
        OnAINewPosition(message, ref handled);
        if (!handled) NotHandled("AINewPosition");
    }

    static partial void OnAINewPosition(ServerMessages.Position message, ref bool handled);

    /// <summary>updateChaseDestination (55).</summary>
    public static void UpdateChaseDestination(MessageReader reader)
    {
        ServerMessages.Position message = ServerMessages.Position.Read(reader);
        bool handled = false;
        OnUpdateChaseDestination(message, ref handled);
        if (!handled) NotHandled("UpdateChaseDestination");
    }

    static partial void OnUpdateChaseDestination(ServerMessages.Position message, ref bool handled);

    /// <summary>spawnGhostNearPlayer (56): no fields.</summary>
    public static void SpawnGhostNearPlayer(MessageReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        bool handled = false;
        OnSpawnGhostNearPlayer(ref handled);
        if (!handled) NotHandled("SpawnGhostNearPlayer");
    }

    static partial void OnSpawnGhostNearPlayer(ref bool handled);

    /// <summary>objectiveUpdated (57).</summary>
    public static void ObjectiveUpdated(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnObjectiveUpdated(message, ref handled);
        if (!handled) NotHandled("ObjectiveUpdated");
    }

    static partial void OnObjectiveUpdated(ServerMessages.Name message, ref bool handled);

    /// <summary>listRoomsResponse (58).</summary>
    public static void ListRoomsResponse(MessageReader reader)
    {
        ServerMessages.RoomList message = ServerMessages.RoomList.Read(reader);
        bool handled = false;
        OnListRoomsResponse(message, ref handled);
        if (!handled) NotHandled("ListRoomsResponse");
    }

    static partial void OnListRoomsResponse(ServerMessages.RoomList message, ref bool handled);

    /// <summary>serverResponse (59) and serverResponseNew (1000).</summary>
    public static void ServerResponse(MessageReader reader)
    {
        ServerMessages.ServerResponse message = ServerMessages.ServerResponse.Read(reader);
        bool handled = false;
        OnServerResponse(message, ref handled);
        if (!handled) NotHandled("ServerResponse");
    }

    static partial void OnServerResponse(ServerMessages.ServerResponse message, ref bool handled);

    /// <summary>clientDisconnectResponse (60).</summary>
    public static void ClientDisconnectResponse(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnClientDisconnectResponse(message, ref handled);
        if (!handled) NotHandled("ClientDisconnectResponse");
    }

    static partial void OnClientDisconnectResponse(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>serverTerminateNotice (62).</summary>
    public static void ServerTerminateNotice(MessageReader reader)
    {
        ServerMessages.Number message = ServerMessages.Number.Read(reader);
        bool handled = false;
        OnServerTerminateNotice(message, ref handled);
        if (!handled) NotHandled("ServerTerminateNotice");
    }

    static partial void OnServerTerminateNotice(ServerMessages.Number message, ref bool handled);

    /// <summary>spawnGhost (63): no fields.</summary>
    public static void SpawnGhost(MessageReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        bool handled = false;
        OnSpawnGhost(ref handled);
        if (!handled) NotHandled("SpawnGhost");
    }

    static partial void OnSpawnGhost(ref bool handled);

    /// <summary>calculateMoveDirection (64).</summary>
    public static void CalculateMoveDirection(MessageReader reader)
    {
        ServerMessages.Flag message = ServerMessages.Flag.Read(reader);
        bool handled = false;
        OnCalculateMoveDirection(message, ref handled);
        if (!handled) NotHandled("CalculateMoveDirection");
    }

    static partial void OnCalculateMoveDirection(ServerMessages.Flag message, ref bool handled);

    /// <summary>moveStatue (65).</summary>
    public static void MoveStatue(MessageReader reader)
    {
        ServerMessages.TwoPositions message = ServerMessages.TwoPositions.Read(reader);
        bool handled = false;
        OnMoveStatue(message, ref handled);
        if (!handled) NotHandled("MoveStatue");
    }

    static partial void OnMoveStatue(ServerMessages.TwoPositions message, ref bool handled);

    /// <summary>flashlightOff (66).</summary>
    public static void FlashlightOff(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnFlashlightOff(message, ref handled);
        if (!handled) NotHandled("FlashlightOff");
    }

    static partial void OnFlashlightOff(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>flashlightOn (67).</summary>
    public static void FlashlightOn(MessageReader reader)
    {
        ServerMessages.PlayerId message = ServerMessages.PlayerId.Read(reader);
        bool handled = false;
        OnFlashlightOn(message, ref handled);
        if (!handled) NotHandled("FlashlightOn");
    }

    static partial void OnFlashlightOn(ServerMessages.PlayerId message, ref bool handled);

    /// <summary>powerOff (68): no fields.</summary>
    public static void PowerOff(MessageReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        bool handled = false;
        OnPowerOff(ref handled);
        if (!handled) NotHandled("PowerOff");
    }

    static partial void OnPowerOff(ref bool handled);

    /// <summary>fuseBoxUnlocked (69): no fields.</summary>
    public static void FuseBoxUnlocked(MessageReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        bool handled = false;
        OnFuseBoxUnlocked(ref handled);
        if (!handled) NotHandled("FuseBoxUnlocked");
    }

    static partial void OnFuseBoxUnlocked(ref bool handled);

    /// <summary>fuseCombinationChanged (70).</summary>
    public static void FuseCombinationChanged(MessageReader reader)
    {
        ServerMessages.Combination message = ServerMessages.Combination.Read(reader);
        bool handled = false;
        OnFuseCombinationChanged(message, ref handled);
        if (!handled) NotHandled("FuseCombinationChanged");
    }

    static partial void OnFuseCombinationChanged(ServerMessages.Combination message, ref bool handled);

    /// <summary>fuseBoxFixed (71).</summary>
    public static void FuseBoxFixed(MessageReader reader)
    {
        ServerMessages.Name message = ServerMessages.Name.Read(reader);
        bool handled = false;
        OnFuseBoxFixed(message, ref handled);
        if (!handled) NotHandled("FuseBoxFixed");
    }

    static partial void OnFuseBoxFixed(ServerMessages.Name message, ref bool handled);

    /// <summary>clientEnterEscapeArea (72).</summary>
    public static void ClientEnterEscapeArea(MessageReader reader)
    {
        ServerMessages.EscapeArea message = ServerMessages.EscapeArea.Read(reader);
        bool handled = false;
        OnClientEnterEscapeArea(message, ref handled);
        if (!handled) NotHandled("ClientEnterEscapeArea");
    }

    static partial void OnClientEnterEscapeArea(ServerMessages.EscapeArea message, ref bool handled);

    /// <summary>clientExitEscapeArea (73).</summary>
    public static void ClientExitEscapeArea(MessageReader reader)
    {
        ServerMessages.EscapeArea message = ServerMessages.EscapeArea.Read(reader);
        bool handled = false;
        OnClientExitEscapeArea(message, ref handled);
        if (!handled) NotHandled("ClientExitEscapeArea");
    }

    static partial void OnClientExitEscapeArea(ServerMessages.EscapeArea message, ref bool handled);

    /// <summary>playerStatueMove (74).</summary>
    public static void PlayerStatueMove(MessageReader reader)
    {
        ServerMessages.Flag message = ServerMessages.Flag.Read(reader);
        bool handled = false;
        OnPlayerStatueMove(message, ref handled);
        if (!handled) NotHandled("PlayerStatueMove");
    }

    static partial void OnPlayerStatueMove(ServerMessages.Flag message, ref bool handled);

    /// <summary>privateRoomInfo (75).</summary>
    public static void PrivateRoomInfo(MessageReader reader)
    {
        ServerMessages.PrivateRoomInfo message = ServerMessages.PrivateRoomInfo.Read(reader);
        bool handled = false;
        OnPrivateRoomInfo(message, ref handled);
        if (!handled) NotHandled("PrivateRoomInfo");
    }

    static partial void OnPrivateRoomInfo(ServerMessages.PrivateRoomInfo message, ref bool handled);

    /// <summary>perkUsed (76).</summary>
    public static void PerkUsed(MessageReader reader)
    {
        ServerMessages.PerkUsed message = ServerMessages.PerkUsed.Read(reader);
        bool handled = false;
        OnPerkUsed(message, ref handled);
        if (!handled) NotHandled("PerkUsed");
    }

    static partial void OnPerkUsed(ServerMessages.PerkUsed message, ref bool handled);

    /// <summary>voiceReliable (77).</summary>
    public static void VoiceReliable(MessageReader reader)
    {
        ServerMessages.Voice message = ServerMessages.Voice.Read(reader);
        bool handled = false;
        OnVoiceReliable(message, ref handled);
        if (!handled) NotHandled("VoiceReliable");
    }

    static partial void OnVoiceReliable(ServerMessages.Voice message, ref bool handled);

    /// <summary>voiceUnreliable (78).</summary>
    public static void VoiceUnreliable(MessageReader reader)
    {
        ServerMessages.Voice message = ServerMessages.Voice.Read(reader);
        bool handled = false;
        OnVoiceUnreliable(message, ref handled);
        if (!handled) NotHandled("VoiceUnreliable");
    }

    static partial void OnVoiceUnreliable(ServerMessages.Voice message, ref bool handled);

    // Bodies arrive with the subsystems they act on; until then the message is read and noted.
    private static void NotHandled(string handler)
    {
        if (Log.MinimumLevel <= LogLevel.Info) Log.Info("ClientHandle:" + handler + ": no effect yet");
    }
}
