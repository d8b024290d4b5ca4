/*
 * Drives the whole menu by clicking and typing on named controls, and reads texts and visibility
 * back from the UI dump. A test creates a MenuFixture, walks to the page with Open, switches
 * sections with Tab and edits with Click. Most tests follow an edit from its widget through the
 * pending state to Apply or Discard, and compare the page with PlayerPrefs and with the values in
 * use. A PreferencesFile lets a test start on prepared values or run two menus in turn on the same
 * file; it is declared before the fixture so that it is deleted after the fixture has ended.
 */
using System.Text.Json;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.settings;

/// <summary>The menu's settings page, driven through its controls and read through the UI dump.</summary>
public sealed class SettingsPageTests
{
    // Keys the page leaves to other screens: the region dialog, the room-list filters, the dressing room; two are never read.
    private static readonly string[] notShown = ["Region", "ServerTypeFilter", "GameModeFilter", "NotFullFilter", "character", "gore", "MaxDecalsRes"];

    /// <summary>
    /// Takes the route a player would, with waits for the panel changes between the clicks. The
    /// final check stops a test here if a transition was missed, before it reads controls of the
    /// wrong page.
    /// </summary>
    private static void Open(MenuFixture f)
    {
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl("HomeTabButton");
        f.Host.StepSeconds(0.6f);
        f.Host.ClickControl("SettingsButton");
        f.Host.StepSeconds(0.6f);
        Assert.Equal(MainScene.SettingsPage, f.Ui.menuManager!.currentPanelIndex);
    }

    /// <summary>
    /// Single throws if no node or more than one has the name, so control names must be unique in
    /// the whole dump. A node without text reads as empty.
    /// </summary>
    private static string Shown(MenuFixture f, string name) => f.Host.UiNodes().Single(n => n.name == name).text ?? string.Empty;

    private static bool Active(MenuFixture f, string name) => f.Host.UiNodes().Single(n => n.name == name).active;

    /// <summary>
    /// Controls are clicked only after their section has been opened, so the check fails early when
    /// a tab did not switch.
    /// </summary>
    private static void Tab(MenuFixture f, string section)
    {
        f.Host.ClickControl("SettingsTab" + section);
        f.Host.Step();
        Assert.True(Active(f, "Settings" + section), section + " is shown");
    }

    /// <summary>
    /// The clicks follow one another without a wait and share the pause at the end. Naming the same
    /// arrow twice therefore moves a selector two options in one switch.
    /// </summary>
    private static void Click(MenuFixture f, params string[] controls)
    {
        foreach (string c in controls) f.Host.ClickControl(c);
        // Selectors switch after their label has faded out.
        f.Host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Looked up on each use, because a test that starts a second menu gets another instance.
    /// </summary>
    private static SettingsManager Settings => SettingsManager.Instance!;

    [Fact]
    public void EveryShownPreferenceHasOneWidgetAndEveryCaptionItsEnglishText()
    {
        using var f = new MenuFixture();
        SceneObject page = f.Ui.menuManager!.panels[MainScene.SettingsPage];
        // Passing true includes inactive objects; three of the four sections are hidden when the
        // page is built.
        PrefsBaseHelper[] widgets = page.transform.Find("SettingsWidgets")!.gameObject.GetComponentsInChildren<PrefsBaseHelper>(true);
        // Both sides are sorted and compared as lists, so a missing widget and a duplicate one
        // both fail. A new preference needs either a widget on the page or an entry in notShown.
        string[] expected = [.. SettingsManager.PrefsDictionary.Keys.Except(notShown).Except(["mic_device"])];
        Assert.Equal(expected.Order(), widgets.Select(w => w.prefsKey).Order());
        // The microphone's selector writes its key itself; the dressing room's key has nothing here, so no Reset reaches it.
        Assert.Equal("mic_device", page.GetComponentInChildren<MicrophoneHorizontalSelectorManager>(true)!.playerPrefKey);
        // A selector with a key or with saving on would write at the moment of the click and get
        // around Apply, so the page's ordinary selectors must have neither.
        Assert.DoesNotContain(page.GetComponentsInChildren<HorizontalSelectorManager>(true), s => s.playerPrefKey.Length > 0 || s.enableSaving);

        JobSwithcer switcher = page.GetComponentInChildren<JobSwithcer>(true)!;
        Assert.Equal(MainScene.SettingsSections.Select(s => "Settings" + s), switcher.sampleItems.Select(o => o!.name));
        Assert.Equal([true, false, false, false], switcher.sampleItems.Select(o => o!.activeSelf));
        Assert.NotNull(page.GetComponentInChildren<DPITest>(true));
        Assert.NotNull(page.GetComponentInChildren<HorizontalSelectorResolution>(true));
        Assert.NotNull(page.GetComponentInChildren<VolumeUI>(true));

        // Captions are compared with the shipped English table, so a change of wording there needs
        // no change here.
        string table = Path.Combine(ContentFolder.Discover(), "localization", MainScene.SettingsTextTable, "en.json");
        Dictionary<string, string> english = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!;
        LocalizedStringBinding[] bindings = [.. SceneManager.GetSceneAt(0).GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<LocalizedStringBinding>(true))
            .Where(b => b.tableName == MainScene.SettingsTextTable)];
        // Four sections of rows, their tabs, the buttons and the dialog.
        Assert.True(bindings.Length > 50, bindings.Length + " bound texts");
        // An entry key missing from the table gives null instead of an exception, and so turns up
        // as a mismatch with the text shown.
        Assert.All(bindings, b => Assert.Equal(english.GetValueOrDefault(b.entryKey), b.GetComponent<Text>()!.text));
    }

