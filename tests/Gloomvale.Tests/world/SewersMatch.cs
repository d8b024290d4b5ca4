/*
 * Joins a headless phone to a real room server for the sewers tests. What the client sends goes
 * through HostLoopback to Ann's connection; what Ann receives is handed back to the client by
 * Feed, which then steps one frame. Until and Run are loops around Feed, so game time passes only
 * while a test waits. The client's instance and hook are static, so Dispose has to run before
 * another match begins.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.room_server;

namespace Gloomvale.Tests.world;

/// <summary>
/// A started sewers match against the real room server on 127.0.0.1: "Ann" carries this phone's messages both ways;
/// "Ben" is the other player, driven by hand.
/// </summary>
internal sealed class SewersMatch : IDisposable
{
    public readonly TestLog Log = new();
    public readonly RoomServerHarness Harness;
    public readonly HeadlessHost Host = new();
    public readonly ProtocolBot Ann;
    public readonly ProtocolBot Ben;
    public readonly GameManagerSewers Gm;
    public readonly Room Room;
    /// <summary>
    /// Index of the first message in Ann.Received not yet given to the client; it only grows, so
    /// each message is handled once.
    /// </summary>
    private int fed;

    public SewersMatch(int seed = 5, bool ghostAI = true, bool start = true, int players = 2)
    {
        Harness = new RoomServerHarness(seed: seed);
        Ann = Harness.Connect("Ann");
        Ben = Harness.Connect("Ben");
        LocalClient.Client.instance = new LocalClient.Client { myId = Ann.Id, isConnectedLocal = true };
        LocalClient.Client.HostLoopback = (reader, method) => Ann.SendRaw(reader.Remaining.ToArray(), method);
        Gm = Load(Host);
        Room = Harness.Create(Ann, players, level: 2, ghostAI: ghostAI);
        if (players > 1) Harness.Join(Ben, Room.id);
        if (!start) return;
        // The room may have started by itself when the players came in, so it is started by hand
        // only if it has not. With players at 1, Ben stays connected but outside the room.
        if (!Room.GameStarted) Room.StartGame();
        Harness.Sync(Ann, Ben);
        Assert.True(Until(() => (players == 1 || Gm.players.ContainsKey(Ben.Id)) && Gm.sewersContent is not null));
    }

    public static GameManagerSewers Load(HeadlessHost host)
    {
        // Set before the level is loaded, which reads its plan from this folder.
        SewersLevel.PlanFolder = Gloomvale.Maps.MapPlanReader.DefaultFolder(SewersLevel.MapFolder);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(SewersLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        Assert.Null(SewersLevel.LoadError);
        return Assert.IsType<GameManagerSewers>(GameManager.Instance);
    }

    public void Dispose()
    {
        // The hook goes first because it sends through Ann, whose harness is disposed further
        // down, after the host.
        LocalClient.Client.HostLoopback = null;
        LocalClient.Client.instance = null;
        Host.Dispose();
        Harness.Dispose();
        Log.Dispose();
    }

    public void Feed(float dt = 1f / 30f)
    {
        Harness.Pump();
        IReadOnlyList<ReceivedMessage> all = Ann.Received;
        // Rebuilds the form the client reads, the id as four bytes followed by the body. Messages
        // are handled before the frame is stepped, so their effects show in that same frame.
        for (; fed < all.Count; fed++)
            LocalClient.Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(all[fed].Id), .. all[fed].Body]));
        Host.Step(dt);
    }

    /// <summary>
    /// Each poll runs a frame before it asks, so even a condition that already holds costs one
    /// frame.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = 10) => Harness.Until(() =>
    {
        Feed();
        return condition();
    }, seconds);

    /// <summary>Runs frames of virtual time, feeding Ann's messages.</summary>
    public void Run(float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 30f) Feed();
    }

    public void Settle()
    {
        Harness.Sync(Ann, Ben);
        Feed();
    }

    public T Named<T>(string name) where T : class => WorldRegistry.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);
}
