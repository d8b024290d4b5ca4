using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Gloomvale.Testing.Bots;

/// <summary>
/// An old build's client on the room server's TCP port at 127.0.0.1: it collects every byte the server sends on a
/// background read and writes length-prefixed frames, whole or split.
/// </summary>
public sealed class LegacyTcpClient : IDisposable
{
    private readonly TcpClient client = new(AddressFamily.InterNetwork);
    private readonly List<byte> received = new();
    private readonly object gate = new();
    private NetworkStream? stream;
    private volatile bool closedByServer;

    public void Connect(int port)
    {
        client.Connect(IPAddress.Loopback, port);
        stream = client.GetStream();
        _ = Task.Run(ReadLoop);
    }

    /// <summary>True once the server closed the connection.</summary>
    public bool ClosedByServer => closedByServer;

    public byte[] Received
    {
        get
        {
            lock (gate)
            {
                return received.ToArray();
            }
        }
    }

    public int ReceivedCount
    {
        get
        {
            lock (gate)
            {
                return received.Count;
            }
        }
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                int n = await stream!.ReadAsync(buffer).ConfigureAwait(false);
                if (n <= 0)
                {
                    break;
                }

                lock (gate)
                {
                    received.AddRange(buffer.AsSpan(0, n).ToArray());
                }
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        closedByServer = true;
    }

    /// <summary>A frame: int32 length of what follows, int32 id, then the fields.</summary>
    public static byte[] Frame(int id, params byte[] fields)
    {
        var frame = new byte[8 + fields.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 4 + fields.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        fields.CopyTo(frame, 8);
        return frame;
    }

    public void Write(byte[] bytes)
    {
        stream!.Write(bytes);
        stream.Flush();
    }

    /// <summary>Closes this end.</summary>
    public void Close() => client.Close();

    public void Dispose() => client.Dispose();
}
