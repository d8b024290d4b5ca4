/*
 * Turns what PlayerPrefs holds into the static values the game reads, and pushes some of them on
 * to the engine's quality, screen, shader and audio settings. DecodeAll walks PrefsDictionary at
 * start-up, and SettingsApplied runs a single handler after one key changes. Each handler that
 * takes a stored value goes through the typed readers at the bottom, which check kind and range,
 * log what they refuse and fall back to a default. Handlers can therefore run again at any time,
 * and rerunning one re-reads the store. ResetStatics puts the shared statics back and must be kept
 * in step with their initialisers.
 */
using System.Globalization;
using Gloomvale.Engine;

// The 44 preferences: their statics, their handlers and the table that decodes them in order.
public partial class SettingsManager
{
    public const float FixedPointScale = 1_000_000f;
    public const string PaintDisabledKeyword = "PAINT_DISABLED";

    /// <summary>
    /// Holds only until LanguageChanged picks an index. IUpdateLanguage then clamps it to the
    /// locales that exist and writes the clamped index back here.
    /// </summary>
    public static int LanguageIndex { get; set; } = 2;
    public static byte Region { get; set; }
    public static bool ShowEndingScene { get; set; }
    public static bool SkipJumpscare { get; set; }
    public static bool EmulatorInput { get; set; }
    public static bool Gyroscope { get; set; }
    /// <summary>
    /// No key in PrefsDictionary feeds this, so DecodeAll leaves it alone. The same goes for
    /// StrafingDeadZone and CustomFilter.
    /// </summary>
    public static bool AutomaticStrafe { get; set; } = true;
    public static bool XAxisDeadZone { get; set; } = true;
    public static bool SafeAreaPadding { get; set; } = true;
    public static Util.HUDVisibility HUDVisibility { get; set; } = Util.HUDVisibility.visible;
    public static bool ShowFPS { get; set; }
    public static bool Fog { get; set; } = true;
    public static bool GoreDecals { get; set; }
    public static bool OtherDecals { get; set; } = true;
    public static bool InGameVOIP { get; set; } = true;
    public static bool MuteEveryone { get; set; }
    public static bool PostProcessing { get; set; }
    public static bool PointLight { get; set; }
    public static bool HQShaders { get; set; } = true;
    public static bool HQCharacters { get; set; }
    public static int Character { get; set; }
    public static int MicDevice { get; set; }
    public static int DecalsPerFrame { get; set; } = 1;
    public static float VOIPVolume { get; set; } = 1.0f;
    public static float DoubleTapTime { get; set; } = 0.2f;
    public static float DoubleTapDistance { get; set; } = 40f;
    public static float StrafingDeadZone { get; set; } = 3f;
    /// <summary>
    /// The sensitivities and Acceleration are fixed point, so 200000 here means 0.2. Each initial
    /// value equals the absent value its handler passes to ReadFixedPoint, so decoding an empty
    /// store changes none of them.
    /// </summary>
    public static uint HorizontalSensitivity { get; set; } = 200000;
    public static uint VerticalSensitivity { get; set; } = 100000;
    public static uint ScopeSensitivity { get; set; } = 1000000;
    public static uint GyroscopeSensitivity { get; set; } = 2000000;
    public static uint GyroscopeScopeSensitivity { get; set; } = 1000000;
    public static uint Acceleration { get; set; } = 1000000;
    public const float Smoothness = 0.3f;
    /// <summary>
    /// Stays at -1 until the handler runs. After that it holds an entry of
    /// Constants.SERVER_TYPE_FILTER, not the stored index.
    /// </summary>
    public static int ServerTypeFilter { get; set; } = -1;
    public static int GameModeFilter { get; set; }
    public static bool NotFullFilter { get; set; }
    public static string? CustomFilter { get; set; }

    /// <summary>How many survivor models exist, once the scene says so; 0 while unknown.</summary>
    public static int CharacterCount { get; set; }

    /// <summary>
    /// ApplySettings raises this before it calls PlayerPrefs.Save, so a preference that a
    /// subscriber writes here is part of that save. These events are static and outlive any one
    /// settings component, so a subscriber stays attached until it unsubscribes or ResetStatics
    /// runs.
    /// </summary>
    public static event Action? OnApplySettings;
    public static event Action? OnDiscardSettings;
    public static event Action? OnResetToDefault;
    public static event Action? HUDVisibilityChangedEvent;

