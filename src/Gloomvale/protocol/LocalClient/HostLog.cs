using System.Globalization;
using System.Runtime.CompilerServices;
using Gloomvale.Engine;

namespace LocalClient;

/// <summary>
/// Failure lines caused by what the host sends, limited: of each kind the first <see cref="LinesPerSecond"/> of a
/// second are written and the rest counted; when the second is over one line says how many were left out. A
/// broken or flooding host keeps the log bounded and the first line of each kind still shows. Both clients use
/// it; a new connection starts afresh. Ask <see cref="Allow"/> before building a line, so a dropped line costs
/// no text.
/// </summary>
public static class HostLog
{
    public const int LinesPerSecond = 3;

    /// <summary>Messages a second that cannot be decoded before the host counts as broken and the client leaves.</summary>
    public const int UndecodablePerSecond = 500;

    private const float WindowSeconds = 1f;

    private static readonly Dictionary<string, Window> windows = new(StringComparer.Ordinal);
    private static readonly List<string> ended = new();
    private static float undecodableStart = float.NegativeInfinity;
    private static int undecodable;
    private static bool undecodableTripped;

    private sealed class Window
    {
        public float Start;
        public int Written;
        public int LeftOut;
    }

    private static float Now() => Client.Clock();

    /// <summary>Whether a line of this kind may be written now; counts it as left out otherwise.</summary>
    public static bool Allow(string kind)
    {
        float now = Now();
        if (!windows.TryGetValue(kind, out Window? w))
        {
            w = new Window { Start = now };
            windows[kind] = w;
        }
        else if (now - w.Start >= WindowSeconds || now < w.Start)
        {
            Summarise(kind, w);
            w.Start = now;
            w.Written = 0;
        }
        if (w.Written < LinesPerSecond)
        {
            w.Written++;
            return true;
        }
        w.LeftOut++;
        return false;
    }

    /// <summary>A refused message: one warning line of its kind, within the budget. Wire text in it must be escaped by the caller.</summary>
    public static void Refused(string kind, string line, [CallerFilePath] string source = "")
    {
        if (Allow(kind)) Log.Warning(line, source);
    }

    /// <summary>The same, the line built (handler: text) only when it is written.</summary>
    public static void Refused(string kind, string handler, string text, [CallerFilePath] string source = "")
    {
        if (Allow(kind)) Log.Warning(handler + ": " + text, source);
    }

    /// <summary>An error line of its kind, within the budget.</summary>
    public static void Error(string kind, string line, [CallerFilePath] string source = "")
    {
        if (Allow(kind)) Log.Error(line, source);
    }

    /// <summary>
    /// Counts one message that could not be decoded; true once, when the count of this second passes
    /// <see cref="UndecodablePerSecond"/> (the caller then leaves the host).
    /// </summary>
    public static bool Undecodable()
    {
        float now = Now();
        if (now - undecodableStart >= WindowSeconds || now < undecodableStart)
        {
            undecodableStart = now;
            undecodable = 0;
            undecodableTripped = false;
        }
        undecodable++;
        if (undecodableTripped || undecodable <= UndecodablePerSecond) return false;
        undecodableTripped = true;
        return true;
    }

    /// <summary>Writes the summaries of the seconds that are over; the client calls it each frame.</summary>
    public static void Flush()
    {
        if (windows.Count == 0) return;
        float now = Now();
        foreach ((string kind, Window w) in windows)
        {
            if (w.LeftOut > 0 && (now - w.Start >= WindowSeconds || now < w.Start)) ended.Add(kind);
        }
        foreach (string kind in ended) Summarise(kind, windows[kind]);
        ended.Clear();
    }

    /// <summary>Every budget starts afresh and what was left out is forgotten (a world reset, a fresh log).</summary>
    public static void Forget()
    {
        windows.Clear();
        undecodableStart = float.NegativeInfinity;
        undecodable = 0;
        undecodableTripped = false;
    }

    /// <summary>A new host: what is pending is summarised now and every budget starts afresh.</summary>
    public static void Reset()
    {
        foreach ((string kind, Window w) in windows) Summarise(kind, w);
        windows.Clear();
        undecodableStart = float.NegativeInfinity;
        undecodable = 0;
        undecodableTripped = false;
    }

    private static void Summarise(string kind, Window w)
    {
        if (w.LeftOut == 0) return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} more lines of kind {1} from the host left out", w.LeftOut, kind));
        w.LeftOut = 0;
    }
}
