// Expected values are written inline where they are compared.
#pragma warning disable CA1861

using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using LocalClient;
using ServerPackets = LocalClient.ServerPackets;
using static Gloomvale.Tests.protocol.WireField;
using M = LocalClient.ServerMessages;

namespace Gloomvale.Tests.protocol;

/// <summary>Every message of the local server-to-client catalogue: layout, bytes and its handler.</summary>
public class LocalServerMessageCatalogueTests
{
    /// <summary>
    /// One message of the catalogue. Write puts the body without the id, and Fields states the same
    /// body independently, piece by piece, so a mistake in the message's own writer shows up as a
    /// difference in bytes.
    /// </summary>
    public sealed record ServerCase(int Id, string Handler, Action<MessageWriter> Write, WireField[] Fields)
    {
        /// <summary>
        /// The test runner uses this text to name the case, so a failure names the message and not
        /// the whole record.
        /// </summary>
        public override string ToString() => ((ServerPackets)Id).ToString();
    }

    /// <summary>
    /// With params, a message without a body passes no fields, and its expected bytes are then the
    /// id alone.
    /// </summary>
    private static ServerCase C(int id, string handler, Action<MessageWriter> write, params WireField[] fields) =>
        new(id, handler, write, fields);

    /// <summary>
    /// Each value here has a matching wire field below, and the two must be changed together. The
    /// components within p and within p2 all differ, so a swapped pair would be noticed, and they
    /// are exact in binary, so no rounding enters the comparison.
    /// </summary>
    private static readonly Vector3 p = new(1f, 2f, 3f);
    private static readonly Vector3 p2 = new(-4f, 0.5f, 8f);
    private static readonly Quaternion r = new(0f, 0.5f, 0f, 0.75f);
    private static readonly WireField vP = V3(1, 2, 3);
    private static readonly WireField vP2 = V3(-4, 0.5f, 8);
    private static readonly WireField qR = Q(0, 0.5f, 0, 0.75f);

    /// <summary>
    /// Builds a new dictionary for each message. The matching field lists the entries in the order
    /// they are added here, since the bytes are compared in sequence.
    /// </summary>
    private static Dictionary<string, int> Perks() => new() { ["good_start"] = 2, ["team_revenge"] = 1 };
    private static readonly WireField perksField = Map(("good_start", 2), ("team_revenge", 1));

    /// <summary>
    /// Shared by ids 3 and 4, which have the same layout and differ in their handler. The twelve
    /// fields below must follow the order in which the record writes its values.
    /// </summary>
    private static readonly M.Spawn spawnValue = new(5, "room-1", 4, true, "-", 300, "Mira", 2, "default", false, 1, 3);
    private static readonly WireField[] spawnFields =
        [I(5), S("room-1"), I(4), B(true), S("-"), I(300), S("Mira"), I(2), S("default"), B(false), I(1), I(3)];

    /// <summary>
    /// Five text and number pairs followed by two numbers. The GameOver row repeats them as
    /// literals, so a change here has to be made there too.
    /// </summary>
    private static EndMatchSummary SummaryValue() => new(new EndMatchItem("t", 1f), new EndMatchItem("3", 0.5f),
        new EndMatchItem("t", 1f), new EndMatchItem("95", 0.25f), new EndMatchItem("0", 0f), 120f, 15);

