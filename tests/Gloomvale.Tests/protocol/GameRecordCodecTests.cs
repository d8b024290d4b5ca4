// Expected values are written inline where they are compared.
#pragma warning disable CA1861

using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Util;
using static Gloomvale.Tests.protocol.WireBytes;

namespace Gloomvale.Tests.protocol;

/// <summary>
/// Numbers travel with the low byte first and strings carry a four-byte length, so 300 is 2C 01 00
/// 00 and "b" is 01 00 00 00 62. Written gives the bytes a writer produced as spaced hex, and
/// Reader opens a reader over such hex.
/// </summary>
public class GameRecordCodecTests
{
    [Fact]
    public void MapIsWrittenInItsOwnOrderAndReadBackInWireOrder()
    {
        // "b" goes in before "a", so a writer that sorted its keys would give other bytes and fail
        // here.
        var perks = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        Assert.Equal("02 00 00 00 01 00 00 00 62 02 00 00 00 01 00 00 00 61 01 00 00 00", Written(w => w.Put(perks)));

        Dictionary<string, int> read = Reader("02 00 00 00 01 00 00 00 62 02 00 00 00 01 00 00 00 61 01 00 00 00").GetStringIntDict();
        Assert.Equal(new[] { "b", "a" }, read.Keys);
        Assert.Equal(new[] { 2, 1 }, read.Values);
    }

    /// <summary>
    /// The counts are 0, -1 and int.MinValue. The trailing 07 belongs to whatever follows the map:
    /// a position of 4 shows that only the count was consumed.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 00 07", 4)]
    [InlineData("FF FF FF FF 07", 4)]
    [InlineData("00 00 00 80 07", 4)]
    public void MapWithACountBelowOneIsEmpty(string hex, int consumed)
    {
        MessageReader reader = Reader(hex);
        Assert.Empty(reader.GetStringIntDict());
        Assert.Equal(consumed, reader.Position);
    }

    /// <summary>
    /// The rows are a count of two with one entry behind it, a count of int.MaxValue with one
    /// entry, and the key "a" given twice with the values 1 and 2. A repeated key fails the message
    /// instead of overwriting the first value.
    /// </summary>
    [Theory]
    [InlineData("02 00 00 00 01 00 00 00 61 01 00 00 00")]
    [InlineData("FF FF FF 7F 01 00 00 00 61 01 00 00 00")]
    [InlineData("02 00 00 00 01 00 00 00 61 01 00 00 00 01 00 00 00 61 02 00 00 00")]
    public void MapWithAnOversizedCountOrARepeatedKeyFailsTheMessage(string hex)
    {
        using var log = new TestLog();
        Assert.Throws<InvalidDataException>(() => Reader(hex).GetStringIntDict());
    }

    /// <summary>
    /// Each item is two four-byte numbers, parent then child, with -1 written as FF FF FF FF. An
    /// empty array still writes its count of zero.
    /// </summary>
    [Fact]
    public void SpawnChoicesRoundTrip()
    {
        SPItem[] items = [new SPItem(1, 2), new SPItem(-1, 300)];
        Assert.Equal("02 00 00 00 01 00 00 00 02 00 00 00 FF FF FF FF 2C 01 00 00", Written(w => w.Put(items)));
        SPItem[] read = Reader("02 00 00 00 01 00 00 00 02 00 00 00 FF FF FF FF 2C 01 00 00").GetSPItemArray();
        Assert.Equal(new[] { (1, 2), (-1, 300) }, read.Select(i => (i.parent, i.child)));
        Assert.Empty(Reader("00 00 00 00").GetSPItemArray());
        Assert.Equal("00 00 00 00", Written(w => w.Put(Array.Empty<SPItem>())));
    }

    /// <summary>
    /// Unlike the string map, a negative count here is an error and not an empty result. The other
    /// rows promise two items with the bytes of one, and 65536 items with no bytes at all.
    /// </summary>
    [Theory]
    [InlineData("FF FF FF FF")]
    [InlineData("02 00 00 00 01 00 00 00 02 00 00 00")]
    [InlineData("00 00 01 00")]
    public void SpawnChoicesWithANegativeOrOversizedCountFailTheMessage(string hex)
    {
        Assert.Throws<InvalidDataException>(() => Reader(hex).GetSPItemArray());
    }

