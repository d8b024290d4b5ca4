/*
 * Turns room events into network messages and sends each to one peer, to a whole room, or to a
 * room without one member. A public method wraps its arguments in a layout value and passes it,
 * with a message id, to ToOne, ToRoom or ToOthers, and that choice settles who hears of the event.
 * Those three share one path: Begin fills a writer, a send call takes it, and End gets it last.
 * The methods here decide no game rules and change no room state, so callers choose the moment,
 * the values and the member to leave out. Id and layout form a pair the receiver relies on, so
 * changing one without the other breaks decoding.
 */
using Gloomvale.Engine;
using LiteNetLib;
using M = LocalClient.ServerMessages;

namespace GameServer;

// Every message is written through its layout in LocalClient.ServerMessages, the one its receivers decode with.
public static partial class ServerSendNetLib
{
    /// <summary>
    /// The constraint on T lets only types with a layout through, so a bare string or number must
    /// first be wrapped. The delivery method falls back to RO when the caller names none.
    /// </summary>
    private static void ToOne<T>(TransportPeer peer, ServerPackets id, in T message, DeliveryMethod d = RO) where T : IMessageLayout<T>
    {
        var w = Begin(id, message);
        SendData(peer, w, d);
        // End comes after the send because the send still needs the filled writer; w must not be
        // touched after this call.
        End(w);
    }

    /// <summary>
    /// Reaches each member of the map, including the one who caused the event. Use it when the
    /// sender should also act on the server's message, and ToOthers when it should not get its own
    /// event back.
    /// </summary>
    private static void ToRoom<T>(MemberMap clients, ServerPackets id, in T message, DeliveryMethod d = RO) where T : IMessageLayout<T>
    {
        var w = Begin(id, message);
        SendDataToAll(clients, w, d);
        End(w);
    }

    /// <summary>
    /// The id in except only steers the sending and is not written to the message. A method whose
    /// receivers must know who acted has to put the id in the layout as well, which is why many
    /// callers pass senderId twice.
    /// </summary>
    private static void ToOthers<T>(int except, MemberMap clients, ServerPackets id, in T message, DeliveryMethod d = RO) where T : IMessageLayout<T>
    {
        var w = Begin(id, message);
        SendDataToAll(except, clients, w, d);
        End(w);
    }

    /// <summary>
    /// Writes the message id first and the fields after it, so a receiver can pick the layout by id
    /// before it reads on.
    /// </summary>
    private static MessageWriter Begin<T>(ServerPackets id, in T message) where T : IMessageLayout<T>
    {
        var w = Begin(id);
        var sink = new WriterSink(w);
        // The message itself lists its fields, in its own order, to the sink. The sink is built
        // over w, so they end up in the writer that is returned.
        message.Fields(ref sink);
        return w;
    }

    /// <summary>
    /// Payload for messages whose id says everything. The send helpers demand a layout, so a plain
    /// signal such as PowerOff passes this one shared value.
    /// </summary>
    private static readonly NoFields none = default;

    /// <summary>
    /// Tells the peer its own id, the same peer.Id that SpawnPlayer later uses to describe that
    /// player to others. The last field is sent as false for every peer.
    /// </summary>
    public static void Welcome(TransportPeer peer, string roomId) => ToOne(peer, ServerPackets.welcome, new M.Welcome(peer.Id, roomId, false));

    /// <summary>Describes <paramref name="described"/> to <paramref name="recipient"/> with a spawn or monster-spawn message.</summary>
    public static void SpawnPlayer(int spawnPointArea, int playerSpawnPoint, int maxPlayers, bool walkieTalkieAvailable, TransportPeer recipient, TransportPeer described, ServerPackets messageId)
    {
        // The described peer must already have its Player set, since the fields below are read
        // from it without a check.
        var p = described.Player;
        // Identity, user name and hat may be null on the player and go out as empty strings. The
        // id sent is that of the described peer, not the recipient, so showing two players to each
        // other takes two calls with the roles swapped.
        ToOne(recipient, messageId, new M.Spawn(described.Id, p.roomId, maxPlayers, walkieTalkieAvailable, p.identityId ?? "", p.score,
            p.username ?? "", p.character, p.hat ?? "", p.reserved, spawnPointArea, playerSpawnPoint));
    }

    public static void SendText(MemberMap clients, int senderId, string text) => ToOthers(senderId, clients, ServerPackets.sendText, new M.PlayerText(senderId, text));

    public static void ImportantMessage(MemberMap clients, string text) => ToRoom(clients, ServerPackets.importantMessage, new M.Name(text));

