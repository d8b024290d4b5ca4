using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.ai;
using Gloomvale.Tests.room_server;

namespace Gloomvale.Tests.world;

/// <summary>
/// A started match on the fixture map against the real room server on 127.0.0.1: "Ann" carries this phone's
/// messages both ways; "Ben" is the other player, driven by hand.
/// </summary>
internal sealed class FixtureMatch : IDisposable
{
    public readonly TestLog Log = new();
    public readonly RoomServerHarness Harness = new(seed: 5);
    public readonly HeadlessHost Host = new();
    public readonly ProtocolBot Ann;
    public readonly ProtocolBot Ben;
    public readonly GameManagerFixture Gm;
    public readonly Room Room;
    private int fed;

    public FixtureMatch(WalkPlanValues? enemy = null)
    {
        Ann = Harness.Connect("Ann");
        Ben = Harness.Connect("Ben");
        LocalClient.Client.instance = new LocalClient.Client { myId = Ann.Id, isConnectedLocal = true };
        LocalClient.Client.HostLoopback = (reader, method) => Ann.SendRaw(reader.Remaining.ToArray(), method);
        // A returning player who came through the menus: no first-run dialog or launch screen covers the match
        // (taps reach the world).
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        Gm = RoomWalkTests.LoadFixture(Host, enemy ?? WalkPlanValues.Ghost);
        UIManager.HideLaunchScreen();
        Room = Harness.Create(Ann, 2, ghostAI: true);
        Harness.Join(Ben, Room.id);
        if (!Room.GameStarted) Room.StartGame();
        Harness.Sync(Ann, Ben);
        Assert.True(Until(() => Gm.players.ContainsKey(Ben.Id) && Gm.players[Ben.Id].clientHeadSocket is not null));
        Assert.True(Until(() => UIManager.Instance?.launchScreenUI is not { } launch || !launch.gameObject.activeInHierarchy));
    }

    public void Dispose()
    {
        LocalClient.Client.HostLoopback = null;
        LocalClient.Client.instance = null;
        Host.Dispose();
        Harness.Dispose();
        Log.Dispose();
    }

    public void Feed(float dt = 1f / 30f)
    {
        Deliver();
        Host.Step(dt);
    }

    /// <summary>Hands this phone what the server sent it so far, without a frame (a scripted bot steps the frames).</summary>
    public void Deliver()
    {
        Harness.Pump();
        IReadOnlyList<ReceivedMessage> all = Ann.Received;
        for (; fed < all.Count; fed++)
            LocalClient.Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(all[fed].Id), .. all[fed].Body]));
    }

    public bool Until(Func<bool> condition, double seconds = 10) => Harness.Until(() =>
    {
        Feed();
        return condition();
    }, seconds);

    /// <summary>Waits until both bots have everything the server sent them so far, and feeds Ann's share.</summary>
    public void Settle()
    {
        Harness.Sync(Ann, Ben);
        Feed();
    }

    public T Object<T>(string name) where T : GameComponent => Gm.worldObjects[name].GetComponent<T>()!;
}
