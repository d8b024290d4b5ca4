using Gloomvale.Engine;

namespace LocalClient;

/// <summary>
/// The field layouts of the local protocol's client-to-server messages (what follows the int32 id), one shape per
/// distinct layout: the local client's sender writes them, the room server's table decodes (and length-checks)
/// them, the test bots write them, and the online sender writes its messages of the same shape with them.
/// <c>Read</c> takes the fields in wire order; <c>Fields</c> lists them in the same order.
/// </summary>
public static class ClientMessages
{
    /// <summary>Starts a message: the int32 id.</summary>
    public static void Begin(MessageWriter w, ClientPackets id)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.Put((int)id);
    }

    /// <summary>welcomeReceived (1): the build version and the connection key.</summary>
    public readonly record struct WelcomeReceived(int buildVersion, string key) : IMessageLayout<WelcomeReceived>
    {
        public static WelcomeReceived Read(MessageReader r) => new(r.GetInt(), r.GetString());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(buildVersion); w.Put(key); }
    }

    /// <summary>playerMovement (2) and crawlerMovement (7): one 30 Hz step.</summary>
    public readonly record struct Movement(Vector3 position, Quaternion rotation, float vertical, float horizontal, float inputY)
        : IMessageLayout<Movement>
    {
        public static Movement Read(MessageReader r) => new(r.GetVector3(), r.GetQuaternion(), r.GetFloat(), r.GetFloat(), r.GetFloat());

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(position); w.Put(rotation); w.Put(vertical); w.Put(horizontal); w.Put(inputY);
        }
    }

    /// <summary>A position and a rotation: friendlyGhostMovement (8), aiSpawnBearTrap (37), playerSpawnBearTrap (38).</summary>
    public readonly record struct Pose(Vector3 position, Quaternion rotation) : IMessageLayout<Pose>
    {
        public static Pose Read(MessageReader r) => new(r.GetVector3(), r.GetQuaternion());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(position); w.Put(rotation); }
    }

    /// <summary>
    /// One string: a chat line (3), a notice (4), an object, item, socket, phone, trap, objective or panel name
    /// (9-13, 15-19, 21, 22, 24, 30-34, 36, 50, 58, 59) or a private tag (67).
    /// </summary>
    public readonly record struct Text(string value) : IMessageLayout<Text>
    {
        public static Text Read(MessageReader r) => new(r.GetString());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(value);
    }

    /// <summary>interactRotateObject (14).</summary>
    public readonly record struct RotateObject(string objectName, Quaternion rotation) : IMessageLayout<RotateObject>
    {
        public static RotateObject Read(MessageReader r) => new(r.GetString(), r.GetQuaternion());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(objectName); w.Put(rotation); }
    }

    /// <summary>updateObjectPosition (20).</summary>
    public readonly record struct ObjectPosition(string objectName, Vector3 position) : IMessageLayout<ObjectPosition>
    {
        public static ObjectPosition Read(MessageReader r) => new(r.GetString(), r.GetVector3());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(objectName); w.Put(position); }
    }

    /// <summary>inventoryObjectPlaced (23): the socket's child index first.</summary>
    public readonly record struct InventoryObjectPlaced(int childIndex, string item, string socket, bool keepItem)
        : IMessageLayout<InventoryObjectPlaced>
    {
        public static InventoryObjectPlaced Read(MessageReader r) => new(r.GetInt(), r.GetString(), r.GetString(), r.GetBool());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(childIndex); w.Put(item); w.Put(socket); w.Put(keepItem); }
    }

    /// <summary>killedByPlayer (40): the victim and the monster player's position.</summary>
    public readonly record struct KilledByPlayer(int victimId, Vector3 enemyPosition) : IMessageLayout<KilledByPlayer>
    {
        public static KilledByPlayer Read(MessageReader r) => new(r.GetInt(), r.GetVector3());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(victimId); w.Put(enemyPosition); }
    }

    /// <summary>One int32: confirmationKill (41, the player id), loadRooms (52, rows already listed).</summary>
    public readonly record struct Number(int value) : IMessageLayout<Number>
    {
        public static Number Read(MessageReader r) => new(r.GetInt());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(value);
    }

    /// <summary>calculateAIDest (43).</summary>
    public readonly record struct CalculateAIDest(int roomPathIndex, Vector2 xRange, Vector2 zRange, Vector3 enemyPosition)
        : IMessageLayout<CalculateAIDest>
    {
        public static CalculateAIDest Read(MessageReader r) => new(r.GetInt(), r.GetVector2(), r.GetVector2(), r.GetVector3());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(roomPathIndex); w.Put(xRange); w.Put(zRange); w.Put(enemyPosition); }
    }

    /// <summary>Two vectors: calculateTrapDest (44: trap, enemy), moveStatue (60: position, offset).</summary>
    public readonly record struct TwoPositions(Vector3 first, Vector3 second) : IMessageLayout<TwoPositions>
    {
        public static TwoPositions Read(MessageReader r) => new(r.GetVector3(), r.GetVector3());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(first); w.Put(second); }
    }

    /// <summary>One vector: aiNewPosition (47), chaseDestination (49).</summary>
    public readonly record struct Position(Vector3 position) : IMessageLayout<Position>
    {
        public static Position Read(MessageReader r) => new(r.GetVector3());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(position);
    }

    /// <summary>One bool: playerAlone (48), flashlightOff (62) and flashlightOn (63) (to the monster player only).</summary>
    public readonly record struct Flag(bool value) : IMessageLayout<Flag>
    {
        public static Flag Read(MessageReader r) => new(r.GetBool());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.Put(value);
    }

    /// <summary>onSightInfo (61): the statue's sight report.</summary>
    public readonly record struct SightInfo(bool onSight, bool onDoorSight) : IMessageLayout<SightInfo>
    {
        public static SightInfo Read(MessageReader r) => new(r.GetBool(), r.GetBool());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(onSight); w.Put(onDoorSight); }
    }

    /// <summary>fuseCombinationChanged (64): the user name before the combination.</summary>
    public readonly record struct FuseCombination(string username, int[] combination) : IMessageLayout<FuseCombination>
    {
        public static FuseCombination Read(MessageReader r) => new(r.GetString(), r.GetIntArray());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink { w.Put(username); w.PutArray(combination); }
    }

    /// <summary>The player record that opens the join and create messages.</summary>
    public readonly record struct PlayerRecord(string identityId, int score, string username, int character, string hat,
        string[] perks, bool reserved)
    {
        public static PlayerRecord Read(MessageReader r) =>
            new(r.GetString(), r.GetInt(), r.GetString(), r.GetInt(), r.GetString(), r.GetStringArray(), r.GetBool());

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(identityId); w.Put(score); w.Put(username); w.Put(character); w.Put(hat); w.PutArray(perks); w.Put(reserved);
        }
    }

    /// <summary>joinRoom (68, by room id) and joinRoomPrivate (69, by tag): the player record, then the id or tag.</summary>
    public readonly record struct JoinRoom(PlayerRecord player, string roomIdOrTag) : IMessageLayout<JoinRoom>
    {
        public static JoinRoom Read(MessageReader r)
        {
            PlayerRecord player = PlayerRecord.Read(r);
            return new JoinRoom(player, r.GetString());
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            player.Fields(ref w);
            w.Put(roomIdOrTag);
        }
    }

    /// <summary>createRoom (70): the player record, then the room's settings (the level last).</summary>
    public readonly record struct CreateRoom(PlayerRecord player, int maxPlayers, int gameMode, bool ghostAI, bool walkieTalkieAvailable,
        string roomName, bool isPrivate, int level) : IMessageLayout<CreateRoom>
    {
        public static CreateRoom Read(MessageReader r)
        {
            PlayerRecord player = PlayerRecord.Read(r);
            int maxPlayers = r.GetInt();
            int gameMode = r.GetInt();
            bool ghostAI = r.GetBool();
            bool walkieTalkie = r.GetBool();
            string roomName = r.GetString();
            bool isPrivate = r.GetBool();
            int level = r.GetInt();
            return new CreateRoom(player, maxPlayers, gameMode, ghostAI, walkieTalkie, roomName, isPrivate, level);
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            player.Fields(ref w);
            w.Put(maxPlayers); w.Put(gameMode); w.Put(ghostAI); w.Put(walkieTalkieAvailable); w.Put(roomName); w.Put(isPrivate); w.Put(level);
        }
    }

    /// <summary>perkUsed (71): a target of -999 addresses every player but the sender.</summary>
    public readonly record struct PerkUsed(string perk, int level, float duration, int usage, bool reduce, int toClient) : IMessageLayout<PerkUsed>
    {
        public static PerkUsed Read(MessageReader r) => new(r.GetString(), r.GetInt(), r.GetFloat(), r.GetInt(), r.GetBool(), r.GetInt());

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(perk); w.Put(level); w.Put(duration); w.Put(usage); w.Put(reduce); w.Put(toClient);
        }
    }

    /// <summary>voiceReliable (72) and voiceUnreliable (73): one voice packet.</summary>
    public readonly record struct Voice(ArraySegment<byte> payload) : IMessageLayout<Voice>
    {
        public Voice(byte[] payload) : this(new ArraySegment<byte>(payload))
        {
        }

        public static Voice Read(MessageReader r) => new(r.GetBytesWithLength());
        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink => w.PutBytesWithLength(payload);
    }
}
