/*
 * Builds the room server's outgoing game messages and hands them to the connected peers. Each
 * public method opens a writer with Begin and a message id, puts the fields in a fixed order, and
 * passes the writer to ToOne, ToRoom or ToOthers, which send it and then call End. The order of
 * the Put calls is the message layout, so a reordered, added or dropped field has to be matched by
 * whatever reads that message. Which of the three senders is used decides whether the player who
 * caused an event hears about it too. Nothing is validated or calculated here; callers supply
 * finished values.
 */
using Gloomvale.Engine;
using LiteNetLib;

namespace GameServer;

public static partial class ServerSendNetLib
{
    /// <summary>
    /// Sends first and ends the writer second, because End finishes the writer's use. A caller must
    /// therefore put its last field before calling this, and must not touch or resend the writer
    /// afterwards. ToRoom and ToOthers keep the same rule.
    /// </summary>
    private static void ToOne(TransportPeer peer, MessageWriter w, DeliveryMethod d = RO)
    {
        SendData(peer, w, d);
        End(w);
    }

    private static void ToRoom(MemberMap clients, MessageWriter w, DeliveryMethod d = RO)
    {
        SendDataToAll(clients, w, d);
        End(w);
    }

    /// <summary>
    /// The leading int picks the SendDataToAll overload that takes an id to leave out. Callers pass
    /// the id of the player who caused the event, or of the victim or leaver, who is not sent the
    /// message.
    /// </summary>
    private static void ToOthers(int except, MemberMap clients, MessageWriter w, DeliveryMethod d = RO)
    {
        SendDataToAll(except, clients, w, d);
        End(w);
    }

    /// <summary>
    /// The int becomes the first field after the message id. Callers mostly use it for a player id,
    /// but also for a code, a level or a count, so its meaning depends on the message.
    /// </summary>
    private static MessageWriter Begin(ServerPackets id, int first)
    {
        var w = Begin(id);
        w.Put(first);
        return w;
    }

    /// <summary>
    /// Chosen when the first field is text. A message starting with any other type, such as a
    /// Vector3, uses the plain Begin(id) and puts that field itself.
    /// </summary>
    private static MessageWriter Begin(ServerPackets id, string first)
    {
        var w = Begin(id);
        w.Put(first);
        return w;
    }

    /// <summary>
    /// Leads with the peer's own id, so the receiver learns the number by which later messages
    /// refer to it. The closing false is a constant field and part of the layout, so removing it
    /// would shorten the message.
    /// </summary>
    public static void Welcome(TransportPeer peer, string roomId)
    {
        var w = Begin(ServerPackets.welcome, peer.Id);
        w.Put(roomId);
        w.Put(false);
        ToOne(peer, w);
    }

    /// <summary>Describes <paramref name="described"/> to <paramref name="recipient"/> with a spawn or monster-spawn message.</summary>
    public static void SpawnPlayer(int spawnPointArea, int playerSpawnPoint, int maxPlayers, bool walkieTalkieAvailable, TransportPeer recipient, TransportPeer described, ServerPackets messageId)
    {
        // Every player detail is read from the described peer, while the recipient is used just as
        // the address. Introducing peers 1 and 2 to each other therefore takes two calls with the
        // two swapped.
        var p = described.Player;
        var w = Begin(messageId, described.Id);
        w.Put(p.roomId);
        w.Put(maxPlayers);
        w.Put(walkieTalkieAvailable);
        // A null identity, username or hat goes out as an empty string, so the field keeps its
        // place and the receiver cannot tell a missing value from an empty one.
        w.Put(p.identityId ?? "");
        w.Put(p.score);
        w.Put(p.username ?? "");
        w.Put(p.character);
        w.Put(p.hat ?? "");
        w.Put(p.reserved);
        w.Put(spawnPointArea);
        w.Put(playerSpawnPoint);
        ToOne(recipient, w);
    }

    /// <summary>
    /// The sender id does two jobs: it is written first so receivers know who spoke, and it keeps
    /// the text from being sent back to its author.
    /// </summary>
    public static void SendText(MemberMap clients, int senderId, string text)
    {
        var w = Begin(ServerPackets.sendText, senderId);
        w.Put(text);
        ToOthers(senderId, clients, w);
    }