    /// <summary>
    /// The five items are, in order, match won, parts fixed, survived, time survived and survivors
    /// killed, followed by the total XP and the total trophies. Each call builds a new summary, so
    /// a test may change its copy.
    /// </summary>
    private static EndMatchSummary Summary() => new(
        new EndMatchItem("t", 1f), new EndMatchItem("3", 0.5f), new EndMatchItem("f", 0f),
        new EndMatchItem("120", 0.25f), new EndMatchItem("2", 0.4f), 150.5f, -12);

    [Fact]
    public void SummaryRoundTripsWithItsFixedLayout()
    {
        string hex = Written(w => w.Put(Summary()));
        // No count precedes the items, so their order is the whole format. Each one is a
        // length-prefixed string and a float: "120" with 0.25 becomes 03 00 00 00, 31 32 30, 00 00
        // 80 3E. Normalise is needed because the joined pieces have no space between them.
        Assert.Equal(Normalise(
            "01 00 00 00 74 00 00 80 3F" + "01 00 00 00 33 00 00 00 3F" + "01 00 00 00 66 00 00 00 00"
            + "03 00 00 00 31 32 30 00 00 80 3E" + "01 00 00 00 32 CD CC CC 3E" + "00 80 16 43" + "F4 FF FF FF"), hex);

        EndMatchSummary read = Reader(hex).GetEndMatchSummary();
        Assert.Equal(("t", 1f), (read.MatchWonStats.Value, read.MatchWonStats.ProgressValue));
        Assert.Equal(("3", 0.5f), (read.PartsFixedStats.Value, read.PartsFixedStats.ProgressValue));
        Assert.Equal("f", read.SurvivedStats.Value);
        Assert.Equal(("120", 0.25f), (read.TimeSurvivedStats.Value, read.TimeSurvivedStats.ProgressValue));
        Assert.Equal(("2", 0.4f), (read.SurvivorsKilledStats.Value, read.SurvivorsKilledStats.ProgressValue));
        Assert.Equal(150.5f, read.TotalXP);
        Assert.Equal(-12, read.TotalTrophies);
    }

    /// <summary>
    /// The empty value is set after construction, so it gets past whatever the constructor does
    /// with it and has to become "0" on its way through the codec. The last line checks that the
    /// constructor itself turns null into "0".
    /// </summary>
    [Fact]
    public void SummaryItemWithAnEmptyValueReadsBackAsZero()
    {
        EndMatchSummary summary = Summary();
        summary.MatchWonStats.Value = "";
        EndMatchSummary read = Reader(Written(w => w.Put(summary))).GetEndMatchSummary();
        Assert.Equal("0", read.MatchWonStats.Value);
        Assert.Equal("0", new EndMatchItem(null, 0f).Value);
    }

    /// <summary>
    /// A missing item is refused while writing, because the layout has no way to mark an absent one
    /// and the reader would take later bytes for it.
    /// </summary>
    [Fact]
    public void SummaryWithAMissingItemIsACallerError()
    {
        EndMatchSummary summary = Summary();
        summary.SurvivedStats = null!;
        Assert.Throws<ArgumentException>(() => new MessageWriter().Put(summary));
    }

    [Fact]
    public void RoomListRoundTripsRowByRow()
    {
        List<RoomItem> rooms = [new RoomItem("r1", 2, 1, 5, 3, "Crypt", true, false)];
        string hex = Written(w => w.Put(rooms));
        // One row is the id, then level, game mode, player limit and client count as four-byte
        // numbers, then the name and one byte for each of the two flags.
        Assert.Equal(Normalise(
            "01 00 00 00" + "02 00 00 00 72 31" + "02 00 00 00" + "01 00 00 00" + "05 00 00 00" + "03 00 00 00"
            + "05 00 00 00 43 72 79 70 74" + "01" + "00"), hex);
        RoomItem read = Assert.Single(Reader(hex).GetRooms());
        Assert.Equal(("r1", 2, 1, 5, 3, "Crypt", true, false),
            (read.GetId(), read.GetLevel(), read.GetGameMode(), read.GetMaxPlayers(), read.GetClientsCount(),
             read.GetRoomName(), read.IsGhostAI(), read.IsWalkieTalkieAvailable()));
    }

