using GameServer;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.room_server;

namespace Gloomvale.Tests.ai;

/// <summary>
/// A small map of surfaces for the crawler: a tunnel x -12..12, z -3..3, 4 m high, whose floor, north wall and
/// ceiling are all walkable, and past a trench (x 12..14) an annex x 14..22 that only a link reaches. Two lamps
/// light volumes of the tunnel; the survivors start in the annex; the crawler starts on the floor at (-8, 0, 0).
/// </summary>
internal static class CrawlerFixture
{
    public const string Name = "CrawlerFixture";
    public static readonly Vector3 CrawlerStart = new(-8f, 0f, 0f);

    /// <summary>The room points, in wire order: on the floor, on the wall, on the ceiling, in the annex.</summary>
    public static readonly (string name, Vector3 at, Vector2 x, Vector2 z)[] Rooms =
    [
        ("FloorRoom", new Vector3(-8f, 0f, 0f), new Vector2(-10f, -6f), new Vector2(-2f, 2f)),
        ("WallRoom", new Vector3(0f, 2f, 3f), new Vector2(-2f, 2f), new Vector2(2f, 3f)),
        ("CeilingRoom", new Vector3(4f, 4f, 0f), new Vector2(2f, 6f), new Vector2(-2f, 2f)),
        ("AnnexRoom", new Vector3(18f, 0f, 0f), new Vector2(16f, 20f), new Vector2(-2f, 2f)),
    ];

    /// <summary>Lit volumes: one inside the crawler's chase sphere from its start, one outside it but inside its area.</summary>
    public static readonly Vector3 LampNear = new(-5f, 0f, 0f), LampFar = new(2f, 0f, 0f);

    public static readonly string[] SurfaceOwners = ["TunnelFloor", "TunnelWall Back", "TunnelCeiling Underside", "AnnexFloor"];

    public static int[] DefaultRooms { get; set; } = [0];

