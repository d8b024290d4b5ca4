using Gloomvale.Engine;
using LiteNetLib;
using Online = GameliftClient.ClientSendNetLib;

namespace LocalClient;

/// <summary>
/// The local protocol's gameplay-event sender: one operation per client-to-server message (int32 id,
/// then the fields). While this phone hosts, a message runs the room server's handler in process;
/// otherwise it goes to the room server over the local client's transport. The operations that have
/// an online twin pass the event on to it while an online match runs. Main thread only.
/// </summary>
public static class ClientSendNetLib
{
    private const DeliveryMethod Reliable = DeliveryMethod.ReliableOrdered;
    private const DeliveryMethod Unreliable = DeliveryMethod.Unreliable;

    /// <summary>Logged when a local operation is used during an online match.</summary>
    public const string OnlineMatchLine = "ERROR: You meant to call GameliftClient.ClientSend instead!";

    /// <summary>The room name sent when the player gave none.</summary>
    public const string DefaultRoomName = "Room123";

    /// <summary>
    /// Delivers one finished message: in process to the room server while this phone hosts, else to the
    /// room server over the transport. A failure is logged and the message dropped; the caller goes on.
    /// The writer's bytes are read during the call only.
    /// </summary>
    public static void SendData(MessageWriter writer, DeliveryMethod method)
    {
        if (writer is null)
        {
            Log.Error("SendData:Exception: no message");
            return;
        }
        Client.SendToServer(writer, method);
    }

    // Messages come from the pool and go back once delivered, so sending allocates nothing.
    private static MessageWriter Begin(ClientPackets id)
    {
        MessageWriter w = MessageWriter.Rent();
        w.Put((int)id);
        return w;
    }

    private static void Send(MessageWriter w, DeliveryMethod method)
    {
        try { SendData(w, method); }
        finally { MessageWriter.Return(w); }
    }

    // Every message is written through its layout in ClientMessages, the one the room server decodes with.
    private static void Send<T>(ClientPackets id, in T message, DeliveryMethod method) where T : IMessageLayout<T>
    {
        MessageWriter w = Begin(id);
        var sink = new WriterSink(w);
        message.Fields(ref sink);
        Send(w, method);
    }

    private static void Bare(ClientPackets id) => Send(Begin(id), Reliable);

    private static void Text(ClientPackets id, string? text)
    {
        Send(id, new ClientMessages.Text(text ?? string.Empty), Reliable);
    }

    private static void Flag(ClientPackets id, bool value, DeliveryMethod method = Reliable)
    {
        Send(id, new ClientMessages.Flag(value), method);
    }

    /// <summary>True (after the log line) when an online match runs and the online twin must be used.</summary>
    private static bool InOnlineMatch()
    {
        if (GameliftClient.Client.instance is not { isInGame: true }) return false;
        // Error level by the game's contract, not a fault.
        Log.ContractError(OnlineMatchLine);
        return true;
    }

    /// <summary>1: the answer to the welcome, with the build version and the connection key.</summary>
    public static void WelcomeReceived()
    {
        if (InOnlineMatch()) { Online.WelcomeReceived(); return; }
        Send(ClientPackets.welcomeReceived, new ClientMessages.WelcomeReceived(GameServer.Constants.BUILD_VERSION, GameConfig.ConnectionKey), Reliable);
    }

    /// <summary>2: the survivor's or monster player's 30 Hz movement step.</summary>
    public static void PlayerMovement(Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY) =>
        Movement(ClientPackets.playerMovement, position, rotation, vertical, horizontal, inputY);

    /// <summary>7: the crawler player's 30 Hz movement step.</summary>
    public static void CrawlerMovement(Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY) =>
        Movement(ClientPackets.crawlerMovement, position, rotation, vertical, horizontal, inputY);

    private static void Movement(ClientPackets id, Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY)
    {
        Send(id, new ClientMessages.Movement(position, rotation, vertical, horizontal, inputY), Unreliable);
    }

