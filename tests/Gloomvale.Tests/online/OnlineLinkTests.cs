/*
 * Drives the game-server client against a fake server on loopback: the data it sends on
 * connecting, the addresses it accepts, the dialogs for the ways a link ends, and the watchdog for
 * missing latency updates. Connect opens the link, Wait.Until runs the host until a condition
 * holds, and the calls recorded by the fake UI are compared in exact order. Client, CloudUi,
 * GameConfig and ThreadManager hold static state, so Dispose puts it back after the client object
 * is destroyed.
 */
using System.Buffers.Binary;
using System.Text;
using Gloomvale.Cloud;
using Gloomvale.Engine;
using Gloomvale.Testing;
using GameliftClient;
using LiteNetLib;

namespace Gloomvale.Tests.Online;

/// <summary>The online game-server link against a fake dedicated server on 127.0.0.1.</summary>
// The cloud side reports refused calls, unreachable services and bad answers at error level.
[ExpectedLogErrorsFrom("account")]
[ExpectedLogErrorsFrom("online")]
public sealed class OnlineLinkTests : IDisposable
{
    private const string Key = "03d0cb00-a2ec-43f1-83d9-20cf0b75b215-2382284099360122909";
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();
    private readonly RecordingCloudUi ui = new();
    private readonly FakeGameServer server = new();
    private readonly Client client;

    public OnlineLinkTests()
    {
        ThreadManager.Reset();
        _ = new SceneObject("ThreadManager").AddComponent<ThreadManager>();
        CloudUi.Current = ui;
        GameConfig.ConnectionKey = Key;
        MatchesDynamicListView.Row = 7;
        Client.instance = null;
        client = new SceneObject("Online").AddComponent<Client>();
    }

    public void Dispose()
    {
        Client.TestOnlyAllowLoopbackGameServer = false;
        EngineObject.DestroyImmediate(client.gameObject);
        Client.instance = null;
        CloudUi.Current = null!;
        GameConfig.Reset();
        ThreadManager.Reset();
        server.Dispose();
        log.Dispose();
        host.Dispose();
    }

    private void Connect()
    {
        Client.TestOnlyAllowLoopbackGameServer = true;
        client.ConnectToServer("gsess-1", "127.0.0.1", server.Port);
    }