    [Fact]
    public void EditsWaitForApplyWhichStoresThemRunsTheirHandlersAndTheyAreBackAfterARestart()
    {
        // Declared outside both runs because the text shown in the first is compared with the text
        // in the second.
        string sensitivity;
        using var file = new PreferencesFile();
        string path = file.Path;
        using (var f = new MenuFixture(preferencesPath: path))
        {
            Open(f);
            // A fresh install shows the absent values.
            Assert.Equal("OFF", Shown(f, "SettingsShowFpsState"));
            Assert.Equal("60", Shown(f, "SettingsFrameRateValue"));
            Assert.Equal("ON", Shown(f, "SettingsFogState"));
            Assert.Equal("150%", Shown(f, "SettingsMasterVolumeValue"));
            Assert.Equal("0.2", Shown(f, "SettingsDoubleTapTimeField"));
            Assert.False(Active(f, "SettingsPendingMarker"));

            Click(f, "SettingsShowFpsToggle");
            Tab(f, "Graphics");
            Click(f, "SettingsFrameRateNext", "SettingsFogToggle");
            Tab(f, "Audio");
            // A click on a slider sets it from where the click lands, which moves the master
            // volume from 150% to 100%.
            Click(f, "SettingsMasterVolumeSlider");
            Tab(f, "Controls");
            Click(f, "SettingsHorizontalSensitivitySlider");

            Assert.Equal("90", Shown(f, "SettingsFrameRateValue"));
            Assert.Equal("100%", Shown(f, "SettingsMasterVolumeValue"));
            Assert.True(Active(f, "SettingsPendingMarker"));
            Assert.True(Settings.IsDirty);
            // Nothing is written or applied before Apply.
            Assert.False(PlayerPrefs.HasKey("TargetFramerate") || PlayerPrefs.HasKey("fog_ph") || PlayerPrefs.HasKey("MasterVolume"));
            Assert.Equal(60, Application.targetFrameRate);
            Assert.True(SettingsManager.Fog);

            Click(f, "SettingsApplyButton");
            Assert.False(Settings.IsDirty);
            Assert.False(Active(f, "SettingsPendingMarker"));
            Assert.Equal(90, Application.targetFrameRate);
            Assert.False(SettingsManager.Fog);
            Assert.True(SettingsManager.ShowFPS);
            Assert.True(AudioSystem.mixer.GetFloat("Master", out float master));
            // A level of 100% is 1.0, and 20 * ln(1) = 0 dB, compared to three decimals.
            Assert.Equal(0f, master, 3);
            // The decoded sensitivity is the slider value times a million, so the click set about
            // 0.505. A range is used because the value comes from a position on the slider.
            Assert.InRange(SettingsManager.HorizontalSensitivity, 504000u, 506000u);
            sensitivity = Shown(f, "SettingsHorizontalSensitivityValue");
            // Opens the file with a separate store while the game is still running, so the value
            // must already be on disk. A result of -1 means the key is missing or is not an
            // integer.
            Assert.Equal(1, new JsonFilePreferenceStore(path).TryGet("fog_ph", out PreferenceValue fog) && fog.TryGetInt(out int v) ? v : -1);
        }

        // A new run on the same preferences file.
        using (var again = new MenuFixture(preferencesPath: path))
        {
            // Checked before the page is opened: the stored rate takes effect at start-up and does
            // not depend on the widgets.
            Assert.Equal(90, Application.targetFrameRate);
            Open(again);
            Assert.Equal("ON", Shown(again, "SettingsShowFpsState"));
            Assert.Equal("90", Shown(again, "SettingsFrameRateValue"));
            Assert.Equal("OFF", Shown(again, "SettingsFogState"));
            Assert.Equal("100%", Shown(again, "SettingsMasterVolumeValue"));
            Assert.Equal(sensitivity, Shown(again, "SettingsHorizontalSensitivityValue"));
            Assert.False(SettingsManager.Fog);
        }
    }

