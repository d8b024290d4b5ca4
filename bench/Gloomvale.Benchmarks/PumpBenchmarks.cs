using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The per-frame network pump with nothing to do and with one queued action, the local client's dispatch
/// of one message by id. The allocation column
/// must read zero (apart from the queued action's own delegate, which the producer allocates).
/// </summary>
[MemoryDiagnoser]
public class PumpBenchmarks
{
    private const int BenchId = 9100;
    private static readonly Action nothing = static () => { };
    private readonly MessageReader reader = new();
    private byte[] message = [];
    private int handled;

    [GlobalSetup]
    public void Setup()
    {
        ThreadManager.OnlineClientPoll = null;
        ThreadManager.LocalClientPoll = null;
        ThreadManager.RoomServerPoll = null;
        LocalClient.Client.packetHandlers[BenchId] = r => handled += r.GetInt();
        var writer = new MessageWriter();
        writer.Put(BenchId);
        writer.Put(7);
        message = writer.CopyData();
        Log.SetSinks();
    }

    [Benchmark]
    public void EmptyFrame() => ThreadManager.Pump(1 / 60f);

    [Benchmark]
    public void FrameWithOneQueuedAction()
    {
        ThreadManager.ExecuteOnMainThread(nothing);
        ThreadManager.Pump(1 / 60f);
    }

    [Benchmark]
    public int DispatchOneLocalMessage()
    {
        reader.SetSource(message, 0, message.Length);
        LocalClient.Client.HandleMessage(reader);
        return handled;
    }
}
