using Gloomvale.Engine;

/// <summary>The language list: its default is the device language's index, read afresh each time.</summary>
public class PrefsLanguageHelper : PrefsValueHelper<int>
{
    protected override int DefaultValue => Constants.GetLanguageIndex(Application.systemLanguage);
    protected override PreferenceKind StoredKind => PreferenceKind.Int;
    protected override int ReadStored() => PlayerPrefs.GetInt(prefsKey, DefaultValue);
    protected override void WriteStored(int value) => PlayerPrefs.SetInt(prefsKey, value);

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(prefsKey)) prefsKey = "lang";
        base.Awake();
    }
}
