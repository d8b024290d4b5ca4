/*
 * Turns each client action into one message for the online game server. A public method picks the
 * id and a layout, often through Text, Int, Flag or Bare; Send then takes a fresh writer from
 * Begin, writes the fields after the id and passes it to SendData, the single exit to the
 * transport. PlayerMovement does these steps itself on its shared writer. Nothing is returned, so
 * a caller can't learn whether its message left. A new operation needs an id, a layout whose field
 * order the server shares, and a delivery method if the reliable default doesn't suit.
 */
using Gloomvale.Engine;
using LiteNetLib;
using L = LocalClient.ClientMessages;

namespace GameliftClient;

/// <summary>
/// The online protocol's client-to-server messages: a byte id, then the fields, written through their layouts
/// (<see cref="ClientMessages"/> and the local shapes it names). Every operation runs on the main thread; the
/// movement message reuses one writer, the rest build one each.
/// </summary>
public static class ClientSendNetLib
{
    /// <summary>
    /// The default of Send and Bare. LiteNetLib resends lost packets and delivers in sending order,
    /// so a pick followed by a drop can't arrive reversed.
    /// </summary>
    private const DeliveryMethod Reliable = DeliveryMethod.ReliableOrdered;
    /// <summary>
    /// Packets may be lost or arrive out of order and are not resent, so this suits values that a
    /// later message replaces.
    /// </summary>
    private const DeliveryMethod Unreliable = DeliveryMethod.Unreliable;

    /// <summary>The writer of the 30 Hz movement message, reset before each use.</summary>
    public static readonly MessageWriter playerMovementPacket = new();

    /// <summary>Sends the writer's bytes to the game server; without a connection the message is logged and dropped.</summary>
    public static void SendData(MessageWriter writer, DeliveryMethod method)
    {
        // Each failed check below throws, so all of them end in the one log line of the catch. The
        // message is already built by now; errors raised while writing its fields are outside this
        // try.
        try
        {
            ArgumentNullException.ThrowIfNull(writer);
            // The transport drops an empty reliable message and, in a burst, what follows it: every message has its id.
            if (writer.Length == 0) throw new InvalidOperationException("an empty message is never sent");
            // Client is this namespace's class, not LocalClient.Client: only
            // LocalClient.ClientMessages is imported, under the alias L.
            Client client = Client.instance ?? throw new InvalidOperationException("no online client");
            // A client can exist without its transport, so this has its own text and the log tells
            // the two cases apart.
            NetManager manager = client.NetClient ?? throw new InvalidOperationException("no online transport");
            NetPeer? peer = manager.FirstPeer;
            // A peer exists while the link is still opening or closing too. Testing the state as
            // well turns a send in those moments into a logged loss instead of a silent one.
            if (peer is null || peer.ConnectionState != ConnectionState.Connected)
                throw new InvalidOperationException("no connection to a game server");
            // Length, not the size of the Data array, bounds what is sent. LiteNetLib copies the
            // bytes into its own packet, which lets PlayerMovement reset its writer on the next
            // call. An unreliable message too big for one packet throws here and is dropped like
            // the rest.
            peer.Send(writer.Data, 0, writer.Length, method);
        }
        catch (Exception e) // a lost send must never reach game code
        {
            Log.Error("GameliftClient.ClientSendNetLib.SendData:Exception: " + e.Message);
        }
    }

    /// <summary>
    /// Returns a new writer that already holds the id, so its Length is above zero even when no
    /// field follows and SendData accepts it.
    /// </summary>
    private static MessageWriter Begin(ClientPackets id)
    {
        var writer = new MessageWriter();
        ClientMessages.Begin(writer, id);
        return writer;
    }

    /// <summary>
    /// The id must be written before the fields, because the receiver chooses the layout by it.
    /// Calling Write through the type constraint avoids boxing a struct layout.
    /// </summary>
    private static void Send<T>(ClientPackets id, in T message, DeliveryMethod method = Reliable) where T : IMessageLayout<T>
    {
        MessageWriter w = Begin(id);
        message.Write(w);
        SendData(w, method);
    }

