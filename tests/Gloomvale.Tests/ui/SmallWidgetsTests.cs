/*
 * Tests small widgets one at a time: make an object under a shared canvas, add the component, feed
 * it or step the host, and read the outcome. xUnit creates a new instance for each case, so each
 * one gets its own host and canvas. Widgets that read their settings on waking are assembled on an
 * inactive object and switched on once complete. Two widgets take their camera from static hooks,
 * which Dispose restores. A second class at the end loads the whole menu and checks that no saved
 * input field holds a secret.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;

namespace Gloomvale.Tests.ui;

/// <summary>The small reusable widgets on their own objects, stepped on the virtual clock at 60 frames a second.</summary>
public sealed class SmallWidgetsTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the engine is up when the canvas object
    /// is created there.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Transform canvas;

    public SmallWidgetsTests()
    {
        var c = new SceneObject("Canvas");
        c.AddComponent<RectTransform>();
        c.AddComponent<Canvas>();
        canvas = c.transform;
    }

    public void Dispose()
    {
        // These hooks are static and outlive the test. Left in place, a replaced one would hand
        // later tests a camera from a host that is gone.
        CircleHintAnimator.PlayerCamera = CircleHintAnimator.MapPlayerCamera;
        IndependentDistanceSize.PlayerCamera = CircleHintAnimator.MapPlayerCamera;
        host.Dispose();
    }

    /// <summary>
    /// Without a parent the object goes under the canvas. Tests that need slides, labels or markers
    /// nested pass their own parent.
    /// </summary>
    private SceneObject Make(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? canvas);
        o.AddComponent<RectTransform>();
        return o;
    }

    // Every text the label showed, one entry per change, until the count ends or the time is up.
    private List<string> Watch(Text label, Func<bool> done, float seconds)
    {
        // The text on entry is the first item, so a value written by the start call itself is not
        // lost.
        var seen = new List<string> { label.text };
        // The end condition is tested before each step, and t advances by one 60th of a second per
        // frame, matching the virtual clock.
        for (float t = 0; t < seconds && !done(); t += 1f / 60f)
        {
            host.Step();
            // Compares with the last entry alone: a text that stays is noted once, and one that
            // returns later is noted again.
            if (seen[^1] != label.text) seen.Add(label.text);
        }
        return seen;
    }

    /// <summary>
    /// From 0 to 3.5 the count goes 1, 2, 3, is cut off at 3.5 and then settles on the rounded 4.
    /// From 0.5 to 2.5 it passes 1.5 and 2.5 and settles on 2, the even neighbour. From 10 to 5
    /// there is no counting down: 5 shows at once.
    /// </summary>
    public static TheoryData<float, float, string, string[]> Counts() => new()
    {
        // from, to, what the setup shows, every text after the start
        { 0f, 3.5f, "0", ["1", "2", "3", "3.5", "4"] },
        { 10f, 5f, "10", ["5"] },
        { 0.5f, 2.5f, "0.5", ["1.5", "2.5", "2"] },
        { 7f, 7f, "7", ["7"] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void ACounterStepsByOneAndEndsOnItsTargetRoundedHalvesToEven(float from, float to, string setup, string[] shown)
    {
        SceneObject o = Make("Counter");
        Text label = o.AddComponent<Text>();
        AudioSource tick = o.AddComponent<AudioSource>();
        // 80 samples at 8000 per second make a tick of 10 ms. Once the count has ended, the source
        // must be silent.
        tick.clip = AudioClip.Create("Tick", 80, 1, 8000, false);
        SmoothCounterUI counter = o.AddComponent<SmoothCounterUI>();
        // The setup shows the start value between prefix and suffix without rounding it, so 0.5
        // reads "+0.5 XP".
        counter.SetupCounter(from, to, false, "+", " XP");
        Assert.Equal("+" + setup + " XP", label.text);
        counter.StartCounter(1f);
        // The first step shows at once.
        List<string> seen = Watch(label, () => !counter.Counting, 2f);
        // If the count were still running after two seconds, the watched list would end early and
        // differ here.
        Assert.Equal(shown.Select(s => "+" + s + " XP"), seen);
        Assert.False(tick.isPlaying);
    }

    [Fact]
    public void AFillingBarEasesUpToItsTargetAndNeverMovesDown()
    {
        SceneObject o = Make("Bar");
        Image fill = o.AddComponent<Image>();
        fill.type = Image.Type.Filled;
        fill.fillAmount = 0f;
        SmoothLinearProgressbar bar = o.AddComponent<SmoothLinearProgressbar>();
        bar.UpdateProgress(0.8f);
        // Starting from 0 towards 0.8, the first frame reaches 0.8 x 0.0741 = 0.059, the middle of
        // the band checked below.
        host.Step();
        // One frame: t = 10/60, smoothstep 0.0741 of the way.
        Assert.InRange(fill.fillAmount, 0.055f, 0.065f);
        host.StepSeconds(2f);
        // The upper bound is the target itself, so the easing may stop slightly short but must not
        // overshoot.
        Assert.InRange(fill.fillAmount, 0.79f, 0.8f);
        // A target below the current fill is ignored, so the same band has to hold a second later.
        bar.UpdateProgress(0.3f);
        host.StepSeconds(1f);
        Assert.InRange(fill.fillAmount, 0.79f, 0.8f);
    }

    /// <summary>
    /// In the second row the first countdown would read 4s at the restart. The label must jump to
    /// 2s and hide two seconds later, with nothing left over from the five-second count.
    /// </summary>
    public static TheoryData<int, float, int, string[]> Cooldowns() => new()
    {
        // first cooldown, seconds until the restart (0: none), the restart, the text at each whole second after the (last) start
        { 3, 0f, 0, ["3s", "2s", "1s", "hidden"] },
        { 5, 1f, 2, ["2s", "1s", "hidden"] },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void ACooldownCountsDownBySecondsAndARestartCountsOnlyTheNewOne(int first, float restartAfter, int second, string[] texts)
    {
        SceneObject overlay = Make("Cooldown");
        Text label = Make("Seconds", overlay.transform).AddComponent<Text>();
        // The overlay starts switched off, so StartCooldown has to show it by itself; the
        // component is added while it is inactive.
        overlay.SetActive(false);
        ItemCooldown cooldown = overlay.AddComponent<ItemCooldown>();
        cooldown.StartCooldown(first);
        if (restartAfter > 0f)
        {
            host.StepSeconds(restartAfter);
            cooldown.StartCooldown(second);
        }
        // Checked before any further step: the start call writes the first text itself.
        Assert.Equal(texts[0], label.text);
        // Half way through each second, so a frame either side of a tick changes nothing.
        host.StepSeconds(0.5f);
        // For a three-second cooldown the samples fall at 0.5, 1.5, 2.5 and 3.5 s, the last one
        // after the overlay has gone.
        for (int i = 0; i < texts.Length; i++)
        {
            if (i > 0) host.StepSeconds(1f);
            // An inactive overlay counts as "hidden", whatever text its label still holds.
            Assert.True(texts[i] == (overlay.activeSelf ? label.text : "hidden"), "at " + i + ".5 s: " + (overlay.activeSelf ? label.text : "hidden"));
        }
        Assert.False(cooldown.Running);
    }

    /// <summary>
    /// The value is the left side of each comparison: 2 against 3 is not equal, not greater, but
    /// smaller. The expected string has three words, so each of the three calls must raise exactly
    /// one event.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "false false true")]
    [InlineData(3, 3, "true false false")]
    [InlineData(4, 3, "false true false")]
    public void AnIntegerBecomesOneOfTwoEvents(int value, int compare, string equalGreaterSmaller)
    {
        IntToTrueFalse adapter = Make("Adapter").AddComponent<IntToTrueFalse>();
        adapter.compareInt = compare;
        var said = new List<string>();
        adapter.OnTrue.AddListener(() => said.Add("true"));
        adapter.OnFalse.AddListener(() => said.Add("false"));
        adapter.TrueIfEqual(value);
        adapter.TrueIfGreater(value);
        adapter.TrueIfSmaller(value);
        Assert.Equal(equalGreaterSmaller, string.Join(" ", said));
    }

    [Fact]
    public void SelectorAdaptersShowAnObjectOrOneSlideByTheSelectorsValue()
    {
        HorizontalSelectorManager selector = Make("Selector").AddComponent<HorizontalSelectorManager>();
        selector.values = ["a", "b", "c"];
        SetActiveIf shownIf = Make("Extra").AddComponent<SetActiveIf>();
        // The extra object is hidden at value 1 and shown at the other values.
        shownIf.inactiveValue = 1;
        SlidesUI slides = Make("Slides").AddComponent<SlidesUI>();
        // Slides are picked by their position under the parent, so they are created in the order
        // of the selector's values.
        SceneObject[] slide = [Make("S0", slides.transform), Make("S1", slides.transform), Make("S2", slides.transform)];
        // Begins at 1 so that the extra object is first hidden and then has to come back, and the
        // slides are visited out of order.
        foreach ((int value, bool extra) in new[] { (1, false), (2, true), (0, true) })
        {
            selector.currentValue = value;
            // The adapters are called directly, in place of the selector's own change event.
            shownIf.UpdateState(selector);
            slides.OnSlideChanged(selector);
            Assert.Equal(extra, shownIf.gameObject.activeSelf);
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == value), slide.Select(s => s.activeSelf));
        }
    }

    [Fact]
    public void ASavedFieldComesBackAndASecretOneIsNeverStored()
    {
        // Stored before the fields are made, since a saved field picks up its value when it wakes.
        PlayerPrefs.SetString("room_name", "Crypt");
        // Builds the field while its object is inactive, so content type, saving flag and key are
        // in place when the manager wakes.
        InputField Field(string name, InputField.ContentType type, string key)
        {
            SceneObject o = Make(name);
            o.SetActive(false);
            InputField field = o.AddComponent<InputField>();
            field.contentType = type;
            InputFieldManager saved = o.AddComponent<InputFieldManager>();
            saved.enableSaving = true;
            saved.playerPrefKey = key;
            o.SetActive(true);
            return field;
        }
        InputField room = Field("Room", InputField.ContentType.Standard, "room_name");
        InputField fresh = Field("Fresh", InputField.ContentType.Standard, "never_set");
        // Opened just before the two secret fields are made, so it catches the refusals they log.
        using var log = new TestLog();
        InputField password = Field("Password", InputField.ContentType.Password, "password");
        InputField mail = Field("Mail", InputField.ContentType.EmailAddress, "mail");
        host.Step();
        Assert.Equal("Crypt", room.text);
        // A key with no stored value gives the default name.
        Assert.Equal("Player123", fresh.text);
        room.text = "Vault";
        password.text = "hunter2";
        mail.text = "ann@example.com";
        // Setting the text saves it at once; no frame is stepped in between. The secret fields
        // went through the same assignment and left no key behind.
        Assert.Equal("Vault", PlayerPrefs.GetString("room_name", string.Empty));
        Assert.False(PlayerPrefs.HasKey("password"));
        Assert.False(PlayerPrefs.HasKey("mail"));
        // One refusal for the password field and one for the mail field, even though saving was
        // switched on for both.
        Assert.Equal(2, log.Sink.Entries.Count(e => e.Text.Contains("holds a secret and is not saved", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Ann", 200f)]
    [InlineData("A name far too long for its little box on the list", 200f)]
    [InlineData("", 200f)]
    public void ALabelsBoxFitsItsTextUpToTheDesignedWidth(string text, float designed)
    {
        SceneObject o = Make("Label");
        // The designed width is set on both the rectangle and the layout element before the
        // component wakes, so it is there to be used as the upper limit.
        o.GetComponent<RectTransform>()!.sizeDelta = new Vector2(designed, 40f);
        o.SetActive(false);
        o.AddComponent<LayoutElement>().preferredWidth = designed;
        FixRectTransformWidth fix = o.AddComponent<FixRectTransformWidth>();
        o.SetActive(true);
        Text label = Make("Text", o.transform).AddComponent<Text>();
        label.fontSize = 24;
        label.text = text;
        fix.UpdateLayout(label);
        // The text's own width, capped at the designed one, plus 1. The long text gives 201 and
        // the empty one 1.
        float expected = Math.Min(label.preferredWidth, designed) + 1f;
        Assert.Equal(expected, o.GetComponent<LayoutElement>()!.preferredWidth, 3);
        Assert.Equal(new Vector2(expected, 40f), o.GetComponent<RectTransform>()!.sizeDelta);
        // Pins the two edge cases to fixed numbers, because the expected value above is itself
        // computed from the label's measured width.
        if (text.Length > 20) Assert.Equal(designed + 1f, expected);
        if (text.Length == 0) Assert.Equal(1f, expected);
    }

    /// <summary>
    /// The scale behaves as distance divided by 10, never below 1: 5 and 10 both give 1, and 25
    /// gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(25f, 2.5f)]
    public void AWorldLabelGrowsWithDistanceBeyondTheDivider(float distance, float scale)
    {
        var cam = new SceneObject("Camera");
        // Camera and label share the same height and x, so the distance between them is just the z
        // value.
        cam.transform.position = new Vector3(0f, 1.7f, 0f);
        IndependentDistanceSize.PlayerCamera = () => cam.transform;
        var label = new SceneObject("Label");
        label.transform.position = new Vector3(0f, 1.7f, distance);
        label.AddComponent<IndependentDistanceSize>();
        host.Step();
        Assert.Equal(scale, label.transform.localScale.x, 3);
        Assert.Equal(scale, label.transform.localScale.z, 3);
        // Without a player camera the label keeps its size.
        IndependentDistanceSize.PlayerCamera = () => null;
        // Reset to 1 first: at distance 25 a widget that still scaled would go back to 2.5 in the
        // next frame.
        label.transform.localScale = Vector3.one;
        host.Step();
        Assert.Equal(Vector3.one, label.transform.localScale);
    }

    [Fact]
    public void OverlayLabelsDrawOverTheLevelWithOneCopyPerMaterialAndAGraphicWithoutOneIsSkipped()
    {
        // Announces the error as expected before the overlay wakes and logs it.
        LogCheck.ExpectError("WorldSpaceOverlayUI: skipping target without material");
        using var log = new TestLog();
        var root = new SceneObject("Marker");
        // Kept inactive until the graphics and their materials are in place, because the overlay
        // collects its targets when it wakes.
        root.SetActive(false);
        var shared = new Material(Shader.Find("UI/Default")) { name = "Label" };
        Text a = Make("A", root.transform).AddComponent<Text>();
        Text b = Make("B", root.transform).AddComponent<Text>();
        Image plain = Make("C", root.transform).AddComponent<Image>();
        Image gone = Make("Gone", root.transform).AddComponent<Image>();
        a.material = shared;
        b.material = shared;
        // Taking the shader away makes this graphic count as one without a material.
        gone.material = new Material(Shader.Find("UI/Default")) { shader = null! };
        WorldSpaceOverlayUI overlay = root.AddComponent<WorldSpaceOverlayUI>();
        root.SetActive(true);
        // The graphic that gets skipped is still among the collected targets.
        Assert.Equal(4, overlay.uiElementsToApplyTo.Length);
        // Two graphics with the same original receive the same copy, so they can still be drawn
        // with one material.
        Assert.Same(a.material, b.material);
        Assert.NotSame(shared, a.material);
        Assert.Equal(CompareFunction.Always, a.material!.depthTest);
        // The original keeps its normal depth test; changing it would make other users of that
        // material show through walls.
        Assert.Equal(CompareFunction.LessEqual, shared.depthTest);
        Assert.Equal(CompareFunction.Always, plain.material!.depthTest);
        // This image was given no material and falls back to the default one shared by all
        // graphics, which therefore has to be copied as well.
        Assert.NotSame(Graphic.defaultGraphicMaterial, plain.material);
        // One entry for the shared material and one for the default; the skipped graphic adds
        // none.
        Assert.Equal(2, overlay.materialMappings.Count);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Text == "WorldSpaceOverlayUI: skipping target without material Gone.Image");
    }

    [Theory]
    [InlineData(true, "Found: Fuse")]
    [InlineData(false, "Fuse Found:")]
    public void ALocalisedTextTakesItsWordBeforeOrAfter(bool before, string expected)
    {
        SceneObject o = Make("Label");
        Text t = o.AddComponent<Text>();
        LocalizationAdditionalText extra = o.AddComponent<LocalizationAdditionalText>();
        extra.before = before;
        extra.additionalText = "Found:";
        t.text = "Fuse";
        // The method extends whatever the label holds at that moment, so the localised word has to
        // be set first. The parts are joined by one blank.
        extra.OnTextLocalized(t);
        Assert.Equal(expected, t.text);
    }

    [Fact]
    public void TheVersionLabelAndThePlatformMarkers()
    {
        SceneObject version = Make("Version");
        // Switched off while it is assembled, so the loader finds the text component on waking and
        // replaces the question mark.
        version.SetActive(false);
        version.AddComponent<Text>().text = "?";
        version.AddComponent<BuildVersionTxtLoad>();
        version.SetActive(true);
        // The expected text is written out here and has to change together with the version the
        // label loads.
        Assert.Equal("v1.3.8b", version.GetComponent<Text>()!.text);

        SceneObject ios = Make("Ios");
        ios.AddComponent<IOSSpecific>();
        SceneObject[] kept = [Make("Android"), Make("Mobile"), Make("NotIos")];
        kept[0].AddComponent<AndroidSpecific>();
        kept[1].AddComponent<MobileOnly>();
        kept[2].AddComponent<IOSExcluded>();
        // The markers act within one frame. On this host the iOS object goes away while the
        // Android, mobile and not-iOS ones stay.
        host.Step();
        Assert.False(ios.activeSelf);
        Assert.All(kept, k => Assert.True(k.activeSelf));
    }

    /// <summary>
    /// The flag follows the begin and end events directly, without a frame in between.
    /// </summary>
    [Fact]
    public void AScrollViewSaysWhileItIsDragged()
    {
        MyScrollView view = Make("Scroll").AddComponent<MyScrollView>();
        var e = new PointerEventData(null);
        Assert.False(view.Dragging);
        view.OnBeginDrag(e);
        Assert.True(view.Dragging);
        view.OnEndDrag(e);
        Assert.False(view.Dragging);
    }
}

/// <summary>No screen of the game keeps a password or e-mail field's text in the plain preferences file.</summary>
public sealed class SecretFieldsTests
{
    [Fact]
    public void NoSavedFieldOfTheBuiltScreensHoldsAPasswordOrAnEmailAddress()
    {
        using var f = new MenuFixture();
        // The filter uses the object's conversion to bool, and OfType drops the nulls that come
        // back for objects without an input field.
        InputField[] fields = [.. Screens.Built.SelectMany(b => b.Objects.Values).Where(o => o).Select(o => o.GetComponent<InputField>()).OfType<InputField>()];
        // Without any field the checks below would pass on nothing.
        Assert.NotEmpty(fields);
        foreach (InputField field in fields)
        {
            // Skips fields with no manager and those whose manager has saving switched off.
            if (field.GetComponent<InputFieldManager>() is not { enableSaving: true }) continue;
            Assert.True(InputFieldManager.MaySave(field), field.gameObject.name + " would be saved in the clear");
        }
        // The converse: password and e-mail fields must be refused whether or not saving is
        // enabled on them.
        Assert.All(fields.Where(fl => fl.contentType is InputField.ContentType.Password or InputField.ContentType.EmailAddress),
            fl => Assert.False(InputFieldManager.MaySave(fl)));
    }
}