    [Fact]
    public void ALanguageAppliedShowsThePageInThatLanguageHiddenSectionsToo()
    {
        using var f = new MenuFixture();
        Open(f);
        Assert.Equal("English", Shown(f, "SettingsLanguageValue"));
        // Two steps lead from English to Deutsch, stored as index 4 below. The selector shows the
        // new name at once, but the page's own texts stay English until Apply.
        Click(f, "SettingsLanguageNext", "SettingsLanguageNext");
        Assert.Equal("Deutsch", Shown(f, "SettingsLanguageValue"));
        Assert.Equal("General", Shown(f, "SettingsTabGeneralLabel"));

        Click(f, "SettingsApplyButton");
        Assert.Equal(4, PlayerPrefs.GetInt("lang"));
        // The language change takes some frames to reach the texts, so the condition is polled
        // instead of read once.
        Assert.True(f.Until(() => Shown(f, "SettingsTabGeneralLabel") == "Allgemein"), "the tabs switch language");
        Assert.True(f.Until(() => Shown(f, "Page7Title") == "EINSTELLUNGEN"), "the title switches language");
        Assert.Equal(4, SettingsManager.LanguageIndex);
        // The Audio section was hidden when the language changed, so this covers texts that were
        // inactive at the time.
        Tab(f, "Audio");
        Assert.True(f.Until(() => Shown(f, "SettingsMasterVolumeCaption") == "Gesamtlautstärke"), "a section shown later is in the new language");
    }

    [Fact]
    public void LeavingWithPendingEditsAsksToApplyOrDiscard()
    {
        using var f = new MenuFixture();
        Open(f);
        // Leaving without edits asks nothing.
        Click(f, "SettingsBack");
        Assert.False(f.Host.FindControl("SettingsApplyDialog").GetComponent<Corvelle.UI.Dark.ModalWindowManager>()!.isOn);
        f.Ui.menuManager!.PanelAnim(MainScene.SettingsPage);
        f.Host.StepSeconds(0.6f);

        Tab(f, "Graphics");
        Click(f, "SettingsFogToggle", "SettingsBack");
        var dialog = f.Host.FindControl("SettingsApplyDialog").GetComponent<Corvelle.UI.Dark.ModalWindowManager>()!;
        Assert.True(dialog.isOn);
        // Leaving is not held back by the dialog: the menu is already on panel 0 while the
        // question is open.
        Assert.Equal(0, f.Ui.menuManager.currentPanelIndex);
        Click(f, "SettingsDialogDiscard");
        Assert.False(dialog.isOn);
        Assert.False(Settings.IsDirty);
        Assert.False(PlayerPrefs.HasKey("fog_ph"));
        // Discard also puts the widget back, so the page shows the stored state and not the
        // abandoned edit.
        Assert.Equal("ON", Shown(f, "SettingsFogState"));

        // Any way off the page asks: here the menu's tab bar, then the dialog's Apply.
        f.Ui.menuManager.PanelAnim(MainScene.SettingsPage);
        f.Host.StepSeconds(0.6f);
        Click(f, "SettingsFogToggle", "LocalTabButton");
        Assert.True(dialog.isOn);
        Click(f, "SettingsDialogApply");
        // A stored 1 means fog off, so the dialog's Apply has both written the key and run its
        // handler.
        Assert.Equal(1, PlayerPrefs.GetInt("fog_ph"));
        Assert.False(SettingsManager.Fog);
    }