    /// <summary>
    /// Starts the match for one peer, so a room needs a call per member. Nothing is drawn here:
    /// members agree on the spawn points only if the caller passes the same values each time.
    /// </summary>
    public static void StartGameHospital(TransportPeer peer, string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        SPItem[] wheelsFuelSpawnPoints, SPItem[] keysBoxBatterySpawnPoints, int[] doorLocksSpawnPoints, int[] doorKeysSpawnPoints, int lockpickSpawnPoint,
        int crucifixSpawnPoint, int[] teddybearSpawnPoints)
        => ToOne(peer, ServerPackets.startGameHospital, new M.StartGameHospital(difficulty, perks, gameMode, ghostAI, survivorsSpawnPoint,
            wheelsFuelSpawnPoints, keysBoxBatterySpawnPoints, doorLocksSpawnPoints, doorKeysSpawnPoints, lockpickSpawnPoint, crucifixSpawnPoint,
            teddybearSpawnPoints));

    /// <summary>
    /// Four whole numbers stand side by side near the end (fuse box, keys, combination paper, fuse
    /// combination). Swapping two still compiles, so check their order against the layout when
    /// editing.
    /// </summary>
    public static void StartGameSchool(TransportPeer peer, string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        SPItem[] fusesSpawnPoints, SPItem[] tokensSpawnPoints, int[] tokensCombinationSpawnPoints, int fuseBoxSpawnPoint, int keysSpawnPoint,
        int combinationPaperSpawnPoint, int fuseCombination, Dictionary<string, int> tokensHash)
        => ToOne(peer, ServerPackets.startGameSchool, new M.StartGameSchool(difficulty, perks, gameMode, ghostAI, survivorsSpawnPoint, fusesSpawnPoints,
            tokensSpawnPoints, tokensCombinationSpawnPoints, fuseBoxSpawnPoint, keysSpawnPoint, combinationPaperSpawnPoint, fuseCombination, tokensHash));

    /// <summary>
    /// From survivorsSpawnPoint to safeCode there are six whole numbers in a row, so only their
    /// position tells a spawn point from the safe's code.
    /// </summary>
    public static void StartGameSewers(TransportPeer peer, string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        int hammerSpawnPoint, int bellSpawnPoint, int puzzlePictureSpawnPoint, int safeboxPaperSpawnPoint, int safeCode, int[] pictureMaterials)
        => ToOne(peer, ServerPackets.startGameSewers, new M.StartGameSewers(difficulty, perks, gameMode, ghostAI, survivorsSpawnPoint, hammerSpawnPoint,
            bellSpawnPoint, puzzlePictureSpawnPoint, safeboxPaperSpawnPoint, safeCode, pictureMaterials));

    /// <summary>
    /// Sent with UN instead of the default RO. With members 1, 2 and 3 and senderId 2, members 1
    /// and 3 get the message, and the 2 inside it tells them whom to move.
    /// </summary>
    public static void PlayerMovement(MemberMap clients, int senderId, Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY)
        => ToOthers(senderId, clients, ServerPackets.playerMovement, new M.Movement(senderId, position, rotation, vertical, horizontal, inputY), UN);

    /// <summary>
    /// Same layout as PlayerMovement; the message id alone tells the receiver which kind of
    /// movement it is.
    /// </summary>
    public static void CrawlerMovement(MemberMap clients, int senderId, Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY)
        => ToOthers(senderId, clients, ServerPackets.crawlerMovement, new M.Movement(senderId, position, rotation, vertical, horizontal, inputY), UN);

    public static void FriendlyGhostMovement(MemberMap clients, int senderId, Vector3 position, Quaternion rotation)
        => ToOthers(senderId, clients, ServerPackets.friendlyGhostMovement, new M.GhostMovement(senderId, position, rotation), UN);

    /// <summary>
    /// The caller picks the id, but the payload is fixed to one player id. Pass only ids whose
    /// receivers decode exactly that.
    /// </summary>
    public static void OnPlayerMic(MemberMap clients, int senderId, ServerPackets messageId) => ToOthers(senderId, clients, messageId, new M.PlayerId(senderId));

    /// <summary>
    /// senderId only leaves the sender out; the receivers learn which object was used, not by whom.
    /// </summary>
    public static void ItemInteract(MemberMap clients, int senderId, string objectName, ServerPackets messageId) => ToOthers(senderId, clients, messageId, new M.Name(objectName));