    public static void Register()
    {
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    private static MapDescription Describe() => new("CrawlerFixture")
    {
        Pieces =
        [
            new MapPiece("floor", "TunnelFloor") { Position = new Vector3(0, -0.1f, 0), Size = new Vector3(24, 0.2f, 6) },
            new MapPiece("wall", "TunnelWall") { Position = new Vector3(0, 2, 3.1f), Size = new Vector3(24, 4, 0.2f), Walkable = true },
            new MapPiece("wall", "TunnelSouthWall") { Position = new Vector3(0, 2, -3.1f), Size = new Vector3(24, 4, 0.2f) },
            new MapPiece("wall", "TunnelEndWall") { Position = new Vector3(-12.1f, 2, 0), Rotation = new Vector3(0, 90, 0), Size = new Vector3(6, 4, 0.2f) },
            new MapPiece("ceiling", "TunnelCeiling") { Position = new Vector3(0, 4.1f, 0), Size = new Vector3(24, 0.2f, 6), Walkable = true },
            new MapPiece("floor", "AnnexFloor") { Position = new Vector3(18, -0.1f, 0), Size = new Vector3(8, 0.2f, 6) },
        ],
        Points =
        [
            .. Enumerable.Range(0, 5).Select(i => new MapPoint($"survivorsSpawnPoints/Area0/Point{i}") { Position = new Vector3(16f + i, 0f, -2f) }),
            new MapPoint("ghostSpawnPoints/Point0") { Position = CrawlerStart, Rotation = new Vector3(0, 90, 0) },
        ],
        Links = [new MapLink("TrenchLink") { Start = new Vector3(11.5f, 0, 0), End = new Vector3(14.5f, 0, 0) }],
    };

    private static void Build(Scene scene)
    {
        MapBuildResult map = MapBuilder.Build(Describe());
        var contentObject = new SceneObject("MapContent");
        contentObject.SetActive(false);
        MapContent content = contentObject.AddComponent<MapContent>();
        content.spawnedObjects = new SceneObject("SpawnedObjects", contentObject.transform).transform;
        content.bearTraps = new SceneObject("BearTraps", contentObject.transform).transform;
        content.teddybearTraps = new SceneObject("TeddybearTraps", contentObject.transform).transform;
        content.journals = new SceneObject("Journals", contentObject.transform).transform;
        content.AudioSource = contentObject.AddComponent<AudioSource>();
        content.AudioSource.playOnAwake = false;
        content.ghostSpawnPoints = map.Find("ghostSpawnPoints")?.transform;
        var rooms = new SceneObject("AIRoomTriggers", contentObject.transform);
        foreach ((string name, Vector3 at, Vector2 x, Vector2 z) in Rooms)
        {
            var point = new SceneObject(name, rooms.transform) { tag = Constants.ROOM_TRIGGER_TAG };
            point.transform.position = at;
            WalkValues w = point.AddComponent<WalkValues>();
            w.xWalk = x;
            w.zWalk = z;
            BoxCollider box = point.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(x.y - x.x, 1f, z.y - z.x);
        }
        content.aiRoomTriggers = rooms.transform;
        Lamp(contentObject.transform, "LampNearVolume", LampNear);
        Lamp(contentObject.transform, "LampFarVolume", LampFar);
        contentObject.SetActive(true);

        var managerObject = new SceneObject("GameManagerCrawlerFixture");
        var timerObject = new SceneObject("MatchmakingTimer");
        OneSecTickTimer timer = timerObject.AddComponent<OneSecTickTimer>();
        timerObject.SetActive(false);
        UIManager.ClientPlayerPrefabs = Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.RemoteSurvivor).ToArray();
        managerObject.SetActive(false);
        CrawlerFixtureManager gm = managerObject.AddComponent<CrawlerFixtureManager>();
        gm.navMeshOwners = [.. SurfaceOwners.Select(n => map.Root.GetComponentsInChildren<NavSurface>(true).First(s => s.name == n).transform)];
        gm.localPlayerPrefab = SurvivorTemplates.LocalSurvivor();
        gm.clientFriendlyGhostPrefab = SurvivorTemplates.FriendlyGhost();
        gm.ghostAIPrefab = CrawlerTemplate.Create(DefaultRooms);
        gm.mapContent = content;
        gm.matchmakingTimer = timer;
        gm.survivorsSpawnPoints = map.Find("survivorsSpawnPoints")?.transform;

        var waiting = new SceneObject("WaitingCamera") { tag = "MainCamera" };
        waiting.transform.position = new Vector3(0f, 2f, -2.5f);
        waiting.AddComponent<Camera>();
        waiting.AddComponent<WaitingCamera>();
        managerObject.SetActive(true);
    }

    private static void Lamp(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent) { layer = LayerMask.NameToLayer("Ignore Raycast") };
        o.transform.position = at + new Vector3(0f, 2f, 0f);
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 4f, 6f);
        o.AddComponent<LightAreaTrigger>();
    }
}

/// <summary>The fixture's manager, with the tunnel's surfaces as the crawler's surface owners.</summary>
internal sealed class CrawlerFixtureManager : GameManagerFixture
{
    public Transform[] navMeshOwners = [];

    public override Transform[]? GetNavMeshOwners() => navMeshOwners;
}

/// <summary>
/// The crawler fixture against the real room server on 127.0.0.1: "Ann" carries this phone's messages both ways,
/// "Ben" is the other player, driven by hand. The match runs and Ann's survivor starts in the annex.
/// </summary>
internal sealed class CrawlerMatch : IDisposable
{
    public readonly TestLog Log = new();
    public readonly RoomServerHarness Harness = new(seed: 7);
    public readonly HeadlessHost Host = new();
    public readonly ProtocolBot Ann;
    public readonly ProtocolBot Ben;
    public readonly CrawlerFixtureManager Gm;
    private int fed;