    /// <summary>
    /// For messages whose id says everything; NoFields stands in as the layout so that they take
    /// the same path through Send.
    /// </summary>
    private static void Bare(ClientPackets id, DeliveryMethod method = Reliable) => Send(id, default(NoFields), method);

    /// <summary>
    /// A null text is sent as an empty one, so the field is still present and the layout stays
    /// intact.
    /// </summary>
    private static void Text(ClientPackets id, string? text) => Send(id, new L.Text(text ?? string.Empty));

    private static void Int(ClientPackets id, int value) => Send(id, new L.Number(value));

    private static void Flag(ClientPackets id, bool value) => Send(id, new L.Flag(value));

    /// <summary>The answer to the server's welcome: the player record.</summary>
    public static void WelcomeReceived()
    {
        // Without a client this gives null instead of throwing; the message is still built, and
        // SendData then logs and drops it.
        string? session = Client.instance?.playerSessionId;
        // Current() runs before SendData checks the link, so the hat line it logs appears even
        // when the answer is dropped.
        Send(ClientPackets.welcomeReceived, new ClientMessages.WelcomeReceived(session, OnlinePlayerRecord.Current()));
    }

    public static void Ready() => Bare(ClientPackets.ready);

    public static void PlayerMovement(Vector3 position, Vector3 eulerRotation, byte playerType, sbyte vertical, sbyte horizontal, sbyte inputY)
    {
        MessageWriter w = playerMovementPacket;
        // Without the reset this message would be appended to the previous one, and the server
        // would read the old id and position first.
        w.Reset();
        ClientMessages.Begin(w, ClientPackets.playerMovement);
        // Falls back to tick 0 without a client, in which case SendData drops the message anyway.
        ushort tick = Client.instance?.LastServerTick ?? 0;
        new ClientMessages.PlayerMovement(tick, position, eulerRotation, playerType, vertical, horizontal, inputY).Write(w);
        // At 30 messages a second the next position follows in about 33 ms, so a lost one is not
        // worth resending.
        SendData(w, Unreliable);
    }

    /// <summary>A chat line, cleaned by the chat filter.</summary>
    public static void SendText(string text) => Text(ClientPackets.sendText, ChatFilter.Filter(text).output);

    /// <summary>
    /// The text goes out as given, without the filter that SendText applies.
    /// </summary>
    public static void ImportantMessage(string text) => Text(ClientPackets.importantMessage, text);

    public static void PlayerMicOn() => Bare(ClientPackets.playerMicOn);

    public static void PlayerMicOff() => Bare(ClientPackets.playerMicOff);

    /// <summary>itemInteract, itemOpenInside or itemOpenOutside.</summary>
    public static void InteractItem(string objectName, ClientPackets id) => Text(id, objectName);

    public static void CloseItem(string objectName) => Text(ClientPackets.itemClose, objectName);

    public static void MakeItemAvailable(string name) => Text(ClientPackets.makeItemAvailable, name);

    public static void InteractRotateObject(string objectName, Quaternion rotation) =>
        Send(ClientPackets.interactRotateObject, new L.RotateObject(objectName, rotation));

    public static void ObjectPicked(string objectName) => Text(ClientPackets.objectPicked, objectName);

    public static void ObjectLost(string objectName) => Text(ClientPackets.objectLost, objectName);

    public static void ObjectThrown(string objectName) => Text(ClientPackets.objectThrown, objectName);

    public static void InspectObject(string objectName) => Text(ClientPackets.inspectObject, objectName);

    public static void CancelInspectingObject(string objectName) => Text(ClientPackets.cancelInspectingObject, objectName);

    /// <summary>
    /// Uses the reliable default, so each update is delivered in order, unlike the player's own
    /// movement.
    /// </summary>
    public static void UpdateObjectPosition(string objectName, Vector3 position) =>
        Send(ClientPackets.updateObjectPosition, new L.ObjectPosition(objectName, position));

