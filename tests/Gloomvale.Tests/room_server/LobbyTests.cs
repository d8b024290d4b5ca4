/*
 * Covers what a player can do from the lobby: list rooms, create one, join by id or by private
 * tag, and be refused. Bots send requests through the harness and the tests compare the answers,
 * their order and the server's room tables. RoomFixtures.WaitingRoom adds rooms directly to the
 * server, without a bot as creator, when a test needs many of them or a special state. A player
 * who is refused must remain in the lobby room, whose id is "all". Response code 1 answers a
 * create, 2 a join and 3 a refusal.
 */
using GameServer;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

public class LobbyTests
{
    /// <summary>
    /// A list answer holds the first rooms in creation order, and asking for more makes it longer
    /// instead of sending a separate second page.
    /// </summary>
    [Fact]
    public void ListsPageTwentyFiveWaitingPublicRoomsInCreationOrder()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        // The started and the private room are added first, so a list that failed to filter them
        // would show them at the top.
        RoomFixtures.WaitingRoom("started", started: true);
        RoomFixtures.WaitingRoom("private", tag: "ABC123");
        for (int i = 0; i < 60; i++)
        {
            RoomFixtures.WaitingRoom("r" + i);
        }

        var bot = h.Connect();
        // Connecting already brings a first list, so the requests below wait for the second and
        // third.
        var first = bot.Last(ServerPackets.listRoomsResponse)!.AsRooms();
        Assert.Equal(Enumerable.Range(0, 25).Select(i => "r" + i), first.Select(r => r.roomName));

        bot.Send(ClientMessages.LoadRooms(25));
        Assert.True(h.Until(() => bot.Count(ServerPackets.listRoomsResponse) == 2));
        var more = bot.Last(ServerPackets.listRoomsResponse)!.AsRooms();
        // LoadRooms(25) returns r0 to r49: the 25 rooms already shown and the next 25. Sixty rooms
        // exist, so the cut at 50 comes from paging and not from running out.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "r" + i), more.Select(r => r.roomName));

