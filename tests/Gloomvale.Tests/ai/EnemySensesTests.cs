/*
 * Checks enemy callbacks by swapping a counting subclass of RoomWalkAI into the enemy template
 * before the spawn, then moving the enemy or the survivor through the fixture map and comparing
 * the counters. Moves are teleports followed by a physics sync, and stepping the host is what lets
 * triggers, rendering and messages show up in the counters. Counters only grow, so tests take a
 * baseline where earlier reports could interfere. A second class runs a match without spawning an
 * enemy and sends the enemy messages from Ben, comparing the number of logged warnings before and
 * after.
 */
using Gloomvale.Engine;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.ai;

/// <summary>
/// What the shared enemy body tells its AI on the fixture map: the rooms it passes, being drawn by a camera, and the
/// local survivor inside its kill volume (on entry and on every physics step inside).
/// </summary>
public sealed class EnemySensesTests : IDisposable
{
    private readonly FixtureMatch m = new();
    private readonly CountingWalker enemy;

    public EnemySensesTests()
    {
        // The added component starts without the template's references, so they are copied by hand
        // from the plain walker while it still exists. The template must be complete before
        // SpawnWalker uses it.
        SceneObject template = RoomWalkerTemplate.Create(WalkPlanValues.Ghost);
        RoomWalkAI plain = template.GetComponent<RoomWalkAI>()!;
        CountingWalker counting = template.AddComponent<CountingWalker>();
        counting.values = plain.values;
        counting.navMeshAgent = plain.navMeshAgent;
        counting.defaultMeshMaterials = plain.defaultMeshMaterials;
        counting.auraMeshMaterials = plain.auraMeshMaterials;
        // The render relay holds its own reference to the AI; left alone it would point at the
        // component destroyed next and no render would be counted.
        template.GetComponentInChildren<OnCameraRenderObject>(true)!.baseAI = counting;
        // Removal has to be immediate: no frame runs before the spawn, so a deferred destroy would
        // leave two walkers on the template.
        EngineObject.DestroyImmediate(plain);
        m.Gm.ghostAIPrefab = template;
        enemy = Assert.IsType<CountingWalker>(m.Gm.SpawnWalker());
        Assert.True(m.Until(() => m.Gm.playerController is { } pc && pc));
    }

    public void Dispose() => m.Dispose();

    /// <summary>
    /// The overrides do not call the base, so a report only changes a counter and the inherited
    /// reaction, such as a kill, does not run in the middle of a test.
    /// </summary>
    private sealed class CountingWalker : RoomWalkAI
    {
        public readonly List<string> rooms = [];
        public int renders;
        public int kills;
        public int barrels;

        public override void BarrelHit() => barrels++;

        public override void RoomTrigger(Transform room) => rooms.Add(room.name);

        public override void OnRenderAI() => renders++;

        public override void KillAreaTriggered() => kills++;
    }

    private void Warp(float x, float z)
    {
        enemy.navMeshAgent!.Warp(new Vector3(x, 0f, z));
        Physics.SyncTransforms();
    }

    [Fact]
    public void TheRoomsPassedAreReportedByName()
    {
        Warp(8f, 0f);
        m.Host.StepFrames(3);
        Assert.Equal("east", enemy.rooms[^1]);
        Warp(-8f, 0f);
        m.Host.StepFrames(3);
        Assert.Equal("west", enemy.rooms[^1]);
        Assert.Contains("east", enemy.rooms);
    }

    [Fact]
    public void BeingDrawnIsReportedEachFrameAndOnlyWhileACameraSeesIt()
    {
        Transform cam = m.Gm.PlayerCam!.transform;
        // Flattening and normalising keeps the distance at 3 whatever the camera's pitch: a
        // forward of (0.6, -0.8, 0) becomes (1, 0, 0), where the flattened vector alone would give
        // only 1.8.
        Vector3 ahead = cam.position + 3f * new Vector3(cam.forward.x, 0f, cam.forward.z).normalized;
        Warp(ahead.x, ahead.z);
        m.Host.StepFrames(10);
        Assert.InRange(enemy.renders, 5, 20);

        Vector3 behind = cam.position - 3f * new Vector3(cam.forward.x, 0f, cam.forward.z).normalized;
        // A walking enemy could wander back into view and spoil the count.
        enemy.navMeshAgent!.isStopped = true;
        Warp(behind.x, behind.z);
        m.Host.StepFrames(2);
        int seen = enemy.renders;
        m.Host.StepFrames(10);
        Assert.Equal(seen, enemy.renders);
    }

