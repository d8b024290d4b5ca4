/*
 * Checks how SettingsManager turns stored preferences into its static properties and into engine
 * state such as frame rate, mixer levels, shader settings and screen size. A test fills
 * PlayerPrefs first and then calls StartSettings, which decodes the whole table, or
 * SettingsApplied, which decodes one key again. Rows tries one key at a time with absent, ordinary
 * and out-of-range values, while FullStore sets every key at once. Both tables name the value to
 * inspect by a string that Read resolves to an engine query or, through reflection, to a
 * SettingsManager property.
 */
using Gloomvale.Engine;


namespace Gloomvale.Tests.settings;

/// <summary>The start-up decode of the 44 preferences and their application to the engine.</summary>
public sealed class SettingsManagerDecodeTests : IDisposable
{
    /// <summary>
    /// A new world for each test, so preferences stored by one test are not meant to reach the
    /// next.
    /// </summary>
    private readonly SettingsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The rows hold the decoding rules. Region is stored one higher than its decoded value and
    /// capped: 1 gives 0, 8 and 9 give 7, absent gives 255. Sensitivities are scaled by a million,
    /// so 0.7 gives 700000, and an Acceleration of -1 falls back to its default. DecalsPerFrame
    /// drops the fraction towards zero: 3.9 gives 3 and -2.5 gives -2. Several switches are stored
    /// inverted, so for fog_ph and ShowEndingScene a stored 1 means off and an absent key means on.
    /// </summary>
    public static TheoryData<string, object?, string, object> Rows() => new()
    {
        // key, stored value (null: absent), decoded value to read, expected
        { "ShowEndingScene", null, "ShowEndingScene", true },
        { "ShowEndingScene", 1, "ShowEndingScene", false },
        { "SkipJumpscare", null, "SkipJumpscare", false },
        { "SkipJumpscare", 5, "SkipJumpscare", true },
        { "TargetFramerate", null, "fps", 60 },
        { "TargetFramerate", 0, "fps", 30 },
        { "TargetFramerate", 3, "fps", 120 },
        { "TargetFramerate", 4, "fps", -1 },
        { "TargetFramerate", 9, "fps", -1 },
        { "TargetFramerate", -3, "fps", 30 },
        { "AntiAliasing", null, "aa", 0 },
        { "AntiAliasing", 4, "aa", 4 },
        { "AntiAliasing", 3, "aa", 0 },
        { "Region", null, "Region", (byte)255 },
        { "Region", 1, "Region", (byte)0 },
        { "Region", 8, "Region", (byte)7 },
        { "Region", 9, "Region", (byte)7 },
        { "EmulatorInput", 1, "EmulatorInput", true },
        { "DoubleTapTime", null, "DoubleTapTime", 0.2f },
        { "DoubleTapTime", 0.35f, "DoubleTapTime", 0.35f },
        { "DoubleTapDistance", null, "DoubleTapDistance", 40f },
        { "XAxisDeadZone", null, "XAxisDeadZone", true },
        { "XAxisDeadZone", 1, "XAxisDeadZone", false },
        { "SafeAreaPadding", 1, "SafeAreaPadding", false },
        { "HorizontalSensitivity", null, "HorizontalSensitivity", 200000u },
        { "HorizontalSensitivity", 0.7f, "HorizontalSensitivity", 700000u },
        { "VerticalSensitivity", null, "VerticalSensitivity", 100000u },
        { "ScopeSensitivity", 1.25f, "ScopeSensitivity", 1250000u },
        { "GyroSensitivity", null, "GyroscopeSensitivity", 2000000u },
        { "GyroScopeSensitivity", 0.5f, "GyroscopeScopeSensitivity", 500000u },
        { "Acceleration", null, "Acceleration", 1000000u },
        { "Acceleration", -1f, "Acceleration", 1000000u },
        { "Gyroscope", 1, "Gyroscope", true },
        { "VOIPVolume", 0.4f, "VOIPVolume", 0.4f },
        { "IngameVoip", null, "InGameVOIP", true },
        { "IngameVoip", 1, "InGameVOIP", false },
        { "MuteEveryone", 1, "MuteEveryone", true },
        { "PostProcessing", 1, "PostProcessing", true },
        { "PointLight", 1, "PointLight", true },
        { "mic_device", 2, "MicDevice", 2 },
        { "mic_device", -2, "MicDevice", 0 },
        { "HUDVisibility", null, "HUDVisibility", Util.HUDVisibility.visible },
        { "HUDVisibility", 1, "HUDVisibility", Util.HUDVisibility.mobileHidden },
        { "HUDVisibility", 7, "HUDVisibility", Util.HUDVisibility.visible },
        { "fog_ph", null, "Fog", true },
        { "fog_ph", 1, "Fog", false },
        { "ShowFPS", 1, "ShowFPS", true },
        { "ShowFPS", 2, "ShowFPS", false },
        { "gore", 1, "GoreDecals", false },
        { "OtherDecals", null, "OtherDecals", true },
        { "OtherDecals", null, "paint", false },
        { "OtherDecals", 1, "paint", true },
        { "DecalsPerFrame", null, "DecalsPerFrame", 1 },
        { "DecalsPerFrame", 3.9f, "DecalsPerFrame", 3 },
        { "DecalsPerFrame", -2.5f, "DecalsPerFrame", -2 },
        { "ServerTypeFilter", null, "ServerTypeFilter", -1 },
        { "ServerTypeFilter", 2, "ServerTypeFilter", 1 },
        { "ServerTypeFilter", 3, "ServerTypeFilter", 1 },
        { "GameModeFilter", 1, "GameModeFilter", 1 },
        { "NotFullFilter", 1, "NotFullFilter", true },
        { "MaxLODLevel", 2, "lod", 2 },
        { "TextureQuality", null, "mip", 0 },
        { "TextureQuality", 1, "mip", 1 },
        { "TextureQuality", 40, "mip", 3 },
        { "character", 3, "Character", 3 },
        { "character", -1, "Character", 0 },
        { "HQCharacters", 1, "HQCharacters", true },
        { "HQShaders", null, "HQShaders", false },
        { "HQShaders", null, "shaderLod", 200 },
        { "HQShaders", 1, "shaderLod", 225 },
    };