    /// <summary>8: the friendly ghost's 30 Hz movement step.</summary>
    public static void FriendlyGhostMovement(Vector3 position, Quaternion rotation)
    {
        Send(ClientPackets.friendlyGhostMovement, new ClientMessages.Pose(position, rotation), Unreliable);
    }

    /// <summary>3: a chat line.</summary>
    public static void SendText(string text)
    {
        if (InOnlineMatch()) { Online.SendText(text); return; }
        Text(ClientPackets.sendText, text);
    }

    /// <summary>4: a line every player sees as a hint.</summary>
    public static void ImportantMessage(string text)
    {
        if (InOnlineMatch()) { Online.ImportantMessage(text); return; }
        Text(ClientPackets.importantMessage, text);
    }

    /// <summary>5.</summary>
    public static void PlayerMicOn()
    {
        if (InOnlineMatch()) { Online.PlayerMicOn(); return; }
        Bare(ClientPackets.playerMicOn);
    }

    /// <summary>6.</summary>
    public static void PlayerMicOff()
    {
        if (InOnlineMatch()) { Online.PlayerMicOff(); return; }
        Bare(ClientPackets.playerMicOff);
    }

    /// <summary>9, 10 or 11 (itemInteract, itemOpenInside, itemOpenOutside): the id chooses the message.</summary>
    public static void InteractItem(string objectName, ClientPackets id) => Text(id, objectName);

    /// <summary>12.</summary>
    public static void CloseItem(string objectName)
    {
        if (InOnlineMatch()) { Online.CloseItem(objectName); return; }
        Text(ClientPackets.itemClose, objectName);
    }

    /// <summary>13: an object or socket name whose reservation ends.</summary>
    public static void MakeItemAvailable(string name)
    {
        if (InOnlineMatch()) { Online.MakeItemAvailable(name); return; }
        Text(ClientPackets.makeItemAvailable, name);
    }

    /// <summary>14.</summary>
    public static void InteractRotateObject(string objectName, Quaternion rotation)
    {
        if (InOnlineMatch()) { Online.InteractRotateObject(objectName, rotation); return; }
        Send(ClientPackets.interactRotateObject, new ClientMessages.RotateObject(objectName, rotation), Reliable);
    }

    /// <summary>15.</summary>
    public static void ObjectPicked(string objectName)
    {
        if (InOnlineMatch()) { Online.ObjectPicked(objectName); return; }
        Text(ClientPackets.objectPicked, objectName);
    }

    /// <summary>16.</summary>
    public static void ObjectLost(string objectName)
    {
        if (InOnlineMatch()) { Online.ObjectLost(objectName); return; }
        Text(ClientPackets.objectLost, objectName);
    }

    /// <summary>17.</summary>
    public static void ObjectThrown(string objectName)
    {
        if (InOnlineMatch()) { Online.ObjectThrown(objectName); return; }
        Text(ClientPackets.objectThrown, objectName);
    }

    /// <summary>18.</summary>
    public static void InspectObject(string objectName)
    {
        if (InOnlineMatch()) { Online.InspectObject(objectName); return; }
        Text(ClientPackets.inspectObject, objectName);
    }

    /// <summary>19.</summary>
    public static void CancelInspectingObject(string objectName)
    {
        if (InOnlineMatch()) { Online.CancelInspectingObject(objectName); return; }
        Text(ClientPackets.cancelInspectingObject, objectName);
    }

    /// <summary>20.</summary>
    public static void UpdateObjectPosition(string objectName, Vector3 position)
    {
        if (InOnlineMatch()) { Online.UpdateObjectPosition(objectName, position); return; }
        Send(ClientPackets.updateObjectPosition, new ClientMessages.ObjectPosition(objectName, position), Reliable);
    }

    /// <summary>21.</summary>
    public static void InventoryObjectPicked(string objectName)
    {
        if (InOnlineMatch()) { Online.InventoryObjectPicked(objectName); return; }
        Text(ClientPackets.inventoryObjectPicked, objectName);
    }

    /// <summary>22.</summary>
    public static void InventoryObjectDropped(string objectName)
    {
        if (InOnlineMatch()) { Online.InventoryObjectDropped(objectName); return; }
        Text(ClientPackets.inventoryObjectDropped, objectName);
    }