    public static void ImportantMessage(MemberMap clients, string text) => ToRoom(clients, Begin(ServerPackets.importantMessage, text));

    /// <summary>
    /// Writes the five fields shared by the three start messages and returns the writer still open,
    /// so each map can append its own. A change here moves the map fields of the hospital, school
    /// and sewers layouts alike.
    /// </summary>
    private static MessageWriter StartGameHead(ServerPackets id, string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI, int survivorsSpawnPoint)
    {
        var w = Begin(id, difficulty);
        w.Put(perks);
        w.Put(gameMode);
        w.Put(ghostAI);
        w.Put(survivorsSpawnPoint);
        return w;
    }

    /// <summary>
    /// Goes to one peer, so starting a match takes a call per player, and the perks may differ
    /// between those calls. Seven map fields follow the five common ones, twelve in all.
    /// </summary>
    public static void StartGameHospital(TransportPeer peer, string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        SPItem[] wheelsFuelSpawnPoints, SPItem[] keysBoxBatterySpawnPoints, int[] doorLocksSpawnPoints, int[] doorKeysSpawnPoints, int lockpickSpawnPoint,
        int crucifixSpawnPoint, int[] teddybearSpawnPoints)
    {
        var w = StartGameHead(ServerPackets.startGameHospital, difficulty, perks, gameMode, ghostAI, survivorsSpawnPoint);
        w.Put(wheelsFuelSpawnPoints);
        w.Put(keysBoxBatterySpawnPoints);
        w.PutArray(doorLocksSpawnPoints);
        w.PutArray(doorKeysSpawnPoints);
        w.Put(lockpickSpawnPoint);
        w.Put(crucifixSpawnPoint);
        w.PutArray(teddybearSpawnPoints);
        ToOne(peer, w);
    }

    /// <summary>
    /// Eight map fields follow the common head, ending with the tokensHash dictionary. Several
    /// neighbouring fields are plain ints, so swapping two of them would still compile and be
    /// noticed just by the receiver.
    /// </summary>
    public static void StartGameSchool(TransportPeer peer, string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        SPItem[] fusesSpawnPoints, SPItem[] tokensSpawnPoints, int[] tokensCombinationSpawnPoints, int fuseBoxSpawnPoint, int keysSpawnPoint,
        int combinationPaperSpawnPoint, int fuseCombination, Dictionary<string, int> tokensHash)
    {
        var w = StartGameHead(ServerPackets.startGameSchool, difficulty, perks, gameMode, ghostAI, survivorsSpawnPoint);
        w.Put(fusesSpawnPoints);
        w.Put(tokensSpawnPoints);
        w.PutArray(tokensCombinationSpawnPoints);
        w.Put(fuseBoxSpawnPoint);
        w.Put(keysSpawnPoint);
        w.Put(combinationPaperSpawnPoint);
        w.Put(fuseCombination);
        w.Put(tokensHash);
        ToOne(peer, w);
    }

    /// <summary>
    /// Adds six map fields to the common head: five ints in a row, then the pictureMaterials array.
    /// </summary>
    public static void StartGameSewers(TransportPeer peer, string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        int hammerSpawnPoint, int bellSpawnPoint, int puzzlePictureSpawnPoint, int safeboxPaperSpawnPoint, int safeCode, int[] pictureMaterials)
    {
        var w = StartGameHead(ServerPackets.startGameSewers, difficulty, perks, gameMode, ghostAI, survivorsSpawnPoint);
        w.Put(hammerSpawnPoint);
        w.Put(bellSpawnPoint);
        w.Put(puzzlePictureSpawnPoint);
        w.Put(safeboxPaperSpawnPoint);
        w.Put(safeCode);
        w.PutArray(pictureMaterials);
        ToOne(peer, w);
    }

    /// <summary>
    /// Shared body that keeps the player and crawler layouts identical; the message id alone tells
    /// them apart. It passes UN instead of the default RO, and leaves out the mover, whose own
    /// position this is.
    /// </summary>
    private static void Movement(ServerPackets id, MemberMap clients, int senderId, Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY)
    {
        var w = Begin(id, senderId);
        w.Put(position);
        w.Put(rotation);
        w.Put(vertical);
        w.Put(horizontal);
        w.Put(inputY);
        ToOthers(senderId, clients, w, UN);
    }