    public static void ItemClose(MemberMap clients, int senderId, string objectName) => ToOthers(senderId, clients, ServerPackets.itemClose, new M.Name(objectName));

    public static void RotateObject(MemberMap clients, int senderId, string objectName, Quaternion rotation)
        => ToOthers(senderId, clients, ServerPackets.interactRotateObject, new M.RotateObject(objectName, rotation));

    /// <summary>
    /// Goes to the picker too, unlike ObjectLost and ObjectThrown, which leave the sender out.
    /// </summary>
    public static void ObjectPicked(MemberMap clients, int senderId, string name) => ToRoom(clients, ServerPackets.objectPicked, new M.PlayerObject(senderId, name));

    /// <summary>
    /// Carries no object name, only the player who lost what they held.
    /// </summary>
    public static void ObjectLost(MemberMap clients, int senderId) => ToOthers(senderId, clients, ServerPackets.objectLost, new M.PlayerId(senderId));

    public static void ObjectThrown(MemberMap clients, int senderId, string name) => ToOthers(senderId, clients, ServerPackets.objectThrown, new M.PlayerObject(senderId, name));

    public static void InspectObject(MemberMap clients, int senderId, string name) => ToRoom(clients, ServerPackets.inspectObject, new M.PlayerObject(senderId, name));

    /// <summary>
    /// InspectObject reaches the whole room and names the player; this one skips the sender and
    /// carries the object's name alone.
    /// </summary>
    public static void CancelInspectingObject(MemberMap clients, int senderId, string name) => ToOthers(senderId, clients, ServerPackets.cancelInspectingObject, new M.Name(name));

    public static void UpdateObjectPosition(string name, Vector3 position, MemberMap clients) => ToRoom(clients, ServerPackets.updateObjectPosition, new M.ObjectPosition(name, position));

    public static void InventoryObjectPicked(MemberMap clients, int senderId, string name) => ToRoom(clients, ServerPackets.inventoryObjectPicked, new M.PlayerObject(senderId, name));

    public static void InventoryObjectDropped(MemberMap clients, int senderId, string name) => ToRoom(clients, ServerPackets.inventoryObjectDropped, new M.PlayerObject(senderId, name));

    /// <summary>
    /// The placing player gets this as well, with their id in the message, as for picking and
    /// dropping inventory objects.
    /// </summary>
    public static void InventoryObjectPlaced(MemberMap clients, int senderId, string objectName, string socketName, int childIndex, bool keepItem)
        => ToRoom(clients, ServerPackets.inventoryObjectPlaced, new M.InventoryObjectPlaced(senderId, objectName, socketName, childIndex, keepItem));

    public static void InventoryItemSelected(MemberMap clients, int senderId, string itemId) => ToOthers(senderId, clients, ServerPackets.inventoryItemSelected, new M.PlayerObject(senderId, itemId));

    public static void InventoryItemDeselected(MemberMap clients, int senderId) => ToOthers(senderId, clients, ServerPackets.inventoryItemDeselected, new M.PlayerId(senderId));

    public static void PlayerGetIntoCar(MemberMap clients, int senderId) => ToOthers(senderId, clients, ServerPackets.playerGetIntoCar, new M.PlayerId(senderId));

    public static void PlayerGetOutCar(MemberMap clients, int senderId) => ToOthers(senderId, clients, ServerPackets.playerGetOutCar, new M.PlayerId(senderId));

    public static void ElectricPanelFixed(MemberMap clients, string panelId) => ToRoom(clients, ServerPackets.electricPanelFixed, new M.Name(panelId));

    public static void ItemPlaced(MemberMap clients, string id) => ToRoom(clients, ServerPackets.itemPlaced, new M.Name(id));

    public static void PuzzleSolved(MemberMap clients) => ToRoom(clients, ServerPackets.puzzleSolved, none);

    public static void ShouldGetIntoCar(MemberMap clients) => ToRoom(clients, ServerPackets.shouldGetIntoCar, none);

    public static void ShouldGetOutCar(MemberMap clients) => ToRoom(clients, ServerPackets.shouldGetOutCar, none);

    public static void PhoneRinging(MemberMap clients, string name, ServerPackets messageId) => ToRoom(clients, messageId, new M.Name(name));

    /// <summary>
    /// The member on the trap is left out and not named in the message; the others get the trap's
    /// id alone.
    /// </summary>
    public static void OnTrap(MemberMap clients, int senderId, string trap, ServerPackets messageId) => ToOthers(senderId, clients, messageId, new M.Name(trap));

