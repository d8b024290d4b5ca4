/*
 * Gives each server-to-client message layout a record that can decode itself and list its own
 * fields. A sender calls Begin to put the id and then has the record's Fields put the payload; a
 * receiver that has already taken the id off calls the matching static Read. Read and Fields are
 * separate hand-written lists with nothing in the compiler tying them together, so a field added,
 * removed or moved in one must be changed the same way in the other. The records do not hold their
 * message id, and several have identical layouts, so the id decides what the values mean.
 */
using GameServer;
using Gloomvale.Engine;

namespace LocalClient;

/// <summary>
/// The field layouts of the server-to-client messages (what follows the id), one shape per distinct layout:
/// the room server's senders, the local and online clients' handlers and the test bots all use these.
/// <c>Read</c> takes the fields in wire order; <c>Fields</c> lists them in the same order for writing
/// (<c>message.Write(writer)</c>), for the log and for length checks. The online catalogue reuses most of
/// these behind its byte id; the few shapes only it has are at the end.
/// </summary>
public static class ServerMessages
{
    /// <summary>Starts a message: the int32 id.</summary>
    public static void Begin(MessageWriter w, ServerPackets id)
    {
        // Checked before anything is written, so a null writer fails with an exception that names
        // the parameter.
        ArgumentNullException.ThrowIfNull(w);
        // The cast selects a full int32, where the online protocol uses a byte. serverResponseNew
        // needs the width: 1000 cut down to a byte would be 232 (1000 - 3 * 256). The id has to go
        // in before the fields, because the Read methods start at the first field after it.
        w.Put((int)id);
    }