    [Fact]
    public void ResetShowsTheDefaultsAndWritesNothingUntilApplyAndLeavesTheCharacterAlone()
    {
        // The first four values all differ from their defaults, so a reset of each one is visible.
        // The character and the microphone are stored to show that Reset leaves them alone.
        using var folder = new PreferencesFile(store =>
        {
            store.Set("TargetFramerate", PreferenceValue.FromInt(0));
            store.Set("fog_ph", PreferenceValue.FromInt(1));
            store.Set("MasterVolume", PreferenceValue.FromFloat(0.3f));
            store.Set("AntiAliasing", PreferenceValue.FromInt(4));
            store.Set("character", PreferenceValue.FromInt(3));
            store.Set("mic_device", PreferenceValue.FromInt(1));
        });
        using var f = new MenuFixture(preferencesPath: folder.Path);
        Open(f);
        Tab(f, "Graphics");
        Assert.Equal("30", Shown(f, "SettingsFrameRateValue"));
        Assert.Equal("4x", Shown(f, "SettingsAntiAliasingValue"));
        Assert.Equal("OFF", Shown(f, "SettingsFogState"));

        Click(f, "SettingsResetButton");
        Assert.Equal("60", Shown(f, "SettingsFrameRateValue"));
        Assert.Equal("Off", Shown(f, "SettingsAntiAliasingValue"));
        Assert.Equal("ON", Shown(f, "SettingsFogState"));
        Assert.Equal("150%", Shown(f, "SettingsMasterVolumeValue"));
        Assert.True(Settings.IsDirty);
        // Reset changes only what the widgets show. The store and the running frame rate keep the
        // old values until Apply.
        Assert.Equal(0, PlayerPrefs.GetInt("TargetFramerate"));
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("MasterVolume"));
        Assert.Equal(30, Application.targetFrameRate);