    public static void PlayerMovement(MemberMap clients, int senderId, Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY)
        => Movement(ServerPackets.playerMovement, clients, senderId, position, rotation, vertical, horizontal, inputY);

    public static void CrawlerMovement(MemberMap clients, int senderId, Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY)
        => Movement(ServerPackets.crawlerMovement, clients, senderId, position, rotation, vertical, horizontal, inputY);

    /// <summary>
    /// Has a shorter layout than Movement, without the three input floats, so it cannot reuse that
    /// method.
    /// </summary>
    public static void FriendlyGhostMovement(MemberMap clients, int senderId, Vector3 position, Quaternion rotation)
    {
        var w = Begin(ServerPackets.friendlyGhostMovement, senderId);
        w.Put(position);
        w.Put(rotation);
        ToOthers(senderId, clients, w, UN);
    }

    /// <summary>
    /// The caller picks the message id, which must be one whose whole payload is a single player
    /// id.
    /// </summary>
    public static void OnPlayerMic(MemberMap clients, int senderId, ServerPackets messageId) => ToOthers(senderId, clients, Begin(messageId, senderId));

    /// <summary>
    /// Writes just the object name. The sender id serves to leave that player out and is not
    /// transmitted, so receivers learn what was used but not by whom.
    /// </summary>
    public static void ItemInteract(MemberMap clients, int senderId, string objectName, ServerPackets messageId) => ToOthers(senderId, clients, Begin(messageId, objectName));

    public static void ItemClose(MemberMap clients, int senderId, string objectName) => ToOthers(senderId, clients, Begin(ServerPackets.itemClose, objectName));

    public static void RotateObject(MemberMap clients, int senderId, string objectName, Quaternion rotation)
    {
        var w = Begin(ServerPackets.interactRotateObject, objectName);
        w.Put(rotation);
        ToOthers(senderId, clients, w);
    }

    /// <summary>
    /// Common start for messages that name a player and then an object, item or perk. The writer
    /// comes back open: some callers send it at once, while InventoryObjectPlaced and Perk append
    /// more fields.
    /// </summary>
    private static MessageWriter IdAndName(ServerPackets id, int senderId, string name)
    {
        var w = Begin(id, senderId);
        w.Put(name);
        return w;
    }

    /// <summary>
    /// Sent to the whole room, so the player who picked the object gets it as well. ObjectLost and
    /// ObjectThrown skip that player, so a client cannot expect an echo for each object event.
    /// </summary>
    public static void ObjectPicked(MemberMap clients, int senderId, string name) => ToRoom(clients, IdAndName(ServerPackets.objectPicked, senderId, name));

    public static void ObjectLost(MemberMap clients, int senderId) => ToOthers(senderId, clients, Begin(ServerPackets.objectLost, senderId));

    public static void ObjectThrown(MemberMap clients, int senderId, string name) => ToOthers(senderId, clients, IdAndName(ServerPackets.objectThrown, senderId, name));

    public static void InspectObject(MemberMap clients, int senderId, string name) => ToRoom(clients, IdAndName(ServerPackets.inspectObject, senderId, name));

    /// <summary>
    /// Carries the name without a player id, unlike InspectObject, so the two messages need
    /// different readers.
    /// </summary>
    public static void CancelInspectingObject(MemberMap clients, int senderId, string name) => ToOthers(senderId, clients, Begin(ServerPackets.cancelInspectingObject, name));

    public static void UpdateObjectPosition(string name, Vector3 position, MemberMap clients)
    {
        var w = Begin(ServerPackets.updateObjectPosition, name);
        w.Put(position);
        ToRoom(clients, w);
    }

    public static void InventoryObjectPicked(MemberMap clients, int senderId, string name) => ToRoom(clients, IdAndName(ServerPackets.inventoryObjectPicked, senderId, name));

    public static void InventoryObjectDropped(MemberMap clients, int senderId, string name) => ToRoom(clients, IdAndName(ServerPackets.inventoryObjectDropped, senderId, name));

