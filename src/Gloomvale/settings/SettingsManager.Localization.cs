using System.Collections;
using Gloomvale.Engine;

// The one text lookup of the game and the choice and loading of its language.
public partial class SettingsManager
{
    public const string DynamicTableName = "Dynamic Localization";
    public const string PerksTableName = "Perks Localization";

    private static StringTable? dynamicStringTable;
    private static StringTable? perksStringTable;

    // A newer load makes an older one give up, so a slow load never overwrites a later choice.
    private static int languageLoadGeneration;

    /// <summary>Raised after each completed language load.</summary>
    public static event Action? OnLocalizationInitialized;

    public static bool IsLocalizationInitialized => dynamicStringTable is not null;

    /// <summary>The text of the key in the selected language, or the English default. Never fails.</summary>
    public static string GetLocalizedValue(string key, string defaultValue)
    {
        StringTable? dynamicTable = dynamicStringTable;
        if (dynamicTable is null || key is null) return defaultValue;
        try
        {
            if (!dynamicTable.TryGetEntry(key, out StringTableEntry? entry) || entry.GetLocalizedString().Length == 0)
            {
                StringTable? perks = perksStringTable;
                if (perks is null || !perks.TryGetEntry(key, out entry)) return defaultValue;
            }
            return entry.Value;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return defaultValue;
        }
    }

    /// <summary>The "Dynamic Localization" text of the key formatted with the arguments, or the default.</summary>
    public static string GetLocalizedValue(string key, string defaultValue, object[] args)
    {
        StringTable? dynamicTable = dynamicStringTable;
        if (dynamicTable is null || key is null) return defaultValue;
        if (!dynamicTable.TryGetEntry(key, out StringTableEntry? entry)) return defaultValue;
        try
        {
            return entry.GetLocalizedString(args ?? []);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return defaultValue;
        }
    }

    /// <summary>The handler of "lang": the stored index when 0 or more, else the device language.</summary>
    public static void LanguageChanged()
    {
        int deviceIndex = Constants.GetLanguageIndex(Application.systemLanguage);
        int stored = ReadInt("lang", -1);
        LanguageIndex = stored >= 0 ? stored : deviceIndex;
        Instance?.StartCoroutine(IUpdateLanguage());
    }

    /// <summary>Loads the selected language's two tables; lookups answer their defaults meanwhile.</summary>
    public static IEnumerator IUpdateLanguage()
    {
        int generation = ++languageLoadGeneration;
        dynamicStringTable = null;
        yield return LocalizationSettings.InitializationOperation;
        if (generation != languageLoadGeneration) yield break;

        IReadOnlyList<Locale> locales = LocalizationSettings.AvailableLocales;
        int index = Math.Clamp(LanguageIndex, 0, locales.Count - 1);
        if (index != LanguageIndex) Log.Warning($"Settings: language {LanguageIndex} is outside 0 to {locales.Count - 1}; using {index}.");
        LanguageIndex = index;
        LocalizationSettings.SelectedLocale = locales[index];
        yield return LocalizationSettings.InitializationOperation;
        if (generation != languageLoadGeneration) yield break;

        StringTableRequest dynamicRequest = LocalizationSettings.GetTableAsync(DynamicTableName);
        StringTableRequest perksRequest = LocalizationSettings.GetTableAsync(PerksTableName);
        yield return new WaitUntil(() => dynamicRequest.isDone && perksRequest.isDone);
        if (generation != languageLoadGeneration) yield break;

        perksStringTable = perksRequest.Table;
        dynamicStringTable = dynamicRequest.Table;
        OnLocalizationInitialized?.Invoke();
        UIManager.instance?.StartCoroutine(UIManager.instance.ILoadLocalizedHints());
    }

    /// <summary>Forgets the loaded tables (engine reset between tests).</summary>
    internal static void ResetLocalization()
    {
        languageLoadGeneration++;
        dynamicStringTable = null;
        perksStringTable = null;
        OnLocalizationInitialized = null;
    }
}
