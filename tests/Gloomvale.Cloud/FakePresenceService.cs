using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;

namespace Gloomvale.Cloud;

/// <summary>
/// A presence service on 127.0.0.1: records every datagram as delivered and answers by script. By default it asks a
/// request without a valid challenge for one, and answers a request carrying it with the response type.
/// </summary>
public sealed class FakePresenceService : IDisposable
{
    private readonly NetManager manager;

    public FakePresenceService(int port = 0)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, type) =>
        {
            byte[] bytes = reader.GetRemainingBytes();
            reader.Recycle();
            Received.Enqueue((bytes, from));
            byte[]? reply = Responder?.Invoke(bytes, from);
            if (reply is not null) manager?.SendUnconnectedMessage(reply, from);
        };
        listener.ConnectionRequestEvent += r => r.Reject();
        manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6None, port)) throw new InvalidOperationException("the fake presence service could not start");
        Port = manager.LocalPort;
        Responder = ChallengeThenAnswer;
    }

    public int Port { get; }

    public int Challenge { get; set; } = 777;

    public ConcurrentQueue<(byte[] Bytes, IPEndPoint From)> Received { get; } = new();

    /// <summary>The answer to one datagram, or null for silence.</summary>
    public Func<byte[], IPEndPoint, byte[]?>? Responder { get; set; }

    public byte[]? ChallengeThenAnswer(byte[] request, IPEndPoint from)
    {
        if (request.Length < 10) return null;
        byte type = request[0];
        byte channel = request[1];
        int challenge = BitConverter.ToInt32(request, 6);
        if (challenge != Challenge)
        {
            byte[] c = new byte[6];
            c[0] = 1;
            c[1] = channel;
            BitConverter.TryWriteBytes(c.AsSpan(2), Challenge);
            return c;
        }
        return [(byte)(type + 1), channel];
    }

    public static byte[]? Silent(byte[] request, IPEndPoint from) => null;

    public void Dispose() => manager.Stop();
}