    /// <summary>With <paramref name="survivor"/> false, Ann's survivor is put away, out of every trigger, once the match runs.</summary>
    public CrawlerMatch(bool survivor = true, int[]? defaultRooms = null)
    {
        Ann = Harness.Connect("Ann");
        Ben = Harness.Connect("Ben");
        LocalClient.Client.instance = new LocalClient.Client { myId = Ann.Id, isConnectedLocal = true };
        LocalClient.Client.HostLoopback = (reader, method) => Ann.SendRaw(reader.Remaining.ToArray(), method);
        CrawlerFixture.DefaultRooms = defaultRooms ?? [0];
        CrawlerFixture.Register();
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        Host.StepFrames(1);
        SceneManager.LoadScene(CrawlerFixture.Name, LoadSceneMode.Additive);
        Host.StepFrames(2);
        Gm = Assert.IsType<CrawlerFixtureManager>(GameManager.Instance);
        Room room = Harness.Create(Ann, 2, ghostAI: true);
        Harness.Join(Ben, room.id);
        if (!room.GameStarted) room.StartGame();
        Harness.Sync(Ann, Ben);
        Assert.True(Until(() => Gm.playerController is { } pc && pc && Gm.players.ContainsKey(Ben.Id)));
        if (!survivor) Survivor.gameObject.SetActive(false);
    }

    public void Dispose()
    {
        LocalClient.Client.HostLoopback = null;
        LocalClient.Client.instance = null;
        CrawlerFixture.DefaultRooms = [0];
        Host.Dispose();
        Harness.Dispose();
        Log.Dispose();
    }

    public PlayerController Survivor => Gm.playerController!;

    public FlashlightProgressBar Torch => Gm.playerManager!.localPlayerFlashlight!;

    /// <summary>Spawns the match's crawler and waits until its first plan is walked.</summary>
    public CrawlerAI Crawler()
    {
        CrawlerAI ai = Assert.IsType<CrawlerAI>(Gm.SpawnWalker());
        Assert.True(Until(() => ai.walksAround != RoomWalkAI.UPDATING_DESTINATION && ai.navMeshAgent!.hasPath));
        return ai;
    }

    public void Feed(float dt = 1f / 30f)
    {
        Harness.Pump();
        IReadOnlyList<ReceivedMessage> all = Ann.Received;
        for (; fed < all.Count; fed++)
            LocalClient.Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(all[fed].Id), .. all[fed].Body]));
        Host.Step(dt);
    }

    private int annPlans;

    /// <summary>Feeds Ann's share as far as her first walk plan beyond <paramref name="plans"/>, then steps a frame.</summary>
    public void FeedUpToPlan(int plans, float dt = 1f / 30f)
    {
        IReadOnlyList<ReceivedMessage> all = Ann.Received;
        for (; fed < all.Count; fed++)
        {
            if (all[fed].Id == (int)ServerPackets.updateAIDest)
            {
                if (annPlans >= plans) break;
                annPlans++;
            }
            LocalClient.Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(all[fed].Id), .. all[fed].Body]));
        }
        Host.Step(dt);
    }

    /// <summary>Waits for the network without moving game time: Ann's messages are handled as they come, no frame runs.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 10) => Harness.Until(() =>
    {
        Harness.Pump();
        IReadOnlyList<ReceivedMessage> all = Ann.Received;
        for (; fed < all.Count; fed++)
            LocalClient.Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(all[fed].Id), .. all[fed].Body]));
        return condition();
    }, seconds);

    public bool Until(Func<bool> condition, double seconds = 10) => Harness.Until(() =>
    {
        Feed();
        return condition();
    }, seconds);

    public void Settle()
    {
        Harness.Sync(Ann, Ben);
        Feed();
    }

    /// <summary>Puts the local survivor at a point and lets the triggers see it.</summary>
    public void Place(Vector3 at, int frames = 3)
    {
        Survivor.transform.position = at;
        Physics.SyncTransforms();
        for (int i = 0; i < frames; i++) Feed();
    }

    public void SetTorch(bool on)
    {
        Torch.spotLight!.enabled = on;
        Feed();
    }

    /// <summary>What Ben has been told of Ann's chase so far.</summary>
    public int Told(ServerPackets id)
    {
        Harness.Sync(Ann, Ben);
        return Ben.Count(id);
    }
}
