/*
 * Checks the random draws the room server makes: the item layouts in the start messages of the
 * three levels, and the walk plans for the AI monster. The layout tests call HostMatch with a run
 * of fixed seeds and check the drawn values for range and repeats. Sets filled across the seeds
 * then show that a draw reaches its whole range, which a range check alone can't. HostMatch works
 * through the static server and its host peer, so a RoomServerHarness must exist before it is
 * called, and it replaces the static Rng.Source for each match.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

public class DrawTests
{
    private const int Seeds = 300;
    /// <summary>
    /// The order matters here: the school test compares this array with the keys of TokensHash one
    /// by one.
    /// </summary>
    private static readonly string[] tokens = ["EagleToken", "HarpsToken", "HorseToken", "PyramidToken"];
    private static readonly int[] sockets = [0, 1, 2, 3];

    // The hosting player creates a room of one, which starts at once; its start message comes through the host queue.
    private static ReceivedMessage HostMatch(RoomServerHarness h, int seed, int level, bool ghostAI = true, string[]? perks = null)
    {
        // The source is set before the room is created, because a room of one draws its layout as
        // it starts. Clearing the host queue makes the First call below find this seed's message
        // and not one left by an earlier seed.
        Rng.Source = new SeededRandom(seed);
        h.Host.Clear();
        RoomServerHarness.HostSend(ClientMessages.CreateRoom(new PlayerRecord(Perks: perks), 1, 0, ghostAI, false, "r", false, level));
        GameServer.ThreadManager.UpdateMain();
        var room = RoomFixtures.Server.RoomOf(RoomFixtures.Server.ServerPeer!)!;
        // Ending the match lets the next seed host a new room. The room is looked up before this,
        // while the host is still in it.
        room.PlayerWin(true);
        GameServer.ThreadManager.UpdateMain();
        // Levels other than 1 and 2 fall through to the school. The caller must decode the result
        // with the matching reader, such as AsSewers for level 2.
        var id = level switch { 1 => ServerPackets.startGameHospital, 2 => ServerPackets.startGameSewers, _ => ServerPackets.startGameSchool };
        return h.Host.First(id)!;
    }

    /// <summary>
    /// Compares the full count with the count of different values: 3, 3, 5 gives 3 against 2 and
    /// fails. The sequence is enumerated more than once, so it must be repeatable.
    /// </summary>
    private static void Distinct(IEnumerable<int> values) => Assert.Equal(values.Count(), values.Distinct().Count());

    /// <summary>
    /// Both bounds are inclusive. An empty sequence passes, so this says nothing about length.
    /// </summary>
    private static void Within(IEnumerable<int> values, int low, int high) => Assert.All(values, v => Assert.InRange(v, low, high));

    [Fact]
    public void SchoolLayoutsStayInRangeWithDistinctPicks()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var parents = new HashSet<int>();
        var rows = new HashSet<int>();
        for (int seed = 0; seed < Seeds; seed++)
        {
            var s = HostMatch(h, seed, 0).AsSchool();
            Assert.Equal("Training", s.Head.Difficulty);
            Within([s.Head.SpawnArea], 0, 2);
            Assert.Equal(4, s.Fuses.Length);
            Distinct(s.Fuses.Select(f => f.parent));
            Within(s.Fuses.Select(f => f.parent), 0, 14);
            Within(s.Fuses.Select(f => f.child), 0, 5);
            Distinct(s.Tokens.Select(f => f.parent));
            Within(s.Tokens.Select(f => f.parent), 0, 17);
            Within(s.Tokens.Select(f => f.child), 0, 3);
            Assert.Equal(4, s.TokenPapers.Length);
            Distinct(s.TokenPapers);
            Within(s.TokenPapers, 0, 12);
            Assert.Equal(2, s.FuseBox);
            Within([s.Keys], 0, 16);
            Within([s.CombinationPaper], 0, 8);
            Within([s.FuseCombination], 0, 19);
            // The keys must come in the order of the tokens array, but the values are sorted
            // first, so which socket a token gets may differ by seed. Values 2, 0, 3, 1 pass; 2,
            // 0, 2, 1 fail.
            Assert.Equal(tokens, s.TokensHash.Keys);
            Assert.Equal(sockets, s.TokensHash.Values.Order());
            parents.UnionWith(s.Fuses.Select(f => f.parent));
            rows.Add(s.FuseCombination);
        }

        // Seeing both ends over the 300 seeds rules out a draw that stops one short, which the
        // range check would let through.
        Assert.Contains(0, parents);
        Assert.Contains(14, parents);
        // Each row was checked to be from 0 to 19, so 20 different ones means that all were drawn.
        Assert.Equal(20, rows.Count);
    }

    [Fact]
    public void HospitalLayoutsStayInRangeAndDoorKeysNeverShareALock()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        for (int seed = 0; seed < Seeds; seed++)
        {
            var s = HostMatch(h, seed, 1).AsHospital();
            Assert.Equal(5, s.WheelsFuel.Length);
            Distinct(s.WheelsFuel.Select(f => f.parent));
            Within(s.WheelsFuel.Select(f => f.parent), 0, 20);
            Within(s.WheelsFuel.Select(f => f.child), 0, 3);
            // The locks are the parents of the first three wheel and fuel entries, in the same
            // order: parents 4, 9, 17, 2, 20 must give locks 4, 9, 17.
            Assert.Equal(s.WheelsFuel.Take(3).Select(f => f.parent), s.DoorLocks);
            Assert.Equal(2, s.KeysBoxBattery.Length);
            Distinct(s.KeysBoxBattery.Select(f => f.parent));
            Within(s.KeysBoxBattery.Select(f => f.parent), 0, 20);
            Within(s.KeysBoxBattery.Select(f => f.child), 0, 1);
            Assert.Equal(3, s.DoorKeys.Length);
            Distinct(s.DoorKeys);
            Within(s.DoorKeys, 0, 20);
            // With locks 4, 9, 17 no door key may be any of those three numbers, though both are
            // drawn from 0 to 20.
            Assert.Empty(s.DoorKeys.Intersect(s.DoorLocks));
            Within([s.Lockpick, s.Crucifix], 0, 9);
            Assert.Equal(4, s.Teddybears.Length);
            Distinct(s.Teddybears);
            Within(s.Teddybears, 0, 10);
        }
    }

    [Fact]
    public void SewersLayoutsStayInRangeWithFourDifferentPictures()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var pictures = new HashSet<int>();
        for (int seed = 0; seed < Seeds; seed++)
        {
            var s = HostMatch(h, seed, 2).AsSewers();
            Within([s.Hammer, s.PuzzlePicture], 0, 1);
            Within([s.Bell], 0, 3);
            Within([s.SafeboxPaper], 0, 5);
            Within([s.SafeCode], 0, 10);
            Assert.Equal(4, s.PictureMaterials.Length);
            Distinct(s.PictureMaterials);
            Within(s.PictureMaterials, 0, 8);
            pictures.UnionWith(s.PictureMaterials);
        }

        // Range(0, 9) is 0 to 8, so the sorted union must hold each picture number once, with none
        // missing.
        Assert.Equal(Enumerable.Range(0, 9), pictures.Order());
    }

    [Fact]
    public void PerksOtherThanEmptySlotsAndTheMedkitGoOutAtLevelTenOnce()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        // The four slots cover the cases together: a normal perk, an empty slot, the medkit and a
        // repeat. Only "sense" is left, with one entry at level 10.
        var s = HostMatch(h, 1, 2, perks: ["sense", "-", "medkit", "sense"]).AsSewers();
        Assert.Equal(new Dictionary<string, int> { ["sense"] = 10 }, s.Head.Perks);
    }

    [Fact]
    public void AHumanMonsterHospitalSendsCrucifixZero()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        for (int seed = 0; seed < 10; seed++)
        {
            // With an AI monster the crucifix is drawn from 0 to 9, so one zero could be chance.
            // Ten seeds in a row make a zero that was really drawn very unlikely to pass.
            Rng.Source = new SeededRandom(seed);
            var room = h.Create(a, 2, level: 1);
            h.Join(b, room.id);
            h.Sync();
            Assert.Equal(0, a.Last(ServerPackets.startGameHospital)!.AsHospital().Crucifix);
            Assert.False(((HospitalRoom)room).ghostRandomSpawnTimer.IsArmed);
            // The same two bots play the next seed, so this match must end before a creates
            // another room.
            room.PlayerWin(true);
        }
    }

    /// <summary>
    /// Bounds are cut towards zero and the upper one is left out: 2.7 and 6.9 become 2 and 6,
    /// giving 2 to 5. Cutting -3.5 gives -3, where rounding down would give -4. When both bounds
    /// cut to 2 the draw is 2, and swapped bounds give the same range as ordered ones.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 6.9f, 2, 5)]
    [InlineData(2.2f, 2.9f, 2, 2)]
    [InlineData(-3.5f, 1.2f, -3, 0)]
    [InlineData(6.9f, 2.7f, 2, 5)]
    public void WalkPlansDrawFromTheTruncatedBoundsAndRepeatForTheSamePath(float low, float high, int min, int max)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 2, ghostAI: true);
        h.Join(b, room.id);
        var seen = new HashSet<int>();
        var counts = new HashSet<int>();
        for (int path = 0; path < 40; path++)
        {
            // The path number also serves as the x of the position, so a plan that answered
            // another path would fail both echo checks below.
            a.Send(ClientMessages.CalculateAIDest(path, new Vector2(low, high), new Vector2(low, high), new Vector3(path, 0, 0)));
            h.Sync(a, b);
            // The reader moves forward with each call, so these reads must keep the order of the
            // message: path, count, x values, z values, position.
            var plan = b.Last(ServerPackets.updateAIDest)!.Reader();
            Assert.Equal(path, plan.GetInt());
            int walks = plan.GetInt();
            Assert.InRange(walks, 1, 4);
            counts.Add(walks);
            var xs = plan.GetFloatArray();
            var zs = plan.GetFloatArray();
            Assert.Equal(walks, xs.Length);
            Assert.Equal(walks, zs.Length);
            Assert.All(xs.Concat(zs), v => Assert.InRange(v, min, max));
            Assert.All(xs.Concat(zs), v => Assert.Equal(MathF.Floor(v), v));
            seen.UnionWith(xs.Select(v => (int)v));
            Assert.Equal(new Vector3(path, 0, 0), plan.GetVector3());
        }

        // All values were checked to lie from min to max, so this count proves that each of them
        // came up: 5 - 2 + 1 = 4 for the first row, and 1 for the second.
        Assert.Equal(max - min + 1, seen.Count);
        // Every count from one to four is drawn.
        Assert.Equal([1, 2, 3, 4], counts.Order());

        // Path 39 is the last one planned above. The second request names it with far bounds and
        // another position, so a new draw would change the bytes. The check holds whether the
        // first plan is sent again or nothing is sent.
        var last = a.Last(ServerPackets.updateAIDest)!.Body;
        b.Send(ClientMessages.CalculateAIDest(39, new Vector2(100, 200), new Vector2(100, 200), new Vector3(9, 9, 9)));
        h.Sync(a);
        Assert.Equal(last, a.Last(ServerPackets.updateAIDest)!.Body);
    }
}