    /// <summary>
    /// Rows must stay in ascending id order, with 1000 last, because the handler table test
    /// compares the ids as a sequence. A new message needs a row here and an entry in that table.
    /// As an example, row 13 with the value 3 must give the bytes 0d000000 03000000: the id, then
    /// its single integer. Ids 10, 11 and 61 are reserved and have no row.
    /// </summary>
    public static TheoryData<ServerCase> Catalogue() => new()
    {
        C(1, "Welcome", w => new M.Welcome(7, "all", false).Write(w), I(7), S("all"), B(false)),
        C(2, "ConnectToUDP", _ => { }),
        C(3, "SpawnPlayer", w => spawnValue.Write(w), spawnFields),
        C(4, "SpawnGhostPlayer", w => spawnValue.Write(w), spawnFields),
        C(5, "SendText", w => new M.PlayerText(-1, "hello").Write(w), I(-1), S("hello")),
        C(6, "ImportantMessage", w => new M.Name("Mira unlocked the safebox!").Write(w), S("Mira unlocked the safebox!")),
        C(7, "StartGameHospital", w => new M.StartGameHospital("Gold", Perks(), 0, true, 2,
                [new SPItem(0, 1)], [new SPItem(1, 0), new SPItem(2, 4)], [1, 2], [3], 4, 5, [6, 7, 8]).Write(w),
            S("Gold"), perksField, I(0), B(true), I(2), SP((0, 1)), SP((1, 0), (2, 4)), IA(1, 2), IA(3), I(4), I(5), IA(6, 7, 8)),
        C(8, "StartGameSchool", w => new M.StartGameSchool("Training", Perks(), 1, false, 1,
                [new SPItem(3, 3)], [], [2, 0, 1], 6, 7, 8, 4213, new Dictionary<string, int> { ["TokenA"] = 3 }).Write(w),
            S("Training"), perksField, I(1), B(false), I(1), SP((3, 3)), SP(), IA(2, 0, 1), I(6), I(7), I(8), I(4213), Map(("TokenA", 3))),
        C(9, "StartGameSewers", w => new M.StartGameSewers("Bronze", [], 0, true, 0, 1, 2, 3, 4, 5917, [2, 1]).Write(w),
            S("Bronze"), Map(), I(0), B(true), I(0), I(1), I(2), I(3), I(4), I(5917), IA(2, 1)),
        C(12, "PlayerMovement", w => new M.Movement(3, p, r, 1f, -1f, 0.5f).Write(w), I(3), vP, qR, F(1f), F(-1f), F(0.5f)),
        C(13, "PlayerMicOn", w => new M.PlayerId(3).Write(w), I(3)),
        C(14, "PlayerMicOff", w => new M.PlayerId(-1).Write(w), I(-1)),
        C(15, "CrawlerMovement", w => new M.Movement(4, p2, r, 0f, 0f, 1f).Write(w), I(4), vP2, qR, F(0f), F(0f), F(1f)),
        C(16, "FriendlyGhostMovement", w => new M.GhostMovement(2, p, r).Write(w), I(2), vP, qR),
        C(17, "ItemInteract", w => new M.Name("Door_12").Write(w), S("Door_12")),
        C(18, "ItemOpenInside", w => new M.Name("Locker_3").Write(w), S("Locker_3")),
        C(19, "ItemOpenOutside", w => new M.Name("Locker_4").Write(w), S("Locker_4")),
        C(20, "ItemClose", w => new M.Name("Locker_3").Write(w), S("Locker_3")),
        C(21, "InteractRotateObject", w => new M.RotateObject("Valve", r).Write(w), S("Valve"), qR),
        C(22, "ObjectPicked", w => new M.PlayerObject(2, "Ball").Write(w), I(2), S("Ball")),
        C(23, "ObjectLost", w => new M.PlayerId(2).Write(w), I(2)),
        C(24, "ObjectThrown", w => new M.PlayerObject(2, "Ball").Write(w), I(2), S("Ball")),
        C(25, "InspectObject", w => new M.PlayerObject(2, "Paper_1").Write(w), I(2), S("Paper_1")),
        C(26, "CancelInspectingObject", w => new M.Name("Paper_1").Write(w), S("Paper_1")),
        C(27, "UpdateObjectPosition", w => new M.ObjectPosition("Fuse_1", p2).Write(w), S("Fuse_1"), vP2),
        C(28, "InventoryObjectPicked", w => new M.PlayerObject(3, "Fuse_1").Write(w), I(3), S("Fuse_1")),
        C(29, "InventoryObjectDropped", w => new M.PlayerObject(3, "Fuse_1").Write(w), I(3), S("Fuse_1")),
        C(30, "InventoryObjectPlaced", w => new M.InventoryObjectPlaced(3, "Fuse_1", "FuseSocket_2", 1, false).Write(w),
            I(3), S("Fuse_1"), S("FuseSocket_2"), I(1), B(false)),
        C(31, "InventoryItemSelected", w => new M.PlayerObject(3, "Key_7").Write(w), I(3), S("Key_7")),
        C(32, "InventoryItemDeselected", w => new M.PlayerId(3).Write(w), I(3)),
        C(33, "PlayerGetIntoCar", w => new M.PlayerId(3).Write(w), I(3)),
        C(34, "PlayerGetOutCar", w => new M.PlayerId(3).Write(w), I(3)),
        C(35, "ElectricPanelFixed", w => new M.Name("Panel_2").Write(w), S("Panel_2")),
        C(36, "ItemPlaced", w => new M.Name("Picture_1").Write(w), S("Picture_1")),
        C(37, "PuzzleSolved", _ => { }),
        C(38, "ShouldGetIntoCar", _ => { }),
        C(39, "ShouldGetOutCar", _ => { }),
        C(40, "StartPhoneRinging", w => new M.Name("Phone_1").Write(w), S("Phone_1")),
        C(41, "StopPhoneRinging", w => new M.Name("Phone_1").Write(w), S("Phone_1")),
        C(42, "OnTrap", w => new M.Name("FallingShelf").Write(w), S("FallingShelf")),
        C(43, "RemovingBearTrap", w => new M.PlayerObject(4, "BearTrap1").Write(w), I(4), S("BearTrap1")),
        C(44, "BearTrapRemoved", w => new M.Name("BearTrap1").Write(w), S("BearTrap1")),
        C(45, "BearTrapCaptured", w => new M.Name("BearTrap1").Write(w), S("BearTrap1")),
        C(46, "SpawnBearTrap", w => new M.SpawnBearTrap(p, r, "BearTrap2").Write(w), vP, qR, S("BearTrap2")),
        C(47, "PlayerKilled", w => new M.PlayerKilled(3, -999, true).Write(w), I(3), I(-999), B(true)),
        C(48, "LocalPlayerKilled", w => new M.Position(p).Write(w), vP),
        C(49, "GameOver", w => new M.GameOver(p2, SummaryValue()).Write(w),
            vP2, WireField.Summary([("t", 1f), ("3", 0.5f), ("t", 1f), ("95", 0.25f), ("0", 0f)], 120f, 15)),
        C(50, "UpdateAIDest", w => new M.UpdateAIDest(2, 3, [1f, 2f, 3f], [-1f, -2f, -3f], p).Write(w),
            I(2), I(3), FA(1f, 2f, 3f), FA(-1f, -2f, -3f), vP),
        C(51, "UpdateTrapDest", w => new M.TwoPositions(p, p2).Write(w), vP, vP2),
        C(52, "AIChaseClient", w => new M.PlayerId(5).Write(w), I(5)),
        C(53, "AILostClient", w => new M.PlayerId(5).Write(w), I(5)),
        C(54, "AINewPosition", w => new M.Position(p2).Write(w), vP2),
        C(55, "UpdateChaseDestination", w => new M.Position(p).Write(w), vP),
        C(56, "SpawnGhostNearPlayer", _ => { }),
        C(57, "ObjectiveUpdated", w => new M.Name("fix_fusebox").Write(w), S("fix_fusebox")),
        C(58, "ListRoomsResponse", w => new M.RoomList([new RoomItem("r1", 1, 0, 5, 2, "Ward", true, true)]).Write(w),
            Rooms(("r1", 1, 0, 5, 2, "Ward", true, true))),
        C(59, "ServerResponse", w => new M.ServerResponse(2, "Joined", "You joined", "").Write(w), I(2), S("Joined"), S("You joined"), S("")),
        C(60, "ClientDisconnectResponse", w => new M.PlayerId(4).Write(w), I(4)),
        C(62, "ServerTerminateNotice", w => new M.Number(90000).Write(w), I(90000)),
        C(63, "SpawnGhost", _ => { }),
        C(64, "CalculateMoveDirection", w => new M.Flag(true).Write(w), B(true)),
        C(65, "MoveStatue", w => new M.TwoPositions(p, p2).Write(w), vP, vP2),
        C(66, "FlashlightOff", w => new M.PlayerId(1).Write(w), I(1)),
        C(67, "FlashlightOn", w => new M.PlayerId(1).Write(w), I(1)),
        C(68, "PowerOff", _ => { }),
        C(69, "FuseBoxUnlocked", _ => { }),
        C(70, "FuseCombinationChanged", w => new M.Combination([2, 3, 1]).Write(w), IA(2, 3, 1)),
        C(71, "FuseBoxFixed", w => new M.Name("Mira").Write(w), S("Mira")),
        C(72, "ClientEnterEscapeArea", w => new M.EscapeArea(1, 3).Write(w), I(1), I(3)),
        C(73, "ClientExitEscapeArea", w => new M.EscapeArea(0, 3).Write(w), I(0), I(3)),
        C(74, "PlayerStatueMove", w => new M.Flag(false).Write(w), B(false)),
        C(75, "PrivateRoomInfo", w => new M.PrivateRoomInfo(2, 1).Write(w), I(2), I(1)),
        C(76, "PerkUsed", w => new M.PerkUsed(3, "adrenaline", 2, 4.5f, 1).Write(w), I(3), S("adrenaline"), I(2), F(4.5f), I(1)),
        C(77, "VoiceReliable", w => new M.Voice([1, 2, 3]).Write(w), Block(1, 2, 3)),
        C(78, "VoiceUnreliable", w => new M.Voice([]).Write(w), Block()),
        C(1000, "ServerResponse", w => new M.ServerResponse(4, "Wrong build version", "Please update", "TAG").Write(w),
            I(4), S("Wrong build version"), S("Please update"), S("TAG")),
    };

