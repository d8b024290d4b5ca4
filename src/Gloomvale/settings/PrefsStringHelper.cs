/*
 * Supplies the typed default, read and write that the inherited load, edit and apply cycle calls.
 */
using Gloomvale.Engine;

/// <summary>A text field bound to a string preference.</summary>
public class PrefsStringHelper : PrefsValueHelper<string>
{
    public string defaultValue = string.Empty;

    /// <summary>
    /// Null becomes empty, so Reset compares and shows real text.
    /// </summary>
    protected override string DefaultValue => defaultValue ?? string.Empty;
    protected override PreferenceKind StoredKind => PreferenceKind.String;
    protected override string ReadStored() => PlayerPrefs.GetString(prefsKey, DefaultValue);
    /// <summary>
    /// A null edit is stored as empty text.
    /// </summary>
    protected override void WriteStored(string value) => PlayerPrefs.SetString(prefsKey, value ?? string.Empty);
}