    public static void InventoryObjectPicked(string itemName) => Text(ClientPackets.inventoryObjectPicked, itemName);

    public static void InventoryObjectDropped(string itemName) => Text(ClientPackets.inventoryObjectDropped, itemName);

    public static void InventoryObjectPlaced(int childIndex, string itemName, string socketName, bool keepItem) =>
        Send(ClientPackets.inventoryObjectPlaced, new L.InventoryObjectPlaced(childIndex, itemName, socketName, keepItem));

    public static void InventoryItemSelected(string itemId) => Text(ClientPackets.inventoryItemSelected, itemId);

    public static void InventoryItemDeselected() => Bare(ClientPackets.inventoryItemDeselected);

    public static void ClientEnterCarArea() => Bare(ClientPackets.clientEnterCarArea);

    public static void ClientExitCarArea() => Bare(ClientPackets.clientExitCarArea);

    public static void PlayerGetIntoCar() => Bare(ClientPackets.playerGetIntoCar);

    public static void PlayerGetOutCar() => Bare(ClientPackets.playerGetOutCar);

    /// <summary>startPhoneRinging or stopPhoneRinging.</summary>
    public static void PhoneRinging(string phoneName, ClientPackets id) => Text(id, phoneName);

    /// <summary>
    /// The method and its id have different names: this one sends executeTrap.
    /// </summary>
    public static void OnTrap(string trapName) => Text(ClientPackets.executeTrap, trapName);

    public static void RemovingBearTrap(string trapId) => Text(ClientPackets.removingBearTrap, trapId);

    public static void BearTrapRemoved(string trapId) => Text(ClientPackets.bearTrapRemoved, trapId);

    /// <summary>The id byte alone; the game server's layout carries no trap id.</summary>
    public static void BearTrapCancelled(string trapId) => Bare(ClientPackets.bearTrapCancelled);

    public static void BearTrapCaptured(string trapId) => Text(ClientPackets.bearTrapCaptured, trapId);

    /// <summary>aiSpawnBearTrap or playerSpawnBearTrap.</summary>
    public static void SpawnBearTrap(Vector3 position, Quaternion rotation, ClientPackets id) =>
        Send(id, new L.Pose(position, rotation));

    /// <summary>
    /// This and the next two methods carry the same single number, so only the id tells the start,
    /// the cancelling and the end of a revival apart.
    /// </summary>
    public static void RevivingPlayer(int playerId) => Int(ClientPackets.revivingPlayer, playerId);

    public static void RevivingCancelled(int playerId) => Int(ClientPackets.revivingCancelled, playerId);

    public static void RevivingFinished(int playerId) => Int(ClientPackets.revivingFinished, playerId);

    public static void DyingState() => Bare(ClientPackets.dyingState);

    public static void EndDyingState()
    {
        // Error level by the game's contract, not a fault.
        Log.ContractError("ClientSend:EndDyingState");
        Bare(ClientPackets.endDyingState);
    }

    public static void KilledByAI() => Bare(ClientPackets.killedByAI);

    public static void KilledByPlayer(int victimId, Vector3 monsterPosition) =>
        Send(ClientPackets.killedByPlayer, new L.KilledByPlayer(victimId, monsterPosition));

    public static void ConfirmationKill(int playerId) => Int(ClientPackets.confirmationKill, playerId);

    public static void QuitGame() => Bare(ClientPackets.quitGame);

    public static void CalculateAIDest(int roomPathIndex, Vector2 xRange, Vector2 zRange, Vector3 enemyPosition) =>
        Send(ClientPackets.calculateAIDest, new L.CalculateAIDest(roomPathIndex, xRange, zRange, enemyPosition));

    /// <summary>
    /// The trap goes first. Both arguments are Vector3, so swapping them still compiles but
    /// reverses their meaning for the receiver.
    /// </summary>
    public static void CalculateTrapDest(Vector3 trapPosition, Vector3 enemyPosition) =>
        Send(ClientPackets.calculateTrapDest, new L.TwoPositions(trapPosition, enemyPosition));

