namespace Gloomvale.Engine;

/// <summary>
/// The engine log. Callable from any thread; lines reach every sink in the order they were logged.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static volatile LogLevel minimumLevel = LogLevel.Info;

    /// <summary>Raised for every line that passes the filter (the on-screen console subscribes).</summary>
    public static event Action<LogEntry>? LineLogged;

    public static LogLevel MinimumLevel
    {
        get => minimumLevel;
        set => minimumLevel = value;
    }

    /// <summary>True when the filter lets every level through.</summary>
    public static bool LetsEverythingThrough => minimumLevel == LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception?.ToString() ?? "null");

    public static void Write(LogLevel level, string text)
    {
        if (level < minimumLevel) return;
        var entry = new LogEntry(level, text ?? string.Empty);
        Action<LogEntry>? handler;
        lock (gate)
        {
            ILogSink[] current = sinks;
            for (int i = 0; i < current.Length; i++)
            {
                try { current[i].Write(entry); }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
            }
            handler = LineLogged;
        }
        if (handler is null) return;
        try { handler(entry); }
        catch (InvalidOperationException) { }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Replaces every sink (tests use this to keep the console quiet).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate) sinks = [.. newSinks];
    }

    public static bool HasSink<T>() where T : ILogSink
    {
        lock (gate) return Array.Exists(sinks, s => s is T);
    }
}
