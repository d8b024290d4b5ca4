/*
 * Builds the menu's settings page from copies of templates in the settings screen file, and
 * creates the settings manager that goes with it. SettingsPageBuilder does the building: Build
 * loads the file, wires the tabs, then fills the sections one after another, with Row placing each
 * new row below the last. A preference row joins a control to a widget made by Widget: loaded
 * values go to the control silently, and the player's edits go back to the widget.
 * BuildSettingsManager finds the SettingsScreen on the finished page, so the page has to be built
 * before it.
 */
using System.Globalization;
using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

// The menu's settings page: four sections switched by tabs, one row per shown preference, the Apply, Discard and
// Reset buttons and the apply dialog. The option widgets sit outside the sections, so a hidden section keeps its
// pending edits and Reset reaches every row.
public static partial class MainScene
{
    /// <summary>
    /// The page's position in the menu manager's panels. BuildSettingsManager finds the page by it
    /// and the screen receives it as pageIndex, so it must follow when panels are added or moved.
    /// </summary>
    public const int SettingsPage = 7;

    /// <summary>The table of the settings page's own texts.</summary>
    public const string SettingsTextTable = "UI Localization";

    /// <summary>
    /// The ids are parts of object names: General stands for the section SettingsGeneral and the
    /// tab SettingsTabGeneral. Build fills the sections by position, so a new order here needs the
    /// same order there.
    /// </summary>
    public static readonly string[] SettingsSections = ["General", "Controls", "Graphics", "Audio"];

    /// <summary>The language names as each language writes its own, in the order of the locales.</summary>
    public static readonly string[] LanguageNames =
    [
        "العربية", "中文", "English", "Français", "Deutsch", "עברית", "Bahasa Indonesia", "Italiano", "日本語",
        "한국어", "Polski", "Português", "Русский", "Español", "ไทย", "Türkçe", "Українська", "Tiếng Việt",
    ];

    /// <summary>
    /// The preference stores the position in this list, not the rate: 1 means "60" and 4 means
    /// "Default". Inserting an entry would change the meaning of values already stored.
    /// </summary>
    private static readonly string[] frameRateLabels = ["30", "60", "90", "120", "Default"];
    /// <summary>
    /// Lined up with the labels Off, 2x, 4x and 8x in Graphics. The numbers must rise, because
    /// OptionOf relies on it for values that are not listed.
    /// </summary>
    private static readonly int[] antiAliasingValues = [0, 2, 4, 8];
    private static readonly string[] qualityNames = QualitySettings.names;

    /// <summary>
    /// The constructor puts the SettingsScreen on the page and Build fills it. The builder is not
    /// kept afterwards; the listeners it attached carry on the work.
    /// </summary>
    private static void BuildSettingsPage(RectTransform page, UIManager ui)
    {
        var b = new SettingsPageBuilder(page, ui);
        b.Build();
    }

    /// <summary>Creates the settings manager with the page's name field and binds the page to its events.</summary>
    private static SettingsManager BuildSettingsManager(UIManager ui)
    {
        // With no menu manager the comparison is against null and so false, as it is with seven
        // panels or fewer. The settings manager is then still created, but without a name field or
        // a bound page.
        SettingsScreen? screen = ui.menuManager?.panels.Count > SettingsPage ? ui.menuManager.panels[SettingsPage].GetComponent<SettingsScreen>() : null;

        var holder = new SceneObject("SettingsManager");
        // The holder stays inactive while the manager is set up, so the component does not start
        // before it has its mixer and name field and the page is bound to its events.
        holder.SetActive(false);
        SettingsManager settings = holder.AddComponent<SettingsManager>();
        settings.audioMixer = AudioSystem.mixer;
        settings.usernameInput = screen?.nameField;
        screen?.Bind(settings);
        holder.SetActive(true);
        return settings;
    }

    /// <summary>Binds a label to its entry of the page's table, so a language change shows the new text.</summary>
    private static void Localized(Text label, string key)
    {
        // The label keeps whatever text it has until the binding's first update, which is why Row
        // writes the plain caption before calling this.
        LocalizedStringBinding binding = label.gameObject.AddComponent<LocalizedStringBinding>();
        binding.tableName = SettingsTextTable;
        binding.entryKey = key;
        binding.OnUpdateString.AddListener(text => label.text = text);
    }