    /// <summary>
    /// For player 3 placing "key" in "door" at child 0 and keeping it, the fields are 3, "key",
    /// "door", 0, true. Both names are strings, so swapping those arguments would go unnoticed by
    /// the compiler.
    /// </summary>
    public static void InventoryObjectPlaced(MemberMap clients, int senderId, string objectName, string socketName, int childIndex, bool keepItem)
    {
        var w = IdAndName(ServerPackets.inventoryObjectPlaced, senderId, objectName);
        w.Put(socketName);
        w.Put(childIndex);
        w.Put(keepItem);
        ToRoom(clients, w);
    }

    public static void InventoryItemSelected(MemberMap clients, int senderId, string itemId) => ToOthers(senderId, clients, IdAndName(ServerPackets.inventoryItemSelected, senderId, itemId));

    public static void InventoryItemDeselected(MemberMap clients, int senderId) => ToOthers(senderId, clients, Begin(ServerPackets.inventoryItemDeselected, senderId));

    public static void PlayerGetIntoCar(MemberMap clients, int senderId) => ToOthers(senderId, clients, Begin(ServerPackets.playerGetIntoCar, senderId));

    public static void PlayerGetOutCar(MemberMap clients, int senderId) => ToOthers(senderId, clients, Begin(ServerPackets.playerGetOutCar, senderId));

    public static void ElectricPanelFixed(MemberMap clients, string panelId) => ToRoom(clients, Begin(ServerPackets.electricPanelFixed, panelId));

    public static void ItemPlaced(MemberMap clients, string id) => ToRoom(clients, Begin(ServerPackets.itemPlaced, id));

    public static void PuzzleSolved(MemberMap clients) => ToRoom(clients, Begin(ServerPackets.puzzleSolved));

    public static void ShouldGetIntoCar(MemberMap clients) => ToRoom(clients, Begin(ServerPackets.shouldGetIntoCar));

    public static void ShouldGetOutCar(MemberMap clients) => ToRoom(clients, Begin(ServerPackets.shouldGetOutCar));

    public static void PhoneRinging(MemberMap clients, string name, ServerPackets messageId) => ToRoom(clients, Begin(messageId, name));

    public static void OnTrap(MemberMap clients, int senderId, string trap, ServerPackets messageId) => ToOthers(senderId, clients, Begin(messageId, trap));

    public static void RemovingBearTrap(MemberMap clients, int senderId, string trapId) => ToRoom(clients, IdAndName(ServerPackets.removingBearTrap, senderId, trapId));

    /// <summary>
    /// Names no player and goes to the whole room, including whoever set the trap. The position
    /// comes first, so the writer is opened with the id alone.
    /// </summary>
    public static void SpawnBearTrap(MemberMap clients, Vector3 position, Quaternion rotation, string trapId)
    {
        var w = Begin(ServerPackets.spawnBearTrap);
        w.Put(position);
        w.Put(rotation);
        w.Put(trapId);
        ToRoom(clients, w);
    }

    /// <summary>A kill by the AI enemy (killer -999), to every member but the victim.</summary>
    public static void PlayerKilled(MemberMap clients, int victimId, bool isGameOver) => PlayerKilled(clients, -999, victimId, isGameOver);

    /// <summary>
    /// The victim is written before the killer, the reverse of the parameter order: killer 5 and
    /// victim 2 go out as 2, 5, then the game-over flag, to all but player 2. The victim has a
    /// separate message, LocalPlayerKilled.
    /// </summary>
    public static void PlayerKilled(MemberMap clients, int killerId, int victimId, bool isGameOver)
    {
        var w = Begin(ServerPackets.playerKilled, victimId);
        w.Put(killerId);
        w.Put(isGameOver);
        ToOthers(victimId, clients, w);
    }

    public static void LocalPlayerKilled(TransportPeer victim, Vector3 monsterPosition)
    {
        var w = Begin(ServerPackets.localPlayerKilled);
        w.Put(monsterPosition);
        ToOne(victim, w);
    }

    /// <summary>
    /// Addressed to one peer, so the summary can be different for each player and the caller has to
    /// repeat the call for everyone who should see the end of the match.
    /// </summary>
    public static void GameOver(TransportPeer peer, Vector3 monsterPosition, EndMatchSummary summary)
    {
        var w = Begin(ServerPackets.gameOver);
        w.Put(monsterPosition);
        w.Put(summary);
        ToOne(peer, w);
    }

