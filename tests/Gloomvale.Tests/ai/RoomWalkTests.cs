/*
 * Checks the enemy's walking loop against a real room server: it asks for a room, walks the points
 * of the plan that comes back and then asks again. Lures, followed chases and the restart of a
 * stuck enemy are tested as breaks in that loop. Start loads the map and spawns the enemy, and it
 * must run before anything uses gm. Feed then moves one frame on: it pumps the server, hands Ann's
 * messages to the client and Ben's plans to the second copy, and steps the host. Until repeats
 * Feed, while tests that call the host directly let frames pass with no message delivered. The
 * client and the fixture settings are static, so Dispose puts them back.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.room_server;
using Client = LocalClient.Client;
using ServerMessages = LocalClient.ServerMessages;
using ClientMessages = LocalClient.ClientMessages;

namespace Gloomvale.Tests.ai;

/// <summary>
/// The fixture map's enemy on the real room server over 127.0.0.1: "Ann" carries this phone's messages both
/// ways into its copy (the match's enemy); "Ben" is the other client, whose copy receives what he receives.
/// </summary>
public sealed class RoomWalkTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom and Dispose goes the other way, so the log is
    /// there before the harness and host start and until both have stopped.
    /// </summary>
    private readonly TestLog log = new();
    private readonly RoomServerHarness harness = new(seed: 11);
    private readonly HeadlessHost host = new();
    private readonly ProtocolBot ann;
    private readonly ProtocolBot ben;
    private GameManagerFixture gm = null!;
    /// <summary>
    /// Stays null unless a test wants a second copy. Feed then reads past Ben's messages without
    /// handing them on.
    /// </summary>
    private RoomWalkAI? other;
    /// <summary>
    /// Index of the next message to hand on from each bot's Received list, so each message is
    /// delivered once. Moving fedBen forward by hand makes the second copy miss the plans in
    /// between.
    /// </summary>
    private int fedAnn, fedBen;

    public RoomWalkTests()
    {
        ann = harness.Connect("Ann");
        ben = harness.Connect("Ben");
        // Needs Ann's id, so it must follow her connect: this phone and her link have to be the
        // same player to the server.
        Client.instance = new Client { myId = ann.Id, isConnectedLocal = true };
        // What this phone sends goes out over Ann's link, with the delivery method it was sent
        // with.
        Client.HostLoopback = (reader, method) => ann.SendRaw(reader.Remaining.ToArray(), method);
        Room room = harness.Create(ann, 2, ghostAI: true);
        harness.Join(ben, room.id);
    }

    public void Dispose()
    {
        // Static fields outlive the test. The loopback is cut first, so that nothing sent while
        // the host shuts down goes to a link that is being closed.
        Client.HostLoopback = null;
        Client.instance = null;
        // A crawler test would otherwise leave its enemy set for whichever test loads the level
        // next.
        FixtureLevel.Enemy = WalkPlanValues.Ghost;
        host.Dispose();
        harness.Dispose();
        log.Dispose();
    }

    internal static GameManagerFixture LoadFixture(HeadlessHost host, WalkPlanValues enemy)
    {
        // The enemy and the plan folder are set, and both scenes registered, before the first
        // load. The main scene comes first because it replaces what is loaded, while the level is
        // added to it. The stepped frames let each load finish before its result is used.
        FixtureLevel.Enemy = enemy;
        FixtureLevel.PlanFolder = Gloomvale.Maps.MapPlanReader.DefaultFolder(FixtureLevel.MapFolder);
        FixtureLevel.Register();
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(FixtureLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        Assert.Null(FixtureLevel.LoadError);
        return Assert.IsType<GameManagerFixture>(GameManager.Instance);
    }

    /// <summary>
    /// Returns this phone's enemy. With withOther a second copy is placed at the same spot, which
    /// Feed supplies with the plans that Ben receives.
    /// </summary>
    private RoomWalkAI Start(WalkPlanValues values, bool withOther = true)
    {
        gm = LoadFixture(host, values);
        RoomWalkAI mine = gm.SpawnWalker()!;
        if (withOther)
        {
            SceneObject o = EngineObject.Instantiate(gm.ghostAIPrefab!, mine.transform.position, Quaternion.identity, gm.mapContent!.spawnedObjects);
            o.name = "OtherCopy";
            o.SetActive(true);
            other = o.GetComponent<RoomWalkAI>()!;
            // Ben's copy asks on his own phone; here it only listens.
            other.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        }
        return mine;
    }

    /// <summary>
    /// Messages are handed over before the host steps, so the enemy acts on them in the same frame.
    /// </summary>
    private void Feed(float dt = 1f / 30f)
    {
        harness.Pump();
        IReadOnlyList<ReceivedMessage> a = ann.Received;
        for (; fedAnn < a.Count; fedAnn++)
            Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(a[fedAnn].Id), .. a[fedAnn].Body]));
        IReadOnlyList<ReceivedMessage> b = ben.Received;
        for (; fedBen < b.Count; fedBen++)
        {
            // Messages that are skipped still move fedBen on, also while there is no second copy,
            // so a copy made later is not given plans that were already passed over.
            if (other is null || b[fedBen].Id != (int)ServerPackets.updateAIDest) continue;
            var m = ServerMessages.UpdateAIDest.Read(b[fedBen].Reader());
            other.UpdateDestination(m.roomPathIndex, m.walksAround, m.xRandWalks, m.zRandWalks, m.ghostPosition);
        }
        host.Step(dt);
    }

    /// <summary>
    /// Each check comes after a Feed, so even a condition that already holds costs one frame.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds = 20) => harness.Until(() =>
    {
        Feed();
        return condition();
    }, seconds);

    /// <summary>
    /// Reads what the bot has received in order of arrival, whether or not Feed has handed it on
    /// yet. A plan may therefore be counted here before the enemy knows of it.
    /// </summary>
    private List<ServerMessages.UpdateAIDest> Plans(ProtocolBot bot) =>
        [.. bot.Received.Where(m => m.Id == (int)ServerPackets.updateAIDest).Select(m => ServerMessages.UpdateAIDest.Read(m.Reader()))];

    public static TheoryData<string> Enemies => new() { "ghost", "crawler" };

    private static WalkPlanValues Values(string name) => name == "ghost" ? WalkPlanValues.Ghost : WalkPlanValues.Crawler;

    /// <summary>
    /// The index counts down: a plan with three walks goes to points 2, 1 and 0, and after the last
    /// the next room is asked for. Both copies must take the same points in the same order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Enemies))]
    public void BothCopiesWalkTheDrawnTargetsLastFirstThenAskAgain(string enemy)
    {
        RoomWalkAI mine = Start(Values(enemy));
        // Each phone's copy of the plan comes on its own link: the other's may land a moment later.
        Assert.True(Until(() => Plans(ann).Count >= 1 && Plans(ben).Count >= 1 && mine.walksAround != RoomWalkAI.UPDATING_DESTINATION));
        ServerMessages.UpdateAIDest plan = Plans(ann)[0];
        Assert.Equal(plan, Plans(ben)[0], new PlanComparer());
        Transform room = gm.mapContent!.aiRoomTriggers!.GetChild(plan.roomPathIndex);
        WalkValues walk = room.GetComponent<WalkValues>()!;
        var targets = new List<(float x, float z)>[] { [], [] };
        RoomWalkAI[] copies = [mine, other!];
        Assert.True(Until(() =>
        {
            for (int c = 0; c < 2; c++)
            {
                RoomWalkAI ai = copies[c];
                // Looks only at the walks inside the room: currPath is null there, and the range
                // check leaves out the full count that stands before the first point is taken as
                // well as the negative values after the last.
                if (ai.walksAround >= 0 && ai.walksAround < plan.walksAround && ai.currPath is null)
                {
                    (float x, float z) t = (ai.navMeshAgent!.destination.x, ai.navMeshAgent.destination.z);
                    if (targets[c].Count == 0 || targets[c][^1] != t) targets[c].Add(t);
                }
            }
            // A second plan ends the watch, since its targets would otherwise be mixed with those
            // of the first.
            return Plans(ann).Count >= 2 || (targets[0].Count == plan.walksAround && targets[1].Count == plan.walksAround && mine.walksAround < 0);
        }, 60));
        List<(float, float)> expected = [.. Enumerable.Range(0, plan.walksAround).Reverse().Select(i => (plan.xRandWalks[i], plan.zRandWalks[i]))];
        Assert.Equal(expected, targets[0]);
        Assert.Equal(expected, targets[1]);
        // The room's limits are cut to whole numbers by the cast: a limit of 2.7 counts as 2.
        Assert.All(expected, t => Assert.InRange(t.Item1, (int)walk.xWalk.x, (int)walk.xWalk.y));
        // The last walk reached, the next room is asked for.
        Assert.True(Until(() => Plans(ann).Count >= 2, 30));
    }

    [Fact]
    public void ARoomAskedTwiceInARowGetsTheStoredPlanAndPosition()
    {
        RoomWalkAI mine = Start(WalkPlanValues.Crawler, withOther: false);
        Assert.True(Until(() => Plans(ann).Count >= 1));
        ServerMessages.UpdateAIDest first = Plans(ann)[0];
        Transform room = gm.mapContent!.aiRoomTriggers!.GetChild(first.roomPathIndex);
        WalkValues walk = room.GetComponent<WalkValues>()!;
        // Asks for the same room with a position 1 m off in x and z. If the server drew anew or
        // took over this position, Ben's second plan would differ from the first.
        MatchSend.CalculateAIDest(first.roomPathIndex, walk.xWalk, walk.zWalk, mine.transform.position + new Vector3(1f, 0f, 1f));
        Assert.True(Until(() => Plans(ben).Count >= 2));
        Assert.Equal(first, Plans(ben)[1], new PlanComparer());
    }

    [Theory]
    [InlineData(5, 2, 2)] // a count beyond its arrays walks as far as both reach
    [InlineData(3, 3, 1)]
    [InlineData(0, 2, 0)] // no walks: the next room on arrival
    [InlineData(-222, 2, 0)]
    public void APlanIsWalkedOnlyAsFarAsItsArraysReach(int count, int xs, int zs)
    {
        RoomWalkAI mine = Start(WalkPlanValues.Crawler, withOther: false);
        Assert.True(Until(() => Plans(ann).Count >= 1));
        int asked = Plans(ann).Count;
        Transform point = gm.mapContent!.aiRoomTriggers!.GetChild(1);
        float[] x = [.. Enumerable.Range(0, xs).Select(i => -1f + i)];
        float[] z = [.. Enumerable.Range(0, zs).Select(i => 1f - i)];
        mine.UpdateDestination(1, count, x, z, point.position);
        // The walks are limited by the shorter array and never go below zero: 5 walks with 2 and 2
        // values give 2, 3 with 3 and 1 give 1, and -222 gives 0.
        int reach = Math.Clamp(count, 0, Math.Min(xs, zs));
        Assert.Equal(reach, mine.walksAround);
        var seen = new List<int>();
        Assert.True(Until(() =>
        {
            // Notes each index once while its point is being walked to. A reach of 2 gives 1, 0; a
            // reach of 0 leaves the list empty and goes straight to the next request.
            if (mine.currPath is null && mine.walksAround >= 0 && (seen.Count == 0 || seen[^1] != mine.walksAround)) seen.Add(mine.walksAround);
            return mine.walksAround == RoomWalkAI.UPDATING_DESTINATION;
        }));
        Assert.Equal(Enumerable.Range(0, reach).Reverse(), seen);
        Assert.True(Until(() => Plans(ann).Count > asked));
        Assert.DoesNotContain(log.Sink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void NothingMovesOrIsSentWhileAPlanIsAwaited()
    {
        RoomWalkAI mine = Start(WalkPlanValues.Ghost, withOther: false);
        Assert.True(Until(() => Plans(ann).Count >= 1));
        // Brings in and hands over what is still on its way, so that the request made next is the
        // only one open.
        harness.Sync(ann);
        Feed();
        mine.CalculateDestination();
        // Nothing has been pumped since the request, so its plan is not in this count yet. It is
        // the one extra plan found at the end.
        int sent = Plans(ann).Count;
        // The plan is on its way: frames pass with no new target and no second request.
        Vector3 target = mine.navMeshAgent!.destination;
        // Steps the host without Feed, so the answer is held back for 120 frames, which is 4 s.
        for (int i = 0; i < 120; i++) host.Step(1f / 30f);
        Assert.Equal(RoomWalkAI.UPDATING_DESTINATION, mine.walksAround);
        Assert.Equal(target, mine.navMeshAgent.destination);
        harness.Sync(ann);
        Assert.Equal(sent + 1, Plans(ann).Count);
    }

    /// <summary>
    /// Sets 9.9 s against 10.1 s for each enemy, so the limit must lie between them and be the same
    /// for both.
    /// </summary>
    [Theory]
    [InlineData("ghost", 9.9f, false)]
    [InlineData("ghost", 10.1f, true)]
    [InlineData("crawler", 9.9f, false)]
    [InlineData("crawler", 10.1f, true)]
    public void AnEnemyStuckForMoreThanTenSecondsStartsOverFromItsSpawn(string enemy, float seconds, bool reset)
    {
        RoomWalkAI mine = Start(Values(enemy), withOther: false);
        Assert.True(Until(() => Plans(ann).Count >= 1 && mine.walksAround != RoomWalkAI.UPDATING_DESTINATION));
        harness.Sync(ann);
        Feed();
        int asked = Plans(ann).Count;
        // Held back: every frame slower than the threshold, the target still ahead.
        mine.navMeshAgent!.speed = Values(enemy).StuckSpeed * 0.5f;
        // Moved 0.3 m off its spawn, so that going back to it can be told from standing still.
        mine.navMeshAgent.Warp(mine.startPosition + new Vector3(0.3f, 0f, 0f));
        mine.navMeshAgent.SetDestination(mine.startPosition + new Vector3(3f, 0f, 0f));
        double until = host.Clock.RealSeconds + seconds;
        while (host.Clock.RealSeconds < until) host.Step(0.05f);
        Assert.Equal(reset, log.Sink.Contains("BROKEN! Recalculating path"));
        if (reset) LogCheck.ExpectError("BROKEN! Recalculating path");
        // The position can be compared exactly because the wait ends at most one short step after
        // the limit.
        if (reset) Assert.Equal(mine.startPosition, mine.transform.position);
        harness.Sync(ann);
        Feed();
        Assert.Equal(reset, Plans(ann).Count > asked);
    }

    [Theory]
    [MemberData(nameof(Enemies))]
    public void ALureReachesEveryCopyWhichPathsThereAndThenAsksForARoom(string enemy)
    {
        // Ben's copy only takes the lure here: its own room requests would race the lure's answer. So it is made once
        // Ben has the first plan too, and that plan is not handed to it (walked, it would end in a request of its own).
        RoomWalkAI mine = Start(Values(enemy), withOther: false);
        Assert.True(Until(() => Plans(ann).Count >= 1 && Plans(ben).Count >= 1 && mine.walksAround != RoomWalkAI.UPDATING_DESTINATION));
        SceneObject copy = EngineObject.Instantiate(gm.ghostAIPrefab!, mine.transform.position, Quaternion.identity, gm.mapContent!.spawnedObjects);
        copy.SetActive(true);
        other = copy.GetComponent<RoomWalkAI>()!;
        other.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        fedBen = ben.Received.Count;
        // The lure lies in the room farthest away, so that even the crawler is still on its way when it is checked.
        Transform rooms = gm.mapContent.aiRoomTriggers!;
        // Takes the position of the farthest room and adds a small offset, so the target is not
        // the room's own point.
        Vector3 lure = Enumerable.Range(0, rooms.childCount).Select(i => rooms.GetChild(i).position)
            .OrderByDescending(p => Vector3.Distance(p, mine.transform.position)).First() + new Vector3(0.5f, 0f, 1f);
        mine.CalculateTrapDestination(lure);
        Assert.Equal(RoomWalkAI.UPDATING_DESTINATION, mine.walksAround);
        Assert.True(Until(() => ann.Count(ServerPackets.updateTrapDest) >= 1));
        // No walks are left after a lure, so the next thing on arrival is a request for a room.
        Assert.Equal(0, mine.walksAround);
        // Uses the harness's own wait, which does not step the host, so this phone's enemy stays
        // under way while Ben's message comes in. Feed hands only plans to the second copy, so the
        // lure is given to it by hand below.
        Assert.True(harness.Until(() => ben.Count(ServerPackets.updateTrapDest) >= 1));
        var relayed = ServerMessages.TwoPositions.Read(ben.Last(ServerPackets.updateTrapDest)!.Reader());
        other!.UpdateTrapDestination(relayed.first, relayed.second);
        // Only an enemy with WarpOnLure is put at the position sent along with the lure. The
        // destination and speed below must hold for both kinds.
        if (Values(enemy).WarpOnLure) Assert.Equal(relayed.second, other.transform.position);
        foreach (RoomWalkAI ai in new[] { mine, other })
        {
            Assert.Equal(lure.x, ai.navMeshAgent!.destination.x, 2);
            Assert.Equal(lure.z, ai.navMeshAgent.destination.z, 2);
            Assert.Equal(Values(enemy).LureSpeed, ai.navMeshAgent.speed);
        }
        int asked = Plans(ann).Count;
        Assert.True(Until(() => Plans(ann).Count > asked, 40));
    }

    [Fact]
    public void AChaseIsFollowedByTheOtherCopyAndEndedByTheLostMessage()
    {
        RoomWalkAI mine = Start(WalkPlanValues.Ghost, withOther: false);
        Assert.True(Until(() => Plans(ann).Count >= 1));
        // Ben's player must be known here first, since his chase also sets walkieTalkieNearGhost
        // on that player.
        Assert.True(Until(() => gm.players.ContainsKey(ben.Id)));
        PlayerManager benPlayer = gm.players[ben.Id];

        // Ben's phone announces a chase and sends where its survivor is.
        ben.Send(ProtocolBot.Message(ClientPackets.aiChaseClient));
        Assert.True(Until(() => mine.followingChase));
        Assert.True(benPlayer.walkieTalkieNearGhost);
        Assert.Equal(WalkPlanValues.Ghost.ChaseSpeed, mine.navMeshAgent!.speed);
        var target = new Vector3(-8f, 0f, 2f);
        // Sent unreliably, so the test waits for its effect on the destination and not for an
        // exact count of messages.
        ben.Send(Gloomvale.Testing.Bots.ClientMessages.Of(ClientPackets.chaseDestination, new ClientMessages.Position(target)), LiteNetLib.DeliveryMethod.Unreliable);
        Assert.True(Until(() => Math.Abs(mine.navMeshAgent.destination.x - target.x) < 0.01f));
        // The walk waits while the chase runs.
        int asked = Plans(ann).Count;
        host.StepSeconds(3f);
        // Following another phone's chase does not turn it into a chase of this copy's own.
        Assert.False(mine.isChasing);

        ben.Send(ProtocolBot.Message(ClientPackets.aiLostClient));
        Assert.True(Until(() => !mine.followingChase));
        Assert.NotEqual(WalkPlanValues.Ghost.ChaseSpeed, mine.navMeshAgent.speed);
        Assert.False(benPlayer.walkieTalkieNearGhost);
        Assert.True(Until(() => Plans(ann).Count > asked, 40));
    }

    [Fact]
    public void AChaseForAnUnregisteredPlayerStillMovesTheEnemy()
    {
        RoomWalkAI mine = Start(WalkPlanValues.Crawler, withOther: false);
        Assert.True(Until(() => Plans(ann).Count >= 1));
        // Player 99 is not registered in this room. The chase must still be followed, its
        // destination taken and its end accepted, without as much as a warning in the log.
        mine.ChaseClient(99);
        Assert.True(mine.followingChase);
        mine.UpdateChaseDestination(new Vector3(8f, 0f, 0f));
        Assert.Equal(8f, mine.navMeshAgent!.destination.x, 2);
        mine.LostClient(99);
        Assert.False(mine.followingChase);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Compares the coordinate arrays value by value. Two plans read from separate messages hold
    /// separate arrays, which would not be equal by reference.
    /// </summary>
    private sealed class PlanComparer : IEqualityComparer<ServerMessages.UpdateAIDest>
    {
        public bool Equals(ServerMessages.UpdateAIDest? a, ServerMessages.UpdateAIDest? b) =>
            a is not null && b is not null && a.roomPathIndex == b.roomPathIndex && a.walksAround == b.walksAround &&
            a.xRandWalks.SequenceEqual(b.xRandWalks) && a.zRandWalks.SequenceEqual(b.zRandWalks) && a.ghostPosition == b.ghostPosition;

        /// <summary>
        /// The room index alone is enough: plans that are equal share it, so they also share the
        /// hash.
        /// </summary>
        public int GetHashCode(ServerMessages.UpdateAIDest obj) => obj.roomPathIndex;
    }
}
