using Gloomvale.Engine;
using LiteNetLib;
using LocalClient;

namespace Gloomvale.Tests.protocol;

/// <summary>The event sender over a real transport to a room-server stand-in on 127.0.0.1.</summary>
public sealed class LocalSenderOverTransportTests : IDisposable
{
    private readonly LocalSendCapture capture;
    private readonly ServerStandIn server = new();
    private readonly LocalClient.Client client = new();

    public LocalSenderOverTransportTests()
    {
        EngineLoop.Reset();
        capture = new LocalSendCapture();
        Assert.True(client.Register());
        client.serverPort = server.Port;
    }

    public void Dispose()
    {
        client.Unregister();
        server.Dispose();
        EngineLoop.Reset();
        capture.Dispose();
    }

    /// <summary>
    /// The four messages need different ids, because the comparison below keys them by id and a
    /// duplicate would make ToDictionary throw.
    /// </summary>
    private static void Send()
    {
        ClientSendNetLib.PlayerMovement(new Vector3(1f, 2f, 3f), Quaternion.identity, 1f, 0f, -1f);
        ClientSendNetLib.JoinRoom("room-2", ClientPackets.joinRoom);
        ClientSendNetLib.VoiceUnreliable(new ArraySegment<byte>([5, 6, 7]));
        ClientSendNetLib.ChaseDestination(new Vector3(0f, 0f, 9f), DeliveryMethod.ReliableOrdered);
    }

    [Fact]
    public void TheTransportCarriesTheSameBytesAndDeliveryAsTheHostedPath()
    {
        Send();
        // Copied into a new list, so the reference stays apart from the capture's own growing one.
        List<(byte[] bytes, DeliveryMethod method)> hosted = [.. capture.Sent];
        Assert.Equal(4, hosted.Count);

        // While the hook is set, sends stay in process and would not reach the transport.
        LocalClient.Client.HostLoopback = null;
        client.ConnectToServer("127.0.0.1", true);
        // Both ends must see the link, or the first sends race the client's own connect.
        Assert.True(server.PollUntil(
            () => server.Peers.Count == 1 && client.NetClient.FirstPeer?.ConnectionState == ConnectionState.Connected,
            () => ThreadManager.Pump(1 / 60f)));
        Send();
        Assert.True(server.PollUntil(() => server.Received.Count == 4, () => ThreadManager.Pump(1 / 60f)));

        // Unreliable messages may overtake reliable ones; compare by id.
        Dictionary<int, (byte[] bytes, DeliveryMethod method)> received = server.Received
            .ToDictionary(m => BitConverter.ToInt32(m.Bytes, 0), m => (m.Bytes, m.Method));
        // Walks the hosted messages and looks each up by its first four bytes, so arrival order
        // does not matter but a missing id throws.
        foreach ((byte[] bytes, DeliveryMethod method) in hosted)
        {
            (byte[] overTheWire, DeliveryMethod deliveredAs) = received[BitConverter.ToInt32(bytes, 0)];
            Assert.Equal(WireBytes.ToHex(bytes), WireBytes.ToHex(overTheWire));
            Assert.Equal(method, deliveredAs);
        }
    }
}
