namespace Gloomvale.Engine;

/// <summary>Device facts. The unique id is made once and stored, so it stays the same across runs.</summary>
public static class DeviceInfo
{
    private const string IdFileName = "device-id";
    private static string? uniqueId;

    /// <summary>Stable across runs: read from the data folder, or made and stored there on the first run.</summary>
    public static string deviceUniqueIdentifier
    {
        get => uniqueId ??= LoadOrCreateId();
        set => uniqueId = value;
    }

    /// <summary>The same value as <see cref="Screen.dpi"/>.</summary>
    public static float dpi
    {
        get => Screen.dpi;
        set => Screen.dpi = value;
    }

    public static bool gyroscopeSupported { get; set; }

    public static string deviceModel { get; set; } = "Desktop";

    public static string operatingSystem { get; set; } = Environment.OSVersion.ToString();

    private static string LoadOrCreateId()
    {
        string path = Path.Combine(Application.persistentDataPath, IdFileName);
        try
        {
            if (File.Exists(path))
            {
                string existing = File.ReadAllText(path).Trim();
                if (existing.Length == 32 && IsHex(existing)) return existing;
                Log.Warning("The stored device id was unreadable; a new one was made.");
            }
            string id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Application.persistentDataPath);
            string temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The device id could not be stored: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    internal static void Reset(string? id)
    {
        uniqueId = id;
        dpi = 96f;
        gyroscopeSupported = false;
    }
}
