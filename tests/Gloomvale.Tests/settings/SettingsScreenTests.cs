/*
 * Runs the settings components in a headless world whose device language is German and checks what
 * reaches the widgets and PlayerPrefs. xUnit makes a new instance for each test, so the
 * constructor gives each its own world and canvas, and Dispose ends that world. A test places its
 * objects under the canvas through Child, then steps the host so the components start. Work that
 * loads tables is awaited with StepUntil, as it takes an unknown number of frames.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.settings;

/// <summary>The settings screen's name field, its language list and the table display.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly SettingsWorld world = new(SystemLanguage.German);
    private readonly SceneObject canvas;

    public SettingsScreenTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheNameFieldShowsTheNameAndWhatThePlayerTypesIsStoredOnApply()
    {
        PlayerPrefs.SetString("username", "Mira");
        var holder = new SceneObject("SettingsManager");
        // Inactive while the field is assigned, so the component finds usernameInput already set
        // when activation starts it.
        holder.SetActive(false);
        SettingsManager settings = holder.AddComponent<SettingsManager>();
        settings.usernameInput = Child("Name").AddComponent<InputField>();
        holder.SetActive(true);
        world.Host.Step();
        Assert.Equal("Mira", settings.usernameInput.text);

        // Typing alone changes SettingsManager.Username; the stored name is checked only after
        // ApplySettings.
        settings.usernameInput.text = "Rook";
        Assert.Equal("Rook", SettingsManager.Username);
        settings.ApplySettings();
        Assert.Equal("Rook", PlayerPrefs.GetString("username"));

        InputField other = Child("Other").AddComponent<InputField>();
        other.text = "Wren";
        // Passing another field copies its text into usernameInput and stores it, with no
        // ApplySettings call.
        settings.SetUsername(other);
        Assert.Equal("Wren", settings.usernameInput.text);
        Assert.Equal("Wren", PlayerPrefs.GetString("username"));
    }

    [Fact]
    public void TheLanguageListTurnsOnTheSelectedLanguageAndStoresAChoiceWithoutLoadingIt()
    {
        world.StartSettings();
        SceneObject list = Child("Languages");
        ToggleGroup group = list.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 18; i++)
        {
            var o = new SceneObject("Language " + i, list.transform);
            o.AddComponent<RectTransform>();
            Toggle t = o.AddComponent<Toggle>();
            t.group = group;
            toggles.Add(t);
        }
        LanguageSettings languages = list.AddComponent<LanguageSettings>();
        languages.toggleGroup = group;
        world.Host.Step();

        // No language was stored, so the device's German decides: it is index 4, the locale whose
        // files are coded de further down.
        Assert.Equal(4, toggles.FindIndex(t => t.isOn));
        languages.OnToggleChanged(9);
        Assert.Equal(9, PlayerPrefs.GetInt("lang", -1));
        // The extra frames give an unwanted switch time to show; the index in use must stay 4
        // although 9 is stored.
        world.Host.StepFrames(5);
        Assert.Equal(4, SettingsManager.LanguageIndex);
    }

    [Fact]
    public void SetLanguageSelectsTheLocaleOnceReadyAndLeavesTheStoreAlone()
    {
        SettingsManager settings = world.StartSettings();
        settings.StartCoroutine(LanguageSettings.SetLanguage(17));
        world.StepUntil(() => LocalizationSettings.SelectedLocale.code == "vi", "the locale switch");
        Assert.False(PlayerPrefs.HasKey("lang"));
    }

    [Fact]
    public void TheTableDisplayShowsEveryTextOfItsTablesInOrder()
    {
        string root = Path.Combine(Path.GetTempPath(), "gloomvale-words-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "A", "de", """{"x":"eins","y":"zwei"}""");
            Write(root, "B", "de", """{"z":"drei"}""");
            LocalizationSettings.ContentRoot = root;
            LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales[4];
            SceneObject label = Child("Words");
            Text text = label.AddComponent<Text>();
            label.SetActive(false);
            LangWordsChecker checker = label.AddComponent<LangWordsChecker>();
            // Missing has no file; it must add nothing and not hold up B, so the result is eins,
            // zwei, then drei.
            checker.tables = ["A", "Missing", "B"];
            label.SetActive(true);

            world.StepUntil(() => text.text == "einszweidrei", "the table display");

            label.SetActive(false);
            label.SetActive(true);
            // Checked before any frame runs: switching off and on empties the text, so the wait
            // below can't pass on the old words.
            Assert.Equal("", text.text);
            world.StepUntil(() => text.text == "einszweidrei", "the second display");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private SceneObject Child(string name)
    {
        var o = new SceneObject(name, canvas.transform);
        o.AddComponent<RectTransform>();
        return o;
    }

    private static void Write(string root, string table, string code, string json)
    {
        string dir = Path.Combine(root, "localization", table);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, code + ".json"), json);
    }
}
