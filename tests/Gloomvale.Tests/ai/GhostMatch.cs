using GameServer;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.room_server;
using Client = LocalClient.Client;
using ServerMessages = LocalClient.ServerMessages;

namespace Gloomvale.Tests.ai;

/// <summary>
/// A started match on the fixture map with the hospital's ghost, against the real room server on 127.0.0.1.
/// "Ann" carries this phone's messages both ways; "Ben" is the other player, whose ghost copy (<see cref="Other"/>,
/// when made) is fed what Ben receives. Every message this phone sends is noted with the game time.
/// </summary>
internal sealed class GhostMatch : IDisposable
{
    /// <summary>Far enough from the ghost's spawn (-8, 0, 0) to be out of its sight.</summary>
    public static readonly Vector3 FarEast = new(10.5f, 0f, -2f);

    /// <summary>12 m from the spawn: inside the sight sphere, a few seconds' chase away.</summary>
    public static readonly Vector3 InSight = new(4f, 0f, 0f);

    /// <summary>Off the map on a ledge of its own, beyond even the widened sight.</summary>
    public static readonly Vector3 OutOfReach = new(0f, 0f, 40f);

    public readonly TestLog Log = new();
    public readonly RoomServerHarness Harness = new(seed: 7);
    public readonly HeadlessHost Host = new();
    public readonly ProtocolBot Ann;
    public readonly ProtocolBot Ben;
    public readonly GameManagerFixture Gm;
    public readonly Room Room;
    public readonly PlayerController Pc;
    public GhostAI Ghost = null!;

    /// <summary>The game time of the ghost's first frame, when its timers start.</summary>
    public double SpawnedAt;
    public GhostAI? Other;

    /// <summary>What this phone sent: message id, game time, and the ghost's speed at that moment.</summary>
    public readonly List<(int id, double time, float speed)> Sent = [];

    private int fedAnn, fedBen;

    public GhostMatch()
    {
        Ann = Harness.Connect("Ann");
        Ben = Harness.Connect("Ben");
        Client.instance = new Client { myId = Ann.Id, isConnectedLocal = true };
        Client.HostLoopback = (reader, method) =>
        {
            byte[] bytes = reader.Remaining.ToArray();
            Sent.Add((BitConverter.ToInt32(bytes, 0), Time.timeAsDouble, Ghost?.navMeshAgent?.speed ?? 0f));
            Ann.SendRaw(bytes, method);
        };
        FixtureLevel.EnemyTemplate = GhostTemplate.Create;
        Gm = RoomWalkTests.LoadFixture(Host, WalkPlanValues.Ghost);
        Room = Harness.Create(Ann, 2, ghostAI: true);
        Harness.Join(Ben, Room.id);
        if (!Room.GameStarted) Room.StartGame();
        Harness.Sync(Ann, Ben);
        Assert.True(Until(() => Gm.players.ContainsKey(Ben.Id) && Gm.playerController is { } c && c));
        Pc = Gm.playerController!;
        // A ledge to stand on out there: off every floor the fall guard would bring the survivor back to its spawn.
        var ledge = new SceneObject("FarLedge") { isStatic = true };
        ledge.transform.position = OutOfReach - new Vector3(0f, 0.25f, 0f);
        ledge.AddComponent<BoxCollider>().size = new Vector3(4f, 0.5f, 4f);
        Physics.SyncTransforms();
    }

    public void Dispose()
    {
        Client.HostLoopback = null;
        Client.instance = null;
        FixtureLevel.EnemyTemplate = null;
        Host.Dispose();
        Harness.Dispose();
        Log.Dispose();
    }

    /// <summary>Puts the survivor somewhere far from the spawn, creates the ghost and waits for its first plan.</summary>
    public GhostAI Spawn(bool blind = false)
    {
        Walk(FarEast);
        Ghost = Assert.IsType<GhostAI>(Gm.SpawnWalker());
        if (blind) Part(Ghost, "GhostSightAI").SetActive(false);
        Host.StepFrames(1);
        SpawnedAt = Time.timeAsDouble;
        Assert.True(Await(() => Ghost.walksAround != RoomWalkAI.UPDATING_DESTINATION));
        return Ghost;
    }

