/// <summary>The decoded settings and the program's one text lookup.</summary>
public partial class SettingsManager
{
    /// <summary>The localised text of a key, or the given English default.</summary>
    public static string GetLocalizedValue(string key, string englishDefault) => englishDefault;
}