    /// <summary>
    /// Null means the size has not been captured yet; ScreenResolutionChanged fills both in on its
    /// first run.
    /// </summary>
    private static int? defaultScreenWidth;
    private static int? defaultScreenHeight;

    // Largest values the engine takes for the two quality levels that are stored as numbers.
    private const int MaxLodLevelLimit = 7;
    /// <summary>
    /// The highest valid level, not a count, so callers pass this plus one as the length to
    /// ReadIndex.
    /// </summary>
    private const int TextureLimitMax = 3;
    private static readonly int[] antiAliasingCounts = [0, 2, 4, 8];

    /// <summary>The 44 preference keys and their handlers, in decode order (language first).</summary>
    public static readonly OrderedDictionary<string, Action> PrefsDictionary = new(StringComparer.Ordinal)
    {
        ["lang"] = LanguageChanged,
        ["ShowEndingScene"] = ShowEndingSceneChanged,
        ["SkipJumpscare"] = SkipJumpscareChanged,
        ["TargetFramerate"] = TargetFpsChanged,
        ["AntiAliasing"] = AntiAliasingChanged,
        ["Screen Res"] = ScreenResolutionChanged,
        ["Region"] = RegionChanged,
        ["EmulatorInput"] = EmulatorInputChanged,
        ["DoubleTapTime"] = DoubleTapTimeChanged,
        ["DoubleTapDistance"] = DoubleTapDistanceChanged,
        ["XAxisDeadZone"] = XAxisDeadZoneChanged,
        ["SafeAreaPadding"] = SafeAreaPaddingChanged,
        ["HorizontalSensitivity"] = HorizontalSensitivityChanged,
        ["VerticalSensitivity"] = VerticalSensitivityChanged,
        ["ScopeSensitivity"] = ScopeSensitivityChanged,
        ["GyroSensitivity"] = GyroSensitivityChanged,
        ["GyroScopeSensitivity"] = GyroScopeSensitivityChanged,
        ["Acceleration"] = AccelerationChanged,
        ["Gyroscope"] = GyroscopeChanged,
        ["MasterVolume"] = MasterVolumeChanged,
        ["BGMVolume"] = MusicVolumeChanged,
        ["SFXVolume"] = SFXVolumeChanged,
        ["UIVolume"] = UIVolumeChanged,
        ["VOIPVolume"] = VOIPVolumeChanged,
        ["IngameVoip"] = InGameVOIPChanged,
        ["MuteEveryone"] = MuteEveryoneChanged,
        ["PostProcessing"] = PostProcessingChanged,
        ["PointLight"] = PointLightChanged,
        ["mic_device"] = MicrophoneChanged,
        ["HUDVisibility"] = HUDVisibilityChanged,
        ["fog_ph"] = FogChanged,
        ["ShowFPS"] = ShowFPSChanged,
        ["gore"] = GoreDecalsChanged,
        ["OtherDecals"] = OtherDecalsChanged,
        ["MaxDecalsRes"] = MaxDecalsResChanged,
        ["DecalsPerFrame"] = DecalsPerFrameChanged,
        ["ServerTypeFilter"] = ServerTypeFilterChanged,
        ["GameModeFilter"] = GameModeFilterChanged,
        ["NotFullFilter"] = NotFullFilterChanged,
        ["MaxLODLevel"] = MaxLODLevelChanged,
        ["TextureQuality"] = TextureQualityChanged,
        ["character"] = CharacterChanged,
        ["HQCharacters"] = HQCharactersChanged,
        ["HQShaders"] = HQShadersChanged,
    };

    /// <summary>Runs every handler in table order (the start-up decode).</summary>
    public static void DecodeAll()
    {
        // Handlers run in the order they were added. An exception from one would end the loop and
        // leave the later keys undecoded, which is why the readers replace a bad stored value
        // instead of throwing.
        foreach (KeyValuePair<string, Action> entry in PrefsDictionary) entry.Value();
    }

    /// <summary>Runs the handler of one key; a key outside the table is ignored.</summary>
    public static void SettingsApplied(string prefKey)
    {
        // The null test comes first because a dictionary lookup throws on a null key. Keys compare
        // ordinally, so "Lang" does not match "lang".
        if (prefKey is not null && PrefsDictionary.TryGetValue(prefKey, out Action? handler)) handler();
    }