    /// <summary>23: the socket's child index comes first, then the item, the socket and whether the item stays.</summary>
    public static void InventoryObjectPlaced(int childIndex, string item, string socket, bool keepItem)
    {
        if (InOnlineMatch()) { Online.InventoryObjectPlaced(childIndex, item, socket, keepItem); return; }
        Send(ClientPackets.inventoryObjectPlaced, new ClientMessages.InventoryObjectPlaced(childIndex, item, socket, keepItem), Reliable);
    }

    /// <summary>24.</summary>
    public static void InventoryItemSelected(string itemId)
    {
        if (InOnlineMatch()) { Online.InventoryItemSelected(itemId); return; }
        Text(ClientPackets.inventoryItemSelected, itemId);
    }

    /// <summary>25.</summary>
    public static void InventoryItemDeselected()
    {
        if (InOnlineMatch()) { Online.InventoryItemDeselected(); return; }
        Bare(ClientPackets.inventoryItemDeselected);
    }

    /// <summary>26.</summary>
    public static void ClientEnterCarArea()
    {
        if (InOnlineMatch()) { Online.ClientEnterCarArea(); return; }
        Bare(ClientPackets.clientEnterCarArea);
    }

    /// <summary>27.</summary>
    public static void ClientExitCarArea()
    {
        if (InOnlineMatch()) { Online.ClientExitCarArea(); return; }
        Bare(ClientPackets.clientExitCarArea);
    }

    /// <summary>28.</summary>
    public static void PlayerGetIntoCar()
    {
        if (InOnlineMatch()) { Online.PlayerGetIntoCar(); return; }
        Bare(ClientPackets.playerGetIntoCar);
    }

    /// <summary>29.</summary>
    public static void PlayerGetOutCar()
    {
        if (InOnlineMatch()) { Online.PlayerGetOutCar(); return; }
        Bare(ClientPackets.playerGetOutCar);
    }

    /// <summary>30 or 31 (startPhoneRinging, stopPhoneRinging): the id chooses the message.</summary>
    public static void PhoneRinging(string objectName, ClientPackets id) => Text(id, objectName);

    /// <summary>32: a trap went off.</summary>
    public static void OnTrap(string trapName)
    {
        if (InOnlineMatch()) { Online.OnTrap(trapName); return; }
        Text(ClientPackets.executeTrap, trapName);
    }

    /// <summary>33.</summary>
    public static void RemovingBearTrap(string trapId)
    {
        if (InOnlineMatch()) { Online.RemovingBearTrap(trapId); return; }
        Text(ClientPackets.removingBearTrap, trapId);
    }

    /// <summary>34.</summary>
    public static void BearTrapRemoved(string trapId)
    {
        if (InOnlineMatch()) { Online.BearTrapRemoved(trapId); return; }
        Text(ClientPackets.bearTrapRemoved, trapId);
    }

    /// <summary>35: only the id goes out; the trap id is not part of the message.</summary>
    public static void BearTrapCancelled(string trapId)
    {
        if (InOnlineMatch()) { Online.BearTrapCancelled(trapId); return; }
        Bare(ClientPackets.bearTrapCancelled);
    }

    /// <summary>36.</summary>
    public static void BearTrapCaptured(string trapId)
    {
        if (InOnlineMatch()) { Online.BearTrapCaptured(trapId); return; }
        Text(ClientPackets.bearTrapCaptured, trapId);
    }

    /// <summary>37 or 38 (aiSpawnBearTrap, playerSpawnBearTrap): the id chooses the message.</summary>
    public static void SpawnBearTrap(Vector3 position, Quaternion rotation, ClientPackets id)
    {
        Send(id, new ClientMessages.Pose(position, rotation), Reliable);
    }

    /// <summary>39.</summary>
    public static void KilledByAI()
    {
        if (InOnlineMatch()) { Online.KilledByAI(); return; }
        Bare(ClientPackets.killedByAI);
    }

