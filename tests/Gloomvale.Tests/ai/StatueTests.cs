/*
 * Checks how the statue picks steps, waits at doors, catches survivors, reports being seen, spawns
 * and glows. The constructor starts a school match with one local and two remote survivors parked
 * far away, and the static loopback collects what the client sends. A test moves the survivors it
 * needs, creates a statue, calls its methods directly or through the network handlers, and reads
 * the packets or the scene afterwards. Steps travel as a start position plus an offset, and tests
 * that apply one call MoveStatue themselves.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.ai;

/// <summary>
/// The statue in the school's ground corridor, the local survivor and remote survivors placed by hand, the
/// phone's sends captured where the room server would take them.
/// </summary>
public sealed class StatueTests : IDisposable
{
    /// <summary>
    /// Start point for most tests; panels and survivors are placed relative to it, mostly along +x,
    /// so distances can be read straight from the offsets.
    /// </summary>
    private static readonly Vector3 statueAt = new(-20f, 0f, 0f);

    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    private readonly List<(ClientPackets id, byte[] body)> sent = [];

    public StatueTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        Client.instance!.isConnectedLocal = true;
        Client.HostLoopback = (reader, _) =>
        {
            var id = (ClientPackets)reader.GetInt();
            sent.Add((id, reader.Remaining.ToArray()));
        };
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 4, false, false, 0, 0);
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", 1, "default", 4, false, false, 0, 1);
        gm.SpawnPlayer(3, 1, "id-3", 0, "Cid", 2, "default", 4, false, false, 0, 2);
        host.StepFrames(2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
        // Survivors begin at least 45 m from the statue at x = -20, so only those a test moves
        // closer can affect a catch or be the nearest target.
        Place(gm.players[1], new Vector3(25f, 0f, 0f));
        Place(gm.players[2], new Vector3(28f, 0f, 1f));
        Place(gm.players[3], new Vector3(28f, 0f, -1f));
    }

    public void Dispose()
    {
        Client.HostLoopback = null;
        host.Dispose();
    }

    /// <summary>
    /// Syncs after the move so that physics queries made in the same frame already see the new
    /// position.
    /// </summary>
    private static void Place(PlayerManager p, Vector3 at)
    {
        p.transform.position = at;
        Physics.SyncTransforms();
    }

    /// <summary>Turns the survivor along x; the look keeps its own target, so it is set up again.</summary>
    private static void Face(PlayerController pc, float x)
    {
        pc.transform.rotation = Quaternion.LookRotation(new Vector3(x, 0f, 0f));
        // With the camera's local rotation cleared, the body's rotation alone decides the view
        // direction.
        pc.fpsCam!.localRotation = Quaternion.identity;
        pc.fps!.mouseLook.Init(pc.transform, pc.fpsCam);
    }

    /// <summary>
    /// Creates the statue and registers it with the game manager by hand, because the handlers and
    /// the manager reach it through baseAI and ghostPosition. One frame is stepped before it is
    /// handed to the test.
    /// </summary>
    private StatueAI Statue(Vector3? at = null)
    {
        gm.ghostAIPrefab!.transform.position = Vector3.zero;
        SceneObject o = EngineObject.Instantiate(gm.ghostAIPrefab, at ?? statueAt, Quaternion.identity, gm.mapContent!.spawnedObjects);
        o.SetActive(true);
        gm.baseAI = o.GetComponent<BaseAI>();
        gm.ghostPosition = o.transform;
        host.StepFrames(1);
        return Assert.IsType<StatueAI>(gm.baseAI);
    }

    /// <summary>
    /// Decodes the step packets from everything captured so far. The list is not cleared between
    /// calls, so a count covers the whole test; xUnit builds a new fixture for each case, which
    /// starts it empty.
    /// </summary>
    private List<ClientMessages.TwoPositions> Steps() =>
        sent.Where(s => s.id == ClientPackets.moveStatue).Select(s => ClientMessages.TwoPositions.Read(new MessageReader(s.body))).ToList();

    /// <summary>
    /// Puts up a slab 0.1 thick along x and 6 wide along z, which blocks a straight line along the
    /// corridor. The tag alone decides whether it acts as a door or as a plain wall.
    /// </summary>
    private static SceneObject Panel(string name, Vector3 at, string tag)
    {
        var o = new SceneObject(name) { tag = tag };
        o.transform.position = at;
        o.transform.localScale = new Vector3(0.1f, 3f, 6f);
        o.AddComponent<BoxCollider>();
        Physics.SyncTransforms();
        return o;
    }

    [Theory]
    [InlineData(true, 1f)]   // Ben's label shows: the step heads toward the nearer remote survivor at +z
    [InlineData(false, 0f)]  // labels hidden: only the local survivor counts, straight along x
    public void TheStepGoesTowardTheNearestSurvivorWithAShownLabel(bool labels, float zSign)
    {
        // The local survivor is 9 m away along x and Ben 2.5 m away along z, so the step's
        // direction tells which one was chosen. Cid's label is hidden in both cases to keep him
        // out of the choice.
        Place(gm.players[1], new Vector3(-11f, 0f, 0f));
        Place(gm.players[2], new Vector3(-20f, 0f, 2.5f));
        gm.players[3].usernameText!.gameObject.SetActive(false);
        gm.players[2].usernameText!.gameObject.SetActive(labels);
        StatueAI statue = Statue();
        statue.CalculateMoveDirection(false);
        ClientMessages.TwoPositions step = Assert.Single(Steps());
        Assert.Equal(statue.transform.position, step.first);
        if (zSign > 0f) Assert.True(step.second.z > 0.5f, step.second.ToString());
        else Assert.True(step.second.x > 2.9f && MathF.Abs(step.second.z) < 0.3f, step.second.ToString());
    }

    [Fact]
    public void NoPathOrAPathOfOneCornerGivesNoStep()
    {
        // Sixty metres below the corridor there is no route to a survivor, so neither a packet nor
        // the step counter may change.
        StatueAI statue = Statue(new Vector3(0f, -60f, 0f));
        statue.CalculateMoveDirection(false);
        Assert.Empty(Steps());
        Assert.Equal(0, statue.stepsSent);
    }

    /// <summary>
    /// Each wait is the number of silent ticks; the next tick sends, so Legend steps on its 16th
    /// call. League names are case-sensitive: "gold" gets the 100 ticks of Training and not the 65
    /// of Gold.
    /// </summary>
    [Theory]
    [InlineData("Training", 100)]
    [InlineData("Empty II", 95)]
    [InlineData("Gold", 65)]
    [InlineData("Legend", 15)]
    [InlineData("gold", 100)]
    public void BehindADoorTheStatueWaitsItsLeaguesTicksThenGoesThrough(string league, int wait)
    {
        StatueAI statue = Statue();
        statue.SetDifficulty(league);
        Panel("Door", statueAt + new Vector3(2f, 0f, 0f), "Door");
        for (int i = 0; i < wait; i++) statue.CalculateMoveDirection(true);
        Assert.Empty(Steps());
        statue.CalculateMoveDirection(true);
        Assert.Single(Steps());
        // After the step the counter is back at the league's full wait, so the next door costs the
        // same time again.
        Assert.Equal(wait, statue.currentBehindDoors);
    }

    [Fact]
    public void TheLeagueMultiplierReachesTheFlashlightOnlyForLeagueNames()
    {
        FlashlightProgressBar torch = gm.playerManager!.localPlayerFlashlight!;
        StatueAI statue = Statue();
        // SetDifficulty writes through to the local survivor's flashlight at once; no frame is
        // stepped between the call and the check.
        statue.SetDifficulty("Training");
        Assert.Equal(1f, torch.speedMultiplier);
        statue.SetDifficulty("Gold");
        Assert.Equal(2f, torch.speedMultiplier);
    }

    [Fact]
    public void SeenThroughADoorOnlyTheWaitingDoorLetsItStep()
    {
        StatueAI statue = Statue();
        // True means the statue is seen through a door. With no door in front of it, that holds it
        // in place.
        statue.CalculateMoveDirection(true);
        Assert.Empty(Steps());
        SceneObject wall = Panel("Wall", statueAt + new Vector3(2f, 0f, 0f), "Untagged");
        // A partly used wait of 3 shows the reset: blocked by something not tagged as a door, the
        // statue stays put and the count returns to the full 100.
        statue.currentBehindDoors = 3;
        statue.CalculateMoveDirection(true);
        Assert.Empty(Steps());
        Assert.Equal(100, statue.currentBehindDoors);
        EngineObject.DestroyImmediate(wall);
        Physics.SyncTransforms();
        // With the wall gone and the flag false, one tick is enough, so the earlier silence came
        // from the flag and not from a missing path.
        statue.CalculateMoveDirection(false);
        Assert.Single(Steps());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AStepEndingWithinReachKnocksTheSurvivorDownUnlessAWallStandsBetween(bool wall, bool caught)
    {
        PlayerController pc = gm.playerController!;
        // The survivor stands 6 m off and the step covers 3 m, leaving a gap of 3 m, which is
        // within reach. The wall at 4.5 m falls inside that gap, so it blocks the catch but not
        // the move.
        Place(gm.players[1], statueAt + new Vector3(6f, 0f, 0f));
        StatueAI statue = Statue();
        if (wall) Panel("Wall", statueAt + new Vector3(4.5f, 0f, 0f), "Untagged");
        statue.MoveStatue(statueAt, new Vector3(3f, 0f, 0f));
        Assert.Equal(3f, statue.transform.position.x - statueAt.x, 1);
        Assert.Equal(caught, pc.Killed);
    }

    [Fact]
    public void AFarStepOrADriftedCopyCatchesNobody()
    {
        PlayerController pc = gm.playerController!;
        // Here the same 3 m step ends 4 m short of the survivor, which is out of reach.
        Place(gm.players[1], statueAt + new Vector3(7f, 0f, 0f));
        StatueAI statue = Statue();
        statue.MoveStatue(statueAt, new Vector3(3f, 0f, 0f));
        Assert.False(pc.Killed);
        // Granted from a start this copy is 5 m away from: it jumps there but judges no catch.
        statue.transform.position = statueAt + new Vector3(-5f, 0f, 0f);
        // Start 1 m plus step 3 m lands 3 m from the survivor at 7 m, a gap that would catch. Only
        // the mismatch between the granted start and this copy's position prevents it.
        statue.MoveStatue(statueAt + new Vector3(1f, 0f, 0f), new Vector3(3f, 0f, 0f));
        Assert.False(pc.Killed);
    }

    [Fact]
    public void TheLookSoundPlaysAtMostOnceInTwoMinutesAndNeverOverAPlayingHeartbeat()
    {
        StatueAI statue = Statue();
        AudioSource heart = gm.playerController!.heartBeatSource!;
        // The look sound shares the heartbeat's audio source, so a playing heartbeat must keep its
        // clip. The refused call must not start the cooldown either, or the next look would stay
        // silent.
        heart.clip = gm.playerController.heartBeatClip;
        heart.loop = true;
        heart.Play();
        statue.PlayLookSound();
        Assert.Same(gm.playerController.heartBeatClip, heart.clip);
        Assert.False(statue.lookAtStatueCooldown);

        heart.Stop();
        statue.PlayLookSound();
        Assert.Contains(heart.clip, statue.lookAtStatueClips);
        heart.Stop();
        // Stopping the source and clearing the clip leaves the cooldown as the one reason for
        // silence, and a clip that is still null proves nothing was played.
        heart.clip = null;
        host.StepSeconds(60f, 0.1f);
        statue.PlayLookSound();
        Assert.Null(heart.clip);
        // Together 60 and 61 seconds come to 121, just past the two minutes.
        host.StepSeconds(61f, 0.1f);
        Assert.False(statue.lookAtStatueCooldown);
        statue.PlayLookSound();
        Assert.Contains(heart.clip, statue.lookAtStatueClips);
    }

    [Fact]
    public void ASurvivorLookingAtItHoldsItAndAWallOrDyingDoesNot()
    {
        PlayerController pc = gm.playerController!;
        Place(gm.players[1], statueAt + new Vector3(8f, 0f, 0f));
        Face(pc, -1f);
        StatueAI statue = Statue();
        host.StepFrames(3);
        Assert.True(statue.OnSight);
        // The pair is seen directly, then seen through a door.
        Assert.Equal((true, false), statue.SightReport());

        Face(pc, 1f);
        host.StepFrames(3);
        Assert.False(statue.OnSight);

        Face(pc, -1f);
        // The door stands halfway along the 8 m line of sight and moves the report from the first
        // value to the second.
        Panel("Door", statueAt + new Vector3(4f, 0f, 0f), "Door");
        host.StepFrames(3);
        Assert.Equal((false, true), statue.SightReport());

        // OnSight is forced to true so that the dying state has something to override; otherwise a
        // false report would prove nothing.
        statue.OnSight = true;
        pc.InDyingState = true;
        Assert.Equal((false, false), statue.SightReport());
        // Reports sent while the survivor was still alive are skipped by this count, so only those
        // from the dying state are judged.
        int before = sent.Count(s => s.id == ClientPackets.onSightInfo);
        host.StepSeconds(0.35f);
        var reports = sent.Where(s => s.id == ClientPackets.onSightInfo).Skip(before)
            .Select(s => ClientMessages.SightInfo.Read(new MessageReader(s.body))).ToList();
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.False(r.onSight || r.onDoorSight));
    }

    [Fact]
    public void TheSpawnIsFartherThanNineMetresFromEveryPlayerAndTakesTheMatchLeague()
    {
        // Survivors at both ends and near the middle rule out many spawn points, and five seeds
        // vary the pick among the rest.
        Place(gm.players[1], new Vector3(-28f, 0f, 0f));
        Place(gm.players[2], new Vector3(28f, 0f, 0f));
        Place(gm.players[3], new Vector3(0f, 0f, -8f));
        // Set before the spawn, because the statue takes its league from the match: Legend gives
        // the wait of 15 checked below.
        gm.Difficulty = "Legend";
        for (int seed = 0; seed < 5; seed++)
        {
            Rng.Seed(seed);
            Transform point = gm.StatueSpawnPoint()!;
            Assert.All(gm.players.Values, p => Assert.True(Vector3.Distance(p.transform.position, point.position) > 9f));
        }
        ClientHandleNetLib.SpawnGhost(default);
        StatueAI statue = Assert.IsType<StatueAI>(gm.baseAI);
        Assert.Equal(15, statue.behindDoorsWait);
        Assert.All(gm.players.Values, p => Assert.True(Vector3.Distance(p.transform.position, statue.transform.position) > 9f));
        SceneObject first = statue.gameObject;
        // A repeated spawn message must keep the existing statue instead of replacing it.
        ClientHandleNetLib.SpawnGhost(default);
        Assert.Same(first, gm.baseAI!.gameObject);
        Assert.True(gm.mapContent!.ghostSpawnPoints!.childCount >= 10);
    }

    [Fact]
    public void StatueRelaysBeforeTheStatueExistsAreDroppedQuietly()
    {
        Assert.Null(gm.baseAI);
        // With baseAI still null each handler has to return without throwing or sending a step.
        ClientHandleNetLib.CalculateMoveDirection(new ServerMessages.Flag(false));
        ClientHandleNetLib.MoveStatue(new ServerMessages.TwoPositions(Vector3.zero, Vector3.one));
        ClientHandleNetLib.AINewPosition(new ServerMessages.Position(Vector3.one));
        Assert.Empty(Steps());
        StatueAI statue = Statue();
        // The same message works once a statue exists, so the earlier ones were dropped for want
        // of a target.
        ClientHandleNetLib.AINewPosition(new ServerMessages.Position(statueAt + new Vector3(2f, 0f, 0f)));
        Assert.Equal(statueAt.x + 2f, statue.transform.position.x, 1);
    }

    [Fact]
    public void TheAuraFillsEachSlotFromTheFlatListClampedAtItsEnd()
    {
        StatueAI statue = Statue();
        var stone = new Material { name = "s" };
        Material[] aura = [new() { name = "a0" }, new() { name = "a1" }, new() { name = "a2" }, new() { name = "a3" }];
        var renderers = new List<Renderer>();
        // Three renderers with two slots each need six materials, but the aura has four. Slots
        // take indexes 0 to 5 in order, so the last renderer's 4 and 5 are clamped to 3 and both
        // become a3.
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("R" + i, statue.transform);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.sharedMaterials = [stone, stone];
            renderers.Add(r);
        }
        statue.meshRenderers = [.. renderers];
        statue.auraMeshMaterials = aura;
        statue.SetGlowingAura(true);
        Assert.Equal(["a0", "a1"], renderers[0].sharedMaterials.Select(m => m!.name));
        Assert.Equal(["a3", "a3"], renderers[2].sharedMaterials.Select(m => m!.name));
        Assert.Equal(LayerMask.NameToLayer("UI"), renderers[2].gameObject.layer);
    }
}