    public static void ShowEndingSceneChanged() => ShowEndingScene = DefaultOnToggle("ShowEndingScene");
    public static void SkipJumpscareChanged() => SkipJumpscare = DefaultOffToggle("SkipJumpscare");

    public static void TargetFpsChanged()
    {
        // The preference stores a position in TARGET_FPS, not a frame rate, and a missing key
        // selects entry 1.
        int fps = Constants.TARGET_FPS[ReadIndex("TargetFramerate", 1, Constants.TARGET_FPS.Length)];
        Application.targetFrameRate = fps;
        FrameRate.target = fps;
    }

    public static void AntiAliasingChanged()
    {
        // Unlike the frame rate, this key stores the sample count itself. An unlisted count falls
        // back to 0 instead of the nearest one, so a stored 3 turns antialiasing off.
        int samples = ReadInt("AntiAliasing", 0);
        if (Array.IndexOf(antiAliasingCounts, samples) < 0)
        {
            Log.Warning($"Settings: \"AntiAliasing\" {samples} is not a sample count; using 0.");
            samples = 0;
        }
        QualitySettings.antiAliasing = samples;
    }

    public static void ScreenResolutionChanged()
    {
        // Captured once, so that repeated runs scale from the starting size and not from an
        // already reduced one. With a width of 1920 and a scale of 0.5, every run gives 960;
        // reading Screen.width afresh would give 480 the second time.
        defaultScreenWidth ??= Screen.width;
        defaultScreenHeight ??= Screen.height;
        // Absent, a software rasteriser starts at half size; a stored choice always wins.
        int index = ReadIndex("Screen Res", RenderQuality.SoftwareRenderer ? 1 : 0, Constants.SCREEN_RES.Length);
        float scale = Constants.SCREEN_RES[index];
        if (RenderQuality.ScalesView)
        {
            // The window keeps the resolution selector's size; only the view's render target shrinks.
            RenderQuality.ViewScale = scale;
            // Returning here keeps the window from being resized as well, which would apply the
            // same scale twice.
            return;
        }
        Screen.SetResolution((int)(scale * defaultScreenWidth.Value), (int)(scale * defaultScreenHeight.Value), Screen.fullScreen);
    }

    /// <summary>
    /// The stored number is an index; Region receives the byte found at that place in
    /// SERVER_REGIONS.
    /// </summary>
    public static void RegionChanged() =>
        Region = Constants.SERVER_REGIONS[ReadIndex("Region", 0, Constants.SERVER_REGIONS.Length)];

    public static void EmulatorInputChanged() => EmulatorInput = DefaultOffToggle("EmulatorInput");
    public static void DoubleTapTimeChanged() => DoubleTapTime = ReadFloat("DoubleTapTime", 0.2f);
    public static void DoubleTapDistanceChanged() => DoubleTapDistance = ReadFloat("DoubleTapDistance", 40f);
    public static void XAxisDeadZoneChanged() => XAxisDeadZone = DefaultOnToggle("XAxisDeadZone");
    public static void SafeAreaPaddingChanged() => SafeAreaPadding = DefaultOnToggle("SafeAreaPadding");
    public static void HorizontalSensitivityChanged() => HorizontalSensitivity = ReadFixedPoint("HorizontalSensitivity", 0.2f);
    public static void VerticalSensitivityChanged() => VerticalSensitivity = ReadFixedPoint("VerticalSensitivity", 0.1f);
    public static void ScopeSensitivityChanged() => ScopeSensitivity = ReadFixedPoint("ScopeSensitivity", 1.0f);
    public static void GyroSensitivityChanged() => GyroscopeSensitivity = ReadFixedPoint("GyroSensitivity", 2.0f);
    public static void GyroScopeSensitivityChanged() => GyroscopeScopeSensitivity = ReadFixedPoint("GyroScopeSensitivity", 1.0f);
    public static void AccelerationChanged() => Acceleration = ReadFixedPoint("Acceleration", 1.0f);
    public static void GyroscopeChanged() => Gyroscope = DefaultOffToggle("Gyroscope");

    public static void MasterVolumeChanged() => SetVolume("MasterVolume", 1.5f, "Master");
    public static void MusicVolumeChanged() => SetVolume("BGMVolume", 0.7f, "Music");
    public static void SFXVolumeChanged() => SetVolume("SFXVolume", 1.0f, "SFX");
    public static void UIVolumeChanged() => SetVolume("UIVolume", 0.7f, "UI");