    /// <summary>
    /// Checks each message in three steps: the writer gives the expected bytes, the fields read
    /// back in order, and the registered handler consumes the whole body without logging an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void MessageHasTheExactBytesOfItsLayoutAndItsHandlerReadsItWhole(ServerCase c)
    {
        using var log = new TestLog();
        var writer = new MessageWriter();
        // Begin writes the id, so it has to come before the body. The expected bytes below start
        // with the same id.
        M.Begin(writer, (ServerPackets)c.Id);
        c.Write(writer);
        byte[] expected = [.. I(c.Id).Bytes, .. Concat(c.Fields)];
        Assert.Equal(WireBytes.ToHex(expected), WireBytes.ToHex(writer.AsSpan()));

        // The first read uses the field checks alone. It proves that the expected layout covers
        // the message to its last byte before the handler is judged by it.
        var reader = new MessageReader(writer);
        Assert.Equal(c.Id, reader.GetInt());
        foreach (WireField field in c.Fields) field.Check(reader);
        Assert.True(reader.EndOfData);

        // The registered handler reads exactly these fields and, with no body built yet, notes the message.
        reader.SetSource(writer);
        // The dispatcher takes the id off before it calls a handler, so this direct call must do
        // the same, or the handler would read the id as its first field.
        reader.GetInt();
        LocalClient.Client.packetHandlers[c.Id](reader);
        Assert.True(reader.EndOfData);
        // A handler that is neither ConnectToUDP nor listed in built must log exactly one "no
        // effect yet" line. When a handler gets a body, its name has to be added to built, or this
        // check expects a line that no longer comes.
        string[] expectedLines = c.Handler == "ConnectToUDP" || built.Contains(c.Handler) ? [] : ["ClientHandle:" + c.Handler + ": no effect yet"];
        // The connection and room handlers log what they did.
        if (!loggingHandlers.Contains(c.Handler)) Assert.Equal(expectedLines, log.Sink.Lines(LogLevel.Info));
        Assert.Empty(log.Sink.Lines(LogLevel.Error));
    }

