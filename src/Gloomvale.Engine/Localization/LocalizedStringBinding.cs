using System.Collections;

namespace Gloomvale.Engine;

/// <summary>
/// Binds a scene text to one entry of a string table: when enabled, and again at each locale change, it
/// raises <see cref="OnUpdateString"/> with the entry's text in the selected locale (the scene wires that to a
/// label). Disabling the component switches the binding off, so code can write the label itself.
/// A locale whose table lacks the entry shows the English text; when English lacks it too, the label stays as it is.
/// </summary>
public class LocalizedStringBinding : GameComponent
{
    public string tableName = string.Empty;
    public string entryKey = string.Empty;

    /// <summary>Raised with the localised text.</summary>
    public GameEvent<string> OnUpdateString = new();

    private int refreshes;

    protected override void OnEnable()
    {
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        RefreshString();
    }

    protected override void OnDisable() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    protected override void OnDestroy() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    /// <summary>Looks the entry up again and raises the event when it is found.</summary>
    public void RefreshString()
    {
        if (string.IsNullOrEmpty(tableName) || string.IsNullOrEmpty(entryKey)) return;
        StartCoroutine(Refresh(++refreshes));
    }

    private void OnLocaleChanged(Locale locale) => RefreshString();

    private IEnumerator Refresh(int refresh)
    {
        yield return LocalizationSettings.InitializationOperation;
        StringTableRequest request = LocalizationSettings.GetTableAsync(tableName);
        yield return request;
        // A later refresh, or the binding switched off meanwhile, wins over this one.
        if (refresh != refreshes || !isActiveAndEnabled) yield break;
        if (request.Table is not null && request.Table.TryGetEntry(entryKey, out StringTableEntry entry))
        {
            OnUpdateString.Invoke(entry.GetLocalizedString());
            yield break;
        }

        // Otherwise the label would keep the previous language's text after a switch.
        Locale english = LocalizationSettings.AvailableLocales[LocalizationSettings.EnglishIndex];
        if (ReferenceEquals(request.Locale, english)) yield break;
        StringTableRequest fallback = LocalizationSettings.GetTableAsync(tableName, english);
        yield return fallback;
        if (refresh != refreshes || !isActiveAndEnabled) yield break;
        if (fallback.Table is not null && fallback.Table.TryGetEntry(entryKey, out StringTableEntry englishEntry))
            OnUpdateString.Invoke(englishEntry.GetLocalizedString());
    }
}