    /// <summary>welcome (1).</summary>
    public readonly record struct Welcome(int playerId, string roomId, bool privateInstance) : IMessageLayout<Welcome>
    {
        /// <summary>
        /// C# evaluates arguments from left to right, so the reads run in wire order while filling
        /// the constructor. Reordering the record's parameters therefore means reordering these
        /// calls and Fields too. The other one-line Read methods depend on the same rule.
        /// </summary>
        public static Welcome Read(MessageReader r) => new(r.GetInt(), r.GetString(), r.GetBool());
        /// <summary>
        /// The sink is a struct passed by ref, so any state it keeps in itself, such as a running
        /// length, ends up in the caller's sink and not in a lost copy. The generic struct
        /// constraint lets one field list serve different sinks without boxing them.
        /// </summary>
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(playerId); w.Put(roomId); w.Put(privateInstance); }
    }

    /// <summary>spawnPlayer (3) and spawnGhostPlayer (4).</summary>
    public readonly record struct Spawn(int id, string roomId, int maxPlayers, bool walkieTalkieAvailable,
        string identityId, int score, string username, int character, string hat, bool reserved,
        int spawnPointArea, int playerSpawnPoint) : IMessageLayout<Spawn>
    {
        /// <summary>
        /// Takes the fields into locals one statement at a time, then passes them on in the same
        /// order. Neighbours of one type, such as area and point, would still compile if swapped in
        /// only one of Read and Fields, and the client would then use the wrong values without any
        /// error.
        /// </summary>
        public static Spawn Read(MessageReader r)
        {
            int id = r.GetInt();
            // This string is what separates the local form from OnlineSpawn, which goes straight
            // on to maxPlayers. The two cannot stand in for each other: given an online message,
            // this call would treat the bytes of an integer as a string.
            string roomId = r.GetString();
            int maxPlayers = r.GetInt();
            bool walkieTalkie = r.GetBool();
            // From here to reserved the fields follow the client's PlayerRecord, except that the
            // perks array, which sits between hat and reserved there, is absent. PlayerRecord.Read
            // therefore cannot decode this stretch.
            string identityId = r.GetString();
            int score = r.GetInt();
            string username = r.GetString();
            int character = r.GetInt();
            string hat = r.GetString();
            bool reserved = r.GetBool();
            int area = r.GetInt();
            int point = r.GetInt();
            return new Spawn(id, roomId, maxPlayers, walkieTalkie, identityId, score, username, character, hat,
                reserved, area, point);
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(id); w.Put(roomId); w.Put(maxPlayers); w.Put(walkieTalkieAvailable); w.Put(identityId);
            w.Put(score); w.Put(username); w.Put(character); w.Put(hat); w.Put(reserved);
            w.Put(spawnPointArea); w.Put(playerSpawnPoint);
        }
    }

    /// <summary>sendText (5): the sender's id and the chat line.</summary>
    public readonly record struct PlayerText(int playerId, string text) : IMessageLayout<PlayerText>
    {
        /// <summary>
        /// A client sends its chat line as a lone string; this form puts the sender's id in front
        /// so that receivers can tell who spoke.
        /// </summary>
        public static PlayerText Read(MessageReader r) => new(r.GetInt(), r.GetString());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(playerId); w.Put(text); }
    }

    /// <summary>
    /// One string: importantMessage (6) text, the object, trap or panel name of 17-20, 26, 35, 36,
    /// 40-42, 44, 45, the objective key of 57 and the user name of fuseBoxFixed (71).
    /// </summary>
    public readonly record struct Name(string value) : IMessageLayout<Name>
    {
        /// <summary>
        /// The value says nothing about which kind of name it is, so the handler must be chosen by
        /// message id before the string is used.
        /// </summary>
        public static Name Read(MessageReader r) => new(r.GetString());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(value);
    }

    /// <summary>startGameHospital (7).</summary>
    public sealed record StartGameHospital(string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI,
        int survivorsSpawnPoint, SPItem[] wheelsFuelSpawnPoints, SPItem[] keysBoxBatterySpawnPoints,
        int[] doorLocksSpawnPoints, int[] doorKeysSpawnPoints, int lockpickSpawnPoint, int crucifixSpawnPoint,
        int[] teddybearSpawnPoints) : IMessageLayout<StartGameHospital>
    {
        /// <summary>
        /// The first five fields, from difficulty to the survivors' spawn point, open all three
        /// startGame messages in the same order. That header is repeated and not shared, so
        /// changing it means editing six methods: Read and Fields in each of the three records.
        /// </summary>
        public static StartGameHospital Read(MessageReader r)
        {
            string difficulty = r.GetString();
            Dictionary<string, int> perks = r.GetStringIntDict();
            int gameMode = r.GetInt();
            bool ghostAI = r.GetBool();
            int survivors = r.GetInt();
            // Two SPItem arrays come in succession, followed by two int arrays. Within each pair
            // only the order tells them apart, so exchanging them would hand wheel and fuel points
            // to the keys, box and battery without a decoding error.
            SPItem[] wheelsFuel = r.GetSPItemArray();
            SPItem[] keysBoxBattery = r.GetSPItemArray();
            int[] doorLocks = r.GetIntArray();
            int[] doorKeys = r.GetIntArray();
            int lockpick = r.GetInt();
            int crucifix = r.GetInt();
            int[] teddybears = r.GetIntArray();
            // The record keeps references to these arrays and the dictionary, and its generated
            // equality compares them by reference. Two separate decodes of the same bytes are
            // therefore not equal, which matters when comparing messages.
            return new StartGameHospital(difficulty, perks, gameMode, ghostAI, survivors, wheelsFuel, keysBoxBattery,
                doorLocks, doorKeys, lockpick, crucifix, teddybears);
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(difficulty); w.Put(perks); w.Put(gameMode); w.Put(ghostAI); w.Put(survivorsSpawnPoint);
            // SPItem arrays go through a Put overload and int arrays through PutArray, the
            // counterparts of GetSPItemArray and GetIntArray in Read. If a field changes its
            // element type, both calls have to change.
            w.Put(wheelsFuelSpawnPoints); w.Put(keysBoxBatterySpawnPoints); w.PutArray(doorLocksSpawnPoints);
            w.PutArray(doorKeysSpawnPoints); w.Put(lockpickSpawnPoint); w.Put(crucifixSpawnPoint);
            w.PutArray(teddybearSpawnPoints);
        }
    }

    /// <summary>startGameSchool (8).</summary>
    public sealed record StartGameSchool(string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI,
        int survivorsSpawnPoint, SPItem[] fusesSpawnPoints, SPItem[] tokensSpawnPoints,
        int[] tokensCombinationSpawnPoints, int fuseBoxSpawnPoint, int keysSpawnPoint, int combinationPaperSpawnPoint,
        int fuseCombination, Dictionary<string, int> tokensHash) : IMessageLayout<StartGameSchool>
    {
        public static StartGameSchool Read(MessageReader r)
        {
            string difficulty = r.GetString();
            Dictionary<string, int> perks = r.GetStringIntDict();
            int gameMode = r.GetInt();
            bool ghostAI = r.GetBool();
            int survivors = r.GetInt();
            SPItem[] fuses = r.GetSPItemArray();
            SPItem[] tokens = r.GetSPItemArray();
            int[] tokensCombination = r.GetIntArray();
            int fuseBox = r.GetInt();
            int keys = r.GetInt();
            int combinationPaper = r.GetInt();
            // The combination is a single int32 here, whereas the Combination record and the
            // client's FuseCombination carry an int array. The two forms are not interchangeable
            // on the wire.
            int fuseCombination = r.GetInt();
            // This is the second string-to-int dictionary in the message, after perks. Only its
            // place at the end distinguishes it, so it has to remain the last Put in Fields as
            // well.
            Dictionary<string, int> tokensHash = r.GetStringIntDict();
            return new StartGameSchool(difficulty, perks, gameMode, ghostAI, survivors, fuses, tokens, tokensCombination,
                fuseBox, keys, combinationPaper, fuseCombination, tokensHash);
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(difficulty); w.Put(perks); w.Put(gameMode); w.Put(ghostAI); w.Put(survivorsSpawnPoint);
            w.Put(fusesSpawnPoints); w.Put(tokensSpawnPoints); w.PutArray(tokensCombinationSpawnPoints);
            w.Put(fuseBoxSpawnPoint); w.Put(keysSpawnPoint); w.Put(combinationPaperSpawnPoint); w.Put(fuseCombination);
            w.Put(tokensHash);
        }
    }

    /// <summary>startGameSewers (9).</summary>
    public sealed record StartGameSewers(string difficulty, Dictionary<string, int> perks, int gameMode, bool ghostAI,
        int survivorsSpawnPoint, int hammerSpawnPoint, int bellSpawnPoint, int puzzlePictureSpawnPoint,
        int safeboxPaperSpawnPoint, int safeCode, int[] pictureMaterials) : IMessageLayout<StartGameSewers>
    {
        public static StartGameSewers Read(MessageReader r)
        {
            string difficulty = r.GetString();
            Dictionary<string, int> perks = r.GetStringIntDict();
            int gameMode = r.GetInt();
            bool ghostAI = r.GetBool();
            // Six int32 values follow in a row from here: survivors, hammer, bell, puzzle picture,
            // safebox paper and safe code. Swapping two of them leaves the message length
            // unchanged, so a length check cannot catch the mistake; compare the order with Fields
            // by eye.
            int survivors = r.GetInt();
            int hammer = r.GetInt();
            int bell = r.GetInt();
            int puzzlePicture = r.GetInt();
            int safeboxPaper = r.GetInt();
            int safeCode = r.GetInt();
            int[] pictureMaterials = r.GetIntArray();
            return new StartGameSewers(difficulty, perks, gameMode, ghostAI, survivors, hammer, bell, puzzlePicture,
                safeboxPaper, safeCode, pictureMaterials);
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(difficulty); w.Put(perks); w.Put(gameMode); w.Put(ghostAI); w.Put(survivorsSpawnPoint);
            w.Put(hammerSpawnPoint); w.Put(bellSpawnPoint); w.Put(puzzlePictureSpawnPoint); w.Put(safeboxPaperSpawnPoint);
            w.Put(safeCode); w.PutArray(pictureMaterials);
        }
    }

    /// <summary>playerMovement (12) and crawlerMovement (15).</summary>
    public readonly record struct Movement(int playerId, Vector3 position, Quaternion rotation, float vertical,
        float horizontal, float inputY) : IMessageLayout<Movement>
    {
        /// <summary>
        /// After the player id come the same five fields, in the same order, as in the client's
        /// Movement: one client step with its owner's id in front. A field added to the step has to
        /// go into both records to travel the whole way.
        /// </summary>
        public static Movement Read(MessageReader r)
        {
            int id = r.GetInt();
            Vector3 position = r.GetVector3();
            Quaternion rotation = r.GetQuaternion();
            // The axes are plain floats here, unlike the signed-byte tenths in the online client's
            // PlayerMovement: an axis of 0.5 is carried as 0.5 here and as 5 there.
            float vertical = r.GetFloat();
            float horizontal = r.GetFloat();
            float inputY = r.GetFloat();
            return new Movement(id, position, rotation, vertical, horizontal, inputY);
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(playerId); w.Put(position); w.Put(rotation); w.Put(vertical); w.Put(horizontal); w.Put(inputY);
        }
    }

    /// <summary>friendlyGhostMovement (16).</summary>
    public readonly record struct GhostMovement(int playerId, Vector3 position, Quaternion rotation) : IMessageLayout<GhostMovement>
    {
        /// <summary>
        /// This is the client's Pose with the player id in front. There are no input axes, so
        /// Movement.Read would go on to ask for three floats that the message does not have.
        /// </summary>
        public static GhostMovement Read(MessageReader r) => new(r.GetInt(), r.GetVector3(), r.GetQuaternion());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(playerId); w.Put(position); w.Put(rotation); }
    }

    /// <summary>One player id: 13, 14, 23, 32-34, 52, 53, 60, 66, 67.</summary>
    public readonly record struct PlayerId(int playerId) : IMessageLayout<PlayerId>
    {
        /// <summary>
        /// On the wire this is the same single int32 as Number. The separate type only marks the
        /// value as a player, so decoding one as the other would go unnoticed.
        /// </summary>
        public static PlayerId Read(MessageReader r) => new(r.GetInt());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(playerId);
    }

    /// <summary>interactRotateObject (21).</summary>
    public readonly record struct RotateObject(string objectName, Quaternion rotation) : IMessageLayout<RotateObject>
    {
        /// <summary>
        /// The client's RotateObject has the same fields in the same order, so a change to this
        /// layout usually concerns both records. The name comes before the rotation, the reverse of
        /// SpawnBearTrap, where the string is last.
        /// </summary>
        public static RotateObject Read(MessageReader r) => new(r.GetString(), r.GetQuaternion());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(objectName); w.Put(rotation); }
    }

    /// <summary>A player id and an object, item or trap name: 22, 24, 25, 28, 29, 31, 43.</summary>
    public readonly record struct PlayerObject(int playerId, string name) : IMessageLayout<PlayerObject>
    {
        /// <summary>
        /// The layout is that of PlayerText, an integer and then a string, so nothing in the bytes
        /// reveals a mix-up between the two.
        /// </summary>
        public static PlayerObject Read(MessageReader r) => new(r.GetInt(), r.GetString());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(playerId); w.Put(name); }
    }

    /// <summary>updateObjectPosition (27).</summary>
    public readonly record struct ObjectPosition(string objectName, Vector3 position) : IMessageLayout<ObjectPosition>
    {
        public static ObjectPosition Read(MessageReader r) => new(r.GetString(), r.GetVector3());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(objectName); w.Put(position); }
    }

    /// <summary>inventoryObjectPlaced (30).</summary>
    public readonly record struct InventoryObjectPlaced(int playerId, string item, string socket, int childIndex, bool keepItem) : IMessageLayout<InventoryObjectPlaced>
    {
        /// <summary>
        /// The child index is fourth here but first in the client's message of the same name. For
        /// player 5 and child 2 the client writes 2, item, socket, keepItem, and this message is 5,
        /// item, socket, 2, keepItem. Both begin with an integer and two strings, so using the
        /// wrong Read would quietly take the player id for the child index.
        /// </summary>
        public static InventoryObjectPlaced Read(MessageReader r) =>
            new(r.GetInt(), r.GetString(), r.GetString(), r.GetInt(), r.GetBool());

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(playerId); w.Put(item); w.Put(socket); w.Put(childIndex); w.Put(keepItem); }
    }

    /// <summary>spawnBearTrap (46).</summary>
    public readonly record struct SpawnBearTrap(Vector3 position, Quaternion rotation, string trapName) : IMessageLayout<SpawnBearTrap>
    {
        /// <summary>
        /// Position and rotation match the client's Pose, which is all that the client's bear trap
        /// messages carry. The trap name is added in this direction, after the pose.
        /// </summary>
        public static SpawnBearTrap Read(MessageReader r) => new(r.GetVector3(), r.GetQuaternion(), r.GetString());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(position); w.Put(rotation); w.Put(trapName); }
    }

    /// <summary>playerKilled (47): the killer is -999 when the AI enemy killed.</summary>
    public readonly record struct PlayerKilled(int victimId, int killerId, bool isGameOver) : IMessageLayout<PlayerKilled>
    {
        /// <summary>
        /// The killer id is passed on as it came, so a handler has to test for -999 before looking
        /// up a player. For example, 3, -999, false means that the AI enemy killed player 3 and the
        /// match goes on.
        /// </summary>
        public static PlayerKilled Read(MessageReader r) => new(r.GetInt(), r.GetInt(), r.GetBool());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(victimId); w.Put(killerId); w.Put(isGameOver); }
    }

    /// <summary>One vector: localPlayerKilled (48), aiNewPosition (54), updateChaseDestination (55).</summary>
    public readonly record struct Position(Vector3 position) : IMessageLayout<Position>
    {
        public static Position Read(MessageReader r) => new(r.GetVector3());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(position);
    }

    /// <summary>gameOver (49).</summary>
    public sealed record GameOver(Vector3 ghostPosition, EndMatchSummary summary) : IMessageLayout<GameOver>
    {
        public static GameOver Read(MessageReader r)
        {
            Vector3 ghost = r.GetVector3();
            // Read only once the position has been taken off, since the summary starts right after
            // it.
            return new GameOver(ghost, r.GetEndMatchSummary());
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(ghostPosition);
            // The summary's own field order lives in this Put overload and in the reader's
            // GetEndMatchSummary. A change to EndMatchSummary is made in those two places, not in
            // this record.
            w.Put(summary);
        }
    }

    /// <summary>updateAIDest (50).</summary>
    public sealed record UpdateAIDest(int roomPathIndex, int walksAround, float[] xRandWalks, float[] zRandWalks, Vector3 ghostPosition) : IMessageLayout<UpdateAIDest>
    {
        public static UpdateAIDest Read(MessageReader r)
        {
            int roomPathIndex = r.GetInt();
            // The walk count travels as a field of its own beside the two arrays; it is not worked
            // out from their lengths here.
            int walksAround = r.GetInt();
            float[] x = r.GetFloatArray();
            float[] z = r.GetFloatArray();
            // The closing vector is read inside the constructor call, which still keeps wire order
            // because the other four fields are already in locals.
            return new UpdateAIDest(roomPathIndex, walksAround, x, z, r.GetVector3());
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(roomPathIndex); w.Put(walksAround); w.PutArray(xRandWalks); w.PutArray(zRandWalks); w.Put(ghostPosition);
        }
    }

    /// <summary>Two vectors: updateTrapDest (51: trap, ghost) and moveStatue (65: position, offset).</summary>
    public readonly record struct TwoPositions(Vector3 first, Vector3 second) : IMessageLayout<TwoPositions>
    {
        /// <summary>
        /// Order carries the meaning: for moveStatue the second vector is an offset, so swapping
        /// the two would make the statue's position the offset and the offset its position.
        /// </summary>
        public static TwoPositions Read(MessageReader r) => new(r.GetVector3(), r.GetVector3());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(first); w.Put(second); }
    }

    /// <summary>listRoomsResponse (58).</summary>
    public sealed record RoomList(List<RoomItem> rooms) : IMessageLayout<RoomList>
    {
        /// <summary>
        /// The layout of a row belongs to GetRooms and to the sink's Put for the list. The record
        /// takes a list of whatever size it is given; the page size, Constants.ROOMS_TO_LOAD, is
        /// not applied at this point.
        /// </summary>
        public static RoomList Read(MessageReader r) => new(r.GetRooms());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(rooms);
    }

    /// <summary>serverResponse (59) and serverResponseNew (1000).</summary>
    public readonly record struct ServerResponse(int code, string title, string description, string privateTag) : IMessageLayout<ServerResponse>
    {
        /// <summary>
        /// The code stays a raw integer, with no conversion to an enum, so a value the client does
        /// not know still reaches its handler. The three strings after it are told apart only by
        /// order: title, description, tag.
        /// </summary>
        public static ServerResponse Read(MessageReader r) => new(r.GetInt(), r.GetString(), r.GetString(), r.GetString());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(code); w.Put(title); w.Put(description); w.Put(privateTag); }
    }

    /// <summary>One int32: serverTerminateNotice (62, elapsed milliseconds).</summary>
    public readonly record struct Number(int value) : IMessageLayout<Number>
    {
        public static Number Read(MessageReader r) => new(r.GetInt());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(value);
    }

    /// <summary>One bool: calculateMoveDirection (64), playerStatueMove (74).</summary>
    public readonly record struct Flag(bool value) : IMessageLayout<Flag>
    {
        public static Flag Read(MessageReader r) => new(r.GetBool());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(value);
    }

    /// <summary>fuseCombinationChanged (70).</summary>
    public sealed record Combination(int[] combination) : IMessageLayout<Combination>
    {
        /// <summary>
        /// The client's FuseCombination starts with a user name, which this message leaves out, so
        /// the array comes first.
        /// </summary>
        public static Combination Read(MessageReader r) => new(r.GetIntArray());

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.PutArray(combination);
        }
    }

    /// <summary>clientEnterEscapeArea (72) and clientExitEscapeArea (73).</summary>
    public readonly record struct EscapeArea(int countInArea, int survivorsAlive) : IMessageLayout<EscapeArea>
    {
        /// <summary>
        /// The first number is a total, not a step of plus or minus one, so a client can set its
        /// display from one message: 2 and 3 mean that two of three living survivors are in the
        /// area.
        /// </summary>
        public static EscapeArea Read(MessageReader r) => new(r.GetInt(), r.GetInt());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(countInArea); w.Put(survivorsAlive); }
    }

    /// <summary>privateRoomInfo (75).</summary>
    public readonly record struct PrivateRoomInfo(int level, int gameMode) : IMessageLayout<PrivateRoomInfo>
    {
        /// <summary>
        /// Level comes before game mode here, the opposite of the client's CreateRoom, where the
        /// game mode comes earlier and the level is last. Both are integers, so copying that order
        /// would swap them silently.
        /// </summary>
        public static PrivateRoomInfo Read(MessageReader r) => new(r.GetInt(), r.GetInt());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(level); w.Put(gameMode); }
    }

    /// <summary>perkUsed (76): usage 0 used, 1 used with no effect for others, 2 ended.</summary>
    public readonly record struct PerkUsed(int playerId, string perkId, int level, float duration, int usage) : IMessageLayout<PerkUsed>
    {
        /// <summary>
        /// Compared with the client's PerkUsed, the user's id is added in front and reduce and
        /// toClient are gone. A client message of perk, 1, 5.0, 0, false, -999 from player 4
        /// corresponds to 4, perk, 1, 5.0, 0 here.
        /// </summary>
        public static PerkUsed Read(MessageReader r) => new(r.GetInt(), r.GetString(), r.GetInt(), r.GetFloat(), r.GetInt());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(playerId); w.Put(perkId); w.Put(level); w.Put(duration); w.Put(usage); }
    }

    /// <summary>voiceReliable (77) and voiceUnreliable (78): one voice packet.</summary>
    public readonly record struct Voice(ArraySegment<byte> payload) : IMessageLayout<Voice>
    {
        /// <summary>
        /// Wraps the whole array without copying it, so the caller must leave the buffer unchanged
        /// until the message has been written. A null array makes the ArraySegment constructor
        /// throw.
        /// </summary>
        public Voice(byte[] payload) : this(new ArraySegment<byte>(payload))
        {
        }

        public static Voice Read(MessageReader r) => new(r.GetBytesWithLength());

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            // The payload may be a slice of a larger buffer, so the segment's offset and count
            // matter, not just its array. A default Voice holds a segment with a null array and a
            // count of zero.
            w.PutBytesWithLength(payload);
        }
    }

    /// <summary>Online spawnPlayer (3) and spawnGhostPlayer (4): the local form without the room id.</summary>
    public readonly record struct OnlineSpawn(int id, int maxPlayers, bool walkieTalkieAvailable, string identityId, int score,
        string username, int character, string hat, bool reserved, int spawnPointArea, int playerSpawnPoint) : IMessageLayout<OnlineSpawn>
    {
        /// <summary>
        /// Online and local spawns are decoded by separate records, so a new spawn field meant for
        /// both has to be added in four methods: Read and Fields here and in Spawn.
        /// </summary>
        public static OnlineSpawn Read(MessageReader r)
        {
            int id = r.GetInt();
            int maxPlayers = r.GetInt();
            bool walkieTalkie = r.GetBool();
            string identityId = r.GetString();
            int score = r.GetInt();
            string username = r.GetString();
            int character = r.GetInt();
            string hat = r.GetString();
            bool reserved = r.GetBool();
            int area = r.GetInt();
            int point = r.GetInt();
            return new OnlineSpawn(id, maxPlayers, walkieTalkie, identityId, score, username, character, hat, reserved, area, point);
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(id); w.Put(maxPlayers); w.Put(walkieTalkieAvailable); w.Put(identityId); w.Put(score); w.Put(username);
            w.Put(character); w.Put(hat); w.Put(reserved); w.Put(spawnPointArea); w.Put(playerSpawnPoint);
        }
    }

    /// <summary>Two player ids: online revivingPlayer and revivingFinished (reviver, revived).</summary>
    public readonly record struct PlayerPair(int first, int second) : IMessageLayout<PlayerPair>
    {
        /// <summary>
        /// The bytes are laid out like EscapeArea and PrivateRoomInfo, two integers. Keeping the
        /// reviver first matters, since a swap would show the player being revived as the one doing
        /// the reviving.
        /// </summary>
        public static PlayerPair Read(MessageReader r) => new(r.GetInt(), r.GetInt());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(first); w.Put(second); }
    }

    /// <summary>Online serverResponse: a code and a private tag.</summary>
    public readonly record struct OnlineServerResponse(int code, string privateTag) : IMessageLayout<OnlineServerResponse>
    {
        /// <summary>
        /// The title and description that ServerResponse has between code and tag are absent.
        /// ServerResponse.Read would take this tag for the title and then look for two more
        /// strings.
        /// </summary>
        public static OnlineServerResponse Read(MessageReader r) => new(r.GetInt(), r.GetString());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(code); w.Put(privateTag); }
    }
}
