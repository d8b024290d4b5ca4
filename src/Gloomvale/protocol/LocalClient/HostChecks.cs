using System.Globalization;
using Gloomvale.Engine;

namespace LocalClient;

/// <summary>
/// What a message from the host may touch, checked before its handler changes anything: the phase it belongs
/// to, the players it names and the room's limits. A message that fails a check is dropped whole with one
/// limited line (<see cref="HostLog"/>); a well-formed message in its phase passes unchanged.
/// </summary>
public static class HostChecks
{
    /// <summary>When a message may act.</summary>
    public enum Phase
    {
        /// <summary>Connection, lobby and room answers: at any time.</summary>
        Any,

        /// <summary>While a map is loaded and its match has not ended (the waiting room included).</summary>
        Map,

        /// <summary>Only between the start of the match and its game over.</summary>
        Match,
    }

    /// <summary>No room holds more players than this, whatever a spawn says.</summary>
    public const int MaxRoomPlayers = 5;

    /// <summary>The longest string (UTF-8 bytes) any server message carries; the room server relays no longer text.</summary>
    public const int StringBytes = 1024;

    internal static readonly int[] stringBound = [StringBytes];

    /// <summary>How a client reports a message it cannot decode: the kind, the handler and the line.</summary>
    public delegate void Undecodable(string kind, string handler, string text);

    /// <summary>
    /// Reads a layout of fixed shape after checking its length and strings, so a short or oversized message is
    /// dropped whole; true with the message when it is whole and its phase allows it to act.
    /// </summary>
    public static bool TryRead<T>(MessageReader reader, string handler, Phase phase, Undecodable undecodable, out T message)
        where T : struct, IMessageLayout<T>
    {
        message = default;
        switch (MessageLayout.Check<T>(reader, stringBound))
        {
            case FieldCheck.Whole:
                break;
            case FieldCheck.Short:
                undecodable("short", handler, "shorter than its fields; dropped");
                return false;
            default:
                undecodable("long", handler, "a string over its bound; dropped");
                return false;
        }
        message = T.Read(reader);
        return InPhase(phase, handler);
    }

    /// <summary>
    /// Reads a layout with nested records quietly and drops it whole when any of its reads ran out of bytes. With
    /// <paramref name="dropCorrupt"/> a count past the bytes left is dropped with one line too; without it the
    /// reader's failure goes on to the dispatcher's exception line.
    /// </summary>
    public static bool TryReadRecord<T>(MessageReader reader, string handler, Phase phase, Undecodable undecodable, bool dropCorrupt, out T? message)
        where T : class, IMessageLayout<T>
    {
        ArgumentNullException.ThrowIfNull(undecodable);
        message = null;
        int before = MessageReader.ShortReads;
        bool quiet = MessageReader.Quiet;
        MessageReader.Quiet = true;
        try
        {
            message = T.Read(reader);
        }
        catch (InvalidDataException) when (dropCorrupt)
        {
            // A count past the bytes that are left: nothing was allocated and nothing is applied.
            undecodable("corrupt", handler, "a count past its bytes; dropped");
            return false;
        }
        finally
        {
            MessageReader.Quiet = quiet;
        }
        if (MessageReader.ShortReads != before)
        {
            message = null;
            undecodable("short", handler, "shorter than its fields; dropped");
            return false;
        }
        return InPhase(phase, handler);
    }

    private static GameManager? endedMatch;
    private static GameManager? limitOf;
    private static int roomLimit;

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A new host or a new room: nothing of the earlier one is remembered.</summary>
    public static void Reset()
    {
        endedMatch = null;
        limitOf = null;
        roomLimit = 0;
    }

    /// <summary>The match of this map has had its game over.</summary>
    public static void MatchEnded(GameManager gm) => endedMatch = gm;

    public static bool HasEnded(GameManager gm) => ReferenceEquals(endedMatch, gm);

    /// <summary>Whether the message's phase holds; if not it is refused with one line.</summary>
    public static bool InPhase(Phase phase, string handler)
    {
        if (phase == Phase.Any) return true;
        GameManager? gm = GameManager.Instance;
        // Outside a map there is nothing to act on and nothing worth a line: relays trail a match that was left.
        if (gm is null || !gm) return false;
        if (HasEnded(gm))
        {
            HostLog.Refused("ended", handler, "the match has ended; dropped");
            return false;
        }
        if (phase == Phase.Match && !gm.gameHasStarted && !gm.gameOverStarted)
        {
            HostLog.Refused("not started", handler, "the match has not started; dropped");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Another registered player, named by a message about the others: the local player's own id or an id no
    /// player holds is refused. <paramref name="quiet"/> drops an unknown id without a line (relays that may
    /// overtake a spawn or trail a departure).
    /// </summary>
    public static PlayerManager? Other(int id, string handler, bool quiet = false)
    {
        if (GameManager.Instance is not { } gm) return null;
        if (id == WorldHandlers.LocalId)
        {
            HostLog.Refused("own id", handler, "names this player, whom it is not about; dropped");
            return null;
        }
        if (gm.players.TryGetValue(id, out PlayerManager? p) && p) return p;
        if (!quiet) HostLog.Refused("unknown player", handler + ": no player " + Id(id) + "; dropped");
        return null;
    }

    /// <summary>Whether the id is the local player's or a registered player's.</summary>
    public static bool Member(int id, string handler)
    {
        if (GameManager.Instance is not { } gm) return false;
        if (id == WorldHandlers.LocalId || (gm.players.TryGetValue(id, out PlayerManager? p) && p)) return true;
        HostLog.Refused("unknown player", handler + ": no player " + Id(id) + "; dropped");
        return false;
    }

    /// <summary>
    /// Whether a spawn may add its player: a registered id passes (the game manager drops a repeat itself), a new
    /// one only while the room has room. The room's limit is the first spawn's in this map, never more than
    /// <see cref="MaxRoomPlayers"/>.
    /// </summary>
    public static bool SpawnFits(GameManager gm, int id, int maxPlayers, string handler)
    {
        if (!ReferenceEquals(limitOf, gm))
        {
            limitOf = gm;
            roomLimit = Math.Clamp(maxPlayers, 1, MaxRoomPlayers);
        }
        if (gm.players.ContainsKey(id) || gm.players.Count < roomLimit) return true;
        HostLog.Refused("spawn limit", handler + ": player " + Id(id) + " would pass the room's limit of " + Id(roomLimit) + " players; dropped");
        return false;
    }

    /// <summary>Whether a start may run: a second start of a started match is refused.</summary>
    public static bool FirstStart(GameManager gm, string handler)
    {
        if (!gm.gameHasStarted) return true;
        HostLog.Refused("second start", handler, "the match has already started; dropped");
        return false;
    }
}
