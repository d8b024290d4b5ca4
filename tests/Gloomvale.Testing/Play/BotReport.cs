using System.Globalization;
using Gloomvale.Engine;

namespace Gloomvale.Testing.Play;

/// <summary>
/// The lines a bot process writes about what it did and saw, one event a line, so the test that started it can read
/// them from its output: "bot: KIND detail".
/// </summary>
public static class BotReport
{
    public const string Prefix = "bot: ";

    // Kinds of line.
    public const string Started = "started";
    public const string Picked = "picked";
    public const string Placed = "placed";
    public const string SawFound = "saw-found";
    public const string SawPlaced = "saw-placed";
    public const string SawKilled = "saw-killed";
    public const string SawGhost = "saw-ghost";
    public const string SawGhostMove = "saw-ghost-move";
    public const string SawRed = "saw-red";
    public const string Killed = "killed";
    public const string Ghost = "ghost";
    public const string Summary = "summary";
    public const string EndScreen = "end-screen";
    public const string Failure = "failure";
    public const string Note = "note";
    public const string Done = "done";
    public const string PerkUsed = "perk-used";
    public const string SawPerk = "saw-perk";

    public static void Write(string kind, string detail = "") =>
        Log.Info(Prefix + kind + (detail.Length > 0 ? " " + detail.ReplaceLineEndings(" | ") : string.Empty));

    /// <summary>The kind and detail of a report line (the console sink's level tag in front is skipped), or null.</summary>
    public static (string Kind, string Detail)? Parse(string? line)
    {
        if (line is null) return null;
        int at = line.IndexOf(Prefix, StringComparison.Ordinal);
        if (at < 0) return null;
        string rest = line[(at + Prefix.Length)..];
        int space = rest.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? (rest, string.Empty) : (rest[..space], rest[(space + 1)..]);
    }

    public static string Seconds(float t) => t.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>The game time a detail ends with (" at 12.3"), or NaN.</summary>
    public static float At(string detail)
    {
        int at = detail?.LastIndexOf(" at ", StringComparison.Ordinal) ?? -1;
        return at >= 0 && float.TryParse(detail![(at + 4)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) ? t : float.NaN;
    }
}
