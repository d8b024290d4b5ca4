/*
 * Puts one ghost on a fixture map through sight, chase, kill, crucifix, perk and forced-visit
 * cases, and checks both its state and the messages that result. A GhostMatch holds the ghost,
 * this phone's survivor (Pc, playing as Ann), the bot client Ben and a record of what was sent. A
 * test spawns the ghost, walks the survivor or calls the ghost directly, lets time pass with
 * Seconds, Feed or Until, and then asserts. What Ben has received is read after Settle, Await or
 * Until, because it comes by way of the server. MakeOther adds a second copy of the ghost that
 * stands for the one on Ben's phone.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Merrowby.Items;
using ClientPackets = LocalClient.ClientPackets;
using ServerMessages = LocalClient.ServerMessages;

namespace Gloomvale.Tests.ai;

/// <summary>The hospital's ghost on the fixture map, with the real room server and the other player's phone on 127.0.0.1.</summary>
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// case sees the ghost, messages or log of another.
    /// </summary>
    private readonly GhostMatch m = new();

    public void Dispose() => m.Dispose();

    private GhostAI Ghost => m.Ghost;

    /// <summary>The first sight spent: the next one chases.</summary>
    private void StartChase(Vector3 at)
    {
        // Has to come before the walk: with firstAttack still set, coming into sight would be
        // spent on the scare and reset, and isChasing would stay false.
        Ghost.firstAttack = false;
        m.Walk(at);
        Assert.True(m.Until(() => Ghost.isChasing));
    }

    /// <summary>Six metres from the ghost towards the middle of the map: in sight, out of reach.</summary>
    private Vector3 NearGhost()
    {
        // A ghost at x = -8 gives x = -2, one at x = 8 gives x = 2. Because z is held between -2
        // and 2, the distance can exceed six metres: a ghost at z = 5 is about 6.7 m from the
        // point.
        Vector3 g = Ghost.transform.position;
        return new Vector3(g.x + (g.x < 0f ? 6f : -6f), 0f, Math.Clamp(g.z, -2f, 2f));
    }

    /// <summary>
    /// Allows 5 cm, so a small step taken after the reset does not fail the check.
    /// </summary>
    private static bool AtStart(GhostAI ai) => GhostMatch.Flat(ai.transform.position, ai.startPosition) < 0.05f;

    /// <summary>
    /// The radius shows which sight is in force: defaultSight while the survivor is unnoticed,
    /// chaseSight once it has been noticed, either one divided by what the perks ask for.
    /// </summary>
    private float SightRadius => GhostMatch.Part(Ghost, "GhostSightAI").GetComponent<SphereCollider>()!.radius;

    [Fact]
    public void TheFirstSightScaresAndResetsAndTheNextChasesRisenRepathingTwiceASecond()
    {
        m.Spawn();
        // Lets the ghost walk away from its start first. Otherwise AtStart below would also hold
        // for a ghost that had never moved, and would prove no reset.
        m.Seconds(2);
        Assert.True(GhostMatch.Flat(Ghost.transform.position, Ghost.startPosition) > 0.5f);
        m.Walk(new Vector3(0f, 0f, 1f));
        Assert.True(m.Pc.isPlayingSpookySound);
        Assert.True(AtStart(Ghost));
        Assert.False(Ghost.isChasing);
        Assert.False(Ghost.firstAttack);
        // The sphere changes to chaseSight although no chase began. The survivor leaves that
        // sphere below, which brings defaultSight back, before it comes into sight a second time.
        Assert.Equal(GhostSightAI.chaseSight, SightRadius);
        m.Settle();
        // The scare announces its end without a beginning: Ben gets one lost message and no chase
        // message.
        Assert.Equal(0, m.Ben.Count(ServerPackets.aiChaseClient));
        Assert.Equal(1, m.Ben.Count(ServerPackets.aiLostClient));

        // Out of the wide sphere and back in: now a chase.
        m.Walk(GhostMatch.OutOfReach);
        Assert.Equal(GhostSightAI.defaultSight, SightRadius);
        m.Walk(GhostMatch.InSight);
        Assert.True(Ghost.isChasing);
        Assert.Equal(GhostAI.DEFAULT_CHASE_SPEED, Ghost.navMeshAgent!.speed);
        // The chase message marks time zero for the destination steps measured below.
        double began = m.Sent.Last(s => s.id == (int)ClientPackets.aiChaseClient).time;
        m.Seconds(2.1);
        Assert.True(Ghost.navMeshAgent.baseOffset > 0.9f, "risen to " + Ghost.navMeshAgent.baseOffset);
        Assert.True(Ghost.audioSource!.enabled);
        // One destination goes out at once and then one each half second, so 2.1 s hold the steps
        // at 0, 0.5, 1.0, 1.5 and 2.0: five in all.
        double[] steps = [.. m.Sent.Where(s => s.id == (int)ClientPackets.chaseDestination && s.time >= began).Select(s => s.time - began)];
        Assert.Equal(5, steps.Length);
        // Each step is held against its own multiple of 0.5 s, so delays may not add up: the fifth
        // must fall between 1.999 and 2.07 s.
        for (int i = 0; i < steps.Length; i++) Assert.InRange(steps[i], 0.5 * i - 0.001, 0.5 * i + 0.07);
        Assert.True(GhostMatch.Flat(m.Pc.transform.position, Ghost.navMeshAgent.destination) < 0.01f);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.aiChaseClient));
        // One fewer than the five destinations sent is accepted here, while the chase message
        // above must have arrived exactly once.
        Assert.True(m.Ben.Count(ServerPackets.updateChaseDestination) >= 4);
    }

    [Fact]
    public void AChaseLongerThanFifteenSecondsEndsInAScareAndAReset()
    {
        m.Spawn();
        // Untouchable, so that only the time limit can end it.
        GhostMatch.Part(Ghost, "GhostAIKillTrigger").SetActive(false);
        StartChase(GhostMatch.InSight);
        // Stops short of the limit to show that the chase is still on and no scare has played. The
        // wait below then allows 5 s more, so the end must come by about 19.5 s.
        m.Seconds(14.5);
        Assert.True(Ghost.isChasing);
        Assert.False(m.Pc.isPlayingSpookySound);
        Assert.True(m.Until(() => !Ghost.isChasing, 5));
        Assert.True(AtStart(Ghost));
        Assert.True(m.Pc.isPlayingSpookySound);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.aiLostClient));
        Assert.False(m.Pc.Killed);
    }

    /// <summary>
    /// Both modes go through the same steps. In ESCAPE the ghost gives up near the hidden survivor
    /// and goes back to walking; in SURVIVAL it comes on and kills.
    /// </summary>
    [Theory]
    [InlineData(GameServer.Constants.GAMEMODE.ESCAPE)]
    [InlineData(GameServer.Constants.GAMEMODE.SURVIVAL)]
    public void HidingDropsAChaseWithinFourMetresOfItsTargetExceptInSurvival(GameServer.Constants.GAMEMODE mode)
    {
        m.Gm.GameMode = mode;
        m.Spawn();
        StartChase(GhostMatch.InSight);
        Ghost.CanAttackPlayer(false);
        // One step after hiding the chase is still on: hiding alone does not end it, the ghost
        // must also have come close.
        m.Feed();
        Assert.True(Ghost.isChasing, "dropped while still far");
        // Waits for either outcome, so that a kill in the wrong mode fails in the checks below and
        // not by running out of time.
        Assert.True(m.Until(() => !Ghost.isChasing || m.Pc.Killed));
        if (mode == GameServer.Constants.GAMEMODE.SURVIVAL)
        {
            Assert.True(m.Pc.Killed);
            return;
        }
        Assert.False(m.Pc.Killed);
        float left = GhostMatch.Flat(Ghost.transform.position, m.Pc.transform.position);
        // The lower bound shows that the ghost gave up near the limit and did not run on to the
        // survivor. The 0.3 m on top leaves room for the place where it is seen to stop.
        Assert.InRange(left, 3f, GhostAI.HiddenGiveUpDistance + 0.3f);
        // The ghost is already waiting for its next plan, so giving up has led straight back into
        // the walk.
        Assert.Equal(RoomWalkAI.UPDATING_DESTINATION, Ghost.walksAround);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.aiLostClient));
        // Still in sight when it comes out: the chase starts again.
        Ghost.CanAttackPlayer(true);
        // No step is fed after the call above: CanAttackPlayer(true) itself starts the chase when
        // the survivor is still inside the sight sphere.
        Assert.True(Ghost.isChasing);
    }

    [Fact]
    public void LeavingTheWideSphereEndsTheChaseAndTheWalkGoesOn()
    {
        m.Spawn();
        StartChase(GhostMatch.InSight);
        // Counted once the chase is on, so the one extra request below is the one caused by
        // leaving the sphere.
        int asked = m.SentCount(ClientPackets.calculateAIDest);
        m.Walk(GhostMatch.OutOfReach);
        Assert.False(Ghost.isChasing);
        Assert.False(Ghost.inChaseArea);
        Assert.Equal(GhostSightAI.defaultSight, SightRadius);
        Assert.Equal(asked + 1, m.SentCount(ClientPackets.calculateAIDest));
        // The walking speed is waited for, as it need not be back in the same step in which the
        // chase ends.
        Assert.True(m.Until(() => Ghost.navMeshAgent!.speed == GhostAI.DEFAULT_STANDARD_SPEED));
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.aiLostClient));
    }

    /// <summary>Stands in for the hospital's crucifix: its own placement answer takes it out of the hotbar.</summary>
    private sealed class HeldCrucifix : Interact, GhostAI.ICrucifix
    {
        /// <summary>
        /// Tells a single use from none and from a repeated one.
        /// </summary>
        public int placed;

        /// <summary>
        /// This is the length that the crucifix test measures, from the placement message to the
        /// end of attackCooldown.
        /// </summary>
        public float durationSec => 5f;

        public override void OnInteractDown() { }

        public override void OnInteractDownCheck() { }

        public override void OnPickItem() { }

        /// <summary>
        /// Clears the slot by the object's name, so the scene object and the hotbar item must
        /// belong together, as HoldCrucifix sets them up. With no inventory only the count goes up.
        /// </summary>
        public override void OnPlaceItem(int objectIndex, string triggerId)
        {
            placed++;
            WorldUi.Inventory?.ClearItem(name);
        }
    }

    /// <summary>
    /// Puts the crucifix straight into slot 0 and selects that slot, without walking to it or
    /// picking it up. It needs the match to be loaded, since the object is hung under the map's
    /// spawnedObjects.
    /// </summary>
    private HeldCrucifix HoldCrucifix()
    {
        var o = new SceneObject("Crucifix0", m.Gm.mapContent!.spawnedObjects);
        HeldCrucifix c = o.AddComponent<HeldCrucifix>();
        Inventory hotbar = UIManager.Instance!.inventory!;
        hotbar.itemList[0] = new InventoryItemType(InventoryItemType.ItemType.Crucifix, o.transform);
        hotbar.selectedItem = 0;
        // The server is told of the pick-up as well, because the later placement message names the
        // same object. Settle lets that through before a chase can use the crucifix.
        WorldSend.InventoryObjectPicked(o.name);
        m.Settle();
        return c;
    }

    [Fact]
    public void OnlineTheKillTriggerLeavesTheSurvivorDying()
    {
        m.Spawn();
        StartChase(GhostMatch.InSight);
        // The same match as if on the online game server, which is not there: its sends fail with a line each.
        LocalClient.Client.instance!.isConnectedLocal = false;
        LogCheck.ExpectError("GameliftClient.ClientSendNetLib.SendData:Exception: no online client");
        Assert.True(m.Until(() => !Ghost.isChasing));
        Assert.True(AtStart(Ghost));
        // With isConnectedLocal off, contact leaves the survivor dying and reports no kill. With
        // it on, the next test finds the reverse: one kill report and no dying state.
        Assert.True(m.Pc.InDyingState);
        Assert.Equal(0, m.Pc.killReports);
    }

    /// <summary>
    /// Contact with the kill trigger ends the chase and sends the ghost to its start in both rows.
    /// They differ in what befalls the survivor: a kill with one report, or a scare, a used-up
    /// crucifix and a cooldown for the ghost.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheKillTriggerKnocksDownUnlessACrucifixIsHeldUp(bool crucifix)
    {
        m.Spawn();
        GhostAI other = m.MakeOther();
        // The crucifix must be in the selected slot before the chase starts, since it is looked
        // for at the moment of contact.
        HeldCrucifix? held = crucifix ? HoldCrucifix() : null;
        StartChase(GhostMatch.InSight);
        Assert.True(m.Until(() => !Ghost.isChasing));
        Assert.True(AtStart(Ghost));
        Assert.False(m.Pc.InDyingState);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.aiLostClient));
        Assert.Equal(!crucifix, m.Pc.Killed);
        Assert.Equal(crucifix ? 0 : 1, m.Pc.killReports);
        if (!crucifix) return;

        Assert.True(m.Pc.isPlayingSpookySound);
        Assert.True(Ghost.attackCooldown);
        var placed = ServerMessages.InventoryObjectPlaced.Read(m.Ben.Last(ServerPackets.inventoryObjectPlaced)!.Reader());
        // The use reaches Ben as an object-placed message that names Ann as the player and the
        // object HoldCrucifix made.
        Assert.Equal((m.Ann.Id, "Crucifix0", "", -1, false), (placed.playerId, placed.item, placed.socket, placed.childIndex, placed.keepItem));
        // OnPlaceItem is also what clears the hotbar, so the missing item checked next follows
        // from this one call.
        Assert.Equal(1, held!.placed);
        Assert.False(UIManager.Instance!.inventory!.HasItem(InventoryItemType.ItemType.Crucifix));
        // Ben's crucifix holder hands the use to his copy, wherever it had got to.
        other.navMeshAgent!.Warp(Vector3.zero);
        other.UseCrucifixClient(GhostAI.DefaultCrucifixSeconds);
        Assert.True(AtStart(other));
        Assert.True(other.attackCooldown);

        // No chase for the crucifix's five seconds, whatever the survivor does.
        double used = m.Sent.Last(s => s.id == (int)ClientPackets.inventoryObjectPlaced).time;
        // Going out and coming back gives the ghost a fresh sight of the survivor, which would
        // start a chase if the cooldown did not hold it back.
        m.Walk(GhostMatch.OutOfReach);
        m.Walk(NearGhost());
        m.Seconds(1);
        Assert.False(Ghost.isChasing);
        Assert.True(m.Until(() => !Ghost.attackCooldown, 6));
        // Measured from the placement message and not from this wait, so the time spent on the
        // walks above counts towards the five seconds.
        Assert.InRange(Time.timeAsDouble - used, 4.95, 5.1);
        // The same two walks as during the cooldown, which started nothing then, now lead to a
        // chase.
        m.Walk(GhostMatch.OutOfReach);
        m.Walk(NearGhost());
        Assert.True(Ghost.isChasing);
    }

    [Fact]
    public void AWalkingGhostPassesAHiddenSurvivorWithoutAskingAgainAtEveryStep()
    {
        m.Spawn(blind: true);
        Ghost.CanAttackPlayer(false);
        int asked = m.SentCount(ClientPackets.calculateAIDest);
        // Puts the ghost right on top of the hidden survivor, so that they touch for the whole
        // second that follows.
        Ghost.navMeshAgent!.Warp(m.Pc.transform.position);
        // A ghost that awaits a plan has no walk of its own to finish. A request counted during
        // the next second could therefore only come from touching the survivor.
        Ghost.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        m.Seconds(1);
        Assert.False(m.Pc.Killed);
        Assert.Equal(asked, m.SentCount(ClientPackets.calculateAIDest));
        Assert.Equal(0, m.SentCount(ClientPackets.aiLostClient));
    }

    /// <summary>
    /// The cooldown clears at the later of first and gap + second. In the first row the ends are 5
    /// s and 1 + 2 = 3 s, so it clears at 5; in the second they are 2 s and 1 + 5 = 6 s, so it
    /// clears at 6.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 1f, 5f)] // a 2 s cooldown inside a crucifix's does not end it early
    [InlineData(2f, 5f, 1f, 6f)]
    [InlineData(2f, 2f, 0.5f, 2.5f)]
    public void AnAttackCooldownEndsWithItsLastPendingEnd(float first, float second, float gap, float clears)
    {
        m.Spawn(blind: true);
        double t0 = Time.timeAsDouble;
        Ghost.StartAttackCooldown(first);
        m.Seconds(gap);
        Ghost.StartAttackCooldown(second);
        while (Ghost.attackCooldown && Time.timeAsDouble - t0 < 10) m.Feed(0.02f);
        // The loop gives up after 10 s, so a cooldown that never ends fails here and does not hang
        // the run. Its 0.02 s steps are fine enough for the tolerance of 0.1 s.
        Assert.InRange(Time.timeAsDouble - t0, clears - 0.1, clears + 0.1);
    }

    /// <summary>Points, and where the ghost stands, as offsets from the survivor at (6, y, 0).</summary>
    public static TheoryData<Vector3[], Vector3?, Vector3> VisitPoints => new()
    {
        // nearest beyond 2 m wins over one too close and one farther
        { [new(1f, 0f, 0f), new(3f, 0f, 0f), new(-6f, 0f, 0f)], null, new(3f, 0f, 0f) },
        // exactly 2 m away is too close
        { [new(2f, 0f, 0f), new(-4f, 0f, 0f)], null, new(-4f, 0f, 0f) },
        // of two at the same distance the later one
        { [new(3f, 0f, 0f), new(-3f, 0f, 0f)], null, new(-3f, 0f, 0f) },
        // a ghost nearer than every point stays where it is
        { [new(4f, 0f, 0f)], new(1.5f, 0f, 1.5f), new(1.5f, 0f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(VisitPoints))]
    public void AForcedVisitAppearsAtTheNearestPointMoreThanTwoMetresFromTheSurvivor(Vector3[] points, Vector3? ghostAt, Vector3 expected)
    {
        m.Spawn(blind: true);
        // Untouchable: its walk afterwards may pass the survivor.
        GhostMatch.Part(Ghost, "GhostAIKillTrigger").SetActive(false);
        GhostAI other = m.MakeOther();
        m.Walk(new Vector3(6f, 0f, 0f));
        // Read back after the walk, so the offsets are added to where the survivor really stands,
        // height included.
        Vector3 survivor = m.Pc.transform.position;
        Transform spawnPoints = m.Gm.mapContent!.ghostSpawnPoints!;
        foreach (Vector3 p in points) new SceneObject("Visit", spawnPoints).transform.position = survivor + p;
        // In the row that sets it, the ghost stands at (1.5, 1.5) from the survivor, about 2.12 m
        // away. That is just past the two-metre limit and nearer than the only point at 4 m, so it
        // keeps its place.
        if (ghostAt is { } at) Ghost.navMeshAgent!.Warp(survivor + at);
        // Turns the offset into a map position: with the survivor at x = 6, the expected offset 3
        // in the first row means x = 9.
        expected += survivor;
        Ghost.SpawnNearPlayer();
        Assert.Equal(expected.x, Ghost.transform.position.x, 2);
        Assert.Equal(expected.z, Ghost.transform.position.z, 2);
        Assert.Equal(GhostAI.DEFAULT_STANDARD_SPEED, Ghost.navMeshAgent!.speed);
        // The position is announced once in each row, also in the one where the ghost stays where
        // it is.
        Assert.Equal(1, m.SentCount(ClientPackets.aiNewPosition));
        // On arrival (it is there) the next room is asked for.
        int asked = m.SentCount(ClientPackets.calculateAIDest);
        m.Feed();
        Assert.Equal(asked + 1, m.SentCount(ClientPackets.calculateAIDest));

        // Ben's copy is put there too, and held off for 2 s.
        Assert.True(m.Await(() => other.attackCooldown));
        Assert.Equal(1, m.Ben.Count(ServerPackets.aiNewPosition));
        Assert.True(GhostMatch.Flat(other.transform.position, expected) < 0.05f, "Ben's copy at " + other.transform.position);
        Assert.Equal(GhostAI.DEFAULT_STANDARD_SPEED, other.navMeshAgent!.speed);
        // Outlasts the 2 s hold by a tenth of a second.
        m.Seconds(2.1);
        Assert.False(other.attackCooldown);
    }

    /// <summary>
    /// Each reason is set up by its own means: a chase announced by Ben and followed here, a
    /// survivor that cannot be attacked, or a running clean force. The visit must then do nothing.
    /// </summary>
    [Theory]
    [InlineData("chasing")]
    [InlineData("hidden")]
    [InlineData("clean force")]
    public void NoForcedVisitWhileChasingHiddenOrCleanForced(string why)
    {
        m.Spawn(blind: true);
        m.Walk(new Vector3(6f, 0f, 0f));
        if (why == "chasing") m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiChaseClient));
        if (why == "chasing") Assert.True(m.Await(() => Ghost.followingChase));
        if (why == "hidden") Ghost.CanAttackPlayer(false);
        if (why == "clean force") Ghost.CleanForce(30f);
        // Taken after the set-up, with no step run before the comparison. The ghost cannot walk in
        // between, so the positions may be compared exactly.
        Vector3 before = Ghost.transform.position;
        Ghost.SpawnNearPlayer();
        Assert.Equal(before, Ghost.transform.position);
        Assert.Equal(0, m.SentCount(ClientPackets.aiNewPosition));
        // A refused visit writes no log line either, so a refusal cannot be mistaken for a visit
        // that failed.
        Assert.False(m.Log.Sink.Contains("SpawnNear"));
    }

    /// <summary>
    /// Training walks at 0.8 and searches at 0.5. Gold doubles both, Legend triples them and Empty
    /// II takes 1.2 times as much (0.96 and 0.6). The chase speed does not follow these factors: it
    /// is 5 for the three leagues and 4.5 for Training and for a name that matches none.
    /// </summary>
    [Theory]
    [InlineData("Gold", 5f, 1.6f, 1.0f)]
    [InlineData("Legend", 5f, 2.4f, 1.5f)]
    [InlineData("Empty II", 5f, 0.96f, 0.6f)]
    [InlineData("Training", 4.5f, 0.8f, 0.5f)]
    [InlineData("gold", 4.5f, 0.8f, 0.5f)] // names match exactly
    public void LeagueNamesSetTheWalkingSearchingAndChaseSpeeds(string league, float chase, float standard, float inspect)
    {
        m.Spawn(blind: true);
        // Has to be read before SetDifficulty changes the speed, because the speed itself tells
        // whether the ghost is searching or walking.
        bool searching = Ghost.navMeshAgent!.speed == GhostAI.DEFAULT_INSPECT_SPEED;
        Ghost.SetDifficulty(league);
        Assert.True(m.Log.Sink.Contains("Set AI difficulty: " + league));
        // A body under way keeps its mode, at the league's pace.
        Assert.Equal(searching ? inspect : standard, Ghost.navMeshAgent.speed, 3);
        Transform room = m.Gm.mapContent!.aiRoomTriggers!.GetChild(1);
        // A plan with a single point, 1 m beside the room's centre. Passing the ghost's own
        // position as the last argument keeps the plan from moving it elsewhere.
        Ghost.UpdateDestination(1, 1, [room.position.x + 1f], [room.position.z], Ghost.transform.position);
        Assert.Equal(standard, Ghost.navMeshAgent.speed, 3);
        // Waits for any change away from the walking pace and only then checks the new value, so a
        // wrong searching speed shows up as a number and not as a timeout.
        Assert.True(m.Until(() => MathF.Abs(Ghost.navMeshAgent.speed - standard) > 0.01f, 40));
        Assert.Equal(inspect, Ghost.navMeshAgent.speed, 3);
        // The chase speed is checked on a chase that Ben announces, so the survivor on this phone
        // need not be in sight.
        m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiChaseClient));
        Assert.True(m.Await(() => Ghost.followingChase));
        Assert.Equal(chase, Ghost.navMeshAgent.speed, 3);
    }

    [Fact]
    public void ARelayedChaseIsFollowedAndItsEndLetsTheOtherCopyChaseAtOnce()
    {
        m.Spawn();
        // Contact must not end the chase, since both copies are compared while it runs and the
        // survivor ends it by leaving.
        GhostMatch.Part(Ghost, "GhostAIKillTrigger").SetActive(false);
        GhostAI other = m.MakeOther();
        // This phone's chase, followed by Ben's copy.
        StartChase(GhostMatch.InSight);
        // Two relayed destinations are awaited, so that what is compared below belongs to a chase
        // well under way.
        Assert.True(m.Until(() => other.followingChase && m.Ben.Count(ServerPackets.updateChaseDestination) >= 2));
        Assert.Equal(GhostAI.DEFAULT_CHASE_SPEED, other.navMeshAgent!.speed);
        Vector3 relayed = ServerMessages.Position.Read(m.Ben.Last(ServerPackets.updateChaseDestination)!.Reader()).position;
        Assert.True(GhostMatch.Flat(relayed, other.navMeshAgent.destination) < 0.01f);
        // Closes the circle: the relayed position is the other copy's destination and also lies
        // where the survivor stands, within 5 cm.
        Assert.True(GhostMatch.Flat(relayed, m.Pc.transform.position) < 0.05f, "relayed " + relayed + ", survivor at " + m.Pc.transform.position);
        m.Walk(GhostMatch.OutOfReach);
        Assert.True(m.Await(() => !other.followingChase));
        Assert.Equal(GhostAI.DEFAULT_STANDARD_SPEED, other.navMeshAgent.speed);

        // Ben's chase, followed here while this survivor is in sight; its end starts this copy's own chase.
        m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiChaseClient));
        Assert.True(m.Await(() => Ghost.followingChase));
        Assert.True(m.Gm.players[m.Ben.Id].walkieTalkieNearGhost);
        int chases = m.SentCount(ClientPackets.aiChaseClient);
        m.Walk(NearGhost());
        // The sight is noted although the followed chase holds back one of its own. That note lets
        // the chase start as soon as Ben's lost message arrives, with no new entry into the
        // sphere.
        Assert.True(Ghost.inChaseArea);
        Assert.False(Ghost.isChasing);
        m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiLostClient));
        Assert.True(m.Await(() => !Ghost.followingChase));
        Assert.True(Ghost.isChasing);
        Assert.Equal(chases + 1, m.SentCount(ClientPackets.aiChaseClient));
        Assert.False(m.Gm.players[m.Ben.Id].walkieTalkieNearGhost);
    }

    /// <summary>
    /// Crosses both kinds of chase with both kinds of answer, as isChasing and followingChase are
    /// separate states and each must shield the ghost from a plan and from a lure.
    /// </summary>
    [Theory]
    [InlineData("own chase", "plan")]
    [InlineData("own chase", "lure")]
    [InlineData("followed chase", "plan")]
    [InlineData("followed chase", "lure")]
    public void APlanOrLureArrivingMidChaseLeavesTheChaseAsItWas(string chase, string arrival)
    {
        m.Spawn();
        GhostMatch.Part(Ghost, "GhostAIKillTrigger").SetActive(false);
        if (chase == "own chase")
        {
            StartChase(GhostMatch.InSight);
        }
        else
        {
            // Keeps the survivor out of sight, so that Ben's chase is the only one running.
            m.Walk(GhostMatch.OutOfReach);
            m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiChaseClient));
            Assert.True(m.Await(() => Ghost.followingChase));
            Ghost.UpdateChaseDestination(new Vector3(8f, 0f, 1f));
        }
        m.Seconds(0.3);
        // Position and target are read just before the answer arrives, and no step runs until they
        // are checked. A difference can then only come from the answer itself.
        Vector3 at = Ghost.transform.position, target = Ghost.navMeshAgent!.destination;
        // Another copy's answers reach this one too: the east room's plan, or a lure in the west room.
        Transform east = m.Gm.mapContent!.aiRoomTriggers!.GetChild(2);
        // Both answers carry the east room's position, to which a ghost that accepted them could
        // be moved. That is why the position is checked as well as the destination.
        if (arrival == "plan") Ghost.UpdateDestination(2, 2, [7f, 9f], [1f, -1f], east.position);
        else Ghost.UpdateTrapDestination(new Vector3(-10f, 0f, 2f), east.position);
        Assert.True(Vector3.Distance(at, Ghost.transform.position) < 0.01f, "moved to " + Ghost.transform.position);
        Assert.True(GhostMatch.Flat(target, Ghost.navMeshAgent.destination) < 0.01f);
        Assert.Equal(GhostAI.DEFAULT_CHASE_SPEED, Ghost.navMeshAgent.speed);
        Assert.True(chase == "own chase" ? Ghost.isChasing : Ghost.followingChase);

        // Once the chase is over the walk goes on from there.
        if (chase == "own chase") m.Walk(GhostMatch.OutOfReach);
        else m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiLostClient));
        Assert.True(m.Await(() => !Ghost.isChasing && !Ghost.followingChase));
        int asked = m.SentCount(ClientPackets.calculateAIDest);
        // The next request may already have gone out before it was counted above. A ghost that is
        // waiting for its plan is therefore accepted too.
        Assert.True(m.Until(() => m.SentCount(ClientPackets.calculateAIDest) > asked || Ghost.walksAround == RoomWalkAI.UPDATING_DESTINATION, 40));
    }

    /// <summary>
    /// Ticks fall at 16, 32, 48 and 64 s after the spawn. The ghost searches until 24 s, walks
    /// until 40, follows a chase until 56 and then searches again. Only the ticks at 16 and 64 s
    /// ask for a trap, which gives two requests 48 s apart.
    /// </summary>
    [Fact]
    public void ABearTrapIsAskedForEverySixteenSecondsOnlyWhileSearching()
    {
        m.Spawn(blind: true);
        double t0 = m.SpawnedAt;
        // Held in one mode per 16 s window, switched well away from the ticks.
        void Hold(float speed)
        {
            // Awaiting a plan keeps the walk from changing the speed, and the speed is what makes
            // the ghost count as searching or walking.
            Ghost.walksAround = RoomWalkAI.UPDATING_DESTINATION;
            Ghost.navMeshAgent!.speed = speed;
        }
        Hold(GhostAI.DEFAULT_INSPECT_SPEED);
        // Each wait is worked out from t0 and not added to the one before, so small overruns
        // cannot pile up and shift a switch towards a tick.
        m.Seconds(24 - (Time.timeAsDouble - t0));
        Hold(GhostAI.DEFAULT_STANDARD_SPEED);
        m.Seconds(40 - (Time.timeAsDouble - t0));
        m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiChaseClient));
        Assert.True(m.Await(() => Ghost.followingChase));
        m.Seconds(56 - (Time.timeAsDouble - t0));
        // Ben sends no lost message before this. Setting the searching speed again is enough for
        // the tick at 64 s to ask for a trap.
        Hold(GhostAI.DEFAULT_INSPECT_SPEED);
        m.Seconds(66 - (Time.timeAsDouble - t0));
        var traps = m.Sent.Where(s => s.id == (int)ClientPackets.aiSpawnBearTrap).ToList();
        Assert.Equal(2, traps.Count);
        Assert.InRange(traps[0].time - t0, 15.9, 16.1);
        Assert.InRange(traps[1].time - traps[0].time, 47.9, 48.1);
        Assert.All(traps, t => Assert.Equal(GhostAI.DEFAULT_INSPECT_SPEED, t.speed));
        // The room server lays it for everybody (the second falls in its own 16 s limit: its clock stands still
        // here), lying flat at a whole-degree turn.
        Assert.True(m.Until(() => m.Ben.Count(ServerPackets.spawnBearTrap) >= 1));
        var laid = ServerMessages.SpawnBearTrap.Read(m.Ben.Last(ServerPackets.spawnBearTrap)!.Reader());
        Vector3 e = laid.rotation.eulerAngles;
        Assert.Equal(270f, e.x, 1);
        Assert.Equal(MathF.Round(e.y), e.y, 1);
    }

    [Fact]
    public void WithDistortionTheGhostNoticesOnlyASurvivorItHasAClearLineTo()
    {
        // Raised by the callback handed to PerkAvailable. It must reach 1 when the survivor enters
        // the sphere and stay there when it is seen later. The perk is set up before the spawn,
        // and the spawned ghost then has distortion on.
        int used = 0;
        Assert.True(UIManager.Instance!.gamePerksMenu!.PerkAvailable("distortion", false, () => used++, null));
        m.Spawn();
        Assert.True(Ghost.distortion);
        // The ghost is put back on its start and left without a plan, so that it stands still and
        // the wall and doorway lie between the two as the positions below expect.
        Ghost.navMeshAgent!.Warp(Ghost.startPosition);
        Ghost.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        // In the middle room beside the doorway: the wall stands between them.
        m.Walk(new Vector3(0f, 0f, 3f));
        Assert.Equal(1, used);
        // Being inside the sphere and being seen are kept apart: the survivor counts as in the
        // area, yet the first sight is not spent.
        Assert.True(Ghost.inChaseArea);
        Assert.False(Ghost.playerIsOnSight);
        Assert.True(Ghost.firstAttack);
        // In line with the doorway: seen at the next physics step, and the first sight scares.
        m.Walk(new Vector3(0f, 0f, 0f));
        Assert.False(Ghost.firstAttack);
        Assert.True(m.Pc.isPlayingSpookySound);
        Assert.Equal(1, used);
    }

    /// <summary>
    /// The radius is divided by the given factor, and the factors build up: after 2 the sight is
    /// half, and a further 0.5 doubles it back to the full value. The factor applies to
    /// defaultSight and chaseSight alike.
    /// </summary>
    [Fact]
    public void TheChaseRadiusPerksShrinkBothSightsAndTheirUndoingRestoresThem()
    {
        m.Spawn();
        Ghost.navMeshAgent!.Warp(Ghost.startPosition);
        Ghost.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        Ghost.DecreaseChaseRadius(2f);
        Assert.Equal(GhostSightAI.defaultSight / 2f, SightRadius, 3);
        // 12 m off: beyond the shrunken sight.
        m.Walk(GhostMatch.InSight);
        Assert.True(Ghost.firstAttack);
        m.Walk(Ghost.startPosition + new Vector3(6f, 0f, 0f));
        Assert.False(Ghost.firstAttack);
        Assert.Equal(GhostSightAI.chaseSight / 2f, SightRadius, 3);
        Ghost.DecreaseChaseRadius(0.5f);
        Assert.Equal(GhostSightAI.chaseSight, SightRadius, 3);
        // Zero, negative, not-a-number and infinite factors leave the radius as it is and write
        // one log line each, hence the four entries counted below.
        foreach (float bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity }) Ghost.DecreaseChaseRadius(bad);
        Assert.Equal(GhostSightAI.chaseSight, SightRadius, 3);
        Assert.Equal(4, m.Log.Sink.Entries.Count(e => e.Text.StartsWith("DecreaseChaseRadius:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The perk takes the first sight away as if it had not happened: firstAttack stays set and the
    /// survivor does not count as in the area. Calling GetPlayer(true) directly passes the perk by
    /// and spends the first sight without using the perk again.
    /// </summary>
    [Fact]
    public void TheLeftBehindPerkTakesTheSightButNotItsOwnCall()
    {
        int used = 0;
        Assert.True(UIManager.Instance!.gamePerksMenu!.PerkAvailable("left_behind", false, () => used++, null));
        m.Spawn();
        m.Walk(new Vector3(0f, 0f, 1f));
        Assert.Equal(1, used);
        Assert.True(Ghost.firstAttack);
        Assert.False(Ghost.inChaseArea);
        // The perk's own call goes through.
        Ghost.GetPlayer(true);
        Assert.Equal(1, used);
        Assert.False(Ghost.firstAttack);
    }

    [Fact]
    public void TheTemplateHasItsSightKillAndNearVolumesAndGlows()
    {
        // The template is examined before the spawn and without running it. Its child volumes are
        // found by name, so renaming one of them breaks these lookups.
        SceneObject t = m.Gm.ghostAIPrefab!;
        Assert.Equal(Constants.GHOST_AI_TAG, t.tag);
        Assert.NotNull(t.GetComponent<AIRoomTrigger>());
        Assert.NotNull(t.GetComponent<NavMeshAgent>());
        Assert.True(t.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(GhostSightAI.defaultSight, t.transform.Find("GhostSightAI")!.GetComponent<SphereCollider>()!.radius);
        Assert.NotNull(t.transform.Find("GhostAIKillTrigger")!.GetComponent<GhostAIKillTrigger>());
        Assert.NotNull(t.transform.Find("ClientGhostArea")!.GetComponent<AudioSource>());
        Assert.NotEmpty(t.GetComponentsInChildren<OnCameraRenderObject>());
        Animator animator = t.GetComponent<Animator>()!;
        Assert.True(animator.HasParameter("MovementType") && animator.HasParameter("Vertical"));

        GhostAI ai = m.Spawn(blind: true);
        // The aura needs one material for each material slot of each renderer, not one for each
        // renderer.
        Assert.Equal(ai.meshRenderers.Sum(r => r.materialCount), ai.auraMeshMaterials.Length);
        ai.SetGlowingAura(true);
        // The glow shows as a change of layer on the renderers: UI while it is on, Ignore Raycast
        // once it is off.
        Assert.All(ai.meshRenderers, r => Assert.Equal(LayerMask.NameToLayer("UI"), r.gameObject.layer));
        ai.SetGlowingAura(false);
        Assert.All(ai.meshRenderers, r => Assert.Equal(LayerMask.NameToLayer("Ignore Raycast"), r.gameObject.layer));

        // Near the ghost the survivor hears it.
        m.Walk(ai.transform.position + new Vector3(2f, 0f, 0f));
        Assert.True(m.Pc.nearGhost);
        Assert.True(ai.transform.Find("ClientGhostArea")!.GetComponent<AudioSource>()!.enabled);
        // Going far away must undo the nearness, which shows that leaving the volume is handled as
        // well as entering it.
        m.Walk(GhostMatch.FarEast);
        Assert.False(m.Pc.nearGhost);
    }

    [Fact]
    public void ASightSphereOfAnotherRadiusIsReported()
    {
        // Works on a template of its own, so the altered radius does not touch the match's
        // ghostAIPrefab.
        SceneObject template = GhostTemplate.Create();
        template.transform.Find("GhostSightAI")!.GetComponent<SphereCollider>()!.radius = 10f;
        EngineObject.Instantiate(template, GhostMatch.FarEast, Quaternion.identity, m.Gm.mapContent!.spawnedObjects).SetActive(true);
        // The error is the wanted result here, so it is declared as expected as well as looked for
        // in the log.
        LogCheck.ExpectError("!ERROR: wrong defaultSight & chaseSight radius");
        Assert.True(m.Log.Sink.Contains("!ERROR: wrong defaultSight & chaseSight radius"));
    }
}
