using System.Collections.Concurrent;

namespace Gloomvale.Engine;

/// <summary>
/// The subsystem of a log line, named after the folder of the source file that logged it: "Engine.Physics",
/// "Desktop.Window", "protocol", "room_server", "match". Lines logged from elsewhere (tests) get "Other".
/// </summary>
public static class LogCategory
{
    public const string Other = "Other";

    private static readonly ConcurrentDictionary<string, string> byPath = new(StringComparer.Ordinal);

    /// <summary>The category of a source file path (as the compiler gives it to a caller).</summary>
    public static string FromPath(string? sourcePath)
    {
        if (string.IsNullOrEmpty(sourcePath)) return Other;
        return byPath.GetOrAdd(sourcePath, Compute);
    }

    private static string Compute(string path)
    {
        string p = path.Replace('\\', '/');
        int src = p.LastIndexOf("/src/", StringComparison.Ordinal);
        if (src < 0) return Other;
        string[] parts = p[(src + 5)..].Split('/');
        if (parts.Length < 2) return Other;
        string project = parts[0];
        string? folder = parts.Length > 2 ? parts[1] : null;
        return project switch
        {
            "Gloomvale.Engine" => folder is null ? "Engine" : "Engine." + folder,
            "Gloomvale.Desktop" => folder is null ? "Desktop" : "Desktop." + folder,
            "Gloomvale" => folder ?? "Game",
            // The wire and the room server keep the names of the game's folders they came from.
            "Gloomvale.Shared" => "protocol",
            "Gloomvale.RoomServer" => "room_server",
            _ => Other,
        };
    }
}
