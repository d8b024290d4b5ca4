using BenchmarkDotNet.Attributes;
using GameServer;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The client's cost of a host that floods it: one message of an id no handler has, and one of a known id cut short,
/// each read and dropped by the local client's receive loop after the first lines of their kind. The allocation
/// column must read zero: a dropped message costs no text.
/// </summary>
[MemoryDiagnoser]
public class HostFloodBenchmarks
{
    private readonly MessageReader reader = new();
    private byte[] unknownId = null!;
    private byte[] cutMovement = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        var w = new MessageWriter();
        w.Put(4242);
        w.Put(1);
        w.Put(2f);
        unknownId = w.Data.AsSpan(0, w.Length).ToArray();
        var m = new MessageWriter();
        m.Put((int)ServerPackets.playerMovement);
        m.Put(3);
        m.Put(1f);
        cutMovement = m.Data.AsSpan(0, m.Length).ToArray();
        // The first lines of each kind are written (and their budgets spent) before measuring.
        for (int i = 0; i < 10; i++)
        {
            UnknownId();
            CutMovement();
        }
    }

    [Benchmark]
    public void UnknownId()
    {
        reader.SetSource(unknownId);
        LocalClient.Client.HandleMessage(reader);
    }

    [Benchmark]
    public void CutMovement()
    {
        reader.SetSource(cutMovement);
        LocalClient.Client.HandleMessage(reader);
    }
}
