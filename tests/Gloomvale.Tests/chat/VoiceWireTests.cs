using System.Buffers.Binary;
using Gloomvale.Engine;
using Gloomvale.Tests.protocol;
using LiteNetLib;

namespace Gloomvale.Tests.chat;

/// <summary>The client adapter's sends on both protocols: a segment inside its buffer leaves as exactly its bytes.</summary>
public sealed class VoiceWireTests : IClassFixture<OnlineLink>, IDisposable
{
    /// <summary>
    /// Offset 2 and count 3 select 1, 2, 3. The 0xEE bytes around them would show up in the message
    /// if a send ignored the offset or the count.
    /// </summary>
    private static readonly ArraySegment<byte> segment = new([0xEE, 0xEE, 1, 2, 3, 0xEE], 2, 3);
    private readonly OnlineLink online;
    private readonly CustomCommsNetwork network;

    public VoiceWireTests(OnlineLink online)
    {
        this.online = online;
        EngineLoop.Reset();
        network = new SceneObject("Comms").AddComponent<CustomCommsNetwork>();
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Expects the id, a 4-byte length of 3, then the payload up to the very end, so trailing bytes
    /// fail too. That makes 8 bytes with a 1-byte id and 11 with a 4-byte id.
    /// </summary>
    private static void AssertVoice(byte[] message, int idBytes, int id, DeliveryMethod method, DeliveryMethod expected)
    {
        int got = idBytes == 4 ? BinaryPrimitives.ReadInt32LittleEndian(message) : message[0];
        Assert.Equal(id, got);
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(idBytes)));
        Assert.Equal(new byte[] { 1, 2, 3 }, message[(idBytes + 4)..]);
        Assert.Equal(expected, method);
    }

    [Fact]
    public void TheOnlineClientSendsTheSegmentsBytesWithTheirDelivery()
    {
        // Precondition for the online path: no local client may be marked as connected. A null
        // instance satisfies this as well.
        Assert.False(LocalClient.Client.instance is { isConnectedLocal: true });
        var (reliable, rm) = online.Capture(() => network.VoiceCommsClient!.SendReliable(segment));
        AssertVoice(reliable, 1, 74, rm, DeliveryMethod.ReliableOrdered);
        var (unreliable, um) = online.Capture(() => network.VoiceCommsClient!.SendUnreliable(segment));
        AssertVoice(unreliable, 1, 75, um, DeliveryMethod.Unreliable);
    }

    [Fact]
    public void TheLocalClientSendsTheSegmentsBytesWithTheirDelivery()
    {
        using var server = new ServerStandIn();
        var client = new LocalClient.Client();
        Assert.True(client.Register());
        try
        {
            client.serverPort = server.Port;
            LocalClient.Client.HostLoopback = null;
            client.ConnectToServer("127.0.0.1", true);
            // Both ends must see the connection before anything is sent; the pump runs the
            // client's side between polls.
            Assert.True(server.PollUntil(
                () => server.Peers.Count == 1 && client.NetClient.FirstPeer?.ConnectionState == ConnectionState.Connected,
                () => ThreadManager.Pump(1 / 60f)));
            client.isConnectedLocal = true;
            network.VoiceCommsClient!.SendReliable(segment);
            network.VoiceCommsClient.SendUnreliable(segment);
            Assert.True(server.PollUntil(() => server.Received.Count == 2, () => ThreadManager.Pump(1 / 60f)));
            // Keyed by id because a reliable and an unreliable message may arrive in either order.
            // A repeated id would throw here.
            var byId = server.Received.ToDictionary(m => BinaryPrimitives.ReadInt32LittleEndian(m.Bytes));
            AssertVoice(byId[72].Bytes, 4, 72, byId[72].Method, DeliveryMethod.ReliableOrdered);
            AssertVoice(byId[73].Bytes, 4, 73, byId[73].Method, DeliveryMethod.Unreliable);
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave this client registered
            // for later tests.
            client.Unregister();
        }
    }
}