    [Fact]
    public void RoomListOfSixtyRoomsCarriesTheFirstFifty()
    {
        List<RoomItem> rooms = Enumerable.Range(0, 60)
            .Select(i => new RoomItem("id" + i, 0, 0, 5, 1, "room", false, true)).ToList();
        var writer = new MessageWriter();
        writer.Put(rooms);
        var reader = new MessageReader(writer);
        List<RoomItem> read = reader.GetRooms();
        Assert.Equal(50, read.Count);
        Assert.Equal("id0", read[0].id);
        Assert.Equal("id49", read[49].id);
        // Reaching the end of the data shows that the written count was cut to 50 along with the
        // rows; a count of 60 or ten surplus rows would break this.
        Assert.True(reader.EndOfData);
    }

    [Fact]
    public void ServerRoomsAreListedWithTheirMemberCountsAndAtMostFifty()
    {
        List<Room> rooms = Enumerable.Range(0, 60)
            .Select(i => (Room)new SchoolRoom(5, 0, 1, i % 2 == 0, true, "id" + i, "room " + i, "", null)).ToList();
        // The client count on the wire is taken from the room's members: two peers make room 0
        // report 2, while room 49 has none and reports 0.
        rooms[0].clients[1] = new TransportPeer(1);
        rooms[0].clients[2] = new TransportPeer(2);
        var writer = new MessageWriter();
        writer.Put(rooms);
        var reader = new MessageReader(writer);
        List<RoomItem> read = reader.GetRooms();
        Assert.True(reader.EndOfData);
        Assert.Equal(50, read.Count);
        Assert.Equal(("id0", 0, 1, 5, 2, "room 0", true, true),
            (read[0].id, read[0].level, read[0].gameMode, read[0].maxPlayers, read[0].clientsCount, read[0].roomName, read[0].ghostAI, read[0].walkieTalkieAvailable));
        Assert.Equal(("id49", 0, false), (read[49].id, read[49].clientsCount, read[49].ghostAI));
    }

    /// <summary>
    /// The second row's count is -16. The smallest possible room takes 26 bytes (two empty strings
    /// of 4, four numbers of 4 and two flags), so the third row has too few bytes for the two rooms
    /// it promises.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 00", false)]
    [InlineData("F0 FF FF FF", false)]
    [InlineData("02 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", true)]
    [InlineData("FF FF FF 7F", true)]
    public void RoomListWithACountBelowOneIsEmptyAndAnOversizedOneFails(string hex, bool fails)
    {
        if (fails) Assert.Throws<InvalidDataException>(() => Reader(hex).GetRooms());
        else Assert.Empty(Reader(hex).GetRooms());
    }

    private const string Pos = "00 00 80 3F 00 00 00 40 00 00 40 40";   // (1, 2, 3)
    private const string Rot = "00 00 00 00 00 00 B4 42 00 00 00 00";   // (0, 90, 0)

    /// <summary>
    /// The header is the tick (2A 01 is 298), a byte saying that players follow, and a two-byte
    /// count. A state starting with 01 has both position and rotation without further flags; one
    /// starting with 00 has a flag before each. The type byte comes next, and type 2 carries no
    /// input bytes, so its inputs stay 0.
    /// </summary>
    [Fact]
    public void DeltaSnapshotReadsFullPartialAndGhostStates()
    {
        string hex = "2A 01" + "01" + "03 00"
            + "01" + "07 00" + Pos + Rot + "00" + "05" + "FB" + "0A"       // full survivor with inputs
            + "00" + "08 00" + "00" + "00" + "01" + "01 02 03"            // crawler that sent nothing
            + "00" + "09 00" + "01" + Pos + "00" + "02";                  // friendly ghost: position only, no inputs
        var states = new List<PlayerState>();
        MessageReader reader = Reader(hex);
        WorldSnapshot snapshot = reader.GetWorldSnapshot(states);

        Assert.True(reader.EndOfData);
        Assert.Equal((ushort)298, snapshot.tick);
        Assert.Same(states, snapshot.playerStates);
        Assert.Equal(3, states.Count);

        PlayerState survivor = states[0];
        Assert.Equal((short)7, survivor.id);
        Assert.Equal(new Vector3(1, 2, 3), survivor.position);
        Assert.Equal(new Vector3(0, 90, 0), survivor.eulerRotation);
        Assert.Equal(((sbyte)5, (sbyte)-5, (sbyte)10, (byte)0), (survivor.vertical, survivor.horizontal, survivor.inputY, survivor.playerType));

        PlayerState crawler = states[1];
        // Null means that the sender left the value out, which a reader of the snapshot must tell
        // apart from a position at zero.
        Assert.Null(crawler.position);
        Assert.Null(crawler.eulerRotation);
        Assert.Equal(((sbyte)1, (sbyte)2, (sbyte)3, (byte)1), (crawler.vertical, crawler.horizontal, crawler.inputY, crawler.playerType));

        PlayerState ghost = states[2];
        Assert.Equal(new Vector3(1, 2, 3), ghost.position);
        Assert.Null(ghost.eulerRotation);
        Assert.Equal(((sbyte)0, (sbyte)0, (sbyte)0, (byte)2), (ghost.vertical, ghost.horizontal, ghost.inputY, ghost.playerType));
    }