        Click(f, "SettingsApplyButton");
        Assert.Equal(1, PlayerPrefs.GetInt("TargetFramerate"));
        // The fallback of -1 tells a stored 0 from an absent key. Apply writes the defaults as
        // ordinary values and does not delete the keys, so fog_ph and AntiAliasing must really
        // hold 0.
        Assert.Equal(0, PlayerPrefs.GetInt("fog_ph", -1));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("MasterVolume"));
        Assert.Equal(0, PlayerPrefs.GetInt("AntiAliasing", -1));
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(3, PlayerPrefs.GetInt("character"));
        Assert.Equal(1, PlayerPrefs.GetInt("mic_device"));
    }

    [Fact]
    public void ATypedNameIsCleanedAndStoredOnApplyOrDiscardedAndBadNumberTextCountsAsZero()
    {
        using var f = new MenuFixture();
        Open(f);
        string first = PlayerPrefs.GetString("username");
        f.Host.ClickControl("SettingsNameField");
        // The line break submits the field, and that makes the settings dirty.
        f.Host.TypeText("Rook\n");
        Assert.True(Settings.IsDirty);
        Click(f, "SettingsDiscardButton");
        Assert.Equal(first, Shown(f, "SettingsNameField"));
        Assert.Equal(first, SettingsManager.Username);

        f.Host.ClickControl("SettingsNameField");
        f.Host.TypeText("   Night Owl   \n");
        // The name is trimmed as soon as it is submitted, so the field already shows what Apply
        // will store, while the preference still holds the first name.
        Assert.Equal("Night Owl", Shown(f, "SettingsNameField"));
        Assert.True(Settings.IsDirty);
        Assert.Equal(first, PlayerPrefs.GetString("username"));

        Tab(f, "Controls");
        f.Host.ClickControl("SettingsDoubleTapTimeField");
        // A lone minus sign is not a number and becomes 0, not the default of 0.2. The checks
        // after Apply use -1 as the fallback to make sure that a 0 was really stored.
        f.Host.TypeText("-\n");
        Assert.Equal("0", Shown(f, "SettingsDoubleTapTimeField"));

        Click(f, "SettingsApplyButton");
        Assert.Equal("Night Owl", PlayerPrefs.GetString("username"));
        Assert.Equal("Night Owl", SettingsManager.Username);
        Assert.Equal(0f, PlayerPrefs.GetFloat("DoubleTapTime", -1f));
        Assert.Equal(0f, SettingsManager.DoubleTapTime);
    }

    /// <summary>
    /// The microphone is the exception to the Apply rule: a step from index 1 to 2 is stored when
    /// the selector switches, and the page does not become dirty.
    /// </summary>
    [Fact]
    public void TheMicrophoneSelectorShowsTheStoredDeviceAndStoresAStepAtOnceWithoutApply()
    {
        using var f = new MenuFixture();
        // The device list and the stored index are set before the page is opened, so the selector
        // finds both when it is first shown.
        Microphone.devices = ["Headset", "Built-in", "Webcam"];
        PlayerPrefs.SetInt("mic_device", 1);
        Open(f);
        Tab(f, "Audio");
        f.Host.Step();
        Assert.Equal("Built-in", Shown(f, "SettingsMicrophoneValue"));
        Assert.StartsWith("Hard Volume : ", Shown(f, "SettingsDeviceVolumeValue"), StringComparison.Ordinal);

        Click(f, "SettingsMicrophoneNext");
        Assert.Equal("Webcam", Shown(f, "SettingsMicrophoneValue"));
        Assert.Equal(2, PlayerPrefs.GetInt("mic_device"));
        Assert.False(Settings.IsDirty);
    }

    /// <summary>
    /// The values are written to the file before the game starts, as a hand edit would be. A
    /// frame-rate index of 9 shows "Default", in line with the rate of -1 it decodes to. A language
    /// of -1 and one of 40 show different options, so indices that are too low and too high are
    /// handled separately.
    /// </summary>
    [Theory]
    [InlineData("TargetFramerate", 9, "SettingsFrameRateValue", "Default")]
    [InlineData("AntiAliasing", 3, "SettingsAntiAliasingValue", "2x")]
    [InlineData("Screen Res", -2, "SettingsRenderScaleValue", "100%")]
    [InlineData("lang", -1, "SettingsLanguageValue", "English")]
    [InlineData("lang", 40, "SettingsLanguageValue", "Tiếng Việt")]
    public void AHandEditedValueOffItsListShowsTheOptionTheGameUses(string key, int stored, string control, string shown)
    {
        using var file = new PreferencesFile(store => store.Set(key, PreferenceValue.FromInt(stored)));
        using var f = new MenuFixture(preferencesPath: file.Path);
        Open(f);
        Assert.Equal(shown, Shown(f, control));
        // Showing it is no edit.
        Assert.False(Settings.IsDirty);
    }

    /// <summary>
    /// A name that is empty after trimming is replaced by the second argument. The word filter
    /// masks letter for letter and keeps the rest: seven letters become seven asterisks.
    /// </summary>
    [Theory]
    [InlineData("  Mira  ", "Mira")]
    [InlineData("   ", "Stored")]
    [InlineData("", "Stored")]
    [InlineData("you bastard", "you *******")]
    public void NamesAreTrimmedAndFiltered(string typed, string stored)
    {
        using var f = new MenuFixture();
        Assert.Equal(stored, SettingsManager.CleanName(typed, "Stored"));
    }

    [Fact]
    public void ANameIsCutToTheServersBoundWithoutSplittingACharacter()
    {
        using var f = new MenuFixture();
        // 63 two-byte letters and a four-byte one: 130 bytes, so the last whole character goes.
        string typed = new string('é', 63) + "\U0001F47B";
        string clean = SettingsManager.CleanName(typed, "Stored");
        // A cut at exactly 128 bytes would keep two of the last character's four bytes. Dropping
        // it whole leaves 63 * 2 = 126 bytes, so a cleaned name can be shorter than the limit.
        Assert.Equal(new string('é', 63), clean);
        // With one-byte letters the cut falls exactly on the limit, which shows that 128 bytes are
        // still allowed.
        Assert.Equal(128, System.Text.Encoding.UTF8.GetByteCount(SettingsManager.CleanName(new string('a', 200), "Stored")));
    }

    /// <summary>A preferences file in a folder of its own, written before the game starts on it.</summary>
    private sealed class PreferencesFile : IDisposable
    {
        /// <summary>
        /// The random part gives each instance a folder of its own, so tests cannot meet in the
        /// same file.
        /// </summary>
        private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gloomvale-settings-" + Guid.NewGuid().ToString("N"));

        public PreferencesFile(Action<JsonFilePreferenceStore>? fill = null)
        {
            Path = System.IO.Path.Combine(folder, "preferences.json");
            // Without a fill action neither the folder nor the file is created, and the game
            // starts as on a fresh install.
            if (fill is null) return;
            var store = new JsonFilePreferenceStore(Path);
            fill(store);
            store.Save();
        }

        /// <summary>
        /// This property hides the framework's Path class inside the type, which is why the code
        /// here spells out System.IO.Path.
        /// </summary>
        public string Path { get; }

        public void Dispose()
        {
            // The folder may not exist if nothing was ever saved, and deleting a missing folder
            // would throw.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