    /// <summary>
    /// The x and z values travel as two separate arrays, x first, between the walk count and the
    /// ghost's position.
    /// </summary>
    public static void UpdateAIDest(MemberMap clients, int roomPathIndex, int walksAround, float[] xRandWalks, float[] zRandWalks, Vector3 ghostPosition)
    {
        var w = Begin(ServerPackets.updateAIDest, roomPathIndex);
        w.Put(walksAround);
        w.PutArray(xRandWalks);
        w.PutArray(zRandWalks);
        w.Put(ghostPosition);
        ToRoom(clients, w);
    }

    public static void UpdateTrapDest(MemberMap clients, Vector3 trapPosition, Vector3 ghostPosition)
    {
        var w = Begin(ServerPackets.updateTrapDest);
        w.Put(trapPosition);
        w.Put(ghostPosition);
        ToRoom(clients, w);
    }

    public static void AIChasePlayer(MemberMap clients, int senderId) => ToOthers(senderId, clients, Begin(ServerPackets.aiChaseClient, senderId));

    public static void AILostPlayer(MemberMap clients, int senderId) => ToOthers(senderId, clients, Begin(ServerPackets.aiLostClient, senderId));

    /// <summary>
    /// The sender id is used just to leave that player out; receivers get the position alone.
    /// </summary>
    public static void AINewPosition(MemberMap clients, int senderId, Vector3 position)
    {
        var w = Begin(ServerPackets.aiNewPosition);
        w.Put(position);
        ToOthers(senderId, clients, w);
    }

    /// <summary>
    /// The one broadcast here whose delivery method is a required argument, so the caller decides
    /// it for each send.
    /// </summary>
    public static void UpdateChaseDestination(MemberMap clients, int senderId, Vector3 point, DeliveryMethod deliveryMethod)
    {
        var w = Begin(ServerPackets.updateChaseDestination);
        w.Put(point);
        ToOthers(senderId, clients, w, deliveryMethod);
    }

    public static void SpawnGhostNearPlayer(TransportPeer peer) => ToOne(peer, Begin(ServerPackets.spawnGhostNearPlayer));

    public static void ObjectiveUpdated(MemberMap clients, string key) => ToRoom(clients, Begin(ServerPackets.objectiveUpdated, key));

    public static void ListRoomsResponse(List<Room> rooms, TransportPeer peer)
    {
        var w = Begin(ServerPackets.listRoomsResponse);
        w.Put(rooms);
        ToOne(peer, w);
    }

    public static void ServerResponse(int code, string title, string description, string privateTag, TransportPeer peer)
    {
        var w = Begin(ServerPackets.serverResponse, code);
        w.Put(title);
        w.Put(description);
        w.Put(privateTag);
        ToOne(peer, w);
    }

    /// <summary>
    /// The leaving player's id is both the content and the exclusion, so the remaining members are
    /// told and the leaver is not.
    /// </summary>
    public static void ClientDisconnectResponse(int playerId, MemberMap clients) => ToOthers(playerId, clients, Begin(ServerPackets.clientDisconnectResponse, playerId));

    public static void SpawnGhost(MemberMap clients) => ToRoom(clients, Begin(ServerPackets.spawnGhost));

    public static void CalculateMoveDirection(MemberMap clients, bool playerOnDoorSight)
    {
        var w = Begin(ServerPackets.calculateMoveDirection);
        w.Put(playerOnDoorSight);
        ToRoom(clients, w, UN);
    }

    public static void MoveStatue(Vector3 position, Vector3 offset, MemberMap clients)
    {
        var w = Begin(ServerPackets.moveStatue);
        w.Put(position);
        w.Put(offset);
        ToRoom(clients, w);
    }

    /// <summary>To the one peer; nothing when there is none (a room without a monster player).</summary>
    public static void FlashlightOff(int senderId, TransportPeer? peer)
    {
        // The check comes before Begin, so no writer is opened that would never reach End.
        if (peer is not null)
        {
            ToOne(peer, Begin(ServerPackets.flashlightOff, senderId));
        }
    }

    /// <summary>
    /// Same message as the single-peer overload, but for a whole room except the sender. The type
    /// of the second argument selects between them.
    /// </summary>
    public static void FlashlightOff(int senderId, MemberMap clients) => ToOthers(senderId, clients, Begin(ServerPackets.flashlightOff, senderId));

