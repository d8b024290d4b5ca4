using LiteNetLib;

namespace Gloomvale.Testing.Bots;

/// <summary>The messages a protocol peer received, in arrival order, with small queries for tests.</summary>
public class MessageLog
{
    private readonly List<ReceivedMessage> received = new();
    private readonly object gate = new();

    /// <summary>A copy of everything received so far.</summary>
    public IReadOnlyList<ReceivedMessage> Received
    {
        get
        {
            lock (gate)
            {
                return received.ToArray();
            }
        }
    }

    /// <summary>The ids received so far, in order.</summary>
    public IReadOnlyList<int> Ids => Received.Select(m => m.Id).ToArray();

    /// <summary>When false, high-rate streams are only counted (benchmarks).</summary>
    public bool KeepMessages { get; set; } = true;

    /// <summary>Every message counted, kept or not.</summary>
    public long TotalCount { get; private set; }

    /// <summary>Sees each message as it arrives, on the receiving thread (benchmarks time them).</summary>
    public delegate void Observer(int id, ReadOnlySpan<byte> body);

    public Observer? Observe { get; set; }

    public void Record(int id, ReadOnlySpan<byte> body, DeliveryMethod delivery)
    {
        Observe?.Invoke(id, body);
        lock (gate)
        {
            TotalCount++;
            if (KeepMessages)
            {
                received.Add(new ReceivedMessage(id, body.ToArray(), delivery));
            }
        }
    }

    public int Count(int id) => Received.Count(m => m.Id == id);

    public ReceivedMessage? Last(int id) => Received.LastOrDefault(m => m.Id == id);

    public ReceivedMessage? First(int id) => Received.FirstOrDefault(m => m.Id == id);

    public IReadOnlyList<ReceivedMessage> All(int id) => Received.Where(m => m.Id == id).ToArray();

    public int Count(GameServer.ServerPackets id) => Count((int)id);

    public ReceivedMessage? Last(GameServer.ServerPackets id) => Last((int)id);

    public ReceivedMessage? First(GameServer.ServerPackets id) => First((int)id);

    public IReadOnlyList<ReceivedMessage> All(GameServer.ServerPackets id) => All((int)id);

    public void Clear()
    {
        lock (gate)
        {
            received.Clear();
        }
    }
}