    // Handlers whose bodies exist: outside a map they change nothing and log nothing.
    private static readonly HashSet<string> built =
    [
        "SpawnPlayer", "PerkUsed", "SpawnGhostPlayer", "SendText", "ImportantMessage", "StartGameHospital", "StartGameSchool",
        "PlayerMovement", "PlayerMicOn", "PlayerMicOff", "CrawlerMovement", "FriendlyGhostMovement", "PlayerKilled",
        "ObjectiveUpdated", "ClientDisconnectResponse", "ServerTerminateNotice", "FlashlightOff", "FlashlightOn",
        "ClientEnterEscapeArea", "ClientExitEscapeArea", "VoiceReliable", "VoiceUnreliable",
        "ItemInteract", "ItemOpenInside", "ItemOpenOutside", "ItemClose", "InteractRotateObject", "ObjectThrown", "ObjectPicked", "ObjectLost",
        "OnTrap", "RemovingBearTrap", "BearTrapRemoved", "BearTrapCaptured", "SpawnBearTrap",
        "InspectObject", "CancelInspectingObject", "InventoryObjectPicked", "InventoryObjectDropped",
        "InventoryObjectPlaced", "InventoryItemSelected", "InventoryItemDeselected", "ItemPlaced", "PuzzleSolved",
        "PowerOff", "FuseBoxUnlocked", "FuseCombinationChanged", "FuseBoxFixed", "StartPhoneRinging", "StopPhoneRinging",
        "PlayerGetIntoCar", "PlayerGetOutCar", "ShouldGetIntoCar", "ShouldGetOutCar",
        "UpdateAIDest", "UpdateTrapDest", "AIChaseClient", "AILostClient", "AINewPosition", "UpdateChaseDestination",
        "SpawnGhostNearPlayer", "SpawnGhost", "CalculateMoveDirection", "MoveStatue", "LocalPlayerKilled", "PlayerStatueMove",
        "Welcome", "GameOver", "ListRoomsResponse", "ServerResponse", "PrivateRoomInfo",
        "StartGameSewers", "UpdateObjectPosition", "ElectricPanelFixed",
    ];

    /// <summary>
    /// Their Info lines are not compared, since they report what the server said. They must still
    /// read the whole message and log no error.
    /// </summary>
    private static readonly HashSet<string> loggingHandlers = ["Welcome", "ServerResponse"];

