/*
 * Drives the HUD layout editor through the main scene: it opens the editor from the settings page,
 * edits the copies of the HUD controls and checks the real controls and the stored preferences.
 * Copy and Real look a control up by name through the static HudEditor, so they need OpenEditor to
 * have run on the current fixture. A layout is stored per control, under keys made of a prefix for
 * position, size or opacity and the control's name. SamePlace is the shared check that a copy and
 * its real control agree.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Testing;

namespace Gloomvale.Tests.ui;

/// <summary>The HUD layout editor of the settings page, on the main scene, with the real HUD controls it edits.</summary>
public sealed class HudEditorTests
{
    /// <summary>
    /// Walks the menu as a player would, with time after each click for the next page to come up.
    /// The final assertion makes a broken path fail here and not later in a lookup.
    /// </summary>
    private static void OpenEditor(MenuFixture f)
    {
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl("HomeTabButton");
        f.Host.StepSeconds(0.6f);
        f.Host.ClickControl("SettingsButton");
        f.Host.StepSeconds(0.6f);
        f.Host.ClickControl("SettingsHudEditorButton");
        f.Host.Step();
        Assert.True(HudEditor.IsOpen, "the editor is shown");
    }

    /// <summary>
    /// Throws with the name when the editor has no such copy, so a renamed control fails with a
    /// clear message.
    /// </summary>
    private static UICustomizationItem Copy(string name) => HudEditor.Item(name) ?? throw new InvalidOperationException("no copy " + name);

    private static RectTransform Real(string name) => Copy(name).realButton ?? throw new InvalidOperationException("no real " + name);

    private static Rect ScreenRect(RectTransform rt)
    {
        // Preparing the frame first makes the rectangle reflect changes made since the last step.
        UiSystem.PrepareFrame();
        return rt.screenRect;
    }

    /// <summary>A finger on the copy, moved to the point and lifted.</summary>
    private static void Drag(MenuFixture f, string name, Vector2 to)
    {
        Vector2 from = ScreenRect(Copy(name).GetRectTransform()).center;
        int id = f.Host.TouchBegin(from);
        // The press gets a step of its own before the finger moves, so picking the copy and
        // dragging it are separate events.
        f.Host.Step();
        f.Host.TouchMoveTo(id, from, to, 8);
        f.Host.ReleaseControl(id);
    }

    /// <summary>
    /// Finds the real control under the game canvas without the editor, for checks made while the
    /// editor has not been opened.
    /// </summary>
    private static RectTransform HudControl(string name) => (RectTransform)(Under(SceneObject.Find("GameCanvas")!.transform, name) ?? throw new InvalidOperationException(name));

    /// <summary>
    /// Searches depth first and returns the first match, or null. The start object itself is not
    /// compared.
    /// </summary>
    private static Transform? Under(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c.gameObject.name == name) return c;
            if (Under(c, name) is { } d) return d;
        }
        return null;
    }

    private static bool Has(string prefix, string name) => PlayerPrefs.HasKey(prefix + name);

    private static void SamePlace(RectTransform a, RectTransform b)
    {
        // Anchors and pivot are compared first because an anchored position only means the same
        // place when they are equal.
        Assert.Equal(a.anchorMin, b.anchorMin);
        Assert.Equal(a.anchorMax, b.anchorMax);
        Assert.Equal(a.pivot, b.pivot);
        Assert.True(HudLayoutPrefs.Same(a.anchoredPosition, b.anchoredPosition), $"{a.anchoredPosition} vs {b.anchoredPosition}");
        Assert.True(HudLayoutPrefs.Same(a.sizeDelta, b.sizeDelta), $"{a.sizeDelta} vs {b.sizeDelta}");
    }

    [Fact]
    public void EveryCopyStandsWhereItsRealControlIsDesignedAndLinksToIt()
    {
        using var f = new MenuFixture();
        OpenEditor(f);
        foreach (string name in HudEditor.EditableNames)
        {
            UICustomizationItem item = Copy(name);
            RectTransform real = Real(name);
            Assert.Equal(name, real.gameObject.name);
            SamePlace(item.GetRectTransform(), real);
            Assert.NotNull(real.GetComponent<UICustomizationLoadOnStart>());
            Assert.NotNull(real.GetComponent<CanvasGroup>());
        }
    }

    [Fact]
    public void PickingShowsTheNameAndSlidersAndADragPastAnEdgeKeepsTheCentreOnTheEdgeOnBothControls()
    {
        using var f = new MenuFixture();
        OpenEditor(f);
        UICustomizer editor = HudEditor.Editor!;
        // The target lies beyond the right and bottom edges, so the centre must stop at the
        // corner: x at the screen width, y at 0.
        Drag(f, "InteractButton", new Vector2(Screen.width + 400f, -300f));
        Assert.Equal("InteractButton", editor.currentItemTxt!.text);
        Assert.Same(Copy("InteractButton"), editor.selectedItem);
        RectTransform copy = Copy("InteractButton").GetRectTransform();
        Assert.Equal(Screen.width, copy.position.x, 2);
        Assert.Equal(0f, copy.position.y, 2);
        // With the pivot in the middle, the position checked above is the centre of the control.
        Assert.Equal(new Vector2(0.5f, 0.5f), copy.pivot);
        SamePlace(copy, Real("InteractButton"));
        Assert.Equal(1f, editor.sizeSlider!.value, 4);
        Assert.Equal(1f, editor.alphaSlider!.value, 4);

        // Enlarging at the edge keeps the pivot on screen; the real control grows with it.
        editor.sizeSlider.value = 2f;
        // Twice the size gives 300 by 300, so the design is 150 by 150.
        Assert.Equal(new Vector2(300f, 300f), copy.sizeDelta);
        Assert.InRange(copy.position.x, 0f, Screen.width);
        Assert.InRange(copy.position.y, 0f, Screen.height);
        editor.alphaSlider.value = 0.5f;
        Assert.Equal(0.5f, Real("InteractButton").GetComponent<CanvasGroup>()!.alpha);
        SamePlace(copy, Real("InteractButton"));
    }

    [Fact]
    public void SaveWritesOnlyWhatDiffersAndDeletesWhatIsBackAtItsDesign()
    {
        using var f = new MenuFixture();
        // A control stored as moved earlier, now moved back and saved: its keys go.
        PlayerPrefs.SetFloat(HudLayoutPrefs.PosX + "MapButton", -400f);
        // Both position keys and the opacity are stored before the editor opens, and opening it
        // must apply them to the real control.
        PlayerPrefs.SetFloat(HudLayoutPrefs.PosY + "MapButton", -300f);
        PlayerPrefs.SetFloat(HudLayoutPrefs.Alpha + "MapButton", 0.4f);
        OpenEditor(f);
        UICustomizer editor = HudEditor.Editor!;
        Assert.Equal(new Vector2(-400f, -300f), Real("MapButton").anchoredPosition);
        Copy("MapButton").UICustomizer_OnResetEvent();
        // Stores the opacity again after the reset, so that a stale key is there for the save
        // itself to delete.
        PlayerPrefs.SetFloat(HudLayoutPrefs.Alpha + "MapButton", 0.4f);

        // The sliders act on the selected item, so the chat button has to be selected before its
        // opacity is changed.
        editor.OnItemSelected(Copy("ChatButton").GetRectTransform());
        editor.alphaSlider!.value = 0.6f;
        editor.OnSaveClick();

        Assert.False(Has(HudLayoutPrefs.Alpha, "MapButton"), "an opacity back at its design is deleted");
        Assert.False(Has(HudLayoutPrefs.PosX, "MapButton") || Has(HudLayoutPrefs.PosY, "MapButton"));
        Assert.Equal(0.6f, PlayerPrefs.GetFloat(HudLayoutPrefs.Alpha + "ChatButton"), 4);
        Assert.False(Has(HudLayoutPrefs.PosX, "ChatButton") || Has(HudLayoutPrefs.Size, "ChatButton"), "only the opacity changed");
        // Goes through the rest of the first layout, since a save covers more than the selected
        // control and must leave no key for those at their design.
        foreach (string name in HudEditor.Layouts[0].Except(["ChatButton"]))
            foreach (string prefix in new[] { HudLayoutPrefs.PosX, HudLayoutPrefs.PosY, HudLayoutPrefs.Size, HudLayoutPrefs.Alpha })
                Assert.False(Has(prefix, name), prefix + name);
    }

    [Fact]
    public void ResetDeletesAndRestoresAtOnceAndASaveBeforeTheNextSelectionWritesNothing()
    {
        using var f = new MenuFixture();
        OpenEditor(f);
        UICustomizer editor = HudEditor.Editor!;
        UICustomizationItem item = Copy("ThrowButton");
        // Taken before the drag, as the position that the reset has to bring back.
        Vector2 designed = item.defaultAnchorPos;
        Drag(f, "ThrowButton", new Vector2(600f, 500f));
        editor.sizeSlider!.value = 1.5f;
        editor.OnSaveClick();
        Assert.True(Has(HudLayoutPrefs.PosX, "ThrowButton") && Has(HudLayoutPrefs.Size, "ThrowButton"));

        // No save follows the reset: the keys must be gone as soon as the button is clicked.
        editor.OnResetClick();
        foreach (string prefix in new[] { HudLayoutPrefs.PosX, HudLayoutPrefs.PosY, HudLayoutPrefs.Size, HudLayoutPrefs.Alpha })
            Assert.False(Has(prefix, "ThrowButton"), prefix);
        Assert.Equal(designed, item.GetRectTransform().anchoredPosition);
        // The design is anchored to the bottom right corner. A moved control is anchored
        // elsewhere, so the reset must restore the anchors as well as the position.
        Assert.Equal(new Vector2(1f, 0f), Real("ThrowButton").anchorMin);
        SamePlace(item.GetRectTransform(), Real("ThrowButton"));
        Assert.Equal(1f, editor.sizeSlider.value, 4);

        // Moved again without a selection in between: Save waits for one.
        item.MoveTo(new Vector2(700f, 400f));
        editor.OnSaveClick();
        Assert.False(Has(HudLayoutPrefs.PosX, "ThrowButton"), "a save after reset and before a selection does nothing");
        // Selecting the item allows saving again and keeps the move made before it, which the next
        // save then writes.
        editor.OnItemSelected(item.GetRectTransform());
        editor.OnSaveClick();
        Assert.True(Has(HudLayoutPrefs.PosX, "ThrowButton"));
    }

    [Fact]
    public void LeavingWithoutSavingKeepsTheEditOnTheRealControlAndTheStoredLayoutComesBackNextTime()
    {
        using var f = new MenuFixture();
        OpenEditor(f);
        Drag(f, "CrouchButton", new Vector2(400f, 400f));
        Vector2 edited = Real("CrouchButton").anchoredPosition;
        f.Host.ClickControl("HudEditorClose");
        Assert.False(HudEditor.IsOpen);
        // Closing does not undo the edit: the real control keeps it until the editor is opened
        // again.
        Assert.Equal(edited, Real("CrouchButton").anchoredPosition);

        f.Host.ClickControl("SettingsHudEditorButton");
        f.Host.Step();
        // Nothing was saved for this control, so reopening falls back to its design position.
        Assert.Equal(Copy("CrouchButton").defaultAnchorPos, Real("CrouchButton").anchoredPosition);
        SamePlace(Copy("CrouchButton").GetRectTransform(), Real("CrouchButton"));
    }

    [Fact]
    public void AfterARestartTheRealControlsComeUpAsSavedAndAValueThatIsNoNumberIsIgnoredWithALine()
    {
        // A directory of its own for each run keeps the stored values apart from those of other
        // runs.
        string dir = Path.Combine(Path.GetTempPath(), "gloomvale-hud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string prefs = Path.Combine(dir, PlayerPrefs.FileName);
        try
        {
            Vector2 moved;
            // This fixture is disposed before the second one is built on the same file, which
            // stands for quitting and starting the game again.
            using (var f = new MenuFixture(preferencesPath: prefs))
            {
                OpenEditor(f);
                Drag(f, "InteractButton", new Vector2(500f, 420f));
                HudEditor.Editor!.sizeSlider!.value = 1.25f;
                HudEditor.Editor.alphaSlider!.value = 0.5f;
                f.Host.ClickControl("HudEditorSave");
                moved = Real("InteractButton").anchoredPosition;
                // Written past the editor, directly into the preferences, so it needs its own Save
                // to reach the file.
                PlayerPrefs.SetFloat(HudLayoutPrefs.Size + "MapButton", float.NaN);
                PlayerPrefs.Save();
            }
            // The log has to be listening before the second fixture is built, because the layout
            // is loaded while that one starts.
            using var log = new TestLog(LogLevel.Warning);
            using var again = new MenuFixture(preferencesPath: prefs);
            again.Host.StepFrames(2);
            RectTransform real = HudControl("InteractButton");
            // A saved position comes back with centred anchors, so the stored numbers count from
            // the middle of the parent.
            Assert.Equal(new Vector2(0.5f, 0.5f), real.anchorMin);
            Assert.True(HudLayoutPrefs.Same(moved, real.anchoredPosition), $"{moved} vs {real.anchoredPosition}");
            // 150 times the saved factor of 1.25 is 187.5.
            Assert.Equal(new Vector2(187.5f, 187.5f), real.sizeDelta);
            Assert.Equal(0.5f, real.GetComponent<CanvasGroup>()!.alpha, 4);
            RectTransform map = HudControl("MapButton");
            // The size that is no number is skipped and the map button keeps its design size, with
            // one warning that names the key.
            Assert.Equal(new Vector2(110f, 90f), map.sizeDelta);
            Assert.Single(log.Sink.Entries, e => e.Text.Contains("ui_size_MapButton", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheHotbarWhoseSlotsSitInsideItMovesAndFadesButKeepsItsSize()
    {
        using var f = new MenuFixture();
        OpenEditor(f);
        UICustomizer editor = HudEditor.Editor!;
        editor.OnItemSelected(Copy("Hotbar").GetRectTransform());
        editor.sizeSlider!.value = 1.8f;
        editor.alphaSlider!.value = 0.5f;
        // The slider stands at 1.8, yet the size stays as designed, since canChangeSize is false
        // for this control. Opacity still follows its slider.
        Assert.Equal(new Vector2(360f, 150f), Real("Hotbar").sizeDelta);
        Assert.Equal(0.5f, Real("Hotbar").GetComponent<CanvasGroup>()!.alpha);
        editor.OnSaveClick();
        Assert.False(Has(HudLayoutPrefs.Size, "Hotbar"));
        Assert.True(Has(HudLayoutPrefs.Alpha, "Hotbar"));
        Assert.False(Real("Hotbar").GetComponent<UICustomizationLoadOnStart>()!.canChangeSize);
    }

    /// <summary>
    /// Each row holds the start index, the direction, the expected index and the panel then shown.
    /// With three roles, a step right from 2 wraps to 0 and a step left from 0 wraps to 2.
    /// </summary>
    public static TheoryData<int, int, int, string> RoleSteps => new()
    {
        { 2, 1, 0, "HudEditorSurvivor" },
        { 0, -1, 2, "HudEditorCrawler" },
        { 0, 1, 1, "HudEditorGhost" },
        { 1, -1, 0, "HudEditorSurvivor" },
    };

    [Theory]
    [MemberData(nameof(RoleSteps))]
    public void TheRoleSelectorWrapsAndShowsItsLayout(int start, int step, int expected, string shown)
    {
        using var f = new MenuFixture();
        OpenEditor(f);
        HorizontalSelectorButtonsCustomization role = HudEditor.RoleSelector!;
        // Reaches the start index by single steps to the right, each with time to finish, so that
        // the click under test begins from a settled selector.
        for (int i = 0; i < start; i++)
        {
            role.ClickRight();
            f.Host.StepSeconds(0.4f);
        }
        Assert.Equal(start, role.GetCurrentIndex());
        if (step > 0) f.Host.ClickControl("HudEditorRoleNext");
        else f.Host.ClickControl("HudEditorRolePrev");
        f.Host.StepSeconds(0.4f);
        Assert.Equal(expected, role.GetCurrentIndex());
        Assert.Equal(HudEditor.RoleCaptions[expected], role.valueText!.text);
        // Exactly the expected panel may be active. A panel that Find does not return counts as
        // hidden.
        foreach (string panel in HudEditor.LayoutPanels)
            Assert.Equal(panel == shown, SceneObject.Find(panel)?.activeSelf ?? false);
    }
}
