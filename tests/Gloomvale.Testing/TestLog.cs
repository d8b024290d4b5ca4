using Gloomvale.Engine;

namespace Gloomvale.Testing;

/// <summary>Routes the engine log to a fresh in-memory sink for the duration of a test.</summary>
public sealed class TestLog : IDisposable
{
    public TestLog(LogLevel minimum = LogLevel.Info)
    {
        Sink = new MemoryLogSink();
        // A fresh log starts with fresh budgets for the limited lines about what a host sends.
        LocalClient.HostLog.Forget();
        Log.SetSinks(Sink);
        Log.MinimumLevel = minimum;
    }

    public MemoryLogSink Sink { get; }

    public void Dispose()
    {
        Log.SetSinks();
        Log.MinimumLevel = LogLevel.Info;
    }
}
