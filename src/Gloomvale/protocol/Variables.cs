/// <summary>A few process-wide mutable values.</summary>
public static class Variables
{
    /// <summary>Host of the lobby service, from the release configuration; empty until then.</summary>
    public static string LOBBY_MANAGER_DNS = string.Empty;

    /// <summary>Host of the presence service (port 26950), from the release configuration; empty until then.</summary>
    public static string PRESENCE_MANAGER_DNS = string.Empty;

    /// <summary>Title of the selected region.</summary>
    public static string serverRegion = "-";

    /// <summary>Non-zero lets the player use a world object by tapping on it directly.</summary>
    public static int ScreenToWorldPoint;
}