    /// <summary>
    /// Kept as a plain level for other code to read. It does not go through SetVolume, so no
    /// decibel conversion happens here.
    /// </summary>
    public static void VOIPVolumeChanged() => VOIPVolume = ReadFloat("VOIPVolume", 1.0f);
    public static void InGameVOIPChanged() => InGameVOIP = DefaultOnToggle("IngameVoip");
    public static void MuteEveryoneChanged() => MuteEveryone = DefaultOffToggle("MuteEveryone");
    public static void PostProcessingChanged() => PostProcessing = DefaultOffToggle("PostProcessing");
    public static void PointLightChanged() => PointLight = DefaultOffToggle("PointLight");
    public static void MicrophoneChanged() => MicDevice = ReadAtLeastZero("mic_device");

    public static void HUDVisibilityChanged()
    {
        int stored = ReadInt("HUDVisibility", 0);
        // The cast accepts any integer, so the check must come before the value is published. The
        // event below is raised on every run, even when the visibility has not changed, and only
        // after the property holds the new value.
        if (!Enum.IsDefined((Util.HUDVisibility)stored))
        {
            Log.Warning($"Settings: \"HUDVisibility\" {stored} is not a visibility; using visible.");
            stored = (int)Util.HUDVisibility.visible;
        }
        HUDVisibility = (Util.HUDVisibility)stored;
        HUDVisibilityChangedEvent?.Invoke();
    }

    public static void FogChanged() => Fog = DefaultOnToggle("fog_ph");

    public static void ShowFPSChanged()
    {
        // Only a stored 1 counts as on, whereas DefaultOffToggle takes any nonzero value. The
        // static is set before GameManager is told, and with no GameManager the call is skipped
        // and the static alone carries the choice.
        ShowFPS = ReadInt("ShowFPS", 0) == 1;
        GameManager.Instance?.ShowFPSChanged();
    }

    /// <summary>The stored value is never read: gore decals stay off.</summary>
    public static void GoreDecalsChanged()
    {
        GoreDecals = false;
        // During DecodeAll this runs before the OtherDecals handler, so the keyword may briefly
        // follow the earlier OtherDecals value; that handler applies it again with the decoded
        // one.
        ApplyDecalKeyword();
    }

    public static void OtherDecalsChanged()
    {
        OtherDecals = DefaultOnToggle("OtherDecals");
        ApplyDecalKeyword();
    }

    /// <summary>
    /// Does nothing, so the stored value has no effect here. The method gives the key its entry in
    /// PrefsDictionary.
    /// </summary>
    public static void MaxDecalsResChanged() { }

    public static void DecalsPerFrameChanged()
    {
        float stored = ReadFloat("DecalsPerFrame", 1f);
        // Checked while still a float, because casting a value outside the int range gives no
        // dependable result. As a float, int.MaxValue rounds up to 2147483648, so the test with >=
        // refuses exactly the values too large to cast. The cast below drops the fraction: 2.9
        // becomes 2.
        if (stored <= int.MinValue || stored >= int.MaxValue)
        {
            Log.Warning($"Settings: \"DecalsPerFrame\" {stored.ToString(CultureInfo.InvariantCulture)} is out of range; using 1.");
            stored = 1f;
        }
        DecalsPerFrame = (int)stored;
    }

    public static void ServerTypeFilterChanged() =>
        ServerTypeFilter = Constants.SERVER_TYPE_FILTER[ReadIndex("ServerTypeFilter", 0, Constants.SERVER_TYPE_FILTER.Length)];

    public static void GameModeFilterChanged() => GameModeFilter = ReadInt("GameModeFilter", 0);
    public static void NotFullFilterChanged() => NotFullFilter = DefaultOffToggle("NotFullFilter");
    /// <summary>
    /// The third argument is a length, so levels 0 to 7 pass and a stored 9 becomes 7.
    /// </summary>
    public static void MaxLODLevelChanged() => QualitySettings.maximumLODLevel = ReadIndex("MaxLODLevel", 0, MaxLodLevelLimit + 1);
    public static void TextureQualityChanged() => QualitySettings.masterTextureLimit = ReadIndex("TextureQuality", 0, TextureLimitMax + 1);