    /// <summary>Ben's copy of the ghost: it listens to what Ben receives and never meets this phone's survivor.</summary>
    public GhostAI MakeOther()
    {
        SceneObject o = EngineObject.Instantiate(Gm.ghostAIPrefab!, Ghost.startPosition, Quaternion.identity, Gm.mapContent!.spawnedObjects);
        o.name = "OtherCopy";
        foreach (string part in new[] { "GhostSightAI", "GhostAIKillTrigger", "ClientGhostArea" }) o.transform.Find(part)!.gameObject.SetActive(false);
        o.SetActive(true);
        Other = o.GetComponent<GhostAI>()!;
        Other.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        Host.StepFrames(1);
        return Other;
    }

    public static SceneObject Part(GhostAI ai, string name) => ai.transform.Find(name)!.gameObject;

    public void Walk(Vector3 to)
    {
        Pc.transform.position = to;
        Physics.SyncTransforms();
        Feed();
        Feed();
    }

    public void Feed(float dt = 1f / 30f)
    {
        FeedNetwork();
        Host.Step(dt);
    }

    /// <summary>Hands on what arrived, with no game time passing.</summary>
    public void FeedNetwork()
    {
        Harness.Pump();
        IReadOnlyList<ReceivedMessage> a = Ann.Received;
        for (; fedAnn < a.Count; fedAnn++)
            Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(a[fedAnn].Id), .. a[fedAnn].Body]));
        IReadOnlyList<ReceivedMessage> b = Ben.Received;
        for (; fedBen < b.Count; fedBen++) ToOther(b[fedBen]);
    }

    private void ToOther(ReceivedMessage m)
    {
        if (Other is null) return;
        switch ((ServerPackets)m.Id)
        {
            case ServerPackets.updateAIDest:
                var plan = ServerMessages.UpdateAIDest.Read(m.Reader());
                Other.UpdateDestination(plan.roomPathIndex, plan.walksAround, plan.xRandWalks, plan.zRandWalks, plan.ghostPosition);
                break;
            case ServerPackets.aiChaseClient:
                Other.ChaseClient(ServerMessages.PlayerId.Read(m.Reader()).playerId);
                break;
            case ServerPackets.aiLostClient:
                Other.LostClient(ServerMessages.PlayerId.Read(m.Reader()).playerId);
                break;
            case ServerPackets.updateChaseDestination:
                Other.UpdateChaseDestination(ServerMessages.Position.Read(m.Reader()).position);
                break;
            case ServerPackets.aiNewPosition:
                Other.UpdatePosition(ServerMessages.Position.Read(m.Reader()).position);
                break;
        }
    }

    /// <summary>Plays frames until the condition holds (game time runs as fast as the frames go).</summary>
    public bool Until(Func<bool> condition, double seconds = 20) => Harness.Until(() =>
    {
        Feed();
        return condition();
    }, seconds);

    /// <summary>Waits for messages without playing frames, so that a slow link moves no game timer on.</summary>
    public bool Await(Func<bool> condition, double seconds = 20) => Harness.Until(() =>
    {
        FeedNetwork();
        return condition();
    }, seconds);

    /// <summary>Runs the game for this much game time, network included.</summary>
    public void Seconds(double seconds)
    {
        double until = Time.timeAsDouble + seconds;
        while (Time.timeAsDouble < until - 1e-6) Feed();
    }

    public void Settle()
    {
        Harness.Sync(Ann, Ben);
        Feed();
    }

    public int SentCount(LocalClient.ClientPackets id) => Sent.Count(s => s.id == (int)id);

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.x, a.z), new Vector2(b.x, b.z));
}