        // A plain list request starts over with 25 rooms, whatever was loaded before.
        bot.Send(ClientPackets.listRooms);
        Assert.True(h.Until(() => bot.Count(ServerPackets.listRoomsResponse) == 3));
        Assert.Equal(25, bot.Last(ServerPackets.listRoomsResponse)!.AsRooms().Count);
    }

    /// <summary>
    /// A room for one is full as soon as its creator is in it, so creation, spawn and start all
    /// follow from one request and their order can be checked.
    /// </summary>
    [Fact]
    public void ARoomOfOneIsCreatedSpawnedAndStartedInThatOrder()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var bot = h.Connect("solo");
        // Remembers how many messages came with the connection, so that only those caused by the
        // create are compared.
        int start = bot.Ids.Count;
        var room = h.Create(bot, 1);
        Assert.True(h.Until(() => bot.Count(ServerPackets.startGameSchool) == 1));
        Assert.Equal(new[] { (int)ServerPackets.serverResponse, (int)ServerPackets.spawnPlayer, (int)ServerPackets.startGameSchool }, bot.MatchIdsFrom(start));
        Assert.Equal(new ServerMessages.Response(1, "0", "0", ""), bot.First(ServerPackets.serverResponse)!.AsResponse());
        var spawn = bot.First(ServerPackets.spawnPlayer)!.AsSpawn();
        Assert.Equal(new ServerMessages.Spawn(bot.Id, room.id, 1, false, "-", 0, "solo", 0, "default", false, room.SpawnPointArea, 0), spawn);
        // The create call passes no ghostAI argument, yet the room has it on.
        Assert.True(room.ghostAI);
        Assert.True(room.GameStarted);
    }

    /// <summary>
    /// The room keeps a player count between 1 and 5, so 9 becomes 5 and 0 becomes 1. A level
    /// outside the known maps is not clamped but refused, as the row with level 7 shows.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 5, 0)]
    [InlineData(0, 1, 1, 1)]
    [InlineData(3, 7, 3, 7)]
    [InlineData(5, 2, 5, 2)]
    public void CreateClampsTheRoomButEchoesTheRequestedMaximum(int requested, int level, int expectedMax, int expectedLevel)
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var bot = h.Connect();
        // Handled apart because no room comes into being here. The two expected columns of this
        // row are not used, and the player must still be in the lobby.
        if (level == 7)
        {
            // A level beyond the three maps is refused.
            bot.Send(ClientMessages.CreateRoom(new PlayerRecord(), requested, level: 7));
            Assert.True(h.Until(() => bot.Count(ServerPackets.serverResponse) == 1));
            Assert.Equal(3, bot.Last(ServerPackets.serverResponse)!.AsResponse().Code);
            Assert.True(RoomFixtures.Server.mainRoom!.clients.ContainsKey(bot.Id));
            return;
        }

        var room = h.Create(bot, requested, level, ghostAI: true);
        Assert.Equal(expectedMax, room.MaxPlayers);
        Assert.Equal(expectedLevel, room.Level);
        // The spawn message repeats the number the client asked for, so a request for 9 reads 9
        // here while the room itself holds 5.
        Assert.Equal(requested, bot.First(ServerPackets.spawnPlayer)!.AsSpawn().MaxPlayers);
        Assert.IsType(level switch { 1 => typeof(HospitalRoom), 2 => typeof(SewersRoom), _ => typeof(SchoolRoom) }, room);
    }

    /// <summary>
    /// The room has five places, so it is still waiting when the third player joins and no start
    /// message mixes with the join traffic.
    /// </summary>
    [Fact]
    public void AThirdJoinerMeetsTheOthersThenItselfThenIsToldItJoined()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var c = h.Connect("c");
        var room = h.Create(a, 5, ghostAI: true);
        Assert.Equal(new ServerMessages.Response(2, "0", "0", ""), h.Join(b, room.id));
        // Lets the spawn of b reach a before the marks are taken, so that a's later list contains
        // only c's arrival.
        h.Sync(a);
        int aStart = a.Ids.Count, bStart = b.Ids.Count, cStart = c.Ids.Count;
        Assert.Equal(2, h.Join(c, room.id).Code);
        h.Sync(a, b);

        var sp = (int)ServerPackets.spawnPlayer;
        // The joiner gets a spawn for each member already there, then its own, and only after
        // those the answer that it has joined. A client may therefore have all players before it
        // acts on the answer.
        Assert.Equal(new[] { sp, sp, sp, (int)ServerPackets.serverResponse }, c.MatchIdsFrom(cStart));
        var cSpawns = c.All(ServerPackets.spawnPlayer).Select(m => m.AsSpawn()).ToArray();
        Assert.Equal(new[] { a.Id, b.Id, c.Id }, cSpawns.Select(s => s.Id));
        // All three spawns sent to c carry spawn point 2, the number of members it found,
        // including those that describe a and b.
        Assert.All(cSpawns, s => Assert.Equal(2, s.SpawnPoint));
        Assert.All(cSpawns, s => Assert.Equal(room.SpawnPointArea, s.SpawnArea));
        Assert.Equal(new[] { sp }, a.MatchIdsFrom(aStart));
        Assert.Equal(c.Id, a.Last(ServerPackets.spawnPlayer)!.AsSpawn().Id);
        Assert.Equal(c.Id, b.Last(ServerPackets.spawnPlayer)!.AsSpawn().Id);
        Assert.Equal("c", a.Last(ServerPackets.spawnPlayer)!.AsSpawn().Username);
    }

    /// <summary>
    /// Walks one player through the refusals in turn. The asker never gets into a room, so its
    /// response count grows by one each time: four joins, then the private join and the private
    /// info as 5 and 6, a fifth join by id, and the create as 8.
    /// </summary>
    [Fact]
    public void EveryFailureIsAnsweredWithItsOwnTextAndLeavesThePlayerInTheLobby()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var owner = h.Connect("owner");
        var second = h.Connect("second");
        var asker = h.Connect("asker");
        var lobby = RoomFixtures.Server.mainRoom!;

        Assert.Equal(new ServerMessages.Response(3, "Failed to join the room", "Room doesn't exist", ""), h.Join(asker, "nope"));
        // The lobby is a room too and its id can be sent in a join, so this must end in a refusal
        // as well.
        Assert.Equal(new ServerMessages.Response(3, "Failed to join the room", "room is full", ""), h.Join(asker, "all"));

        var full = h.Create(owner, 2, ghostAI: true);
        var waiting = RoomFixtures.WaitingRoom("waiting", maxPlayers: 1);
        waiting.GameStarted = false;
        // A peer is put straight into the table, which fills the only place without running the
        // join that would start the match. This gives a room that is full but not started.
        waiting.clients[99999] = new TransportPeer(99999);
        Assert.Equal(new ServerMessages.Response(3, "Failed to join the room", "room is full", ""), h.Join(asker, waiting.id));

        Assert.Equal(2, h.Join(second, full.id).Code);
        Assert.True(full.GameStarted);
        Assert.Equal(new ServerMessages.Response(3, "Failed to join the room", "game has already started/deleted", ""), h.Join(asker, full.id));

        asker.Send(ClientMessages.JoinRoomPrivate(new PlayerRecord(), "ZZZZZZ"));
        Assert.True(h.Until(() => asker.Count(ServerPackets.serverResponse) == 5));
        Assert.Equal(new ServerMessages.Response(3, "Room doesn't exist", "Make sure you're in online tab if you want to play online", ""), asker.Last(ServerPackets.serverResponse)!.AsResponse());
        asker.Send(ClientMessages.Text(ClientPackets.privateRoomInfo, "ZZZZZZ"));
        Assert.True(h.Until(() => asker.Count(ServerPackets.serverResponse) == 6));
        Assert.Equal("Room doesn't exist", asker.Last(ServerPackets.serverResponse)!.AsResponse().Title);

        // Ending the match removes the room, so the id that was answered with "already started" a
        // moment ago is now answered as unknown.
        full.PlayerWin(true);
        Assert.Equal(new ServerMessages.Response(3, "Failed to join the room", "Room doesn't exist", ""), h.Join(asker, full.id));

        asker.Send(ClientMessages.CreateRoom(new PlayerRecord(), 2, gameMode: 2));
        Assert.True(h.Until(() => asker.Count(ServerPackets.serverResponse) == 8));
        Assert.Equal(new ServerMessages.Response(3, "Failed to create the room", "Unknown map or game mode", ""), asker.Last(ServerPackets.serverResponse)!.AsResponse());

        Assert.True(lobby.clients.ContainsKey(asker.Id));
        Assert.Equal("all", RoomFixtures.Server.mainRoom!.clients[asker.Id].Player.roomId);
    }

    /// <summary>
    /// Creates a private room and reaches it by tag alone. Lowercase input must match, although the
    /// tag itself is six capitals or digits.
    /// </summary>
    [Fact]
    public void APrivateRoomIsHiddenFromListsAndFoundByItsTagInAnyCase()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var owner = h.Connect("owner");
        var guest = h.Connect("guest");
        var room = h.Create(owner, 3, level: 1, ghostAI: true, gameMode: 1, isPrivate: true);
        string tag = owner.Last(ServerPackets.serverResponse)!.AsResponse().Tag;
        Assert.Matches("^[A-Z0-9]{6}$", tag);
        Assert.Equal(tag, room.PrivateTag);

        guest.Send(ClientPackets.listRooms);
        // The count is 2 because the first list came with the connection, before the guest asked.
        Assert.True(h.Until(() => guest.Count(ServerPackets.listRoomsResponse) == 2));
        Assert.Empty(guest.Last(ServerPackets.listRoomsResponse)!.AsRooms());

        guest.Send(ClientMessages.Text(ClientPackets.privateRoomInfo, tag.ToLowerInvariant()));
        Assert.True(h.Until(() => guest.Count(ServerPackets.privateRoomInfo) == 1));
        var info = guest.Last(ServerPackets.privateRoomInfo)!.Reader();
        // The answer to a tag starts with two ints, both 1 for this room of level 1 and game mode
        // 1. The guest can read them before it decides to join.
        Assert.Equal((1, 1), (info.GetInt(), info.GetInt()));

        guest.Send(ClientMessages.JoinRoomPrivate(new PlayerRecord(), tag.ToLowerInvariant()));
        Assert.True(h.Until(() => guest.Count(ServerPackets.serverResponse) == 1));
        Assert.Equal(2, guest.Last(ServerPackets.serverResponse)!.AsResponse().Code);
        Assert.True(room.clients.ContainsKey(guest.Id));
    }

    [Fact]
    public void AnEmptyTagJoinsTheFirstPublicRoom()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        // Two waiting rooms exist, so the check shows that the one created earlier is chosen.
        var first = RoomFixtures.WaitingRoom("first");
        RoomFixtures.WaitingRoom("second");
        var bot = h.Connect();
        bot.Send(ClientMessages.JoinRoomPrivate(new PlayerRecord(), ""));
        Assert.True(h.Until(() => bot.Count(ServerPackets.serverResponse) == 1));
        Assert.True(first.clients.ContainsKey(bot.Id));
    }

    /// <summary>
    /// A player who is already in a room sends a join to that room, a join to another and a create.
    /// None may be answered or change anything.
    /// </summary>
    [ExpectedLogError("Join or create from *, who is not in the lobby, ignored")]
    [Fact]
    public void JoinsAndCreatesFromAPlayerAlreadyInARoomAreIgnored()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 4, ghostAI: true);
        var other = RoomFixtures.WaitingRoom("other");
        int before = a.Count(ServerPackets.serverResponse);
        a.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "renamed"), room.id));
        a.Send(ClientMessages.JoinRoom(new PlayerRecord(), other.id));
        a.Send(ClientMessages.CreateRoom(new PlayerRecord(), 2));
        // Ignored requests bring no response to wait for, so the sync is what shows that all three
        // were handled before the checks.
        h.Sync(a);
        Assert.Equal(before, a.Count(ServerPackets.serverResponse));
        // A repeated join of the same room must not list the player twice among the survivors,
        // nor, as the check of the name shows, replace the player's record.
        Assert.Equal(new[] { a.Id }, room.survivorsAlive);
        Assert.Equal(0, other.clients.Count);
        Assert.Equal("a", room.clients[a.Id].Player.username);
        // A further join still succeeds, so the ignored requests did not use up places or disturb
        // the room.
        Assert.Equal(2, h.Join(b, room.id).Code);
    }

    /// <summary>
    /// GhostPlayer is chosen at random when a room is made, and the player who finds that many
    /// members on entering becomes the monster. In a room for two, 0 means the creator and 1 the
    /// joiner.
    /// </summary>
    [Fact]
    public void TheMonsterSlotGoesToTheJoinerWhoFindsThatManyMembers()
    {
        using var log = new TestLog();
        var seen = new HashSet<int>();
        // Tries seeds until both values have come up and gives up after 39, so the test ends even
        // if one value never appears. Each round gets a new server.
        for (int seed = 1; seen.Count < 2 && seed < 40; seed++)
        {
            using var h = new RoomServerHarness(seed);
            var a = h.Connect("a");
            var b = h.Connect("b");
            var room = h.Create(a, 2);
            h.Join(b, room.id);
            h.Sync(a, b);
            seen.Add(room.GhostPlayer);
            var monster = room.GhostPlayer == 0 ? a : b;
            var survivor = room.GhostPlayer == 0 ? b : a;
            Assert.Same(room.clients[monster.Id], room.ghostClient);
            Assert.True(room.ghostClient!.Player.isGhost);
            Assert.Equal(new[] { survivor.Id }, room.survivorsAlive);
            Assert.Equal(monster.Id, survivor.All(ServerPackets.spawnGhostPlayer).Single().AsSpawn().Id);
            // The monster is either a or b, so exactly one of the two subtractions takes effect.
            // The sum is zero only if the monster got its own ghost spawn exactly once.
            Assert.Equal(0, monster.Count(ServerPackets.spawnGhostPlayer) - (monster == b ? 1 : 0) - (monster == a ? 1 : 0));
        }

        Assert.Equal(new HashSet<int> { 0, 1 }, seen);
    }

    /// <summary>
    /// The join fills the room and so triggers a start that throws. By then the player has already
    /// been moved and given a role, and all of that must be reversed before the refusal goes out.
    /// </summary>
    [ExpectedLogError("the map could not start")]
    [Fact]
    public void AJoinThatFailsAfterItBeganIsUndoneBeforeTheRefusal()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var bot = h.Connect("joiner");
        var room = new FailingStartRoom(RoomFixtures.Server.NewRoomId());
        RoomFixtures.Server.AddRoom(room);
        // Takes the first of the two places, so that the bot's join is the one that completes the
        // room.
        var waiting = new TransportPeer(99999);
        room.clients[waiting.Id] = waiting;
        // The bot finds one member on entering, so this makes it the monster. The undo then has to
        // clear the ghost client and the player's ghost flag as well as the membership.
        room.GhostPlayer = 1;
        Assert.Equal(new ServerMessages.Response(3, "Failed to join the room", "room is full", ""), h.Join(bot, room.id));
        Assert.False(room.clients.ContainsKey(bot.Id));
        Assert.DoesNotContain(bot.Id, room.survivorsAlive);
        Assert.Null(room.ghostClient);
        Assert.True(RoomFixtures.Server.mainRoom!.clients.ContainsKey(bot.Id));
        Assert.Equal("all", RoomFixtures.Server.mainRoom.clients[bot.Id].Player.roomId);
        Assert.False(RoomFixtures.Server.mainRoom.clients[bot.Id].Player.isGhost);
        // The player is only told that the room is full, so the real cause has to be found in the
        // log.
        Assert.True(log.Sink.Contains("the map could not start"));
    }

    /// <summary>
    /// A room for two whose start throws, which places the failure after the join has changed the
    /// room.
    /// </summary>
    private sealed class FailingStartRoom(string id) : SchoolRoom(2, 0, 0, false, false, id, "failing", "", null)
    {
        public override void StartGame() => throw new InvalidOperationException("the map could not start");
    }

    /// <summary>
    /// Builds a room directly with an id already in use. It must not replace the existing room,
    /// must take no settings from its arguments and must not pull its creator out of the lobby.
    /// </summary>
    [Fact]
    public void ARoomWhoseIdIsTakenKeepsNoSettingsAndTellsItsCreator()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        // Runs work that is already queued, so that messages from the server's start are not
        // mistaken for the answer once the host's record is cleared.
        GameServer.ThreadManager.UpdateMain();
        var taken = RoomFixtures.WaitingRoom("first");
        var host = RoomFixtures.Server.ServerPeer!;
        h.Host.Clear();
        var duplicate = new SewersRoom(3, 2, 1, false, false, taken.id, "second", "", host);
        GameServer.ThreadManager.UpdateMain();
        Assert.False(duplicate.IsCreated);
        Assert.Equal(0, duplicate.clients.Count);
        // The constructor was given 3 players, so 0 shows that it stopped before it stored its
        // settings.
        Assert.Equal(0, duplicate.MaxPlayers);
        Assert.Equal(new ServerMessages.Response(3, "Failed to create the room", "Room with " + taken.id + " ID already exists", ""), h.Host.Last(ServerPackets.serverResponse)!.AsResponse());
        Assert.Same(taken, RoomFixtures.Server.rooms[taken.id]);
        Assert.True(RoomFixtures.Server.mainRoom!.clients.ContainsKey(host.Id));
    }
}
