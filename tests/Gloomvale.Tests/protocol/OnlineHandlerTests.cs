/*
 * Checks how the online client decodes messages from the game server, by handing raw bytes
 * straight to Client.HandleMessage with no network in between. Catalogue pairs a message id and
 * payload with the text expected in the log; Deliver puts the id in front of the payload and
 * dispatches it, and the captured log is then compared. The dictionary named built overrides that
 * text for handlers that log something else, or nothing, when no map is loaded. Further tests
 * cover the handler table, snapshots, which arrive through a static callback, and malformed input.
 * xUnit makes a new instance for each case, so a case sees only its own TestLog.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using GameliftClient;
using static Gloomvale.Tests.protocol.Wire;

namespace Gloomvale.Tests.protocol;

public sealed class OnlineHandlerTests : IDisposable
{
    /// <summary>
    /// The components all differ, so a decoder that mixed up the axes would log a different text.
    /// PText and RText spell out these same values, so a change here needs the same change there.
    /// </summary>
    private static readonly Vector3 p = new(1.5f, -2f, 3.25f);
    private static readonly Quaternion r = new(0.1f, 0.2f, 0.3f, 0.9f);
    /// <summary>
    /// Whole numbers are expected without a decimal part: -2f is logged as -2, while 3.25f keeps
    /// its digits.
    /// </summary>
    private const string PText = "(1.5 -2 3.25)";
    private const string RText = "(0.1 0.2 0.3 0.9)";

    private readonly TestLog log = new();

    public void Dispose()
    {
        // The callback is static and outlives this instance. Left set, the lambda of the snapshot
        // test, with its assertions, would run again whenever a later test delivered a snapshot.
        ClientHandleNetLib.WorldSnapshotReceived = null;
        log.Dispose();
    }

    /// <summary>
    /// Builds a string-to-int map as it lies on the wire: the number of pairs, then key and value
    /// in turn. Map(("medkit", 3)) gives 1, "medkit", 3 and is expected in the log as {medkit=3};
    /// Map() gives only the count 0 and is expected as {}.
    /// </summary>
    private static byte[] Map(params (string Key, int Value)[] pairs)
    {
        var parts = new List<object?> { pairs.Length };
        foreach ((string key, int value) in pairs)
        {
            parts.Add(key);
            parts.Add(value);
        }
        // The spread hands the elements to Of one by one, so each is written as a value of its own
        // type.
        return Of([.. parts]);
    }

    /// <summary>
    /// Same scheme as Map with two ints per entry: SpItems((3, 4), (5, 6)) gives 2, 3, 4, 5, 6 and
    /// is expected in the log as [3:4 5:6]. The parent comes before the child.
    /// </summary>
    private static byte[] SpItems(params (int Parent, int Child)[] items)
    {
        var parts = new List<object?> { items.Length };
        foreach ((int parent, int child) in items)
        {
            parts.Add(parent);
            parts.Add(child);
        }
        return Of([.. parts]);
    }

    /// <summary>
    /// Five string and float pairs followed by a float and an int. Unlike Map there is no count in
    /// front, so the reader has to know the number of pairs. The gameOver row expects it as {t/10
    /// 2/5 f/0 95/1.5 1/2 33.5 120}.
    /// </summary>
    private static readonly byte[] summary = Of("t", 10f, "2", 5f, "f", 0f, "95", 1.5f, "1", 2f, 33.5f, 120);

    /// <summary>
    /// Used for both spawnPlayer and spawnGhostPlayer, which share one layout. SpawnText lists the
    /// same eleven values in the same order, so edit the two together.
    /// </summary>
    private static readonly byte[] spawnRecord = Of(5, 4, true, "eu-id", 120, "Ann", 2, "cap", false, 1, 3);
    private const string SpawnText = "5, 4, true, \"eu-id\", 120, \"Ann\", 2, \"cap\", false, 1, 3";

    /// <summary>
    /// One row per message: the id, the payload without its id byte, and the call text that a
    /// logging handler writes after "ClientHandle:". The text follows the handler's name, which can
    /// differ from the id: executeTrap is expected as OnTrap. Field order in Of is the wire order,
    /// so swapping two values changes what is tested. A newly handled id needs a row here, or an
    /// entry in the elsewhere list further down, or the coverage check fails.
    /// </summary>
    public static TheoryData<ServerPackets, byte[], string> Catalogue() => new()
    {
        { ServerPackets.welcome, Of(7), "Welcome(7)" },
        { ServerPackets.mapDetails, Of(2), "MapDetails(2)" },
        { ServerPackets.connectToUDP, Of(15000), "ConnectToUDP(15000)" },
        { ServerPackets.spawnPlayer, spawnRecord, "SpawnPlayer(" + SpawnText + ")" },
        { ServerPackets.spawnGhostPlayer, spawnRecord, "SpawnGhostPlayer(" + SpawnText + ")" },
        { ServerPackets.sendText, Of(3, "hello"), "SendText(3, \"hello\")" },
        { ServerPackets.importantMessage, Of("Ann unlocked the safebox!"), "ImportantMessage(\"Ann unlocked the safebox!\")" },
        {
            ServerPackets.startGameHospital,
            Of("Gold", Map(("medkit", 3)), 0, true, 2, SpItems((1, 2)), SpItems((3, 4), (5, 6)), new Array16(1, 2), new Array16(3), 4, 5, new Array16(6, 7)),
            "StartGameHospital(\"Gold\", {medkit=3}, 0, true, 2, [1:2], [3:4 5:6], [1 2], [3], 4, 5, [6 7])"
        },
        {
            ServerPackets.startGameSchool,
            Of("Bronze", Map(), 1, false, 0, SpItems((0, 1)), SpItems(), new Array16(2, 1), 3, 4, 5, 6, Map(("token_a", 1), ("token_b", 2))),
            "StartGameSchool(\"Bronze\", {}, 1, false, 0, [0:1], [], [2 1], 3, 4, 5, 6, {token_a=1 token_b=2})"
        },
        {
            ServerPackets.startGameSewers,
            Of("Silver", Map(("eagle_eye", 2)), 0, true, 1, 2, 3, 4, 5, 4321, new Array16(0, 1, 2)),
            "StartGameSewers(\"Silver\", {eagle_eye=2}, 0, true, 1, 2, 3, 4, 5, 4321, [0 1 2])"
        },
        { ServerPackets.playerMicOn, Of(3), "PlayerMicOn(3)" },
        { ServerPackets.playerMicOff, Of(3), "PlayerMicOff(3)" },
        { ServerPackets.itemInteract, Of("Bell"), "ItemInteract(\"Bell\")" },
        { ServerPackets.itemOpenInside, Of("Door"), "ItemOpenInside(\"Door\")" },
        { ServerPackets.itemOpenOutside, Of("Door"), "ItemOpenOutside(\"Door\")" },
        { ServerPackets.itemClose, Of("Door"), "ItemClose(\"Door\")" },
        { ServerPackets.interactRotateObject, Of("Symbol", r), "InteractRotateObject(\"Symbol\", " + RText + ")" },
        { ServerPackets.objectPicked, Of(2, "Ball"), "ObjectPicked(2, \"Ball\")" },
        { ServerPackets.objectLost, Of(2), "ObjectLost(2)" },
        { ServerPackets.objectThrown, Of(2, "Ball"), "ObjectThrown(2, \"Ball\")" },
        { ServerPackets.inspectObject, Of(2, "Paper"), "InspectObject(2, \"Paper\")" },
        { ServerPackets.cancelInspectingObject, Of("Paper"), "CancelInspectingObject(\"Paper\")" },
        { ServerPackets.updateObjectPosition, Of("Key", p), "UpdateObjectPosition(\"Key\", " + PText + ")" },
        { ServerPackets.inventoryObjectPicked, Of(2, "Key"), "InventoryObjectPicked(2, \"Key\")" },
        { ServerPackets.inventoryObjectDropped, Of(2, "Key"), "InventoryObjectDropped(2, \"Key\")" },
        { ServerPackets.inventoryObjectPlaced, Of(2, "Fuse", "Socket", 1, true), "InventoryObjectPlaced(2, \"Fuse\", \"Socket\", 1, true)" },
        { ServerPackets.inventoryItemSelected, Of(2, "Key"), "InventoryItemSelected(2, \"Key\")" },
        { ServerPackets.inventoryItemDeselected, Of(2), "InventoryItemDeselected(2)" },
        { ServerPackets.playerGetIntoCar, Of(2), "PlayerGetIntoCar(2)" },
        { ServerPackets.playerGetOutCar, Of(2), "PlayerGetOutCar(2)" },
        { ServerPackets.electricPanelFixed, Of("Panel"), "ElectricPanelFixed(\"Panel\")" },
        { ServerPackets.itemPlaced, Of("Safe"), "ItemPlaced(\"Safe\")" },
        { ServerPackets.puzzleSolved, Of(), "PuzzleSolved()" },
        { ServerPackets.shouldGetIntoCar, Of(), "ShouldGetIntoCar()" },
        { ServerPackets.shouldGetOutCar, Of(), "ShouldGetOutCar()" },
        { ServerPackets.startPhoneRinging, Of("Phone"), "StartPhoneRinging(\"Phone\")" },
        { ServerPackets.stopPhoneRinging, Of("Phone"), "StopPhoneRinging(\"Phone\")" },
        { ServerPackets.executeTrap, Of("Trap"), "OnTrap(\"Trap\")" },
        { ServerPackets.removingBearTrap, Of(2, "bt1"), "RemovingBearTrap(2, \"bt1\")" },
        { ServerPackets.bearTrapRemoved, Of("bt1"), "BearTrapRemoved(\"bt1\")" },
        { ServerPackets.bearTrapCaptured, Of("bt1"), "BearTrapCaptured(\"bt1\")" },
        { ServerPackets.revivingPlayer, Of(2, 3), "RevivingPlayer(2, 3)" },
        { ServerPackets.revivingFinished, Of(2, 3), "RevivingFinished(2, 3)" },
        { ServerPackets.revivingCancelled, Of(3), "RevivingCancelled(3)" },
        { ServerPackets.spawnBearTrap, Of(p, r, "bt2"), "SpawnBearTrap(" + PText + ", " + RText + ", \"bt2\")" },
        { ServerPackets.endDyingState, Of(), "EndDyingState()" },
        { ServerPackets.dyingState, Of(3), "DyingState(3)" },
        { ServerPackets.playerKilled, Of(3, -999, true), "PlayerKilled(3, -999, true)" },
        { ServerPackets.localPlayerKilled, Of(p), "LocalPlayerKilled(" + PText + ")" },
        { ServerPackets.gameOver, Of(p, summary), "GameOver(" + PText + ", {t/10 2/5 f/0 95/1.5 1/2 33.5 120})" },
        {
            ServerPackets.updateAIDest,
            Of(1, 2, new Array16(0.5f, 1f), new Array16(2.5f), p),
            "UpdateAIDest(1, 2, [0.5 1], [2.5], " + PText + ")"
        },
        { ServerPackets.updateTrapDest, Of(p, p), "UpdateTrapDest(" + PText + ", " + PText + ")" },
        { ServerPackets.aiChaseClient, Of(4), "AIChaseClient(4)" },
        { ServerPackets.aiLostClient, Of(4), "AILostClient(4)" },
        { ServerPackets.aiNewPosition, Of(p), "AINewPosition(" + PText + ")" },
        { ServerPackets.updateChaseDestination, Of(p), "UpdateChaseDestination(" + PText + ")" },
        { ServerPackets.spawnGhostNearPlayer, Of(), "SpawnGhostNearPlayer()" },
        { ServerPackets.objectiveUpdated, Of("bell"), "ObjectiveUpdated(\"bell\")" },
        { ServerPackets.clientDisconnectResponse, Of(6), "ClientDisconnectResponse(6)" },
        { ServerPackets.serverTerminateNotice, Of(90000), "ServerTerminateNotice(90000)" },
        { ServerPackets.spawnGhost, Of(), "SpawnGhost()" },
        { ServerPackets.calculateMoveDirection, Of(true), "CalculateMoveDirection(true)" },
        { ServerPackets.moveStatue, Of(p, p), "MoveStatue(" + PText + ", " + PText + ")" },
        { ServerPackets.flashlightOff, Of(2), "FlashlightOff(2)" },
        { ServerPackets.flashlightOn, Of(2), "FlashlightOn(2)" },
        { ServerPackets.powerOff, Of(), "PowerOff()" },
        { ServerPackets.fuseBoxUnlocked, Of(), "FuseBoxUnlocked()" },
        { ServerPackets.fuseCombinationChanged, Of(new Array16(1, 0, 1)), "FuseCombinationChanged([1 0 1])" },
        { ServerPackets.fuseBoxFixed, Of("Ann"), "FuseBoxFixed(\"Ann\")" },
        { ServerPackets.clientEnterEscapeArea, Of(1, 3), "ClientEnterEscapeArea(1, 3)" },
        { ServerPackets.clientExitEscapeArea, Of(0, 3), "ClientExitEscapeArea(0, 3)" },
        { ServerPackets.playerStatueMove, Of(false), "PlayerStatueMove(false)" },
        { ServerPackets.perkUsed, Of(2, "medkit", 3, 4.5f, 0), "PerkUsed(2, \"medkit\", 3, 4.5, 0)" },
        { ServerPackets.kickRequest, Of(), "KickRequest()" },
        { ServerPackets.voiceReliable, Of(new Block([1, 2, 3])), "VoiceReliable(3 bytes)" },
        { ServerPackets.voiceUnreliable, Of(new Block([1, 2])), "VoiceUnreliable(2 bytes)" },
        { ServerPackets.serverResponse, Of(5, "TAG1"), "ServerResponse(5, \"TAG1\")" },
    };

    /// <summary>
    /// Builds a whole message, the id byte and then the payload, and dispatches it synchronously,
    /// so the log can be checked as soon as this returns. The id is a plain byte, which lets tests
    /// send numbers that have no handler.
    /// </summary>
    private static void Deliver(byte id, byte[] payload) => Client.HandleMessage(new MessageReader(Of(id, payload)));

    /// <summary>
    /// Runs every Catalogue row. The row's text is compared only when its id is absent from built;
    /// otherwise the lines listed in built are what counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachMessageDecodesItsFieldsInWireOrder(ServerPackets id, byte[] payload, string expected)
    {
        Deliver((byte)id, payload);
        if (built.TryGetValue(id, out string[]? lines))
        {
            // A handler with its effect built reads the same layout as the local one; outside a map it does nothing.
            Assert.Equal(lines, log.Sink.Entries.Select(e => e.Text));
            return;
        }
        // The whole list is compared, so an additional log line fails the case just as a wrong
        // field does.
        Assert.Equal(["ClientHandle:" + expected], log.Sink.Entries.Select(e => e.Text));
    }

    /// <summary>
    /// Maps an id to the exact log lines expected from its handler when no map is loaded. An empty
    /// array means the handler must stay silent; endDyingState is the one entry that still expects
    /// a line. When a handler stops logging its call and gets a real effect, its id has to be added
    /// here. The index syntax lets a repeated id silently replace the earlier entry instead of
    /// throwing.
    /// </summary>
    private static readonly Dictionary<ServerPackets, string[]> built = new()
    {
        [ServerPackets.updateAIDest] = [], [ServerPackets.updateTrapDest] = [], [ServerPackets.aiChaseClient] = [],
        [ServerPackets.aiLostClient] = [], [ServerPackets.aiNewPosition] = [], [ServerPackets.updateChaseDestination] = [],
        [ServerPackets.spawnGhostNearPlayer] = [], [ServerPackets.spawnGhost] = [], [ServerPackets.calculateMoveDirection] = [],
        [ServerPackets.moveStatue] = [], [ServerPackets.playerKilled] = [], [ServerPackets.localPlayerKilled] = [],
        [ServerPackets.revivingPlayer] = [], [ServerPackets.revivingFinished] = [], [ServerPackets.revivingCancelled] = [],
        [ServerPackets.dyingState] = [], [ServerPackets.endDyingState] = ["ClientHandle:EndDyingState"],
        [ServerPackets.itemInteract] = [], [ServerPackets.itemOpenInside] = [], [ServerPackets.itemOpenOutside] = [],
        [ServerPackets.itemClose] = [], [ServerPackets.interactRotateObject] = [], [ServerPackets.objectThrown] = [], [ServerPackets.objectPicked] = [], [ServerPackets.objectLost] = [],
        [ServerPackets.executeTrap] = [], [ServerPackets.removingBearTrap] = [], [ServerPackets.bearTrapRemoved] = [],
        [ServerPackets.bearTrapCaptured] = [], [ServerPackets.spawnBearTrap] = [], [ServerPackets.perkUsed] = [],
        [ServerPackets.inspectObject] = [], [ServerPackets.cancelInspectingObject] = [], [ServerPackets.inventoryObjectPicked] = [],
        [ServerPackets.inventoryObjectDropped] = [], [ServerPackets.inventoryObjectPlaced] = [], [ServerPackets.inventoryItemSelected] = [],
        [ServerPackets.inventoryItemDeselected] = [], [ServerPackets.itemPlaced] = [], [ServerPackets.puzzleSolved] = [],
        [ServerPackets.powerOff] = [], [ServerPackets.fuseBoxUnlocked] = [], [ServerPackets.fuseCombinationChanged] = [],
        [ServerPackets.fuseBoxFixed] = [], [ServerPackets.playerStatueMove] = [], [ServerPackets.updateObjectPosition] = [], [ServerPackets.electricPanelFixed] = [], [ServerPackets.playerGetIntoCar] = [], [ServerPackets.playerGetOutCar] = [],
        [ServerPackets.shouldGetIntoCar] = [], [ServerPackets.shouldGetOutCar] = [], [ServerPackets.startPhoneRinging] = [], [ServerPackets.stopPhoneRinging] = [],
    };

    [Fact]
    public void TheTableHoldsEightyHandlersAndNoneForTheReservedIds()
    {
        // The count catches a handler registered under a number outside the enum, which the loop
        // below would not visit.
        Assert.Equal(80, Client.packetHandlers.Count);
        int[] reserved = [14, 15, 64];
        // The comparison works both ways: a reserved id that gains a handler fails, and so does
        // any other enum member that lacks one.
        foreach (ServerPackets id in Enum.GetValues<ServerPackets>())
            Assert.Equal(!reserved.Contains((int)id), Client.packetHandlers.ContainsKey((int)id));
        // Every handled id is covered by the decoding table above, apart from the snapshot and private-tag messages.
        var covered = Catalogue().Select(row => (int)(ServerPackets)row[0]).ToHashSet();
        // These ids have tests of their own in this class instead of a Catalogue row. Together
        // with the 77 rows they make up the 80 handlers.
        int[] elsewhere = [10, 11, 62];
        Assert.All(Client.packetHandlers.Keys, id => Assert.True(covered.Contains(id) || elsewhere.Contains(id), "untested id " + id));
    }

    /// <summary>
    /// The five payload bytes are arbitrary. The handler must accept them without logging a decoded
    /// call or an error.
    /// </summary>
    [Fact]
    public void PrivateTagResponseReadsNothing()
    {
        Deliver((byte)ServerPackets.privateTagResponse, [1, 2, 3, 4, 5]);
        Assert.Empty(log.Sink.Entries);
    }

    /// <summary>
    /// Covers the three reserved ids and 200, another number without a handler. The payload holds
    /// two ints that nobody reads; the message is dropped on its id alone, with exactly one error
    /// line that ends in that id.
    /// </summary>
    [ExpectedLogError("OnNetworkReceive: no handler for message id *")]
    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(64)]
    [InlineData(200)]
    public void AnIdWithoutHandlerIsLoggedAndDropped(byte id)
    {
        Deliver(id, Of(1, 2));
        Assert.Equal(["OnNetworkReceive: no handler for message id " + id], log.Sink.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Delivers a full snapshot and then an ordinary one, and checks what the callback gets for
    /// each.
    /// </summary>
    [Fact]
    public void SnapshotsAreReadIntoTheReusedListAndHandedOn()
    {
        var seen = new List<(ushort Tick, bool Full, int Count, short FirstId)>();
        ClientHandleNetLib.WorldSnapshotReceived = (snapshot, full) =>
        {
            // Both messages must fill the one static list. A receiver therefore can't keep a
            // reference to it and expect the contents to survive the next snapshot.
            Assert.Same(ClientHandleNetLib.playerStates, snapshot.playerStates);
            // Copies plain values out at once, because the second message refills the list that
            // the first one used.
            seen.Add((snapshot.tick, full, snapshot.playerStates.Count, snapshot.playerStates[0].id));
        };
        // Layout: tick, a bool, the record count as a ushort, then for each record an id, two
        // vectors and a state byte.
        Deliver((byte)ServerPackets.fullWorldState, Of((ushort)900, true, (ushort)1, (short)4, p, p, (byte)2));
        // Here each record starts with a bool. With true, the record has the same layout as in a
        // full snapshot. With false, a bool precedes each vector and says whether it is present:
        // record 5 carries the first vector and omits the second. State byte 0 is followed by
        // three signed bytes, while state byte 2 ends the record.
        Deliver((byte)ServerPackets.worldState, Of((ushort)901, true, (ushort)2,
            false, (short)5, true, p, false, (byte)0, (sbyte)1, (sbyte)2, (sbyte)3,
            true, (short)6, p, p, (byte)2));
        // The second entry has full as false although the bool after its tick is true, so the flag
        // passed to the callback follows from the message kind and not from that field.
        Assert.Equal([((ushort)900, true, 1, (short)4), ((ushort)901, false, 2, (short)5)], seen);
    }

    /// <summary>
    /// Passes as long as no exception leaves HandleMessage. The errors logged on the way are
    /// expected, and the attributes name the log sources they may come from.
    /// </summary>
    [ExpectedLogErrorsFrom("online")]
    [ExpectedLogErrorsFrom("protocol")]
    [Fact]
    public void TruncatedAndRandomMessagesNeverEscapeTheDispatcher()
    {
        // The fixed seed produces the same byte sequences on each run, so a failure can be
        // repeated.
        var random = new Random(99);
        for (int i = 0; i < 3000; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 47. A length of 0 is a
            // message without even an id byte.
            var bytes = new byte[random.Next(0, 48)];
            random.NextBytes(bytes);
            Client.HandleMessage(new MessageReader(bytes));
        }
        // A record count past the end is a failed message, logged, not an allocation.
        Deliver((byte)ServerPackets.startGameSchool, Of("Gold", int.MaxValue));
        // 8 is the id of startGameSchool. The handler's exception ends up as an error line that
        // begins with the id. Contains is used because the random messages can add error lines of
        // their own.
        Assert.Contains(log.Sink.Lines(LogLevel.Error), l => l.StartsWith("OnNetworkReceive: message id 8:Exception:", StringComparison.Ordinal));
    }
}
