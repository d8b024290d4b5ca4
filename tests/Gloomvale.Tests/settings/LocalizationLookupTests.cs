/*
 * Tests how the settings manager chooses a language at start-up and how its text lookup falls back
 * when a text is missing. Most lookup tests write small JSON tables to a temporary folder, and the
 * others use the shipped ones. The order matters: write the tables, create the SettingsWorld,
 * point ContentRoot at the folder, start the settings, then step until the load ends. Start
 * bundles the later steps, while tests that observe the load itself perform them one by one.
 */
using System.Globalization;
using Gloomvale.Engine;

namespace Gloomvale.Tests.settings;

/// <summary>The language choice at start-up and the text lookup over the two tables.</summary>
public sealed class LocalizationLookupTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests cannot read each other's tables.
    /// Nothing is created on disk until Write is called.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "gloomvale-l10n-" + Guid.NewGuid().ToString("N"));
    private SettingsWorld? world;

    public void Dispose()
    {
        world?.Dispose();
        // A test that wrote no tables has no folder to delete. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here as well.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// With nothing stored, or -1, the device language decides: German gives 4. A stored index
    /// above 17 is held at 17, as 18 and 4000 show. Dutch and the two specific Chinese variants
    /// have no entry of their own and land on the fallback, 2, while plain Chinese gives 1.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, null, 4)]
    [InlineData(SystemLanguage.German, -1, 4)]
    [InlineData(SystemLanguage.Chinese, null, 1)]
    [InlineData(SystemLanguage.ChineseSimplified, null, 2)]
    [InlineData(SystemLanguage.ChineseTraditional, null, 2)]
    [InlineData(SystemLanguage.Dutch, null, 2)]
    [InlineData(SystemLanguage.English, 0, 0)]
    [InlineData(SystemLanguage.German, 17, 17)]
    [InlineData(SystemLanguage.German, 18, 17)]
    [InlineData(SystemLanguage.English, 4000, 17)]
    public void TheLanguageIsTheStoredIndexElseTheDeviceLanguageElseEnglish(SystemLanguage device, int? stored, int expected)
    {
        Start(device, stored);
        Assert.Equal(expected, SettingsManager.LanguageIndex);
        Assert.Same(LocalizationSettings.AvailableLocales[expected], LocalizationSettings.SelectedLocale);
    }

    public static TheoryData<string, int> Cultures()
    {
        var data = new TheoryData<string, int>();
        // Each locale's own code must map back to its own position. The added cultures carry a
        // region: de-AT still finds German at 4, while zh-CN and zh-TW go to the fallback at 2.
        for (int i = 0; i < LocalizationSettings.AvailableLocales.Count; i++) data.Add(LocalizationSettings.AvailableLocales[i].code, i);
        data.Add("de-AT", 4);
        data.Add("pt-BR", 11);
        data.Add("zh-CN", 2);
        data.Add("zh-TW", 2);
        data.Add("nl-NL", 2);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void EachDesktopCultureMapsToItsLocale(string culture, int expected) =>
        Assert.Equal(expected, Constants.GetLanguageIndex(Application.LanguageOf(CultureInfo.GetCultureInfo(culture))));

    /// <summary>
    /// The two tables treat empty text differently: an empty dynamic text falls through to perks
    /// and then to the default, but an empty perks text is returned as it is. Without arguments,
    /// placeholders come back unformatted.
    /// </summary>
    [Theory]
    [InlineData("dyn", "D", "dynamic text")]
    [InlineData("emptyDyn", "D", "perks text")]
    [InlineData("emptyDynOnly", "D", "D")]
    [InlineData("perksOnly", "D", "perks only")]
    [InlineData("emptyPerksOnly", "D", "")]
    [InlineData("placeholders", "D", "{0} has {1}")]
    [InlineData("absent", "English default", "English default")]
    public void TheLookupTakesDynamicThenPerksThenTheDefault(string key, string englishDefault, string expected)
    {
        WriteFixture();
        Start(SystemLanguage.English, null);
        Assert.Equal(expected, SettingsManager.GetLocalizedValue(key, englishDefault));
    }

    /// <summary>
    /// Two arguments fill "{0} has {1}" into "Mia has the key". One argument leaves {1} without a
    /// value, and the default comes back instead of an exception. A key found only in perks also
    /// yields the default here.
    /// </summary>
    [Theory]
    [InlineData("placeholders", new object[] { "Mia", "the key" }, "Mia has the key")]
    [InlineData("placeholders", new object[] { "Mia" }, "D")]
    [InlineData("perksOnly", new object[] { "x" }, "D")]
    [InlineData("absent", new object[] { "x" }, "D")]
    public void TheLookupWithArgumentsFormatsDynamicTextsOnly(string key, object[] args, string expected)
    {
        WriteFixture();
        Start(SystemLanguage.English, null);
        Assert.Equal(expected, SettingsManager.GetLocalizedValue(key, "D", args));
    }

    [Fact]
    public void BeforeAndDuringALoadEveryLookupAnswersItsDefault()
    {
        WriteFixture();
        world = new SettingsWorld(SystemLanguage.English);
        LocalizationSettings.ContentRoot = root;
        Assert.Equal("D", SettingsManager.GetLocalizedValue("dyn", "D"));
        int raised = 0;
        // Subscribed before the start, so the first completion cannot be missed.
        SettingsManager.OnLocalizationInitialized += () => raised++;
        world.StartSettings();
        // Starting the settings only begins the load; the tables become usable once frames are
        // stepped, so the default still comes back here.
        Assert.Equal("D", SettingsManager.GetLocalizedValue("dyn", "D"));
        world.StepUntil(() => SettingsManager.IsLocalizationInitialized, "the language load");
        Assert.Equal(1, raised);
        Assert.Equal("dynamic text", SettingsManager.GetLocalizedValue("dyn", "D"));

        // The new index has to be in the preferences before SettingsApplied is called, since that
        // call passes only the key. Index 4 is German.
        PlayerPrefs.SetInt("lang", 4);
        SettingsManager.SettingsApplied("lang");
        // The flag drops as soon as the switch begins, so the previous language's texts stop
        // answering before the new ones are ready.
        Assert.False(SettingsManager.IsLocalizationInitialized);
        Assert.Equal("D", SettingsManager.GetLocalizedValue("dyn", "D"));
        world.StepUntil(() => SettingsManager.IsLocalizationInitialized, "the switch");
        Assert.Equal("dynamischer Text", SettingsManager.GetLocalizedValue("dyn", "D"));
        // The German dynamic text is empty and the German perks table has no such key. The English
        // perks text is not borrowed, so the default is returned.
        Assert.Equal("D", SettingsManager.GetLocalizedValue("emptyDyn", "D"));
        Assert.Equal(2, raised);
    }

    [Fact]
    public void AMissingDynamicTableLogsOnceAndEveryTextKeepsItsDefault()
    {
        Write("Perks Localization", "en", """{"perksOnly":"perks only"}""");
        // Only German has a dynamic table here, so the English load finds its perks file but not
        // its dynamic one.
        Write("Dynamic Localization", "de", """{"dyn":"x"}""");
        world = new SettingsWorld(SystemLanguage.English);
        LocalizationSettings.ContentRoot = root;
        int raised = 0;
        SettingsManager.OnLocalizationInitialized += () => raised++;
        world.StartSettings();
        // Waits on the event and not on the flag: a failed load still raises the event but leaves
        // IsLocalizationInitialized false.
        world.StepUntil(() => raised == 1, "the language load");

        Assert.False(SettingsManager.IsLocalizationInitialized);
        // The perks file exists, yet its text is not served either: without the dynamic table the
        // whole lookup stays on defaults.
        Assert.Equal("D", SettingsManager.GetLocalizedValue("perksOnly", "D"));
        Assert.Single(world.Log.Entries, e => e.Text.Contains("Dynamic Localization", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoadedLanguageRefillsTheLoadingScreenHints()
    {
        WriteFixture();
        // The keys probe the sorting into maps: hint_hospital_school must go to the hospital list
        // although it also contains "school", and hint_other must go to none of the three.
        Write("Hints Table", "en", """{"hint_school_1":"S1","hint_hospital_school":"H1","hint_sewers_1":"W1","hint_other":"none","hint_school_2":"S2"}""");
        world = new SettingsWorld(SystemLanguage.English);
        LocalizationSettings.ContentRoot = root;
        UIManager ui = new SceneObject("UIManager").AddComponent<UIManager>();
        // Set before the settings start, so the hint load has a UI to fill.
        UIManager.instance = ui;
        world.StartSettings();
        world.StepUntil(() => ui.mapHints[0].Count > 0, "the hints load");

        Assert.Equal(["S1", "S2"], ui.mapHints[0]);
        Assert.Equal(["H1"], ui.mapHints[1]);
        Assert.Equal(["W1"], ui.mapHints[2]);
        // The instance is static and would otherwise outlive this test.
        UIManager.instance = null;
    }

    [Fact]
    public void TheShippedTablesAnswerInTheDeviceLanguage()
    {
        // ContentRoot is left alone here, so the shipped tables are read.
        world = new SettingsWorld(SystemLanguage.German);
        world.StartSettings();
        world.StepUntil(() => SettingsManager.IsLocalizationInitialized, "the language load");
        Assert.Equal("Verbindung verloren", SettingsManager.GetLocalizedValue("connection_lost", "Connection lost"));
        Assert.Equal("Some new text", SettingsManager.GetLocalizedValue("not_yet_translated", "Some new text"));
    }

    private void Start(SystemLanguage device, int? stored)
    {
        world = new SettingsWorld(device);
        // The folder exists only after a fixture was written, so tests without one run against the
        // shipped tables.
        if (Directory.Exists(root)) LocalizationSettings.ContentRoot = root;
        // The preference must be in place before StartSettings, which picks the language.
        if (stored is int lang) PlayerPrefs.SetInt("lang", lang);
        world.StartSettings();
        world.StepUntil(() => SettingsManager.IsLocalizationInitialized, "the language load");
    }

    private void WriteFixture()
    {
        Write("Dynamic Localization", "en",
            """{"dyn":"dynamic text","emptyDyn":"","emptyDynOnly":"","placeholders":"{0} has {1}"}""");
        Write("Perks Localization", "en",
            """{"emptyDyn":"perks text","perksOnly":"perks only","emptyPerksOnly":"","dyn":"perks shadow"}""");
        Write("Dynamic Localization", "de", """{"dyn":"dynamischer Text","emptyDyn":""}""");
        Write("Perks Localization", "de", "{}");
    }

    /// <summary>
    /// Mirrors the shipped layout, localization/table/code.json, beneath the root. Writing the same
    /// table and code again replaces the file.
    /// </summary>
    private void Write(string table, string code, string json)
    {
        string dir = Path.Combine(root, "localization", table);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, code + ".json"), json);
    }
}