    [Fact]
    public void ABarrelsBangIsHeardByTheEnemyOncePerCooldownFromEitherPhone()
    {
        MetalBarrelScript barrel = m.Object<MetalBarrelScript>("barrel0");
        // No game time passes between these three calls, so they fall within one cooldown and add
        // up to a single report.
        barrel.OnInteractDownCheck();
        barrel.OnInteractDownCheck();
        barrel.OnInteractClient();
        Assert.Equal(1, enemy.barrels);
        m.Host.StepSeconds(MetalBarrelScript.CooldownSeconds + 0.2f);
        m.Ben.Send(Gloomvale.Testing.Bots.ClientMessages.Text(GameServer.ClientPackets.itemInteract, barrel.name));
        Assert.True(m.Until(() => enemy.barrels == 2));
    }

    [Fact]
    public void TheSurvivorInsideTheKillVolumeIsReportedOnEntryAndEveryPhysicsStep()
    {
        enemy.navMeshAgent!.isStopped = true;
        Warp(8f, 0f);
        m.Host.StepFrames(2);
        Assert.Equal(0, enemy.kills);
        PlayerController pc = m.Gm.playerController!;
        pc.transform.position = new Vector3(8f, 0f, 0.2f);
        Physics.SyncTransforms();
        m.Host.StepSeconds(1f);
        int inside = enemy.kills;
        // Entry alone would give one report. With a fixed step of 0.02 s, a second holds 50 steps
        // and at least 40 reports are required, leaving room for the first steps.
        Assert.True(inside >= 1f / Time.fixedDeltaTime * 0.8f, inside + " reports in a second");

        pc.transform.position = new Vector3(0f, 0f, 0f);
        Physics.SyncTransforms();
        // Lets the exit register before the baseline is read.
        m.Host.StepFrames(2);
        int left = enemy.kills;
        m.Host.StepSeconds(0.5f);
        Assert.Equal(left, enemy.kills);
    }
}

/// <summary>The enemy's relays in a match that has no enemy yet: each is dropped without a line.</summary>
public sealed class EnemyRelaysWithoutAnEnemyTests : IDisposable
{
    private readonly FixtureMatch m = new();

    public void Dispose() => m.Dispose();

    [Fact]
    public void EveryEnemyRelayIsDroppedQuietly()
    {
        Assert.False(m.Gm.baseAI);
        // Start-up may already have logged warnings, so only the difference counts.
        int lines = m.Log.Sink.Entries.Count(e => e.Level >= LogLevel.Warning);
        m.Ben.Send(Gloomvale.Testing.Bots.ClientMessages.CalculateAIDest(1, new Vector2(-2f, 2f), new Vector2(-2f, 2f), Vector3.zero));
        m.Ben.Send(Gloomvale.Testing.Bots.ClientMessages.Of(GameServer.ClientPackets.calculateTrapDest,
            new LocalClient.ClientMessages.TwoPositions(new Vector3(1f, 0f, 1f), Vector3.zero)));
        m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiChaseClient));
        m.Ben.Send(Gloomvale.Testing.Bots.ClientMessages.Of(GameServer.ClientPackets.chaseDestination,
            new LocalClient.ClientMessages.Position(new Vector3(3f, 0f, 0f))));
        m.Ben.Send(Gloomvale.Testing.Bots.ProtocolBot.Message(GameServer.ClientPackets.aiLostClient));
        // The first and last relays reaching Ann show that the server passed them on; without this
        // wait the log could be compared before anything arrived.
        Assert.True(m.Until(() => m.Ann.Count(GameServer.ServerPackets.updateAIDest) == 1 && m.Ann.Count(GameServer.ServerPackets.aiLostClient) == 1));
        m.Settle();
        m.Host.StepFrames(3);
        Assert.Equal(lines, m.Log.Sink.Entries.Count(e => e.Level >= LogLevel.Warning));
        Assert.False(m.Gm.baseAI);
    }
}
