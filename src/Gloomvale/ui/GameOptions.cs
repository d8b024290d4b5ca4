using System.Text.Json;
using Gloomvale.Engine;

/// <summary>
/// The user interface's values of the game's configuration file (content/config/gloomvale.json): the address bug
/// reports are mailed to and the clicks on the version label that toggle the on-screen console. Read once, when
/// first asked; a missing or unreadable value leaves its default and says so once.
/// </summary>
public static class GameOptions
{
    public const int DefaultConsoleLogClicks = 7;

    private static bool read;
    private static string bugReportAddress = string.Empty;
    private static int consoleLogClicks = DefaultConsoleLogClicks;

    /// <summary>The file read (the tests point it elsewhere).</summary>
    public static string FilePath { get; set; } = GameConfig.DefaultFilePath;

    /// <summary>Empty when none is configured: then no report is sent.</summary>
    public static string BugReportAddress
    {
        get
        {
            Read();
            return bugReportAddress;
        }
    }

    public static int ConsoleLogClicks
    {
        get
        {
            Read();
            return consoleLogClicks;
        }
    }

    /// <summary>Forgets what was read, so the next question reads the file again.</summary>
    public static void Reset()
    {
        read = false;
        bugReportAddress = string.Empty;
        consoleLogClicks = DefaultConsoleLogClicks;
        FilePath = GameConfig.DefaultFilePath;
    }

    private static void Read()
    {
        if (read) return;
        read = true;
        try
        {
            using FileStream stream = File.OpenRead(FilePath);
            using JsonDocument doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            if (doc.RootElement.TryGetProperty("bugReportAddress", out JsonElement a) && a.ValueKind == JsonValueKind.String)
                bugReportAddress = (a.GetString() ?? string.Empty).Trim();
            if (doc.RootElement.TryGetProperty("consoleLogClicks", out JsonElement c))
            {
                if (c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int n) && n > 0) consoleLogClicks = n;
                else Log.Warning("GameOptions: consoleLogClicks is not a positive whole number; " + DefaultConsoleLogClicks + " clicks");
            }
        }
        catch (JsonException e)
        {
            Log.Warning("GameOptions: " + FilePath + " is not valid JSON at line " + ((e.LineNumber ?? 0) + 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("GameOptions: " + FilePath + " not read: " + e.Message);
        }
    }
}
