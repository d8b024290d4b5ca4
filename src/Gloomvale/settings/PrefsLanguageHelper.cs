using Gloomvale.Engine;

/// <summary>The language list: its default is the device language's index, read afresh each time.</summary>
public class PrefsLanguageHelper : PrefsValueHelper<int>
{
    protected override int DefaultValue => Constants.GetLanguageIndex(Application.systemLanguage);
    protected override PreferenceKind StoredKind => PreferenceKind.Int;
    // A negative index means the device language decides, as the "lang" handler reads it.
    protected override int ReadStored()
    {
        int stored = PlayerPrefs.GetInt(prefsKey, DefaultValue);
        return stored >= 0 ? stored : DefaultValue;
    }
    protected override void WriteStored(int value) => PlayerPrefs.SetInt(prefsKey, value);

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(prefsKey)) prefsKey = "lang";
        base.Awake();
    }
}
