using System.Runtime.CompilerServices;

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
        set
        {
            minimumLevel = value;
            LevelChosen = true;
        }
    }

    /// <summary>Set once anything chose the level itself (a test host, a bot): a default limit then leaves it.</summary>
    public static bool LevelChosen { get; private set; }

    /// <summary>Limits the log to a level unless a host chose the level itself.</summary>
    public static void LimitUnlessChosen(LogLevel level)
    {
        if (!LevelChosen) minimumLevel = level;
    }

    /// <summary>True when the filter lets every level through.</summary>
    public static bool LetsEverythingThrough => minimumLevel == LogLevel.Info;

    // The caller's source file names the subsystem, so no call site spells its category out.
    public static void Info(string text, [CallerFilePath] string source = "") => Write(LogLevel.Info, text, source);

    public static void Warning(string text, [CallerFilePath] string source = "") => Write(LogLevel.Warning, text, source);

    public static void Error(string text, [CallerFilePath] string source = "") => Write(LogLevel.Error, text, source);

    /// <summary>
    /// An error-level line that the game's contract writes in normal play (a hash at every start, a sight report):
    /// sinks see an ordinary error, and the tests' log check lets it through.
    /// </summary>
    public static void ContractError(string text, [CallerFilePath] string source = "") =>
        Write(new LogEntry(LogLevel.Error, text ?? string.Empty, LogCategory.FromPath(source), Contract: true));

    public static void Exception(Exception exception, [CallerFilePath] string source = "") =>
        Write(LogLevel.Exception, exception?.ToString() ?? "null", source);

    /// <summary>A line at any level; <paramref name="source"/> is the logging file (the compiler fills it in).</summary>
    public static void Write(LogLevel level, string text, [CallerFilePath] string source = "") =>
        Write(new LogEntry(level, text ?? string.Empty, LogCategory.FromPath(source)));

    /// <summary>A line with its category given by the caller.</summary>
    public static void Write(in LogEntry entry)
    {
        if (entry.Level < minimumLevel) return;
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