    [Fact]
    public void HandlerTableHasOneEntryPerIdButTheReservedOnes()
    {
        // Ids 1 to 78 without the three reserved ones make 75, and 1000 brings the table to 76.
        // The count fails if another test leaves a handler behind in the static table.
        int[] expected = [.. Enumerable.Range(1, 78).Except([10, 11, 61]), 1000];
        Assert.Equal(76, LocalClient.Client.packetHandlers.Count);
        Assert.Equal(expected, LocalClient.Client.packetHandlers.Keys.Order());
        // Compares the catalogue's ids in row order, so a missing, doubled or misplaced row fails
        // here. TheoryData yields each row as an object array whose single element is the case.
        Assert.Equal(expected.Where(id => id is not (10 or 11 or 61)),
            ((IEnumerable<object[]>)Catalogue()).Select(row => ((ServerCase)row[0]).Id));
        // Ids 59 and 1000 must lead to the same method. Comparing the methods avoids depending on
        // whether both entries share one delegate object.
        Assert.Equal(LocalClient.Client.packetHandlers[59].Method, LocalClient.Client.packetHandlers[1000].Method);
        // Client and server each declare their own copy of the id list. Names and numbers must
        // agree, or one side would send an id that the other reads as a different message.
        Assert.Equal(Enum.GetNames<ServerPackets>(), Enum.GetNames<GameServer.ServerPackets>());
        Assert.Equal(Enum.GetValues<ServerPackets>().Select(v => (int)v), Enum.GetValues<GameServer.ServerPackets>().Select(v => (int)v));
    }

    /// <summary>
    /// This message has an id and no body. The whole log must stay empty, so it counts neither as
    /// an unknown id nor as a handler that reports itself.
    /// </summary>
    [Fact]
    public void ConnectToUdpIsAcceptedAndIgnored()
    {
        using var log = new TestLog();
        var writer = new MessageWriter();
        M.Begin(writer, ServerPackets.connectToUDP);
        LocalClient.Client.HandleMessage(new MessageReader(writer));
        Assert.Empty(log.Sink.Entries);
    }

    [ExpectedLogError("OnNetworkReceive: no handler for message id *")]
    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(61)]
    [InlineData(4242)]
    public void ReservedOrUnknownIdRunsNothingAndTheNextMessageIsHandled(int id)
    {
        using var log = new TestLog();
        var writer = new MessageWriter();
        writer.Put(id);
        // An unread payload behind the unknown id. The dispatcher must drop it along with the
        // message.
        writer.Put(99);
        LocalClient.Client.HandleMessage(new MessageReader(writer));
        Assert.Single(log.Sink.Lines(LogLevel.Error));
        Assert.Empty(log.Sink.Lines(LogLevel.Info));

        // The writer is reused, so the old id and payload must be cleared first, or the second
        // message would start with them.
        writer.Reset();
        // Every message has its body now: the server's answer, which logs what it says, shows the next one read.
        M.Begin(writer, ServerPackets.serverResponse);
        new M.ServerResponse(2, "Joined", "You joined", "").Write(writer);
        LocalClient.Client.HandleMessage(new MessageReader(writer));
        Assert.NotEmpty(log.Sink.Lines(LogLevel.Info));
        // Still the one error from the unknown id, so the second message was handled without
        // adding another.
        Assert.Single(log.Sink.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Feeds random bodies to each registered handler through the dispatcher. Handlers may fail on
    /// them, but the failure must end as a log entry: an exception that gets out of HandleMessage
    /// fails the test.
    /// </summary>
    [ExpectedLogErrorsFrom("protocol")]
    [Fact]
    public void TruncatedOrCorruptMessagesOfEveryIdNeverThrowOutOfTheDispatcher()
    {
        using var log = new TestLog(LogLevel.Error);
        // A fixed seed repeats the same bytes on each run.
        var rng = new System.Random(11);
        var reader = new MessageReader();
        foreach (int id in LocalClient.Client.packetHandlers.Keys)
        {
            for (int round = 0; round < 20; round++)
            {
                // The length runs from 4 to 51 bytes, so the id is always complete and the body
                // has 0 to 47 bytes. Many bodies are therefore too short for their layout.
                var bytes = new byte[4 + rng.Next(0, 48)];
                rng.NextBytes(bytes);
                // Written after the random fill, which would otherwise overwrite the id and send
                // the message to no handler.
                BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), id);
                reader.SetSource(bytes);
                LocalClient.Client.HandleMessage(reader);
            }
        }
        // At least one message must have caused an error entry. An empty log would mean that the
        // garbage never troubled a handler, and the test would prove nothing.
        Assert.NotEmpty(log.Sink.Entries);
    }
}