    /// <summary>
    /// While the count is unknown, only negative values are replaced. Once it is known, the index
    /// is clamped below it: with 5 models, a stored 7 becomes 4. Setting CharacterCount does not
    /// revisit Character, so this handler has to run again for the upper bound to take effect.
    /// </summary>
    public static void CharacterChanged() =>
        Character = CharacterCount > 0 ? ReadIndex("character", 0, CharacterCount) : ReadAtLeastZero("character");

    public static void HQCharactersChanged() => HQCharacters = DefaultOffToggle("HQCharacters");

    public static void HQShadersChanged()
    {
        HQShaders = DefaultOffToggle("HQShaders");
        Shader.globalMaximumLOD = HQShaders ? 225 : 200;
    }

    /// <summary>Decibels of a volume level: 20 × ln(max(v, 0.001)), natural logarithm.</summary>
    public static float VolumeToDecibels(float level) => 20f * MathF.Log(MathF.Max(level, 0.001f));

    /// <summary>A stored float as unsigned fixed point, 1,000,000 = 1.0, in single precision.</summary>
    public static uint ToFixedPoint(float value)
    {
        // The cast drops what is left of the fraction and does no range check. A caller must pass
        // a value whose scaled form is at least 0 and below 4294967296, as ReadFixedPoint ensures.
        float scaled = value * FixedPointScale;
        return (uint)scaled;
    }

    /// <summary>
    /// Volumes reach the mixer only while a settings component exists; otherwise the call returns
    /// without reading the preference. The component's own mixer is preferred over AudioSystem's,
    /// and with neither the level is dropped. A level of 1 gives 0 dB, the absent master level of
    /// 1.5 gives about 8.1, and 0 is raised to 0.001, giving about -138.
    /// </summary>
    private static void SetVolume(string key, float absent, string parameter)
    {
        SettingsManager? self = Instance;
        if (self is null) return;
        float level = ReadFloat(key, absent);
        AudioMixer? mixer = self.audioMixer ?? AudioSystem.mixer;
        mixer?.SetFloat(parameter, VolumeToDecibels(level));
    }

    /// <summary>
    /// The keyword is a negative switch: it is enabled only when both kinds of decal are off. Both
    /// decal handlers call this after setting their own flag, so the last one to run settles the
    /// state.
    /// </summary>
    private static void ApplyDecalKeyword()
    {
        if (GoreDecals || OtherDecals) Shader.DisableKeyword(PaintDisabledKeyword);
        else Shader.EnableKeyword(PaintDisabledKeyword);
    }

    /// <summary>
    /// These keys are stored inverted: 0 means on and any other number means off. A missing key
    /// reads as 0 and so gives the default, which means code that writes such a key must store 1 to
    /// switch the option off.
    /// </summary>
    private static bool DefaultOnToggle(string key) => ReadInt(key, 0) == 0;
    private static bool DefaultOffToggle(string key) => ReadInt(key, 0) != 0;

    /// <summary>The stored int32, or the absent value when the key is missing or holds another type (logged).</summary>
    private static int ReadInt(string key, int absent)
    {
        // Asking for the kind first separates a missing key, which is normal and silent, from one
        // holding another type, which is logged.
        PreferenceKind kind = PlayerPrefs.GetValueKind(key);
        if (kind == PreferenceKind.Int) return PlayerPrefs.GetInt(key, absent);
        if (kind != PreferenceKind.None) WrongType(key, kind, "a whole number");
        return absent;
    }

    /// <summary>The stored float, or the absent value when missing, of another type or not finite (logged).</summary>
    private static float ReadFloat(string key, float absent)
    {
        PreferenceKind kind = PlayerPrefs.GetValueKind(key);
        if (kind == PreferenceKind.None) return absent;
        // A whole number is not converted: an int 1 under "DoubleTapTime" is logged and gives 0.2.
        if (kind != PreferenceKind.Float)
        {
            WrongType(key, kind, "a number");
            return absent;
        }
        float value = PlayerPrefs.GetFloat(key, absent);
        // Callers rely on this check. NaN fails every comparison, so it would slip through their
        // range tests and reach a cast to an integer.
        if (float.IsFinite(value)) return value;
        Log.Warning($"Settings: \"{key}\" holds {value.ToString(CultureInfo.InvariantCulture)}; using its default.");
        return absent;
    }