    [Fact]
    public void TheConnectionDataCarriesBuildKeyAndHistorySlot()
    {
        Connect();
        Assert.True(Wait.Until(host, () => !server.ConnectionData.IsEmpty));

        Assert.True(server.ConnectionData.TryDequeue(out byte[]? data));
        // Layout in little-endian order: the int 24, the key length, the key bytes, then the row 7
        // set in the constructor. The key is plain ASCII, so its 56 characters are also 56 bytes;
        // the whole is 68 bytes and the row starts at offset 64.
        var expected = new byte[4 + 4 + Key.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(expected, 24);
        BinaryPrimitives.WriteInt32LittleEndian(expected.AsSpan(4), Key.Length);
        Encoding.UTF8.GetBytes(Key, expected.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(expected.AsSpan(8 + Key.Length), 7);
        Assert.Equal(expected, data);
        Assert.Equal(["LocalDisconnect", "HidePing", "GameSessionId: gsess-1"], ui.Calls);
        Assert.Equal(("127.0.0.1", server.Port), (client.serverIp, client.serverPort));
    }

    [Theory]
    [InlineData("10.0.0.5")]
    [InlineData("192.168.1.2")]
    [InlineData("172.20.0.1")]
    [InlineData("127.0.0.1")]
    [InlineData("game.example")]
    public void PrivateLoopbackAndNamedAddressesAreRefusedByDefault(string address)
    {
        // Guards the premise: if another test left the static allowance on, the loopback case
        // would pass the address check.
        Assert.False(Client.TestOnlyAllowLoopbackGameServer);

        client.ConnectToServer("gsess-1", address, server.Port);
        host.StepFrames(3);

        Assert.Equal(["RoomFailure: Incorrect IP / Local IP was provided. Use Local tab instead."], ui.Calls);
        // A refusal comes before the address is stored, so serverIp stays null and no connection
        // data reaches the server.
        Assert.Null(client.serverIp);
        Assert.True(server.ConnectionData.IsEmpty);
    }

    [Fact]
    public void PublicAddressesPassAndTheTestAllowanceOpensOnlyLoopback()
    {
        Assert.True(Client.IsAcceptedServerAddress("172.32.0.1"));
        Assert.True(Client.IsAcceptedServerAddress("52.1.2.3"));
        Client.TestOnlyAllowLoopbackGameServer = true;
        Assert.True(Client.IsAcceptedServerAddress("127.0.0.1"));
        Assert.False(Client.IsAcceptedServerAddress("10.0.0.5"));
        Assert.False(Client.IsAcceptedServerAddress("game.example"));
    }

    private static readonly string[] updateFlow =
    [
        "UpdateAvailable",
        "RoomFailure: Update available / Please update your game to the latest version",
        "WrongBuildVersion: Update available / Please update your game to the latest version / True",
    ];

    /// <summary>
    /// A null code means the server gives no reason data. A rejection leads to the update dialogs
    /// with or without code 3, whereas a close without data counts as a lost connection.
    /// </summary>
    public static TheoryData<string, GameServerAnswer, int?, string[]> Outcomes() => new()
    {
        { "rejected as a wrong build", GameServerAnswer.Reject, 3, updateFlow },
        { "rejected without data", GameServerAnswer.Reject, null, updateFlow },
        { "closed as a wrong build", GameServerAnswer.AcceptThenClose, 3, updateFlow },
        { "closed as full", GameServerAnswer.AcceptThenClose, 1, ["RoomFailure: Failure / Room has already been deleted"] },
        { "closed without data", GameServerAnswer.AcceptThenClose, null, ["RoomFailure: Connection lost / Check your internet connection", "Interstitial"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachDisconnectKindShowsItsDialog(string name, GameServerAnswer answer, int? code, string[] shown)
    {
        _ = name;
        server.Answer = answer;
        byte[]? data = code is { } c ? FakeGameServer.Reason(c) : null;
        if (answer == GameServerAnswer.Reject) server.RejectData = data;
        else server.CloseData = data;
        // Set by hand so that the wait below can see the disconnect clear it.
        client.isInGame = true;

        Connect();
        if (answer == GameServerAnswer.AcceptThenClose)
        {
            // The close must hit an open link; sent earlier, it could end the attempt as a failed
            // connection and test another path.
            Assert.True(Wait.Until(host, () => client.NetClient.FirstPeer?.ConnectionState == ConnectionState.Connected));
            server.CloseAll();
        }
        // Connecting itself records three calls: LocalDisconnect, HidePing and GameSessionId. The
        // room-deleted case, with one dialog call, therefore waits for four.
        Assert.True(Wait.Until(host, () => ui.Calls.Count >= 3 + shown.Length && !client.isInGame));
        // Extra frames let a surplus dialog appear, which the exact comparison would then catch.
        host.StepFrames(3);

        Assert.Equal(shown, ui.Calls.Skip(3));
        Assert.Equal((0f, (ushort)0), (client.lastPingReceivedTime, client.LastServerTick));
        if (answer == GameServerAnswer.Reject && code == 3) Assert.Contains("Server reason: WRONG_BUILD_VERSION", log.Sink.Entries.Select(e => e.Text));
    }

    [Fact]
    public void TheWatchdogShowsTheMarkerAfterFiveSecondsAndDropsTheLinkAfterFifty()
    {
        // Five rounds of two seconds make ten in all, yet the marker stays hidden because each
        // update restarts the count.
        for (int i = 0; i < 5; i++)
        {
            client.OnNetworkLatencyUpdate(null!, 30);
            host.StepSeconds(2f, 0.1f);
            Assert.False(ui.ConnectionIssueVisible);
        }
        // Two seconds have already passed since the last update, so this brings the silence to 6.5
        // seconds, past the limit of five.
        host.StepSeconds(4.5f, 0.1f);
        Assert.True(ui.ConnectionIssueVisible);
        client.OnNetworkLatencyUpdate(null!, 30);
        host.Step(0.1f);
        Assert.False(ui.ConnectionIssueVisible);

        // With the 0.1 second step above, the silence reaches 49.1 seconds, just short of fifty;
        // the next two seconds take it to 51.1.
        host.StepSeconds(49f, 0.5f);
        Assert.Empty(ui.Calls);
        host.StepSeconds(2f, 0.5f);
        Assert.Equal(["RoomFailure: Connection lost / Check your internet connection"], ui.Calls);
        Assert.Equal(0f, client.lastPingReceivedTime);
        // The drop has set lastPingReceivedTime to zero, and a further minute of silence must not
        // report the loss again.
        host.StepSeconds(60f, 1f);
        Assert.Single(ui.Calls);
    }
}