    /// <summary>
    /// Two decimals with the decimal mark of the current culture: 0.2 shows as 0.20 or 0,20.
    /// </summary>
    private static string Fraction(float v) => v.ToString("0.00", CultureInfo.CurrentCulture);

    /// <summary>
    /// A value of 1 is 100%, so 0.7 shows as 70% and 1.5 as 150%.
    /// </summary>
    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.CurrentCulture) + "%";

    private static string Whole(float v) => v.ToString("0", CultureInfo.CurrentCulture);

    /// <summary>The option whose stored value this is; a value off the list takes the nearest option below it.</summary>
    internal static int OptionOf(int[] stored, int value)
    {
        // An exact match wins. Otherwise the loop below decides: with 0, 2, 4, 8 a value of 3
        // gives index 1 and 16 gives index 3. A value below the whole list gives index 0.
        int index = Array.IndexOf(stored, value);
        if (index >= 0) return index;
        index = 0;
        // The last entry not above the value is kept, which is the nearest one only if the list is
        // in rising order.
        for (int i = 0; i < stored.Length; i++) if (stored[i] <= value) index = i;
        return index;
    }

    /// <summary>
    /// Holds the state of one page build. section and row act as a cursor that says where the next
    /// row goes; Section resets them for each panel. file is null until Build has loaded the
    /// screen, so the methods that copy templates must not be called earlier.
    /// </summary>
    private sealed class SettingsPageBuilder
    {
        /// <summary>
        /// A tenth row starts the right-hand column. Graphics has 14 rows, so 9 go left and 5
        /// right. Row knows two columns, so a section has room for 18 rows; a nineteenth would land
        /// on top of the tenth.
        /// </summary>
        private const int RowsPerColumn = 9;

        private readonly RectTransform page;
        private readonly UIManager ui;
        private readonly SettingsScreen screen;
        private readonly SceneObject widgets;
        private BuiltScreen file = null!;
        private RectTransform section;
        private int row;

        public SettingsPageBuilder(RectTransform page, UIManager ui)
        {
            this.page = page;
            this.ui = ui;
            // The screen component is added before the file is built because Actions hands out its
            // methods as button handlers.
            screen = page.gameObject.AddComponent<SettingsScreen>();
            widgets = new SceneObject("SettingsWidgets", page);
            section = page;
        }

        private Dictionary<string, Action> Actions() => new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            ["Leave"] = screen.Leave,
            ["ResetToDefault"] = screen.ResetToDefault,
            ["Discard"] = screen.Discard,
            ["Apply"] = screen.Apply,
            ["DialogApply"] = screen.DialogApply,
            ["DialogDiscard"] = screen.DialogDiscard,
        }.WithHudEditor();

        public void Build()
        {
            screen.menu = ui.menuManager;
            screen.pageIndex = SettingsPage;
            // The title belongs to the page itself, not to the settings file, and is found by the
            // page's own name plus Title. A page without one is left as it is.
            if (page.Find(page.gameObject.name + "Title")?.GetComponent<Text>() is { } title) Localized(title, "settings_title");
            file = Screens.Build("settings", page, Actions());
            screen.applyDialog = file.Get<Corvelle.UI.Dark.ModalWindowManager>("SettingsApplyDialog");
            HudEditor.Bind(file);
            // The rows are copies of this file's templates, so nothing more can be built without
            // it. The screen then has no name field, and its Apply and Discard buttons are not
            // set.
            if (file.Failed) return;

            ToggleGroup? group = file.Add<ToggleGroup>("SettingsTabs");
            JobSwithcer? switcher = file.Add<JobSwithcer>("SettingsTabs");
            var samples = new SceneObject?[SettingsSections.Length];
            var toggles = new Toggle?[SettingsSections.Length];
            for (int i = 0; i < SettingsSections.Length; i++)
            {
                string id = SettingsSections[i];
                samples[i] = file.Find("Settings" + id);
                if (file.Get<Toggle>("SettingsTab" + id) is not { } tab) continue;
                // Set silently, and before the group and the listener are attached, so that
                // building the page does not switch sections while the switcher's arrays are still
                // unset.
                tab.SetIsOnWithoutNotify(i == 0);
                tab.group = group;
                // The new on or off value is ignored, so the switcher is called for the tab that
                // goes off as well as for the one that goes on.
                tab.onValueChanged.AddListener(_ => switcher?.ChangeToggle(tab));
                toggles[i] = tab;
            }
            if (switcher is not null)
            {
                // Both arrays follow SettingsSections, so a tab and its section share an index. A
                // missing tab leaves a null in its place instead of moving the others up.
                switcher.sampleItems = samples;
                switcher.toggleItems = toggles;
            }

            // The indexes are positions in SettingsSections and must be changed along with it.
            Section(samples[0], () => General());
            Section(samples[1], () => Controls());
            Section(samples[2], () => Graphics());
            Section(samples[3], () => Audio());
            // The first section stays visible, in step with the first tab, which was switched on
            // above.
            for (int i = 1; i < samples.Length; i++) samples[i]?.SetActive(false);

            screen.discardButton = file.Get<Button>("SettingsDiscardButton");
            screen.applyButton = file.Get<Button>("SettingsApplyButton");
            screen.pendingMarker = file.Find("SettingsPendingMarker");
            // No edit is waiting yet, so Apply and Discard start disabled.
            if (screen.applyButton is not null) screen.applyButton.interactable = false;
            if (screen.discardButton is not null) screen.discardButton.interactable = false;
        }

        /// <summary>
        /// Points the cursor at the panel's top and then runs the given method, whose Row calls
        /// depend on it. If the panel is missing, its rows and their preference widgets are not
        /// made at all.
        /// </summary>
        private void Section(SceneObject? panel, Action rows)
        {
            if (panel is null) return;
            section = (RectTransform)panel.transform;
            row = 0;
            rows();
        }

        private void General()
        {
            RectTransform nameRow = Row("Name", "Name");
            // The name does not go through a preference widget. The screen handles the finished
            // edit, and BuildSettingsManager later passes this same field to the settings manager.
            screen.nameField = Input(nameRow, "SettingsNameField");
            screen.nameField.onEndEdit.AddListener(screen.NameEdited);

            RectTransform languageRow = Row("Language", "Language");
            HorizontalSelectorManager language = Choice(languageRow, "SettingsLanguage", LanguageNames);
            Widget<PrefsLanguageHelper>("lang", w =>
            {
                // The list has 18 names, so a stored index is held between 0 and 17; 40 would show
                // the last language. The clamp changes what is shown, not the stored value.
                w.OnValueLoaded.AddListener(v => Show(language, Math.Clamp(v, 0, LanguageNames.Length - 1)));
                language.OnValueChangedEvent.AddListener(w.ValueChanged);
            });

            // The first argument is the key the preference is stored under; the second names the
            // row's objects and its text entry, here settings_ending_scene. The two may differ,
            // and changing the first means values stored so far are no longer found.
            ToggleRow("ShowEndingScene", "EndingScene", "Show ending scene", true);
            ToggleRow("SkipJumpscare", "SkipJumpscare", "Skip jump scares", false);
            ToggleRow("ShowFPS", "ShowFps", "Show FPS counter", false);
            ToggleRow("HUDVisibility", "HideHud", "Hide touch controls", false);
            ToggleRow("SafeAreaPadding", "SafeArea", "Safe area padding", true);
        }

        private void Controls()
        {
            // The three numbers are the lowest value, the highest value and the default.
            SliderRow("HorizontalSensitivity", "HorizontalSensitivity", "Horizontal sensitivity", 0.01f, 1f, 0.2f, Fraction);
            SliderRow("VerticalSensitivity", "VerticalSensitivity", "Vertical sensitivity", 0.01f, 1f, 0.1f, Fraction);
            SliderRow("ScopeSensitivity", "ScopeSensitivity", "Scope sensitivity", 0.1f, 3f, 1f, Fraction);
            SliderRow("Acceleration", "Acceleration", "Look acceleration", 0.1f, 3f, 1f, Fraction);
            ToggleRow("Gyroscope", "Gyroscope", "Gyroscope", false);
            SliderRow("GyroSensitivity", "GyroSensitivity", "Gyroscope sensitivity", 0.1f, 5f, 2f, Fraction);
            SliderRow("GyroScopeSensitivity", "GyroScopeSensitivity", "Gyroscope scope sensitivity", 0.1f, 3f, 1f, Fraction);
            ToggleRow("XAxisDeadZone", "XAxisDeadZone", "X axis dead zone", true);
            ToggleRow("EmulatorInput", "EmulatorInput", "Emulator input", false);
            // Unlike the sliders, these two fields put no range on what is typed.
            NumberRow("DoubleTapTime", "DoubleTapTime", "Double tap time", 0.2f);
            NumberRow("DoubleTapDistance", "DoubleTapDistance", "Double tap distance", 40f);
        }

        private void Graphics()
        {
            // The last number is a stored value, not a label: 1 selects "60".
            ChoiceRow("TargetFramerate", "FrameRate", "Frame rate cap", frameRateLabels, [0, 1, 2, 3, 4], 1);
            ChoiceRow("AntiAliasing", "AntiAliasing", "Anti-aliasing", ["Off", "2x", "4x", "8x"], antiAliasingValues, 0);
            ChoiceRow("Screen Res", "RenderScale", "Render scale", ["100%", "50%"], [0, 1], 0);

            RectTransform resolutionRow = Row("Resolution", "Resolution");
            HorizontalSelectorResolution resolution = Arrows<HorizontalSelectorResolution>(resolutionRow, "SettingsResolution", string.Empty);
            resolution.playerPrefKey = string.Empty;

            RectTransform qualityRow = Row("Quality", "Quality");
            DPITest dpi = qualityRow.gameObject.AddComponent<DPITest>();
            Slider quality = SliderControl(qualityRow, "SettingsQualitySlider", 0.6f, 1f, false);
            Text qualityValue = Value(qualityRow, "SettingsQualityValue");
            int level = QualitySettings.GetQualityLevel();
            // The slider runs against the quality level: level 0 sits at 1.0 on the right, level 2
            // at 0.8 and level 4 at 0.6 on the left. It is set without notifying, so opening the
            // page does not change the quality.
            quality.SetValueWithoutNotify(1f - 0.1f * level);
            qualityValue.text = qualityNames[level];
            quality.onValueChanged.AddListener(v =>
            {
                dpi.OnSliderChanged(v);
                // The level is read back after dpi has handled the slider, so the label names the
                // level then in force. In the other order it would show the previous one.
                qualityValue.text = qualityNames[QualitySettings.GetQualityLevel()];
            });

            ChoiceRow("MaxLODLevel", "LevelOfDetail", "Level of detail", ["Full", "Reduced", "Low"], [0, 1, 2], 0);
            ChoiceRow("TextureQuality", "TextureQuality", "Texture quality", ["Full", "Half", "Quarter", "Eighth"], [0, 1, 2, 3], 0);
            ToggleRow("fog_ph", "Fog", "Fog", true);
            ToggleRow("PostProcessing", "PostProcessing", "Post-processing", false);
            ToggleRow("PointLight", "PointLights", "Point lights", false);
            ToggleRow("HQShaders", "HqShaders", "High quality shaders", false);
            ToggleRow("HQCharacters", "HqCharacters", "High quality characters", false);
            ToggleRow("OtherDecals", "Decals", "Decals", true);
            // The slider moves in whole steps from 0 to 10, and Whole prints them without
            // decimals.
            SliderRow("DecalsPerFrame", "DecalsPerFrame", "Decals per frame", 0f, 10f, 1f, Whole, whole: true);
        }

        private void Audio()
        {
            // Volumes are factors with 1 as 100%, and the sliders go above it: the master volume
            // starts at 150% and ends at 200%.
            SliderRow("MasterVolume", "MasterVolume", "Master volume", 0f, 2f, 1.5f, Percent);
            SliderRow("BGMVolume", "MusicVolume", "Music volume", 0f, 1.5f, 0.7f, Percent);
            SliderRow("SFXVolume", "EffectsVolume", "Effects volume", 0f, 1.5f, 1f, Percent);
            SliderRow("UIVolume", "InterfaceVolume", "Interface volume", 0f, 1.5f, 0.7f, Percent);
            SliderRow("VOIPVolume", "VoiceVolume", "Voice volume", 0f, 2f, 1f, Percent);
            ToggleRow("IngameVoip", "VoiceChat", "In-game voice chat", true);
            ToggleRow("MuteEveryone", "MuteEveryone", "Mute everyone", false);

            RectTransform micRow = Row("Microphone", "Microphone");
            MicrophoneHorizontalSelectorManager mic = Arrows<MicrophoneHorizontalSelectorManager>(micRow, "SettingsMicrophone",
                SettingsManager.GetLocalizedValue("settings_no_microphone", "No microphone"));
            mic.playerPrefKey = "mic_device";
            // This selector saves its own choice under the key above. Choice does the opposite: it
            // turns saving off and leaves storing to a widget.
            mic.enableSaving = true;

            RectTransform volumeRow = Row("DeviceVolume", "Device volume");
            Text readOut = Control("SettingsReadOutTemplate", volumeRow, "SettingsDeviceVolumeValue").GetComponent<Text>()!;
            HardVolumeController controller = volumeRow.gameObject.AddComponent<HardVolumeController>();
            VolumeUI volume = volumeRow.gameObject.AddComponent<VolumeUI>();
            volume.displayText = readOut;
            volume.hardVolumeController = controller;
            // The two components refer to each other, the display to its controller and the
            // controller to its listener, so both must exist before they are linked.
            controller.listener = volume;
        }

        // ----- rows: copies of the file's templates -----

        /// <summary>A copy of a template under the parent, renamed, its children's names starting with the prefix instead.</summary>
        private RectTransform Copy(string template, Transform parent, string name, string? childPrefix = null)
        {
            SceneObject source = file.Find(template) ?? new SceneObject(template);
            SceneObject copy = EngineObject.Instantiate(source, parent);
            copy.name = name;
            // Part looks children up by these new names. For the Fog row,
            // SettingsRowTemplateCaption becomes SettingsFogCaption. Controls are copied into the
            // row later and renamed in their own Copy call.
            Rename(copy.transform, template, childPrefix ?? name);
            copy.SetActive(true);
            return (RectTransform)copy.transform;
        }

        /// <summary>
        /// Goes down through children whose names do not match too, so a matching part deeper in
        /// the tree is still renamed. The root is not touched; Copy has named it already.
        /// </summary>
        private static void Rename(Transform t, string from, string to)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                Transform c = t.GetChild(i);
                if (c.gameObject.name.StartsWith(from, StringComparison.Ordinal)) c.gameObject.name = to + c.gameObject.name[from.Length..];
                Rename(c, from, to);
            }
        }

        /// <summary>
        /// A part that is missing stops the build at once with its name in the message, instead of
        /// leaving a null to fail later.
        /// </summary>
        private static T Part<T>(RectTransform rt, string name) where T : Component =>
            rt.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException(name + " is missing from its template");

        private RectTransform Row(string id, string caption)
        {
            int column = row / RowsPerColumn, line = row % RowsPerColumn;
            row++;
            RectTransform rt = Copy("SettingsRowTemplate", section, "SettingsRow" + id, "Settings" + id);
            // Two columns of rows, each a row's height plus the theme's gap apart, from the section's top.
            Vector2 size = rt.sizeDelta;
            float gap = Screens.Theme.Space("row", size.y + 10f);
            // The height comes from the section's parent, not from the section itself, so the
            // parent's sizeDelta must hold its real size.
            Vector2 area = ((RectTransform)section.parent!).sizeDelta;
            float x = (column == 0 ? -1f : 1f) * (size.x / 2f + Screens.Theme.Space("gap", 8f));
            // Positions are measured from the centre to the row's middle. With an area 720 high, a
            // margin of 32 and rows 40 high, top is 360 - 32 - 20 = 308; at a step of 50 the third
            // row sits at 208.
            float top = area.y / 2f - Screens.Theme.Space("margin", 32f) - size.y / 2f;
            rt.anchoredPosition = new Vector2(x, top - line * gap);
            Text label = Part<Text>(rt, "Settings" + id + "Caption");
            label.text = caption;
            // The id, not the caption, makes the table key: FrameRate gives settings_frame_rate.
            // The English caption set above stands until the table supplies a text.
            Localized(label, "settings_" + Snake(id));
            return rt;
        }

        private RectTransform Control(string template, RectTransform row, string name) => Copy(template, row, name);

        private Text Value(RectTransform rt, string name) => Control("SettingsValueTemplate", rt, name).GetComponent<Text>()!;

        private InputField Input(RectTransform rt, string name)
        {
            RectTransform box = Control("SettingsFieldTemplate", rt, name);
            // The copy's field points at the copy's own texts.
            InputField field = box.GetComponent<InputField>()!;
            field.textComponent = Part<Text>(box, name + "Text");
            field.placeholder = Part<Text>(box, name + "Placeholder");
            return field;
        }

        private void ToggleRow(string key, string id, string caption, bool defaultOn)
        {
            RectTransform rt = Row(id, caption);
            // The box is named with Toggle at the end, but its children get the shorter prefix.
            // That is why the check mark and state are looked up without Toggle in their names.
            RectTransform box = Copy("SettingsToggleTemplate", rt, "Settings" + id + "Toggle", "Settings" + id);
            Image bg = box.GetComponent<Image>()!;
            Toggle toggle = box.gameObject.AddComponent<Toggle>();
            ScreenBuilder.Tint(toggle, bg, Screens.Theme.States("field"));
            toggle.graphic = Part<Image>(box, "Settings" + id + "Check");
            Text state = Part<Text>(box, "Settings" + id + "State");
            Widget<PrefsIntHelper>(key, w =>
            {
                w.defaultValue = 0;
                w.defaultToggleValue = defaultOn;
                w.OnValueLoaded.AddListener(v =>
                {
                    // A load must not look like a player's edit, so the toggle is set without
                    // notifying. Its listener does not run then, and the ON or OFF text has to be
                    // written here as well.
                    toggle.SetIsOnWithoutNotify(w.ToggleState(v));
                    state.text = toggle.isOn ? "ON" : "OFF";
                });
                toggle.onValueChanged.AddListener(on =>
                {
                    state.text = on ? "ON" : "OFF";
                    w.ValueChanged(on);
                });
            });
        }

        private void SliderRow(string key, string id, string caption, float min, float max, float defaultValue, Func<float, string> format, bool whole = false)
        {
            RectTransform rt = Row(id, caption);
            Slider slider = SliderControl(rt, "Settings" + id + "Slider", min, max, whole);
            Text value = Value(rt, "Settings" + id + "Value");
            Widget<PrefsFloatHelper>(key, w =>
            {
                w.defaultValue = defaultValue;
                w.OnValueLoaded.AddListener(v =>
                {
                    // Set silently for the same reason: a notifying change would send the loaded
                    // value back to the widget as an edit. The number beside the slider is
                    // therefore written here.
                    slider.SetValueWithoutNotify(v);
                    value.text = format(v);
                });
                slider.onValueChanged.AddListener(v =>
                {
                    value.text = format(v);
                    w.ValueChanged(v);
                });
            });
        }

        private void NumberRow(string key, string id, string caption, float defaultValue)
        {
            RectTransform rt = Row(id, caption);
            InputField field = Input(rt, "Settings" + id + "Field");
            field.contentType = InputField.ContentType.DecimalNumber;
            Widget<PrefsFloatHelper>(key, w =>
            {
                w.defaultValue = defaultValue;
                w.OnValueLoaded.AddListener(v => field.SetTextWithoutNotify(v.ToString(CultureInfo.CurrentCulture)));
                // Waits for the end of the edit, so a half-typed number such as "0." is not passed
                // on with each key press.
                field.onEndEdit.AddListener(text =>
                {
                    w.ValueChanged(text);
                    // Text that is not a number counts as 0, and the field says so.
                    field.SetTextWithoutNotify(w.PendingValue.ToString(CultureInfo.CurrentCulture));
                });
            });
        }

        /// <summary>A list of options stored as the values given (an index list or, for anti-aliasing, sample counts).</summary>
        private void ChoiceRow(string key, string id, string caption, string[] labels, int[] stored, int defaultStored)
        {
            RectTransform rt = Row(id, caption);
            HorizontalSelectorManager selector = Choice(rt, "Settings" + id, labels);
            Widget<PrefsIntHelper>(key, w =>
            {
                w.defaultValue = defaultStored;
                // Stored values and list positions are translated both ways. For anti-aliasing a
                // stored 4 shows position 2, "4x", and picking position 3 hands over 8. stored
                // needs an entry for each label, or the lookup in the next line runs out of range.
                w.OnValueLoaded.AddListener(v => Show(selector, OptionOf(stored, v)));
                selector.OnValueChangedEvent.AddListener(i => w.ValueChanged(stored[i]));
            });
        }

        // ----- controls -----

        private HorizontalSelectorManager Choice(RectTransform rt, string name, string[] labels)
        {
            // The first label fills the text until the widget's loaded value arrives through Show.
            // An empty list starts with no text.
            HorizontalSelectorManager s = Arrows<HorizontalSelectorManager>(rt, name, labels.Length > 0 ? labels[0] : string.Empty);
            s.values = [.. labels];
            // The widget stores the choice on Apply: the selector itself stores nothing.
            s.playerPrefKey = string.Empty;
            s.enableSaving = false;
            return s;
        }

        /// <summary>
        /// Shared by the plain, resolution and microphone selectors, which differ in type but use
        /// the same template: a value text between a Prev and a Next button, named after the
        /// control.
        /// </summary>
        private T Arrows<T>(RectTransform rt, string name, string initial) where T : ArrowSelector, new()
        {
            RectTransform box = Control("SettingsArrowsTemplate", rt, name);
            T s = box.gameObject.AddComponent<T>();
            s.valueText = Part<Text>(box, name + "Value");
            s.valueText.text = initial;
            s.leftArrow = Part<Button>(box, name + "Prev");
            s.rightArrow = Part<Button>(box, name + "Next");
            return s;
        }

        // The selector starts on the widget's value and shows every later load or default at once.
        private static void Show(HorizontalSelectorManager selector, int index)
        {
            selector.defaultValue = index;
            selector.SetValue(index);
        }

        private Slider SliderControl(RectTransform rt, string name, float min, float max, bool whole)
        {
            RectTransform box = Control("SettingsSliderTemplate", rt, name);
            Slider slider = box.gameObject.AddComponent<Slider>();
            ScreenBuilder.Tint(slider, box.GetComponent<Image>()!, Screens.Theme.States("field"));
            // The range is set before a caller puts in a value, because a Slider clamps to its
            // range. With the usual 0 to 1 a master volume of 1.5 would be cut to 1.
            slider.minValue = min;
            slider.maxValue = max;
            slider.wholeNumbers = whole;
            slider.fillRect = Part<RectTransform>(box, name + "Fill");
            slider.handleRect = Part<RectTransform>(box, name + "Handle");
            return slider;
        }

        /// <summary>A widget on its own object under the page, wired before it loads its value.</summary>
        private void Widget<T>(string key, Action<T> wire) where T : PrefsBaseHelper, new()
        {
            var holder = new SceneObject(key, widgets.transform);
            // Activation is what lets the widget load and raise OnValueLoaded. If it were active
            // from the start, the load could happen before the key, the default and the listeners
            // were set, and the control would miss its value.
            holder.SetActive(false);
            T widget = holder.AddComponent<T>();
            widget.prefsKey = key;
            wire(widget);
            holder.SetActive(true);
        }

        /// <summary>
        /// Puts an underscore before each capital except a leading one: XAxisDeadZone gives
        /// x_axis_dead_zone. Capitals in a row are split up, so an id FPS would give f_p_s; ids
        /// write such words as Fps to get show_fps.
        /// </summary>
        private static string Snake(string id)
        {
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < id.Length; i++)
            {
                char c = id[i];
                if (char.IsUpper(c) && i > 0) sb.Append('_');
                sb.Append(char.ToLowerInvariant(c));
            }
            return sb.ToString();
        }
    }
}