    public static void RemovingBearTrap(MemberMap clients, int senderId, string trapId) => ToRoom(clients, ServerPackets.removingBearTrap, new M.PlayerObject(senderId, trapId));

    public static void SpawnBearTrap(MemberMap clients, Vector3 position, Quaternion rotation, string trapId)
        => ToRoom(clients, ServerPackets.spawnBearTrap, new M.SpawnBearTrap(position, rotation, trapId));

    /// <summary>A kill by the AI enemy (killer -999), to every member but the victim.</summary>
    public static void PlayerKilled(MemberMap clients, int victimId, bool isGameOver) => PlayerKilled(clients, -999, victimId, isGameOver);

    /// <summary>
    /// The layout takes the victim before the killer, the reverse of the parameters here. For
    /// killer 4 and victim 7 it is built with 7, then 4, and everyone but 7 receives it. The victim
    /// is told through LocalPlayerKilled or GameOver instead.
    /// </summary>
    public static void PlayerKilled(MemberMap clients, int killerId, int victimId, bool isGameOver)
        => ToOthers(victimId, clients, ServerPackets.playerKilled, new M.PlayerKilled(victimId, killerId, isGameOver));

    public static void LocalPlayerKilled(TransportPeer victim, Vector3 monsterPosition) => ToOne(victim, ServerPackets.localPlayerKilled, new M.Position(monsterPosition));

    public static void GameOver(TransportPeer peer, Vector3 monsterPosition, EndMatchSummary summary) => ToOne(peer, ServerPackets.gameOver, new M.GameOver(monsterPosition, summary));

    /// <summary>
    /// The walk values travel in the message, so all clients work from the same numbers instead of
    /// drawing their own.
    /// </summary>
    public static void UpdateAIDest(MemberMap clients, int roomPathIndex, int walksAround, float[] xRandWalks, float[] zRandWalks, Vector3 ghostPosition)
        => ToRoom(clients, ServerPackets.updateAIDest, new M.UpdateAIDest(roomPathIndex, walksAround, xRandWalks, zRandWalks, ghostPosition));

    /// <summary>
    /// The layout holds two positions without saying what they are: trap first, ghost second.
    /// MoveStatue uses the same layout for a position and an offset.
    /// </summary>
    public static void UpdateTrapDest(MemberMap clients, Vector3 trapPosition, Vector3 ghostPosition)
        => ToRoom(clients, ServerPackets.updateTrapDest, new M.TwoPositions(trapPosition, ghostPosition));

    public static void AIChasePlayer(MemberMap clients, int senderId) => ToOthers(senderId, clients, ServerPackets.aiChaseClient, new M.PlayerId(senderId));

    public static void AILostPlayer(MemberMap clients, int senderId) => ToOthers(senderId, clients, ServerPackets.aiLostClient, new M.PlayerId(senderId));

    public static void AINewPosition(MemberMap clients, int senderId, Vector3 position) => ToOthers(senderId, clients, ServerPackets.aiNewPosition, new M.Position(position));

    /// <summary>
    /// The one room message here whose delivery method the caller chooses per call.
    /// </summary>
    public static void UpdateChaseDestination(MemberMap clients, int senderId, Vector3 point, DeliveryMethod deliveryMethod)
        => ToOthers(senderId, clients, ServerPackets.updateChaseDestination, new M.Position(point), deliveryMethod);

    public static void SpawnGhostNearPlayer(TransportPeer peer) => ToOne(peer, ServerPackets.spawnGhostNearPlayer, none);

    public static void ObjectiveUpdated(MemberMap clients, string key) => ToRoom(clients, ServerPackets.objectiveUpdated, new M.Name(key));

    /// <summary>
    /// The rooms are turned into rows first, and the message is built from those rows rather than
    /// from the Room objects.
    /// </summary>
    public static void ListRoomsResponse(List<Room> rooms, TransportPeer peer) => ToOne(peer, ServerPackets.listRoomsResponse, new M.RoomList(RoomRows.Of(rooms)));

    public static void ServerResponse(int code, string title, string description, string privateTag, TransportPeer peer)
        => ToOne(peer, ServerPackets.serverResponse, new M.ServerResponse(code, title, description, privateTag));

    /// <summary>
    /// The leaving player is skipped by id, so the call also suits a moment when they are still in
    /// the map.
    /// </summary>
    public static void ClientDisconnectResponse(int playerId, MemberMap clients) => ToOthers(playerId, clients, ServerPackets.clientDisconnectResponse, new M.PlayerId(playerId));

