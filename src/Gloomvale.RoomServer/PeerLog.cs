using System.Globalization;
using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// Failure lines caused by one peer, limited: of each kind, the first <see cref="LinesPerSecond"/> of a second
/// are written and the rest counted; when the second is over one summary line says how many were left out. A
/// flooding peer's log stays bounded and the first line of each kind still shows.
/// </summary>
internal static class PeerLog
{
    public const int LinesPerSecond = 3;

    private static readonly TimeSpan window = TimeSpan.FromSeconds(1);
    private static readonly Dictionary<(int Peer, string Kind), Window> windows = new();
    private static readonly List<(int Peer, string Kind)> ended = new();

    private sealed class Window
    {
        public DateTime Start;
        public int Written;
        public int LeftOut;
    }

    /// <summary>Writes a failure line of the given kind for a peer, unless its budget for this second is spent.</summary>
    public static void Failure(TransportPeer peer, string kind, string line, LogLevel level = LogLevel.Error, bool contract = false) => Failure(peer.Id, kind, line, level, contract);

    /// <param name="peerId">The peer whose message caused the line.</param>
    /// <param name="kind">Lines of one kind share a budget.</param>
    /// <param name="line">The text.</param>
    /// <param name="level">Error or warning.</param>
    /// <param name="contract">An error-level line the game writes in normal play (see <see cref="Log.ContractError"/>).</param>
    public static void Failure(int peerId, string kind, string line, LogLevel level = LogLevel.Error, bool contract = false)
    {
        DateTime now = ServerClock.UtcNow;
        var key = (peerId, kind);
        if (!windows.TryGetValue(key, out var w))
        {
            w = new Window { Start = now };
            windows[key] = w;
        }
        else if (now - w.Start >= window)
        {
            Summarise(key, w);
            w.Start = now;
            w.Written = 0;
            w.LeftOut = 0;
        }

        if (w.Written < LinesPerSecond)
        {
            w.Written++;
            if (level == LogLevel.Error && contract)
            {
                Log.ContractError(line);
            }
            else if (level == LogLevel.Error)
            {
                Log.Error(line);
            }
            else
            {
                Log.Warning(line);
            }
        }
        else
        {
            w.LeftOut++;
        }
    }

    /// <summary>Writes the summaries of the windows that have ended and forgets them; the server calls it each frame.</summary>
    public static void Flush()
    {
        if (windows.Count == 0)
        {
            return;
        }

        DateTime now = ServerClock.UtcNow;
        foreach (var (key, w) in windows)
        {
            if (now - w.Start >= window)
            {
                ended.Add(key);
            }
        }

        foreach (var key in ended)
        {
            Summarise(key, windows[key]);
            windows.Remove(key);
        }

        ended.Clear();
    }

    /// <summary>A peer is gone: its pending summaries are written now.</summary>
    public static void Forget(int peerId)
    {
        foreach (var (key, w) in windows)
        {
            if (key.Peer == peerId)
            {
                ended.Add(key);
                Summarise(key, w);
            }
        }

        foreach (var key in ended)
        {
            windows.Remove(key);
        }

        ended.Clear();
    }

    internal static void Reset()
    {
        windows.Clear();
        ended.Clear();
    }

    private static void Summarise((int Peer, string Kind) key, Window w)
    {
        if (w.LeftOut > 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} more lines of kind {1} from {2} left out", w.LeftOut, key.Kind, key.Peer));
            w.LeftOut = 0;
        }
    }
}