    /// <summary>40: the monster player's kill.</summary>
    public static void KilledByPlayer(int victimId, Vector3 enemyPosition)
    {
        if (InOnlineMatch()) { Online.KilledByPlayer(victimId, enemyPosition); return; }
        Send(ClientPackets.killedByPlayer, new ClientMessages.KilledByPlayer(victimId, enemyPosition), Reliable);
    }

    /// <summary>41.</summary>
    public static void ConfirmationKill(int playerId)
    {
        if (InOnlineMatch()) { Online.ConfirmationKill(playerId); return; }
        Send(ClientPackets.confirmationKill, new ClientMessages.Number(playerId), Reliable);
    }

    /// <summary>42: during an online match only the line is logged and nothing is sent.</summary>
    public static void QuitGame()
    {
        if (InOnlineMatch()) return;
        Bare(ClientPackets.quitGame);
    }

    /// <summary>43: asks the room server for a walk plan of the AI enemy.</summary>
    public static void CalculateAIDest(int roomPathIndex, Vector2 xRange, Vector2 zRange, Vector3 enemyPosition)
    {
        if (InOnlineMatch()) { Online.CalculateAIDest(roomPathIndex, xRange, zRange, enemyPosition); return; }
        Send(ClientPackets.calculateAIDest, new ClientMessages.CalculateAIDest(roomPathIndex, xRange, zRange, enemyPosition), Reliable);
    }

    /// <summary>44.</summary>
    public static void CalculateTrapDest(Vector3 trapPosition, Vector3 enemyPosition)
    {
        if (InOnlineMatch()) { Online.CalculateTrapDest(trapPosition, enemyPosition); return; }
        Send(ClientPackets.calculateTrapDest, new ClientMessages.TwoPositions(trapPosition, enemyPosition), Reliable);
    }

    /// <summary>45.</summary>
    public static void AIChaseClient()
    {
        if (InOnlineMatch()) { Online.AIChaseClient(); return; }
        Bare(ClientPackets.aiChaseClient);
    }

    /// <summary>46.</summary>
    public static void AILostClient()
    {
        if (InOnlineMatch()) { Online.AILostClient(); return; }
        Bare(ClientPackets.aiLostClient);
    }

    /// <summary>47.</summary>
    public static void AINewPosition(Vector3 position)
    {
        if (InOnlineMatch()) { Online.AINewPosition(position); return; }
        Send(ClientPackets.aiNewPosition, new ClientMessages.Position(position), Reliable);
    }

    /// <summary>48.</summary>
    public static void PlayerAlone(bool alone)
    {
        if (InOnlineMatch()) { Online.PlayerAlone(alone); return; }
        Flag(ClientPackets.playerAlone, alone);
    }

    /// <summary>49: the caller chooses the delivery, which the room server's relay keeps.</summary>
    public static void ChaseDestination(Vector3 point, DeliveryMethod method)
    {
        if (InOnlineMatch()) { Online.ChaseDestination(point, method); return; }
        Send(ClientPackets.chaseDestination, new ClientMessages.Position(point), method);
    }

    /// <summary>50.</summary>
    public static void ObjectiveUpdated(string key)
    {
        if (InOnlineMatch()) { Online.ObjectiveUpdated(key); return; }
        Text(ClientPackets.objectiveUpdated, key);
    }

    /// <summary>51 (listRooms): the first page of the room list.</summary>
    public static void ListRooms(ClientPackets id) => Send(Begin(id), Reliable);

    /// <summary>52 (loadRooms): the next page; the count is the number of rows already listed.</summary>
    public static void LoadMoreRooms(ClientPackets id, int count)
    {
        Send(id, new ClientMessages.Number(count), Reliable);
    }

    /// <summary>58.</summary>
    public static void ElectricPanelFixed(string panelId)
    {
        if (InOnlineMatch()) { Online.ElectricPanelFixed(panelId); return; }
        Text(ClientPackets.electricPanelFixed, panelId);
    }

    /// <summary>59.</summary>
    public static void ItemPlaced(string id)
    {
        if (InOnlineMatch()) { Online.ItemPlaced(id); return; }
        Text(ClientPackets.itemPlaced, id);
    }

