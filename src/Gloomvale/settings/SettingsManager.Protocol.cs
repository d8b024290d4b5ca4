// The settings the match protocol's player records read.
public partial class SettingsManager
{
    /// <summary>The player's display name as entered on the settings screen.</summary>
    public static string Username { get; set; } = string.Empty;

    /// <summary>The selected character index.</summary>
    public static int Character { get; set; }
}
