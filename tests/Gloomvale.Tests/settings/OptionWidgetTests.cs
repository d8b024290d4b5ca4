/*
 * Tests the option widgets, each of which holds a pending value for one preference key until the
 * settings manager applies, discards or resets it. The constructor starts the manager with German
 * as the device language. A test then stores a value, builds its widgets through Widget, edits
 * them with ValueChanged and calls the manager. Storing comes before building, because a widget
 * loads its value when it is enabled. The last test covers the volume read-out, which follows the
 * hardware volume instead of a preference.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.settings;

/// <summary>The option widgets' pending edits through Apply, Discard and Reset, over the real preferences and handlers.</summary>
public sealed class OptionWidgetTests : IDisposable
{
    private readonly SettingsWorld world = new(SystemLanguage.German);
    private readonly SettingsManager settings;

    public OptionWidgetTests()
    {
        settings = world.StartSettings();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a widget on an inactive object, so that its key, default and listeners are in place
    /// before it first loads. On an active object the component would be enabled inside
    /// AddComponent, before any of them were set. The optional list collects each loaded value as
    /// text, the first load included.
    /// </summary>
    private static T Widget<T>(string key, Action<T>? setUp = null, List<string>? loaded = null) where T : PrefsBaseHelper, new()
    {
        var holder = new SceneObject(typeof(T).Name + " " + key);
        holder.SetActive(false);
        T widget = holder.AddComponent<T>();
        widget.prefsKey = key;
        setUp?.Invoke(widget);
        if (loaded is not null)
        {
            switch (widget)
            {
                case PrefsValueHelper<int> i: i.OnValueLoaded.AddListener(v => loaded.Add(v.ToString(CultureInfo.InvariantCulture))); break;
                case PrefsValueHelper<float> f: f.OnValueLoaded.AddListener(v => loaded.Add(v.ToString(CultureInfo.InvariantCulture))); break;
                case PrefsValueHelper<string> s: s.OnValueLoaded.AddListener(loaded.Add); break;
            }
        }
        // Activation enables the widget, which makes it load its stored value and raise
        // OnValueLoaded.
        holder.SetActive(true);
        return widget;
    }

    // Steps: eN edit to N, a apply, d discard, r reset, off/on disable/enable, sN write N to the store directly.
    // After each step: pending, stored, decoded static (99 until the handler runs), applied count, widget dirty (D/C).
    [Theory]
    [InlineData("e5 a", "5 2 99 0 D; 5 5 5 1 C")]
    [InlineData("a", "2 2 99 0 C")]
    [InlineData("e5 d", "5 2 99 0 D; 2 2 99 0 C")]
    [InlineData("e5 e2 a", "5 2 99 0 D; 2 2 99 0 D; 2 2 2 1 C")]
    [InlineData("e2", "2 2 99 0 C")]
    [InlineData("r a", "0 2 99 0 D; 0 0 0 1 C")]
    [InlineData("r d", "0 2 99 0 D; 2 2 99 0 C")]
    [InlineData("r a r", "0 2 99 0 D; 0 0 0 1 C; 0 0 0 1 C")]
    [InlineData("off e5 a", "2 2 99 0 C; 2 2 99 0 C; 2 2 99 0 C")]
    [InlineData("off r on", "2 2 99 0 C; 2 2 99 0 C; 2 2 99 0 C")]
    [InlineData("s7 off on e3 a", "2 7 99 0 C; 2 7 99 0 C; 7 7 99 0 C; 3 7 99 0 D; 3 3 3 1 C")]
    public void SequencesOfEditsWriteAndRunTheHandlerOnlyOnApply(string steps, string expected)
    {
        PlayerPrefs.SetInt("GameModeFilter", 2);
        // Dirty records that an edit happened, not that the values differ. In "e5 e2 a" the
        // pending value returns to the stored 2 but the widget stays dirty, so Apply still runs
        // the handler. In "e2" alone nothing changes, so it stays clean.
        PrefsIntHelper widget = Widget<PrefsIntHelper>("GameModeFilter");
        int applied = 0;
        widget.OnChangesApplied.AddListener(() => applied++);
        SettingsManager.GameModeFilter = 99;

        var seen = new List<string>();
        // A disabled widget ignores edits and resets, and they are not replayed when it is enabled
        // again. A direct write to the store goes unnoticed until then: after "s7" the pending
        // value stays 2, and "on" loads 7.
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "a": settings.ApplySettings(); break;
                case "d": settings.DiscardSettings(); break;
                case "r": settings.ResetToDefault(); break;
                case "off": widget.enabled = false; break;
                case "on": widget.enabled = true; break;
                // The list pattern takes the first letter as the command and slices off the rest
                // as its number, so "e5" edits to 5.
                case ['e', .. string n]: widget.ValueChanged(int.Parse(n, CultureInfo.InvariantCulture)); break;
                case ['s', .. string n]: PlayerPrefs.SetInt("GameModeFilter", int.Parse(n, CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException(step);
            }
            // The -1 fallback would reveal a key that is missing from the store, as no case stores
            // a negative value.
            seen.Add($"{widget.PendingValue} {PlayerPrefs.GetInt("GameModeFilter", -1)} {SettingsManager.GameModeFilter} {applied} {(widget.IsDirty ? 'D' : 'C')}");
        }
        Assert.Equal(expected, string.Join("; ", seen));
    }

    [Fact]
    public void AnEditMarksTheScreenDirtyAndResetShowsTheDefaultThroughTheControl()
    {
        PlayerPrefs.SetInt("GameModeFilter", 2);
        var loaded = new List<string>();
        PrefsIntHelper widget = Widget<PrefsIntHelper>("GameModeFilter", w => w.defaultValue = 1, loaded);
        int dirtyEvents = 0;
        settings.OnSettingsDirty.AddListener(() => dirtyEvents++);
        Assert.Equal(["2"], loaded);

        widget.ValueChanged(4);
        Assert.True(settings.IsDirty);
        Assert.Equal(1, dirtyEvents);
        settings.ResetToDefault();
        settings.DiscardSettings();
        Assert.False(settings.IsDirty);
        // The three loads are the stored 2, the default 1 from the reset, and 2 again from the
        // discard. The edit to 4 is absent because an edit does not raise OnValueLoaded.
        Assert.Equal(["2", "1", "2"], loaded);
    }

    // The decoded static of each key equals the toggle's on state, whichever sense the key has.
    [Theory]
    [InlineData("fog_ph", true)]
    [InlineData("PointLight", false)]
    public void AToggleStoresItsStateXorItsDefaultSoTheDefaultStateStoresZero(string key, bool toggleDefault)
    {
        var loaded = new List<string>();
        PrefsIntHelper toggle = Widget<PrefsIntHelper>(key, w => w.defaultToggleValue = toggleDefault, loaded);
        bool Decoded() => key == "fog_ph" ? SettingsManager.Fog : SettingsManager.PointLight;
        // Nothing is stored yet, so this shows that a missing key decodes to the toggle's default
        // state.
        Assert.Equal(toggleDefault, Decoded());
        Assert.True(toggle.ToggleState(0) == toggleDefault);

        // For fog_ph the default is on, so switching off gives false xor true = 1 and switching on
        // gives 0. For PointLight the default is off, so on gives 1 and off gives 0.
        toggle.ValueChanged(!toggleDefault);
        Assert.Equal(1, toggle.PendingValue);
        toggle.ValueChanged(toggleDefault);
        Assert.Equal(0, toggle.PendingValue);
        // The toggle is back at its stored state, but the two edits still leave it dirty.
        Assert.True(toggle.IsDirty);

        toggle.ValueChanged(!toggleDefault);
        settings.ApplySettings();
        Assert.Equal(1, PlayerPrefs.GetInt(key, -1));
        Assert.Equal(!toggleDefault, Decoded());

        settings.ResetToDefault();
        // The reset reports the raw 0 in both cases, so a listener needs ToggleState to turn it
        // into on or off.
        Assert.Equal("0", loaded[^1]);
        settings.ApplySettings();
        Assert.Equal(0, PlayerPrefs.GetInt(key, -1));
        Assert.Equal(toggleDefault, Decoded());
    }

    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("not a number", 0f)]
    [InlineData("", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("Infinity", 0f)]
    public void FloatTextThatIsNotAFiniteNumberCountsAsZero(string text, float pending)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // "2.5" is only two and a half where the point is the decimal separator, so the culture is
        // pinned and then restored in the finally block, even when an assertion throws.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // Starting from 0.4 makes a pending 0 proof that the text was taken as zero, not that
            // the edit was ignored. "NaN" and "Infinity" are names a float parser accepts, hence
            // their own cases.
            PlayerPrefs.SetFloat("VOIPVolume", 0.4f);
            PrefsFloatHelper widget = Widget<PrefsFloatHelper>("VOIPVolume");
            widget.ValueChanged(text);
            Assert.Equal(pending, widget.PendingValue);
            settings.ApplySettings();
            Assert.Equal(pending, SettingsManager.VOIPVolume);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void AStoredValueOfTheWrongTypeLoadsTheDefaultWithOneLogLine()
    {
        PlayerPrefs.SetString("VOIPVolume", "loud");
        PlayerPrefs.SetFloat("NameField", 3f);
        // Cleared after the writes, so the counts below cover only what is logged from the loads
        // onward.
        world.Log.Clear();
        PrefsFloatHelper volume = Widget<PrefsFloatHelper>("VOIPVolume", w => w.defaultValue = 0.8f);
        PrefsStringHelper text = Widget<PrefsStringHelper>("NameField", w => w.defaultValue = "none");

        Assert.Equal(0.8f, volume.PendingValue);
        Assert.Equal("none", text.PendingValue);
        Assert.Single(world.Log.Entries, e => e.Text.Contains("\"VOIPVolume\"", StringComparison.Ordinal));
        Assert.Single(world.Log.Entries, e => e.Text.Contains("\"NameField\"", StringComparison.Ordinal));

        // Applying an edit replaces the wrongly typed entry with a float, so the key reads
        // normally again.
        volume.ValueChanged(0.5f);
        settings.ApplySettings();
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("VOIPVolume"));
    }

    [Fact]
    public void TwoWidgetsOnOneKeyBothWriteInSubscriptionOrderAndTheLaterWins()
    {
        var order = new List<string>();
        PrefsStringHelper first = Widget<PrefsStringHelper>("Nickname");
        PrefsStringHelper second = Widget<PrefsStringHelper>("Nickname");
        // Each listener reads the store at the moment its widget reports. "first Ash" shows that a
        // widget writes and reports before the next one writes; with all the writes done first,
        // both would read Birch.
        first.OnChangesApplied.AddListener(() => order.Add("first " + PlayerPrefs.GetString("Nickname")));
        second.OnChangesApplied.AddListener(() => order.Add("second " + PlayerPrefs.GetString("Nickname")));

        first.ValueChanged("Ash");
        second.ValueChanged("Birch");
        settings.ApplySettings();
        Assert.Equal(["first Ash", "second Birch"], order);
        Assert.Equal("Birch", PlayerPrefs.GetString("Nickname"));

        // A destroyed widget no longer answers the manager.
        SceneObject.DestroyImmediate(first.gameObject);
        second.ValueChanged("Cedar");
        settings.ApplySettings();
        // Two entries came from the first Apply and one from the surviving widget now.
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void TheLanguageWidgetDefaultsToTheDeviceLanguage()
    {
        // A stored index takes precedence over the device language, so 9 loads first. The reset
        // then goes to 4, the index of German, and Apply stores it.
        PlayerPrefs.SetInt("lang", 9);
        PrefsLanguageHelper language = Widget<PrefsLanguageHelper>("lang");
        Assert.Equal(9, language.PendingValue);
        settings.ResetToDefault();
        Assert.Equal(4, language.PendingValue);
        settings.ApplySettings();
        Assert.Equal(4, PlayerPrefs.GetInt("lang", -1));
    }

    [Fact]
    public void TheVolumeReadOutShowsTheHardwareVolumeOnlyWithAController()
    {
        var text = new SceneObject("Volume").AddComponent<Text>();
        // The dash is a marker: it is still there after a step, so a read-out without a controller
        // leaves the text untouched.
        text.text = "-";
        VolumeUI alone = text.gameObject.AddComponent<VolumeUI>();
        alone.displayText = text;
        world.Host.Step();
        Assert.Equal("-", text.text);

        // The controller is created before the second read-out, which therefore finds it when it
        // starts.
        new SceneObject("Hardware").AddComponent<HardVolumeController>();
        VolumeUI readOut = new SceneObject("Volume 2").AddComponent<VolumeUI>();
        readOut.displayText = text;
        world.Host.Step();
        Assert.Equal("Hard Volume : 10 / 15", text.text);
        // No frame is stepped after this call, so the text has to change during Set itself and not
        // on a later update.
        MediaVolume.Set(12);
        Assert.Equal("Hard Volume : 12 / 15", text.text);
    }
}
