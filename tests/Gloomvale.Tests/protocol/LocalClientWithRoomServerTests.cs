using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.protocol;

/// <summary>The local client of a second phone against the real room server on 127.0.0.1.</summary>
public sealed class LocalClientWithRoomServerTests : IDisposable
{
    private const string Key = "11111111-2222-4333-8444-555555555555-1234567890123456789";

    private readonly TestLog log = new();
    private readonly RoomServerHarness harness;
    private readonly LocalClient.Client client = new();

    public LocalClientWithRoomServerTests()
    {
        EngineLoop.Reset();
        GameConfig.ConnectionKey = Key;
        harness = new RoomServerHarness();
        // This process also hosts; the client under test plays the phone that joins over the network.
        LocalClient.Client.HostLoopback = null;
        Assert.True(client.Register());
        client.serverPort = harness.Port;
    }

    public void Dispose()
    {
        client.Unregister();
        harness.Dispose();
        EngineLoop.Reset();
        log.Dispose();
    }

    private bool Until(Func<bool> condition) => harness.Until(() =>
    {
        LocalClient.Client.PollInstance();
        return condition();
    });

    [Fact]
    public void TheServerAcceptsTheKeyWelcomesAndListsRooms()
    {
        client.ConnectToServer("127.0.0.1", true);
        Assert.True(Until(() => log.Sink.ContainsSubstring("Message from local server: id: ")));
        Assert.True(log.Sink.Contains("OnPeerConnected"));

        // The welcome is answered at once, and the room list that follows marks the client as in the lobby.
        Assert.True(Until(() => client.isConnectedLocal));
        Assert.True(log.Sink.Contains(UIManager.LocalServerIpPrefix + "127.0.0.1"));
        Assert.DoesNotContain(log.Sink.Entries, e => e.Text.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void ARoomFullCloseShowsItsTextAndLeavesTheRoomServerRunning()
    {
        client.ConnectToServer("127.0.0.1", true);
        Assert.True(Until(() => log.Sink.ContainsSubstring("Message from local server: id: ")));
        client.myRoomId = "room-1";
        LiteNetLib.NetManager server = RoomServerHarness.Server.NetServer!;
        server.DisconnectPeer(server.FirstPeer!, Wire.Of(1));
        Assert.True(Until(() => log.Sink.ContainsSubstring("OnPeerDisconnected")));
        Assert.True(log.Sink.Contains("OnRoomFailure: Failure: room is full"));
        Assert.Equal("all", client.myRoomId);
        Assert.True(RoomServerHarness.Server.IsRunning);
    }

    [ExpectedLogError("ConnectToServer:Exception: empty address")]
    [Fact]
    public void AnUnusableAddressStopsTheRoomServerOfThisPhone()
    {
        Assert.True(RoomServerHarness.Server.IsRunning);
        client.ConnectToServer(":1", true);
        Assert.True(log.Sink.Contains("OnFailedToConnectMessage: Failure: Incorrect IP: :1"));
        Assert.False(RoomServerHarness.Server.IsRunning);
    }

    [Fact]
    public void AWrongKeyIsRejectedWithTheUpdateDialogs()
    {
        client.ConnectToServer("127.0.0.1", true);
        // The server holds another release's key.
        GameServer.Constants.PRIVATE_KEY = "99999999-2222-4333-8444-555555555555-1234567890123456789";
        Assert.True(Until(() => log.Sink.ContainsSubstring("OnPeerDisconnected")));
        Assert.Contains("OnPeerDisconnected, Reason: ConnectionRejected", log.Sink.Lines(LogLevel.Error));
        Assert.Contains("Server reason: WRONG_BUILD_VERSION", log.Sink.Lines(LogLevel.Error));
        Assert.True(log.Sink.Contains("OnRoomFailure: Update available: Please update your game to the latest version"));
        // The update dialog leaves local play: both links dropped and this phone's room server stopped.
        Assert.False(RoomServerHarness.Server.IsRunning);
    }
}