    /// <summary>60.</summary>
    public static void MoveStatue(Vector3 position, Vector3 offset)
    {
        if (InOnlineMatch()) { Online.MoveStatue(position, offset); return; }
        Send(ClientPackets.moveStatue, new ClientMessages.TwoPositions(position, offset), Reliable);
    }

    /// <summary>61: the statue's sight report, unreliable.</summary>
    public static void OnSightInfo(bool onSight, bool onDoorSight)
    {
        if (InOnlineMatch()) { Online.OnSightInfo(onSight, onDoorSight); return; }
        Send(ClientPackets.onSightInfo, new ClientMessages.SightInfo(onSight, onDoorSight), Unreliable);
    }

    /// <summary>62.</summary>
    public static void FlashlightOff(bool toGhostPlayer)
    {
        if (InOnlineMatch()) { Online.FlashlightOff(toGhostPlayer); return; }
        Flag(ClientPackets.flashlightOff, toGhostPlayer);
    }

    /// <summary>63.</summary>
    public static void FlashlightOn(bool toGhostPlayer)
    {
        if (InOnlineMatch()) { Online.FlashlightOn(toGhostPlayer); return; }
        Flag(ClientPackets.flashlightOn, toGhostPlayer);
    }

    /// <summary>64: the user name goes before the combination.</summary>
    public static void FuseCombinationChanged(int[] combination, string username)
    {
        if (InOnlineMatch()) { Online.FuseCombinationChanged(combination, username); return; }
        Send(ClientPackets.fuseCombinationChanged, new ClientMessages.FuseCombination(username, combination), Reliable);
    }

    /// <summary>65.</summary>
    public static void EnterEscapeArea()
    {
        if (InOnlineMatch()) { Online.EnterEscapeArea(); return; }
        Bare(ClientPackets.enterEscapeArea);
    }

    /// <summary>66.</summary>
    public static void ExitEscapeArea()
    {
        if (InOnlineMatch()) { Online.ExitEscapeArea(); return; }
        Bare(ClientPackets.exitEscapeArea);
    }

    /// <summary>68 or 69 (joinRoom by id, joinRoomPrivate by tag): the player record, then the room id or tag.</summary>
    public static void JoinRoom(string roomIdOrTag, ClientPackets id)
    {
        Send(id, new ClientMessages.JoinRoom(LocalPlayerRecord.Current(logHat: true), roomIdOrTag), Reliable);
    }

    /// <summary>70: the player record, then the room's settings (the level last).</summary>
    public static void CreateRoom(int level, int gameMode, int maxPlayers, bool ghostIsAI, bool walkieTalkieAvailable,
        string roomName, bool privateRoom)
    {
        string name = string.IsNullOrEmpty(roomName) ? DefaultRoomName : ChatFilter.Filter(roomName).output;
        Send(ClientPackets.createRoom, new ClientMessages.CreateRoom(LocalPlayerRecord.Current(logHat: false), maxPlayers, gameMode, ghostIsAI,
            walkieTalkieAvailable, name, privateRoom, level), Reliable);
    }

    /// <summary>71: a perk use; a target of -999 addresses every player but the sender.</summary>
    public static void PerkUsed(string perk, int level, float duration, int usage, bool reduce, int toClient)
    {
        Send(ClientPackets.perkUsed, new ClientMessages.PerkUsed(perk, level, duration, usage, reduce, toClient), Reliable);
    }

    /// <summary>72: a voice packet, reliable.</summary>
    public static void VoiceReliable(ArraySegment<byte> payload)
    {
        if (InOnlineMatch()) { Online.VoiceReliable(payload); return; }
        Voice(ClientPackets.voiceReliable, payload, Reliable);
    }

    /// <summary>73: a voice packet, unreliable.</summary>
    public static void VoiceUnreliable(ArraySegment<byte> payload)
    {
        if (InOnlineMatch()) { Online.VoiceUnreliable(payload); return; }
        Voice(ClientPackets.voiceUnreliable, payload, Unreliable);
    }

    private static void Voice(ClientPackets id, ArraySegment<byte> payload, DeliveryMethod method)
    {
        Send(id, new ClientMessages.Voice(payload), method);
    }
}