    public static void AIChaseClient() => Bare(ClientPackets.aiChaseClient);

    public static void AILostClient() => Bare(ClientPackets.aiLostClient);

    public static void AINewPosition(Vector3 position) => Send(ClientPackets.aiNewPosition, new L.Position(position));

    public static void PlayerAlone(bool alone) => Flag(ClientPackets.playerAlone, alone);

    /// <summary>
    /// The caller picks the delivery here; there is no default. The layout is the one AINewPosition
    /// uses, and the id separates the two.
    /// </summary>
    public static void ChaseDestination(Vector3 chaseTarget, DeliveryMethod method) =>
        Send(ClientPackets.chaseDestination, new L.Position(chaseTarget), method);

    public static void ObjectiveUpdated(string objectiveKey) => Text(ClientPackets.objectiveUpdated, objectiveKey);

    public static void GameOverReceived() => Bare(ClientPackets.gameoverReceived);

    public static void ElectricPanelFixed(string panelId) => Text(ClientPackets.electricPanelFixed, panelId);

    public static void ItemPlaced(string id) => Text(ClientPackets.itemPlaced, id);

    /// <summary>
    /// Shares its layout with CalculateTrapDest, but the second vector is an offset here. A change
    /// to TwoPositions alters both messages.
    /// </summary>
    public static void MoveStatue(Vector3 position, Vector3 offset) =>
        Send(ClientPackets.moveStatue, new L.TwoPositions(position, offset));

    /// <summary>
    /// A lost message is not resent, so the server learns the state only from a later call.
    /// </summary>
    public static void OnSightInfo(bool onSight, bool onDoorSight) =>
        Send(ClientPackets.onSightInfo, new L.SightInfo(onSight, onDoorSight), Unreliable);

    /// <summary>
    /// On or off lies in the id, not in the flag: FlashlightOff(true) sends flashlightOff with true
    /// in its toGhostPlayer field.
    /// </summary>
    public static void FlashlightOff(bool toGhostPlayer) => Flag(ClientPackets.flashlightOff, toGhostPlayer);

    public static void FlashlightOn(bool toGhostPlayer) => Flag(ClientPackets.flashlightOn, toGhostPlayer);

    /// <summary>The name goes on the wire before the switch states.</summary>
    public static void FuseCombinationChanged(int[] fuseCombination, string username) =>
        Send(ClientPackets.fuseCombinationChanged, new L.FuseCombination(username, fuseCombination));

    public static void EnterEscapeArea() => Bare(ClientPackets.enterEscapeArea);

    public static void ExitEscapeArea() => Bare(ClientPackets.exitEscapeArea);

    /// <summary>
    /// Level, usage and targetPlayer are all ints, so the compiler won't catch a swap; keep them in
    /// the order of the layout.
    /// </summary>
    public static void PerkUsed(string perk, int level, float duration, int usage, bool reduce, int targetPlayer) =>
        Send(ClientPackets.perkUsed, new L.PerkUsed(perk, level, duration, usage, reduce, targetPlayer));

    public static void KickRequest(int playerId) => Int(ClientPackets.kickRequest, playerId);

    public static void RejectKick() => Bare(ClientPackets.rejectKick);

    public static void BeforeMovementReceived() => Bare(ClientPackets.beforeMovementReceived);

    public static void MovementReceived() => Bare(ClientPackets.movementReceived);

    /// <summary>
    /// The id and the delivery method are chosen together here and in VoiceUnreliable, so the id
    /// also tells the receiver which way the packet travelled.
    /// </summary>
    public static void VoiceReliable(ArraySegment<byte> packet) => Voice(ClientPackets.voiceReliable, packet, Reliable);

    public static void VoiceUnreliable(ArraySegment<byte> packet) => Voice(ClientPackets.voiceUnreliable, packet, Unreliable);

    // The segment's own bytes, from its offset: a segment inside a larger buffer still sends its packet.
    private static void Voice(ClientPackets id, ArraySegment<byte> packet, DeliveryMethod method) => Send(id, new L.Voice(packet), method);
}