    /// <summary>
    /// One row stores at most one key, so the value read depends on that key and on the defaults of
    /// the others. OtherDecals and HQShaders have rows with two different read names because each
    /// sets both a property and a shader setting; the "paint" keyword is on when OtherDecals is
    /// off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void EachKeyDecodesToItsValue(string key, object? stored, string read, object expected)
    {
        // A null leaves the key absent, which is a case of its own: an absent Region gives 255, a
        // number that none of the stored values in the table leads to.
        if (stored is not null) Store(key, stored);
        world.StartSettings();
        Assert.Equal(expected, Read(read));
    }

    /// <summary>
    /// Starts with nothing stored, so each value checked is the default for an absent key. The
    /// properties are grouped by their expected state, which means a failure tells which group
    /// broke but not which property.
    /// </summary>
    [Fact]
    public void AnEmptyStoreDecodesToTheDefaultsAndMakesAName()
    {
        world.StartSettings();

        Assert.Equal(60, FrameRate());
        Assert.Equal((byte)255, SettingsManager.Region);
        Assert.True(SettingsManager.ShowEndingScene && SettingsManager.XAxisDeadZone && SettingsManager.SafeAreaPadding
            && SettingsManager.Fog && SettingsManager.OtherDecals && SettingsManager.InGameVOIP);
        Assert.False(SettingsManager.SkipJumpscare || SettingsManager.EmulatorInput || SettingsManager.Gyroscope
            || SettingsManager.MuteEveryone || SettingsManager.PostProcessing || SettingsManager.PointLight
            || SettingsManager.ShowFPS || SettingsManager.NotFullFilter || SettingsManager.HQCharacters || SettingsManager.HQShaders);
        // The mixer values are 20 times the natural logarithm of the default level: 20 * ln(1.5) =
        // 8.1093 for Master, 20 * ln(0.7) = -7.1335 for Music and UI, and 20 * ln(1) = 0 for SFX.
        Assert.Equal(8.1093f, Mixer("Master"), 0.001f);
        Assert.Equal(-7.1335f, Mixer("Music"), 0.001f);
        Assert.Equal(0f, Mixer("SFX"), 0.001f);
        Assert.Equal(-7.1335f, Mixer("UI"), 0.001f);
        Assert.Matches("^Player-[0-9a-f]{8}$", SettingsManager.Username);
        Assert.Equal(SettingsManager.Username, PlayerPrefs.GetString("username"));
        // An absent key is a normal case and logs nothing, unlike a value of the wrong type.
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// The logarithm is the natural one: 0.7 gives 20 * ln(0.7) = -7.1335, where base 10 would give
    /// about -3.1. Levels below 0.001 are raised to it, so 0 and -4 both end at 20 * ln(0.001) =
    /// -138.1551 and never reach the logarithm of zero or of a negative number.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0f)]
    [InlineData(0.7f, -7.13350f)]
    [InlineData(1.5f, 8.1093f)]
    [InlineData(0.001f, -138.1551f)]
    [InlineData(0f, -138.1551f)]
    [InlineData(-4f, -138.1551f)]
    public void VolumesReachTheMixerInNaturalLogDecibels(float level, float decibels)
    {
        PlayerPrefs.SetFloat("MasterVolume", level);
        PlayerPrefs.SetFloat("BGMVolume", level);
        PlayerPrefs.SetFloat("SFXVolume", level);
        PlayerPrefs.SetFloat("UIVolume", level);
        world.StartSettings();
        foreach (string parameter in new[] { "Master", "Music", "SFX", "UI" }) Assert.Equal(decibels, Mixer(parameter), 0.001f);
    }

    [Fact]
    public void ResolutionScalesFromTheSizeSeenAtTheFirstDecode()
    {
        // Set before the start because the first decode takes this size as the base for all later
        // scaling.
        Screen.SetResolution(1280, 720, true);
        world.StartSettings();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));