    /// <summary>
    /// A full state has no flag bytes: id, position, rotation, type, then three input bytes unless
    /// the type is 2. The id is signed, so FE FF reads as -2.
    /// </summary>
    [Fact]
    public void FullSnapshotAlwaysCarriesPositionAndRotation()
    {
        string hex = "FF FF" + "01" + "02 00"
            + "FE FF" + Pos + Rot + "02"
            + "03 00" + Pos + Rot + "01" + "0A 0B 0C";
        var states = new List<PlayerState>();
        WorldSnapshot snapshot = Reader(hex).GetFullWorldSnapshot(states);
        Assert.Equal(ushort.MaxValue, snapshot.tick);
        Assert.Equal(2, states.Count);
        Assert.Equal(((short)-2, (byte)2, (sbyte)0), (states[0].id, states[0].playerType, states[0].vertical));
        Assert.Equal(new Vector3(0, 90, 0), states[0].eulerRotation);
        Assert.Equal(((short)3, (byte)1, (sbyte)10, (sbyte)11, (sbyte)12),
            (states[1].id, states[1].playerType, states[1].vertical, states[1].horizontal, states[1].inputY));
    }

    /// <summary>
    /// The first row ends at a zero flag with no count after it; the second sets the flag and then
    /// gives a count of zero. Both layouts share this header, so both readers are tried on the same
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("05 00 00")]
    [InlineData("05 00 01 00 00")]
    public void SnapshotWithoutPlayersLeavesTheListEmpty(string hex)
    {
        var states = new List<PlayerState>();
        Assert.Equal((ushort)5, Reader(hex).GetWorldSnapshot(states).tick);
        Assert.Empty(states);
        Assert.Equal((ushort)5, Reader(hex).GetFullWorldSnapshot(states).tick);
        Assert.Empty(states);
    }

    /// <summary>
    /// The first message has one byte left for a count of FF FF. The second promises two full
    /// states but holds one of 27 bytes (2 + 12 + 12 + 1). The count is checked against the
    /// remaining bytes first, so even the state that is present is not added.
    /// </summary>
    [Fact]
    public void SnapshotWhosePlayerCountCannotFitFailsBeforeAddingAnything()
    {
        var states = new List<PlayerState>();
        Assert.Throws<InvalidDataException>(() => Reader("01 00 01 FF FF 00").GetWorldSnapshot(states));
        Assert.Throws<InvalidDataException>(() => Reader("01 00 01 02 00 03 00" + Pos + Rot + "02").GetFullWorldSnapshot(states));
        Assert.Empty(states);
    }

    /// <summary>
    /// The count check only knows the smallest size of a state, 1 + 2 + 1 + 1 + 1 = 6 bytes, and
    /// passes here. The position flag then asks for 12 bytes where two remain, so the floats fall
    /// back to defaults and log an error; the state is still added, with its id intact.
    /// </summary>
    [ExpectedLogError("Could not read value of type ")]
    [Fact]
    public void TruncatedSnapshotStateReadsDefaultsWithErrorLines()
    {
        using var log = new TestLog();
        var states = new List<PlayerState>();
        // One delta state promised (6 bytes minimum present) that claims a position it does not carry.
        Reader("01 00 01 01 00 00 04 00 01 00 00").GetWorldSnapshot(states);
        PlayerState state = Assert.Single(states);
        Assert.Equal((short)4, state.id);
        Assert.Contains(log.Sink.Entries, e => e.Text == "Could not read value of type GetFloat!");
    }
}