    private static uint ReadFixedPoint(string key, float absent)
    {
        float value = ReadFloat(key, absent);
        float scaled = value * FixedPointScale;
        // The limit is 2 to the power 32, one past the largest uint, so accepted values run from 0
        // to just under 4294.97. A product that overflows to infinity is refused here too. The
        // absent value is converted without a second check, so it must itself lie in range.
        if (scaled < 0f || scaled >= 4294967296f)
        {
            Log.Warning($"Settings: \"{key}\" {value.ToString(CultureInfo.InvariantCulture)} is out of range; using its default.");
            value = absent;
        }
        return ToFixedPoint(value);
    }

    /// <summary>A stored index clamped into a table of that length (clamping logged).</summary>
    private static int ReadIndex(string key, int absent, int length)
    {
        int index = ReadInt(key, absent);
        // The length must be at least 1, since Math.Clamp throws when the upper bound is below the
        // lower. The absent index is clamped as well, so a short table cannot be overrun by its
        // own default.
        int clamped = Math.Clamp(index, 0, length - 1);
        if (clamped != index) Log.Warning($"Settings: \"{key}\" {index} is outside 0 to {length - 1}; using {clamped}.");
        return clamped;
    }

    private static int ReadAtLeastZero(string key)
    {
        int value = ReadInt(key, 0);
        if (value >= 0) return value;
        Log.Warning($"Settings: \"{key}\" {value} is negative; using 0.");
        return 0;
    }

    private static void WrongType(string key, PreferenceKind kind, string expected) =>
        Log.Warning($"Settings: \"{key}\" holds {KindName(kind)}, not {expected}; using its default.");

    /// <summary>
    /// The last arm stands for stored text. A missing key does not get this far, because both
    /// readers deal with PreferenceKind.None before calling WrongType.
    /// </summary>
    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "a whole number",
        PreferenceKind.Float => "a number",
        _ => "text",
    };

    /// <summary>Back to the values of class initialisation (a headless host does this for every test).</summary>
    internal static void ResetStatics()
    {
        // Goes through the property setter, so a reduced view also gets its default light count
        // back. SoftwareRenderer and ScalesView are left as they are.
        RenderQuality.ViewScale = 1f;
        instance = null;
        displayName = string.Empty;
        // From here the values repeat the property initialisers, so a changed default or a new
        // static must be entered in both places. Settings already handed to the engine, such as
        // antialiasing or the decal keyword, are not undone here.
        LanguageIndex = 2;
        Region = 0;
        ShowEndingScene = false;
        SkipJumpscare = false;
        EmulatorInput = false;
        Gyroscope = false;
        AutomaticStrafe = true;
        XAxisDeadZone = true;
        SafeAreaPadding = true;
        HUDVisibility = Util.HUDVisibility.visible;
        ShowFPS = false;
        Fog = true;
        GoreDecals = false;
        OtherDecals = true;
        InGameVOIP = true;
        MuteEveryone = false;
        PostProcessing = false;
        PointLight = false;
        HQShaders = true;
        HQCharacters = false;
        Character = 0;
        MicDevice = 0;
        DecalsPerFrame = 1;
        VOIPVolume = 1.0f;
        DoubleTapTime = 0.2f;
        DoubleTapDistance = 40f;
        StrafingDeadZone = 3f;
        HorizontalSensitivity = 200000;
        VerticalSensitivity = 100000;
        ScopeSensitivity = 1000000;
        GyroscopeSensitivity = 2000000;
        GyroscopeScopeSensitivity = 1000000;
        Acceleration = 1000000;
        ServerTypeFilter = -1;
        GameModeFilter = 0;
        NotFullFilter = false;
        CustomFilter = null;
        CharacterCount = 0;
        // Setting the events to null drops every subscriber, so objects from an earlier run are no
        // longer called.
        OnApplySettings = null;
        OnDiscardSettings = null;
        OnResetToDefault = null;
        HUDVisibilityChangedEvent = null;
        // Forgetting the size makes the next ScreenResolutionChanged capture the screen as it is
        // then.
        defaultScreenWidth = null;
        defaultScreenHeight = null;
        // Also advances the load generation, so a language load still under way gives up and does
        // not fill in the tables after the reset.
        ResetLocalization();
    }
}