    public static void FlashlightOn(int senderId, TransportPeer? peer)
    {
        if (peer is not null)
        {
            ToOne(peer, Begin(ServerPackets.flashlightOn, senderId));
        }
    }

    public static void FlashlightOn(int senderId, MemberMap clients) => ToOthers(senderId, clients, Begin(ServerPackets.flashlightOn, senderId));

    public static void PowerOff(MemberMap clients) => ToRoom(clients, Begin(ServerPackets.powerOff));

    public static void FuseBoxUnlocked(MemberMap clients) => ToRoom(clients, Begin(ServerPackets.fuseBoxUnlocked));

    public static void FuseCombinationChanged(MemberMap clients, int senderId, int[] states)
    {
        var w = Begin(ServerPackets.fuseCombinationChanged);
        w.PutArray(states);
        ToOthers(senderId, clients, w);
    }

    public static void FuseBoxFixed(MemberMap clients, string playerName) => ToRoom(clients, Begin(ServerPackets.fuseBoxFixed, playerName));

    /// <summary>
    /// Goes to everyone, the entering player included, whereas ClientExitEscapeArea leaves out the
    /// player who left. Both write inArea before survivorsAlive, so 2 of 3 survivors is sent as 2,
    /// 3.
    /// </summary>
    public static void ClientEnterEscapeArea(MemberMap clients, int inArea, int survivorsAlive)
    {
        var w = Begin(ServerPackets.clientEnterEscapeArea, inArea);
        w.Put(survivorsAlive);
        ToRoom(clients, w);
    }

    public static void ClientExitEscapeArea(int senderId, MemberMap clients, int inArea, int survivorsAlive)
    {
        var w = Begin(ServerPackets.clientExitEscapeArea, inArea);
        w.Put(survivorsAlive);
        ToOthers(senderId, clients, w);
    }

    public static void PlayerStatueMove(TransportPeer peer, bool canMove)
    {
        var w = Begin(ServerPackets.playerStatueMove);
        w.Put(canMove);
        ToOne(peer, w, UN);
    }

    public static void PrivateRoomInfo(int level, int gameMode, TransportPeer peer)
    {
        var w = Begin(ServerPackets.privateRoomInfo, level);
        w.Put(gameMode);
        ToOne(peer, w);
    }

    /// <summary>
    /// Builds the perk message once for both PerkUsed overloads, so a single peer and a room
    /// receive the same five fields: player id, perk, level, duration, usage.
    /// </summary>
    private static MessageWriter Perk(int senderId, string perk, int level, float duration, int usage)
    {
        var w = IdAndName(ServerPackets.perkUsed, senderId, perk);
        w.Put(level);
        w.Put(duration);
        w.Put(usage);
        return w;
    }

    public static void PerkUsed(int senderId, MemberMap clients, string perk, int level, float duration, int usage)
        => ToOthers(senderId, clients, Perk(senderId, perk, level, duration, usage));

    public static void PerkUsed(int senderId, TransportPeer peer, string perk, int level, float duration, int usage)
        => ToOne(peer, Perk(senderId, perk, level, duration, usage));

    /// <summary>A voice packet to one peer: the segment's bytes from its offset.</summary>
    public static void VoiceReliable(TransportPeer peer, ArraySegment<byte> segment) => Voice(ServerPackets.voiceReliable, peer, segment, RO);

    /// <summary>
    /// Differs from VoiceReliable in both the message id and the delivery method, and the two
    /// should be kept paired.
    /// </summary>
    public static void VoiceUnreliable(TransportPeer peer, ArraySegment<byte> segment) => Voice(ServerPackets.voiceUnreliable, peer, segment, UN);

    private static void Voice(ServerPackets id, TransportPeer peer, ArraySegment<byte> segment, DeliveryMethod d)
    {
        var w = Begin(id);
        // Offset and Count limit the write to the segment: offset 4 and count 160 in a larger
        // buffer sends bytes 4 to 163. A default segment has a null Array with offset and count 0,
        // so the empty array turns it into a zero-length write. No speaker id is added here.
        w.PutBytesWithLength(segment.Array ?? [], segment.Offset, segment.Count);
        ToOne(peer, w, d);
    }
}
