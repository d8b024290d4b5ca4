using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The settings screen's language list: one toggle per language, in the order of the locales.</summary>
public class LanguageSettings : GameComponent
{
    public ToggleGroup? toggleGroup;

    protected override void Start()
    {
        Toggle[] toggles = GetComponentsInChildren<Toggle>(true);
        int index = SettingsManager.LanguageIndex;
        if (index >= 0 && index < toggles.Length) toggles[index].isOn = true;
    }

    /// <summary>Stores the chosen index; the language loads the next time the "lang" handler runs.</summary>
    public void OnToggleChanged(int toggle) => PlayerPrefs.SetInt("lang", toggle);

    /// <summary>Selects a locale directly, once the localisation system is ready; "lang" is left alone.</summary>
    public static IEnumerator SetLanguage(int lang)
    {
        yield return LocalizationSettings.InitializationOperation;
        IReadOnlyList<Locale> locales = LocalizationSettings.AvailableLocales;
        if (lang < 0 || lang >= locales.Count)
        {
            Log.Warning($"SetLanguage: {lang} is not a language index.");
            yield break;
        }
        LocalizationSettings.SelectedLocale = locales[lang];
    }
}