    public static void SpawnGhost(MemberMap clients) => ToRoom(clients, ServerPackets.spawnGhost, none);

    public static void CalculateMoveDirection(MemberMap clients, bool playerOnDoorSight) => ToRoom(clients, ServerPackets.calculateMoveDirection, new M.Flag(playerOnDoorSight), UN);

    public static void MoveStatue(Vector3 position, Vector3 offset, MemberMap clients) => ToRoom(clients, ServerPackets.moveStatue, new M.TwoPositions(position, offset));

    /// <summary>To the one peer; nothing when there is none (a room without a monster player).</summary>
    public static void FlashlightOff(int senderId, TransportPeer? peer)
    {
        // A null peer means nobody to tell, so no writer is started.
        if (peer is not null)
        {
            ToOne(peer, ServerPackets.flashlightOff, new M.PlayerId(senderId));
        }
    }

    /// <summary>
    /// Chosen over the single-peer form by the type of the second argument; both send the same id
    /// and layout.
    /// </summary>
    public static void FlashlightOff(int senderId, MemberMap clients) => ToOthers(senderId, clients, ServerPackets.flashlightOff, new M.PlayerId(senderId));

    public static void FlashlightOn(int senderId, TransportPeer? peer)
    {
        if (peer is not null)
        {
            ToOne(peer, ServerPackets.flashlightOn, new M.PlayerId(senderId));
        }
    }

    public static void FlashlightOn(int senderId, MemberMap clients) => ToOthers(senderId, clients, ServerPackets.flashlightOn, new M.PlayerId(senderId));

    public static void PowerOff(MemberMap clients) => ToRoom(clients, ServerPackets.powerOff, none);

    public static void FuseBoxUnlocked(MemberMap clients) => ToRoom(clients, ServerPackets.fuseBoxUnlocked, none);

    /// <summary>
    /// Sends the full set of states on each change, not just the switch that moved.
    /// </summary>
    public static void FuseCombinationChanged(MemberMap clients, int senderId, int[] states) => ToOthers(senderId, clients, ServerPackets.fuseCombinationChanged, new M.Combination(states));

    public static void FuseBoxFixed(MemberMap clients, string playerName) => ToRoom(clients, ServerPackets.fuseBoxFixed, new M.Name(playerName));

    public static void ClientEnterEscapeArea(MemberMap clients, int inArea, int survivorsAlive) => ToRoom(clients, ServerPackets.clientEnterEscapeArea, new M.EscapeArea(inArea, survivorsAlive));

    /// <summary>
    /// Unlike ClientEnterEscapeArea, this skips the player concerned, though both carry the new
    /// counts. The sender id comes before the map here.
    /// </summary>
    public static void ClientExitEscapeArea(int senderId, MemberMap clients, int inArea, int survivorsAlive)
        => ToOthers(senderId, clients, ServerPackets.clientExitEscapeArea, new M.EscapeArea(inArea, survivorsAlive));

    public static void PlayerStatueMove(TransportPeer peer, bool canMove) => ToOne(peer, ServerPackets.playerStatueMove, new M.Flag(canMove), UN);

    public static void PrivateRoomInfo(int level, int gameMode, TransportPeer peer) => ToOne(peer, ServerPackets.privateRoomInfo, new M.PrivateRoomInfo(level, gameMode));

    public static void PerkUsed(int senderId, MemberMap clients, string perk, int level, float duration, int usage)
        => ToOthers(senderId, clients, ServerPackets.perkUsed, new M.PerkUsed(senderId, perk, level, duration, usage));

    /// <summary>
    /// Same message as the room form, for a single receiver; senderId still names the player who
    /// used the perk, not the peer addressed.
    /// </summary>
    public static void PerkUsed(int senderId, TransportPeer peer, string perk, int level, float duration, int usage)
        => ToOne(peer, ServerPackets.perkUsed, new M.PerkUsed(senderId, perk, level, duration, usage));

    /// <summary>A voice packet to one peer: the segment's bytes from its offset.</summary>
    public static void VoiceReliable(TransportPeer peer, ArraySegment<byte> segment) => ToOne(peer, ServerPackets.voiceReliable, new M.Voice(segment), RO);

    /// <summary>
    /// Shares the layout of VoiceReliable but has its own id and goes out with UN.
    /// </summary>
    public static void VoiceUnreliable(TransportPeer peer, ArraySegment<byte> segment) => ToOne(peer, ServerPackets.voiceUnreliable, new M.Voice(segment), UN);
}
