/*
 * Drives rooms through a RoomServerHarness with scripted bots and checks how each level counts
 * progress, announces a solved puzzle and ends. Solo opens a one-seat room and Place feeds it
 * items; the tests then compare the packets a bot has received with the state of the room or its
 * player. A Sync or Until stands between a send and its assertion, because the effects can only be
 * read once the message has been handled. The level number picks the map: 0 is the SchoolRoom, 1
 * has the car, 2 the sewers.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

public class MapRoomTests
{
    private static readonly string[] fuses = ["BatteryFuse", "BatteryFuse (1)", "BatteryFuse (2)", "BatteryFuse (3)"];

    /// <summary>
    /// One seat means the creator fills the room alone, so match messages can be sent right after
    /// creation without a Join. With ghostAI true the bot plays as a survivor. gameMode 1 gives the
    /// survival rules.
    /// </summary>
    private static (Room Room, ProtocolBot Bot) Solo(RoomServerHarness h, int level, int gameMode = 0)
    {
        var bot = h.Connect("solo");
        var room = h.Create(bot, 1, level, ghostAI: true, gameMode: gameMode);
        return (room, bot);
    }

    /// <summary>
    /// Ends with a Sync, so callers can assert at once. The index matters for tokens, which are
    /// solved by socket number; fuses and car parts leave it at 0.
    /// </summary>
    private static void Place(RoomServerHarness h, ProtocolBot bot, string item, string socket, int index = 0)
    {
        // Only the holder may place; a second pick of an item the bot holds changes nothing.
        bot.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, item));
        bot.Send(ClientMessages.Placed(index, item, socket, false));
        h.Sync(bot);
    }

    [Fact]
    public void TheFourthFuseUnlocksTheBoxAndBringsTheStatueOnce()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, bot) = Solo(h, 0);
        for (int i = 0; i < 3; i++)
        {
            Place(h, bot, fuses[i], "FuseSocket" + i);
        }

        Assert.Equal(0, bot.Count(ServerPackets.fuseBoxUnlocked));
        Place(h, bot, fuses[3], "FuseSocket3");
        Assert.Equal(1, bot.Count(ServerPackets.fuseBoxUnlocked));
        Assert.Equal(1, bot.Count(ServerPackets.spawnGhost));
        Assert.Equal(4, RoomFixtures.PeerOf(bot).Player.partsFixed);

        // Time runs on after the unlock, so that a statue spawned again by the clock would show up
        // as a second spawnGhost.
        h.AdvanceInSteps(400, 10);
        h.Sync(bot);
        Assert.Equal(1, bot.Count(ServerPackets.spawnGhost));
        Assert.True(room.IsRegistered);
    }

    [Fact]
    public void TokensSolveThePuzzleOnlyInTheirOwnSocketsAndPickingOneUnsolvesIt()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, bot) = Solo(h, 0);
        var school = (SchoolRoom)room;
        // The pairs come from the room's own table, so the test holds whichever socket each token
        // was given.
        var tokens = school.tokensHash.ToArray();
        var (firstToken, firstSocket) = (tokens[0].Key, tokens[0].Value);

        // Adding 1 modulo 4 gives another socket in the range 0 to 3: 2 becomes 3, and 3 wraps to
        // 0.
        Place(h, bot, firstToken, "WrongSocket", (firstSocket + 1) % 4);
        Assert.Empty(school.tokensSolved);
        bot.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, firstToken));
        h.Sync(bot);
        Assert.False(room.unavailableItems.ContainsKey("WrongSocket"));

        Place(h, bot, firstToken, "TokenSocketA", firstSocket);
        // Placing the same token at its right index once more must leave one solved entry, not
        // two.
        Place(h, bot, firstToken, "", firstSocket);
        Assert.Single(school.tokensSolved);
        foreach (var (token, socket) in tokens.Skip(1))
        {
            Place(h, bot, token, "TokenSocket" + socket, socket);
        }

        Assert.Equal(1, bot.Count(ServerPackets.puzzleSolved));
        // Tokens solve the puzzle without adding to partsFixed, unlike the four fuses, which raise
        // it to 4.
        Assert.Equal(0, RoomFixtures.PeerOf(bot).Player.partsFixed);

        bot.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, firstToken));
        h.Sync(bot);
        Assert.Equal(3, school.tokensSolved.Count);
        Assert.False(room.unavailableItems.ContainsKey("TokenSocketA"));
    }

    /// <summary>
    /// Each case holds a row of the combination table, the switches sent and whether they solve it.
    /// Row 0 is tried with its right values, then with the last one wrong, out of range and
    /// missing. The case for row 13 sends an eighth value after seven right ones and still solves
    /// the box.
    /// </summary>
    public static TheoryData<int, int[], bool> FuseBoxCases => new()
    {
        { 0, [1, 1, 0, 1, 1, 1, 1], true },
        { 0, [1, 1, 0, 1, 1, 1, 0], false },
        { 0, [1, 1, 0, 1, 1, 1, -1], false },
        { 0, [1, 1, 0, 1, 1, 1], false },
        { 7, [0, 0, 0, 0, 0, 1, 0], true },
        { 13, [1, 0, 0, 0, 1, 0, 1, 5], true },
    };

    [Theory]
    [MemberData(nameof(FuseBoxCases))]
    public void TheFuseBoxIsSolvedOnlyByTheDrawnRow(int row, int[] switches, bool solved)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        // The room's combination is overwritten before the message goes out, so the result rests
        // on the chosen row and not on the draw.
        var (room, bot) = Solo(h, 0);
        ((SchoolRoom)room).fuseCombinationArr = SchoolRoom.fusesCombinationArr[row];
        bot.Send(ClientMessages.FuseCombination("Fixer", switches));
        h.Sync(bot);
        Assert.Equal(solved ? 1 : 0, bot.Count(ServerPackets.fuseBoxFixed));
        if (solved)
        {
            // The saver is named as it registered, not by the name the message carries.
            Assert.Equal("solo", bot.Last(ServerPackets.fuseBoxFixed)!.Reader().GetString());
        }
    }

    [Fact]
    public void TheFuseTableHasTwentyRowsAndNineteenPatterns()
    {
        Assert.Equal(20, SchoolRoom.fusesCombinationArr.Length);
        Assert.All(SchoolRoom.fusesCombinationArr, r => Assert.Equal(7, r.Length));
        // Rows become strings such as TTFTTTT because Distinct would compare the arrays by
        // reference. Nineteen strings from twenty rows mean that one pattern occurs twice.
        Assert.Equal(19, SchoolRoom.fusesCombinationArr.Select(r => string.Concat(r.Select(b => b ? 'T' : 'F'))).Distinct().Count());
    }

    [Fact]
    public void TheSeventhCarPartRepairsTheCarAndCrucifixesEarnNothing()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, bot) = Solo(h, 1);
        string[] parts = ["Wheel_01", "Wheel_02", "Wheel_03", "Wheel_04", "FuelTankItem", "accumulator_decimated", "car_keys_decimated"];
        for (int i = 0; i < 6; i++)
        {
            Place(h, bot, parts[i], "CarSocket" + i);
        }

        // The crucifix comes as the seventh item placed, so a room that counted items instead of
        // car parts would solve the puzzle here.
        Place(h, bot, "Crucifix (2)", "AltarSocket");
        Assert.Equal(0, bot.Count(ServerPackets.puzzleSolved));
        Assert.Equal(6, RoomFixtures.PeerOf(bot).Player.partsFixed);
        Place(h, bot, parts[6], "CarSocket6");
        Assert.Equal(1, bot.Count(ServerPackets.puzzleSolved));
        Assert.Equal(7, RoomFixtures.PeerOf(bot).Player.partsFixed);
    }

    [Fact]
    public void TheNinthNewPanelSolvesTheSewersAndEachPanelCountsOnce()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, bot) = Solo(h, 2);
        bot.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel0"));
        bot.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel0"));
        for (int i = 1; i < 8; i++)
        {
            bot.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel" + i));
        }

        h.Sync(bot);
        Assert.Equal(0, bot.Count(ServerPackets.puzzleSolved));
        // Panel0 was sent twice and Panel1 to Panel7 once: every send is relayed, 2 + 7 = 9, but
        // partsFixed counts different panels, 1 + 7 = 8.
        Assert.Equal(9, bot.Count(ServerPackets.electricPanelFixed));
        Assert.Equal(8, RoomFixtures.PeerOf(bot).Player.partsFixed);
        bot.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel8"));
        // The sewers have nine panels: a tenth name is none of them, neither counted nor relayed.
        bot.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel9"));
        h.Sync(bot);
        Assert.Equal(1, bot.Count(ServerPackets.puzzleSolved));
        Assert.Equal(10, bot.Count(ServerPackets.electricPanelFixed));
        Assert.True(log.Sink.ContainsSubstring("names no panel of the sewers: Panel9; dropped"));
        // An item placed in the sewers is no panel, so partsFixed stays at 9.
        Place(h, bot, "Hammer", "HammerSocket");
        Assert.Equal(9, RoomFixtures.PeerOf(bot).Player.partsFixed);
    }

    [Fact]
    public void SurvivalEndsAfterTenMinutesWithTheSurvivorsWin()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (room, bot) = Solo(h, 2, gameMode: 1);
        // Checks both sides of the limit: 599 seconds leave the match running, and one more makes
        // 600. The end comes from the clock and not from a message, hence the wait with Until.
        h.Advance(599);
        h.Sync(bot);
        Assert.Equal(0, bot.Count(ServerPackets.gameOver));
        h.Advance(1);
        Assert.True(h.Until(() => bot.Count(ServerPackets.gameOver) == 1));
        Assert.Equal(new ServerMessages.Summary("t", "0", "t", "600", "0", 0, 0), bot.Last(ServerPackets.gameOver)!.AsGameOverSummary());
        Assert.False(room.IsRegistered);
    }

    [Fact]
    public void InSurvivalGettingIntoTheCarStillWinsButNoKillCheckDoes()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 2, level: 1, ghostAI: true, gameMode: 1);
        h.Join(b, room.id);
        a.Send(ClientPackets.playerGetIntoCar);
        h.Sync(a);
        Assert.False(room.PlayerWinCheck());
        // This death leaves a, already in the car, as the only living survivor, yet the room stays
        // open: under survival rules a kill does not lead to that win.
        b.Send(ClientPackets.killedByAI);
        h.Sync(b);
        Assert.True(room.IsRegistered);
        // Leaving and entering again repeats the event that does decide the match, now with nobody
        // alive outside the car.
        a.Send(ClientPackets.playerGetOutCar);
        h.Sync(a);
        a.Send(ClientPackets.playerGetIntoCar);
        h.Sync(a);
        Assert.False(room.IsRegistered);
        Assert.Equal("t", a.Last(ServerPackets.gameOver)!.AsGameOverSummary().Won);
    }

    [Fact]
    public void CarAreaHintsFollowTheSurvivorsInside()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 2, level: 1, ghostAI: true);
        h.Join(b, room.id);
        a.Send(ClientPackets.clientEnterCarArea);
        h.Sync(a, b);
        // One survivor of two in the area is not enough for the hint; it comes once b is there as
        // well.
        Assert.Equal(0, b.Count(ServerPackets.shouldGetIntoCar));
        b.Send(ClientPackets.clientEnterCarArea);
        h.Sync(b, a);
        Assert.Equal(1, a.Count(ServerPackets.shouldGetIntoCar));
        a.Send(ClientPackets.playerGetIntoCar);
        h.Sync(a, b);
        Assert.Equal(a.Id, b.Last(ServerPackets.playerGetIntoCar)!.Reader().GetInt());
        // When b leaves the area, a is told to get out and the set of those in the car is emptied,
        // although a sent no playerGetOutCar.
        b.Send(ClientPackets.clientExitCarArea);
        h.Sync(b, a);
        Assert.Equal(1, a.Count(ServerPackets.shouldGetOutCar));
        Assert.Empty(room.playersGetIntoCar);
    }
}
