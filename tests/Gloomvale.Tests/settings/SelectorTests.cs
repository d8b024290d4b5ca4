/*
 * Runs the arrow selectors on a headless host and checks their label, index, events and stored
 * preference. The three builder methods create a selector under an inactive holder, fill its
 * fields, attach listeners, and activate it last, so start-up sees a finished object. Tests then
 * click, by button or method, and step simulated time until the fade is over. Preferences,
 * microphone devices and screen modes are static state, so a test sets them before it builds the
 * selector that should read them.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.settings;

/// <summary>The arrow selectors: fades, wrapping, summed clicks, what they store and the two device lists.</summary>
public sealed class SelectorTests : IDisposable
{
    private static readonly string[] maps = ["School", "Hospital", "Sewers"];
    /// <summary>
    /// xunit constructs the class anew for each test, so each test gets its own host, and Dispose
    /// ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Changes collects the indices raised by OnValueChangedEvent in order. Arrows has a setter
    /// because the handler counts it up after the record has been built.
    /// </summary>
    private sealed record Fixture(HorizontalSelectorManager Selector, Text Label, Button Left, Button Right, List<int> Changes)
    {
        public int Arrows { get; set; }
    }

    /// <summary>
    /// Builds a selector without stepping the host, so the caller must call host.Step before it
    /// clicks or reads the label.
    /// </summary>
    private static Fixture Manager(Action<HorizontalSelectorManager> setUp, params string[] options)
    {
        var holder = new SceneObject("Selector");
        holder.SetActive(false);
        HorizontalSelectorManager s = holder.AddComponent<HorizontalSelectorManager>();
        s.values = [.. options];
        Text label = new SceneObject("Label", holder.transform).AddComponent<Text>();
        Button left = new SceneObject("Left", holder.transform).AddComponent<Button>();
        Button right = new SceneObject("Right", holder.transform).AddComponent<Button>();
        (s.valueText, s.leftArrow, s.rightArrow) = (label, left, right);
        setUp(s);
        var f = new Fixture(s, label, left, right, []);
        // Listening starts before activation, so an event raised during start-up would also land
        // in Changes and break the exact lists the tests compare with.
        s.OnValueChangedEvent.AddListener(f.Changes.Add);
        s.OnArrowEvent += () => f.Arrows++;
        holder.SetActive(true);
        return f;
    }

    /// <summary>
    /// Half a second outlasts the fade-out of about 0.1 s and the fade-in of about 0.2 s, so the
    /// label is at rest afterwards.
    /// </summary>
    private void Settle() => host.StepSeconds(0.5f);

    /// <summary>
    /// The rows fit one sum of clicks, wrapped once at the switch. A sum below zero lands on the
    /// last index however far below it is: 0 - 2 = -2 gives 2, where a true modulo would give 1. A
    /// sum past the end is taken modulo the length: 1 + 4 = 5 gives 5 % 3 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, "L", 2)]
    [InlineData(0, "LL", 2)]
    [InlineData(0, "LLL", 2)]
    [InlineData(2, "R", 0)]
    [InlineData(1, "RR", 0)]
    [InlineData(0, "RL", 0)]
    [InlineData(1, "RRRR", 2)]
    public void ArrowsWrapBothWaysAndQuickClicksAddUpToOneStep(int stored, string clicks, int expected)
    {
        PlayerPrefs.SetInt("MapChoice", stored);
        Fixture f = Manager(s => { s.playerPrefKey = "MapChoice"; s.enableSaving = true; }, maps);
        host.Step();
        // No step runs between the clicks, so they all fall into the same pending switch.
        foreach (char c in clicks) (c == 'L' ? f.Left : f.Right).onClick.Invoke();

        // The choice is readable at once, before the label switches.
        Assert.Equal(expected, f.Selector.currentValue);
        Assert.True(f.Selector.IsSwitchPending);
        // The click leaves the stored index alone; the new one is written together with the label
        // switch.
        Assert.Equal(stored, PlayerPrefs.GetInt("MapChoice"));

        Settle();
        Assert.Equal(expected, f.Selector.GetCurrentIndex());
        Assert.Equal(maps[expected], f.Label.text);
        Assert.Equal(expected, PlayerPrefs.GetInt("MapChoice"));
        // One switch raises one change and one arrow event, whatever the number of clicks. The
        // "RL" row adds up to the index it started from and still raises both.
        Assert.Equal([expected], f.Changes);
        Assert.Equal(1, f.Arrows);
    }

    [Fact]
    public void TheLabelFadesOutInAboutATenthThenSwitchesAndFadesInOverAFifth()
    {
        Fixture f = Manager(s => s.playerPrefKey = "", "A", "B");
        host.Step();
        f.Right.onClick.Invoke();
        Assert.Equal(1f, f.Label.color.a);

        // With a fixed frame of 1/60 s the limits become frame counts: 0.09 to 0.13 s admits 6 or
        // 7 frames for the fade-out, and 0.19 to 0.23 s admits 12 or 13 for the fade-in.
        const float dt = 1f / 60f;
        int frames = 0;
        float lastAlpha = 1f;
        while (f.Label.text == "A")
        {
            host.Step(dt);
            frames++;
            Assert.True(f.Label.color.a <= lastAlpha);
            lastAlpha = f.Label.color.a;
            // Caps the loop at one simulated second, so a fade that stalls fails the test instead
            // of hanging it.
            Assert.True(frames < 60);
        }
        Assert.InRange(frames * dt, 0.09f, 0.13f);
        // The text changes in the very frame that reaches zero alpha, so the new label is never
        // seen at partial strength during the fade-out.
        Assert.Equal(0f, f.Label.color.a);

        int inFrames = 0;
        while (f.Label.color.a < 1f)
        {
            host.Step(dt);
            inFrames++;
            Assert.True(inFrames < 60);
        }
        Assert.InRange(inFrames * dt, 0.19f, 0.23f);

        // A click mid-fade restarts at full alpha and still switches once.
        f.Right.onClick.Invoke();
        // Three frames are 0.05 s, about half the fade-out, so the second click meets a switch
        // that is still pending.
        host.StepFrames(3, dt);
        f.Right.onClick.Invoke();
        Assert.Equal(1f, f.Label.color.a);
        Settle();
        // Two clicks from "B" sum to 1 + 2 = 3, and 3 % 2 = 1 is "B" again. Changes gains a single
        // entry, with no stop at "A".
        Assert.Equal("B", f.Label.text);
        Assert.Equal([1, 1], f.Changes);
    }

    /// <summary>
    /// Saving is left off in the setup. One step left from index 0 wraps to 2, which is shown and
    /// raised, but the key must stay absent.
    /// </summary>
    [Fact]
    public void WithSavingOffStepsShowAndRaiseButWriteNothing()
    {
        Fixture f = Manager(s => s.playerPrefKey = "Players", "2", "3", "4");
        host.Step();
        f.Left.onClick.Invoke();
        Settle();
        Assert.Equal("4", f.Label.text);
        Assert.Equal([2], f.Changes);
        Assert.False(PlayerPrefs.HasKey("Players"));
    }

    /// <summary>
    /// An index of 9 becomes 2, the last of three options: it is clamped, not wrapped (9 % 3 would
    /// be 0) and not replaced by the default of 1. The stored index is read although saving was not
    /// turned on.
    /// </summary>
    [Fact]
    public void AStoredIndexOutsideTheListIsBroughtIntoRange()
    {
        PlayerPrefs.SetInt("Players", 9);
        Fixture f = Manager(s => { s.playerPrefKey = "Players"; s.defaultValue = 1; }, "2", "3", "4");
        host.Step();
        Assert.Equal(2, f.Selector.currentValue);
        Assert.Equal("4", f.Label.text);
    }

    /// <summary>
    /// In this mode the key holds an identifier from stringSaveValues instead of an index. "crown"
    /// is not in that list, so the default index 1 stays. The preference named after an identifier,
    /// here "tophat" = 1, swaps that option's label for the one in stringUnlockedValues, so
    /// "Locked" becomes "Top hat".
    /// </summary>
    [Fact]
    public void IdentifierModeKeepsTheDefaultForAnUnknownIdAndShowsUnlockedLabels()
    {
        PlayerPrefs.SetString("hat", "crown");
        PlayerPrefs.SetInt("tophat", 1);
        Fixture f = Manager(s =>
        {
            s.useStringSaveValue = true;
            s.playerPrefKey = "hat";
            s.defaultValue = 1;
            s.stringSaveValues = ["none", "cap", "tophat"];
            s.stringUnlockedValues = ["No hat", "Cap", "Top hat"];
        }, "No hat", "Cap", "Locked");
        host.Step();
        Assert.Equal(1, f.Selector.currentValue);
        Assert.Equal("Cap", f.Label.text);
        Assert.Equal("Top hat", f.Selector.values[2]);
        Assert.Equal(2, f.Selector.GetValueIndex("tophat"));
        Assert.Equal(-1, f.Selector.GetValueIndex("crown"));

        f.Right.onClick.Invoke();
        Settle();
        Assert.Equal("Top hat", f.Label.text);
        Assert.Equal("tophat", PlayerPrefs.GetString("hat"));
        Assert.Equal("tophat", f.Selector.GetStringSaveValue());
    }

    /// <summary>
    /// The label and the change list come from the caller, so one test can watch several selectors
    /// through the same pair. The host is stepped here, so the selector has started when it is
    /// returned.
    /// </summary>
    private MicrophoneHorizontalSelectorManager Microphones(Text label, List<int> changes)
    {
        var holder = new SceneObject("Mic");
        holder.SetActive(false);
        MicrophoneHorizontalSelectorManager mic = holder.AddComponent<MicrophoneHorizontalSelectorManager>();
        (mic.playerPrefKey, mic.enableSaving, mic.valueText) = ("mic_device", true, label);
        mic.OnValueChangedEvent.AddListener(changes.Add);
        holder.SetActive(true);
        host.Step();
        return mic;
    }

    [Fact]
    public void TheMicrophoneSelectorListsCaptureDevicesAndDoesNothingWithoutOne()
    {
        Text label = new SceneObject("Label").AddComponent<Text>();
        var changes = new List<int>();

        MicrophoneHorizontalSelectorManager none = Microphones(label, changes);
        none.ClickRight();
        Settle();
        Assert.Equal(0, none.currentValue);
        Assert.Empty(changes);
        Assert.False(PlayerPrefs.HasKey("mic_device"));

        Microphone.devices = ["Headset", "Built-in"];
        Microphones(label, changes);
        Assert.Equal("Headset", label.text);

        // With one device the stored 5 has to fall back to index 0. The label is blanked to prove
        // that UpdateValue writes it again. A step left from 0 wraps to the only entry, which
        // still raises a change and overwrites the stored 5 with 0.
        Microphone.devices = ["Only"];
        PlayerPrefs.SetInt("mic_device", 5);
        MicrophoneHorizontalSelectorManager one = Microphones(label, changes);
        label.text = "";
        one.UpdateValue();
        Assert.Equal("Only", label.text);
        one.ClickLeft();
        Settle();
        Assert.Equal([0], changes);
        Assert.Equal(0, PlayerPrefs.GetInt("mic_device"));
    }

    /// <summary>
    /// Puts the selector below a row object and hands that row out, because disableResolution hides
    /// the parent row and not just the selector.
    /// </summary>
    private HorizontalSelectorResolution Resolutions(Action<HorizontalSelectorResolution> setUp, out SceneObject row)
    {
        row = new SceneObject("Resolution row");
        var holder = new SceneObject("Resolution", row.transform);
        holder.SetActive(false);
        HorizontalSelectorResolution r = holder.AddComponent<HorizontalSelectorResolution>();
        r.valueText = new SceneObject("Label", holder.transform).AddComponent<Text>();
        setUp(r);
        holder.SetActive(true);
        host.Step();
        return r;
    }

    [Fact]
    public void TheResolutionSelectorHiddenDoesNothingElse()
    {
        int requests = 0;
        // Subscribed before the selector is built, so a request made during start-up would be
        // counted.
        Screen.ResolutionRequested += (_, _, _) => requests++;
        HorizontalSelectorResolution r = Resolutions(r => { r.disableResolution = true; r.enableSaving = true; r.playerPrefKey = "Res"; }, out SceneObject row);
        Assert.False(row.activeSelf);
        Assert.Equal(0, requests);
        Assert.Equal(string.Empty, r.valueText!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheResolutionSelectorSwitchesModeAndKeepsTheWindowsFullScreenState(bool fullScreen)
    {
        Screen.SetResolutions([new(800, 600, 60), new(1280, 720, 60), new(1920, 1080, 60)]);
        Screen.fullScreen = fullScreen;
        var requests = new List<(int, int, bool)>();
        Screen.ResolutionRequested += (w, h, fs) => requests.Add((w, h, fs));

        HorizontalSelectorResolution r = Resolutions(r => { }, out _);
        Assert.Equal(1, r.currentValue);
        Assert.Equal("1280 x 720 @ 60Hz", r.valueText!.text);
        Assert.Empty(requests);

        // Two quick steps right from 1 give 3 % 3 = 0, and only the final mode is requested; 1920
        // x 1080 is passed over. The full-screen flag of each request repeats the one set on
        // Screen beforehand.
        r.ClickRight();
        r.ClickRight();
        Assert.Equal(0, r.currentValue);
        Settle();
        Assert.Equal([(800, 600, fullScreen)], requests);
        Assert.Equal(800, Screen.width);
        Assert.False(PlayerPrefs.HasKey("Key Text"));

        r.ClickLeft();
        Settle();
        Assert.Equal((1920, 1080, fullScreen), requests[^1]);
    }

    /// <summary>
    /// A stored 7 with two modes is clamped to index 1. The step right wraps to 0, which is then
    /// both saved and applied to the screen.
    /// </summary>
    [Fact]
    public void AStoredResolutionBeyondTheListUsesTheLastMode()
    {
        Screen.SetResolutions([new(800, 600, 60), new(1280, 720, 60)]);
        PlayerPrefs.SetInt("Res", 7);
        HorizontalSelectorResolution r = Resolutions(r => { r.enableSaving = true; r.playerPrefKey = "Res"; }, out _);
        Assert.Equal(1, r.currentValue);
        r.ClickRight();
        Settle();
        Assert.Equal(0, PlayerPrefs.GetInt("Res"));
        Assert.Equal(800, Screen.width);
    }
}