        PlayerPrefs.SetInt("Screen Res", 1);
        SettingsManager.SettingsApplied("Screen Res");
        Assert.Equal((640, 360), (Screen.width, Screen.height));
        Assert.True(Screen.fullScreen);

        // Going back to 0 restores 1280 x 720, which shows that scaling starts from the remembered
        // size. Scaling from the current size would leave the screen at 640 x 360.
        PlayerPrefs.SetInt("Screen Res", 0);
        SettingsManager.SettingsApplied("Screen Res");
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
    }

    /// <summary>
    /// Two keys are changed in the store but only one is applied at first. Fog must keep its old
    /// value until its own key is passed to SettingsApplied.
    /// </summary>
    [Fact]
    public void ReapplyingOneKeyChangesOnlyWhatItsHandlerOwns()
    {
        world.StartSettings();
        PlayerPrefs.SetInt("TargetFramerate", 2);
        PlayerPrefs.SetInt("fog_ph", 1);

        SettingsManager.SettingsApplied("TargetFramerate");
        Assert.Equal(90, FrameRate());
        Assert.True(SettingsManager.Fog);

        // A key that is not in the table is ignored, and the call after it still works.
        SettingsManager.SettingsApplied("no such key");
        SettingsManager.SettingsApplied("fog_ph");
        Assert.False(SettingsManager.Fog);
    }

    /// <summary>
    /// A value of the wrong type is not converted. The integer 1 for MasterVolume gives the default
    /// 1.5, or 8.1093 dB, and not the 0 dB that a level of 1 would give. NaN has the right type but
    /// is rejected in the same way. That makes four log lines, and the valid character key after
    /// them still decodes.
    /// </summary>
    [Fact]
    public void WrongTypesDecodeAsDefaultsWithOneLineEachAndTheRestStillDecodes()
    {
        PlayerPrefs.SetString("TargetFramerate", "fast");
        PlayerPrefs.SetInt("MasterVolume", 1);
        PlayerPrefs.SetFloat("fog_ph", 1f);
        PlayerPrefs.SetFloat("HorizontalSensitivity", float.NaN);
        PlayerPrefs.SetInt("character", 2);
        world.StartSettings();

        Assert.Equal(60, FrameRate());
        Assert.Equal(8.1093f, Mixer("Master"), 0.001f);
        Assert.True(SettingsManager.Fog);
        Assert.Equal(200000u, SettingsManager.HorizontalSensitivity);
        Assert.Equal(2, SettingsManager.Character);
        Assert.Equal(4, world.Log.Entries.Count(e => e.Text.StartsWith("Settings: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Ties the preference table to FullStore by count, ends and full order. A new preference
    /// therefore needs a row in FullStore at the same position, and the numbers 44 and 43 here have
    /// to move with it.
    /// </summary>
    [Fact]
    public void TheOrderIsTheTableOrderWithTheLanguageFirst()
    {
        Assert.Equal(44, SettingsManager.PrefsDictionary.Count);
        Assert.Equal("lang", SettingsManager.PrefsDictionary.GetAt(0).Key);
        Assert.Equal("HQShaders", SettingsManager.PrefsDictionary.GetAt(43).Key);
        Assert.Equal(FullStore().Select(row => row.Key), SettingsManager.PrefsDictionary.Keys);
    }

    // Every key, in table order, with a stored value unlike its default and unlike its neighbours',
    // so a handler that reads another key's value shows up.
    private static (string Key, object Stored, string Read, object Expected)[] FullStore() =>
    [
        ("lang", 5, "LanguageIndex", 5),
        ("ShowEndingScene", 1, "ShowEndingScene", false),
        ("SkipJumpscare", 1, "SkipJumpscare", true),
        ("TargetFramerate", 2, "fps", 90),
        ("AntiAliasing", 8, "aa", 8),
        ("Screen Res", 1, "size", (640, 360)),
        ("Region", 3, "Region", (byte)2),
        ("EmulatorInput", 1, "EmulatorInput", true),
        ("DoubleTapTime", 0.45f, "DoubleTapTime", 0.45f),
        ("DoubleTapDistance", 55f, "DoubleTapDistance", 55f),
        ("XAxisDeadZone", 1, "XAxisDeadZone", false),
        ("SafeAreaPadding", 1, "SafeAreaPadding", false),
        ("HorizontalSensitivity", 0.3f, "HorizontalSensitivity", 300000u),
        ("VerticalSensitivity", 0.4f, "VerticalSensitivity", 400000u),
        ("ScopeSensitivity", 0.5f, "ScopeSensitivity", 500000u),
        ("GyroSensitivity", 0.6f, "GyroscopeSensitivity", 600000u),
        ("GyroScopeSensitivity", 0.7f, "GyroscopeScopeSensitivity", 700000u),
        ("Acceleration", 0.8f, "Acceleration", 800000u),
        ("Gyroscope", 1, "Gyroscope", true),
        ("MasterVolume", 0.9f, "dB:Master", 20f * MathF.Log(0.9f)),
        ("BGMVolume", 0.8f, "dB:Music", 20f * MathF.Log(0.8f)),
        ("SFXVolume", 0.6f, "dB:SFX", 20f * MathF.Log(0.6f)),
        ("UIVolume", 0.5f, "dB:UI", 20f * MathF.Log(0.5f)),
        ("VOIPVolume", 0.3f, "VOIPVolume", 0.3f),
        ("IngameVoip", 1, "InGameVOIP", false),
        ("MuteEveryone", 1, "MuteEveryone", true),
        ("PostProcessing", 1, "PostProcessing", true),
        ("PointLight", 1, "PointLight", true),
        ("mic_device", 2, "MicDevice", 2),
        ("HUDVisibility", 1, "HUDVisibility", Util.HUDVisibility.mobileHidden),
        ("fog_ph", 1, "Fog", false),
        ("ShowFPS", 1, "ShowFPS", true),
        ("gore", 1, "GoreDecals", false),
        ("OtherDecals", 1, "paint", true),
        ("MaxDecalsRes", 3, "OtherDecals", false),
        ("DecalsPerFrame", 4f, "DecalsPerFrame", 4),
        ("ServerTypeFilter", 1, "ServerTypeFilter", 0),
        ("GameModeFilter", 1, "GameModeFilter", 1),
        ("NotFullFilter", 1, "NotFullFilter", true),
        ("MaxLODLevel", 1, "lod", 1),
        ("TextureQuality", 2, "mip", 2),
        ("character", 3, "Character", 3),
        ("HQCharacters", 1, "HQCharacters", true),
        ("HQShaders", 1, "shaderLod", 225),
    ];

    /// <summary>
    /// Stores all keys before one start, which brings out handlers that read each other's keys; the
    /// one-key rows cannot show that. The MaxDecalsRes row has no value of its own to read and
    /// looks at OtherDecals, which is false because the OtherDecals row stores 1.
    /// </summary>
    [Fact]
    public void AStoreHoldingEveryKeyDecodesEachIntoItsOwnValueWithoutALogLine()
    {
        foreach ((string key, object stored, _, _) in FullStore()) Store(key, stored);
        world.StartSettings();

        // Mismatches are collected instead of asserted one by one, so a single run lists every key
        // that went wrong.
        var wrong = new List<string>();
        foreach ((string key, _, string read, object expected) in FullStore())
        {
            object actual = Read(read);
            // Floats get a tolerance because the decibel values are computed. Everything else is
            // compared as boxed objects, where type and value must both match: a boxed byte 2 does
            // not equal a boxed int 2, which is why the table writes (byte)2 and 300000u.
            bool same = expected is float f ? MathF.Abs(f - (float)actual) < 0.0001f : expected.Equals(actual);
            if (!same) wrong.Add($"{key}: {actual} instead of {expected}");
        }
        Assert.Empty(wrong);
        // The HQShaders row reads the shader level, so the property is checked separately.
        Assert.True(SettingsManager.HQShaders);
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// The runtime type of the value selects the setter, and so the type held in the store. This
    /// matters because the decoder treats a wrong type as a default. A value of another type, such
    /// as a double, matches no case and stores nothing, so its row would quietly test an absent
    /// key.
    /// </summary>
    private static void Store(string key, object value)
    {
        switch (value)
        {
            case int i: PlayerPrefs.SetInt(key, i); break;
            case float f: PlayerPrefs.SetFloat(key, f); break;
            case string s: PlayerPrefs.SetString(key, s); break;
        }
    }

    /// <summary>
    /// Short names query the engine, and "dB:" followed by a parameter name queries the mixer. Any
    /// other name must be a public static property of SettingsManager; a misspelt one makes
    /// GetProperty return null and the read throws. A missing mixer parameter gives NaN, which
    /// fails the tolerance check in the full-store test because comparisons with NaN are false.
    /// </summary>
    private static object Read(string name) => name switch
    {
        "fps" => FrameRate(),
        "aa" => QualitySettings.antiAliasing,
        "lod" => QualitySettings.maximumLODLevel,
        "mip" => QualitySettings.masterTextureLimit,
        "shaderLod" => Shader.globalMaximumLOD,
        "paint" => Shader.IsKeywordEnabled(SettingsManager.PaintDisabledKeyword),
        "size" => (Screen.width, Screen.height),
        _ when name.StartsWith("dB:", StringComparison.Ordinal) =>
            AudioSystem.mixer.GetFloat(name[3..], out float db) ? db : float.NaN,
        _ => typeof(SettingsManager).GetProperty(name)!.GetValue(null)!,
    };

    private static int FrameRate() => Application.targetFrameRate;

    /// <summary>
    /// Fails at once if the mixer does not know the parameter, so a wrong name cannot pass as a
    /// level of 0 dB.
    /// </summary>
    private float Mixer(string parameter)
    {
        Assert.True(world.Mixer.GetFloat(parameter, out float value));
        return value;
    }
}
