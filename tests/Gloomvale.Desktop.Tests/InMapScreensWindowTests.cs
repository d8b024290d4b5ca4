/*
 * Checks the screens drawn over a map for layout and for button feedback, at two window sizes and
 * two UI scales. The views table says how a screen is opened, which canvases to examine and which
 * control to try; Cases crosses it with the sizes, and the theory runs one combination at a time.
 * It gathers controls and texts from the live scene, tests their rectangles for being cut off or
 * lying on each other, then compares one control's colour at rest, hovered and pressed. Window
 * size, UI scale and HUD state are shared with other tests, so the finally block puts them back.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// The screens over a map (the HUD, its pause menu and fuse dialog, the end of a match, the dressing room's and free
/// play's screens) in the real window at the sizes and UI scales a player may pick, read back from the frame.
/// </summary>
[Collection("Window")]
public class InMapScreensWindowTests(WindowSession window)
{
    /// <summary>A view: what is shown, the canvases it draws on, and the control tried under the pointer.</summary>
    private sealed record View(string Name, string[] Canvases, string Hovered, Action<BuiltScreen?> Open, string? MapScreen = null);

    /// <summary>
    /// Names must be unique, as the theory finds its view with Single. Only a view with a MapScreen
    /// gets a built screen in Open; the others are passed null and work on UIManager's own panels,
    /// so their openers must not touch the argument.
    /// </summary>
    private static readonly View[] views =
    [
        new("hud", ["GameCanvas"], "PauseButton", _ => UIManager.SetGameUIActive(true)),
        new("pause", ["GameCanvas"], "ResumeButton", _ =>
        {
            UIManager.SetGameUIActive(true);
            UIManager.Instance!.pauseUI!.SetActive(true);
        }),
        new("fuses", ["GameCanvas"], "FuseSave", _ =>
        {
            // The dialog is shown by its canvas group and not by activation, so the HUD around it
            // has to be on, and the cleanup hides it through Show as well.
            UIManager.SetGameUIActive(true);
            Show(UIManager.Instance!.fuseCombinationDialog!.GetComponent<CanvasGroup>(), true);
        }),
        new("inspect", ["GameCanvas"], "ReadButton", _ => Inspect(read: false)),
        new("inspect-read", ["GameCanvas"], "JournalBackButton", _ => Inspect(read: true)),
        new("end", ["GameOverCanvas"], "GameOverClose", _ => Show(UIManager.Instance!.gameOverUI, true)),
        new("dressing-mirror", ["DressingCanvas"], "CharacterSelectorLeft", s => Show(s!.Get<CanvasGroup>("CustomizationMenu"), true), DressingRoom.ScreenName),
        new("dressing-pause", ["DressingCanvas"], "DressingResumeButton", s => s!.Find("DressingPauseMenu")!.SetActive(true), DressingRoom.ScreenName),
        new("freeplay", ["FreePlayCanvas"], "FreePlayBagButton", _ => { }, FreePlayControls.ScreenName),
        new("freeplay-pause", ["FreePlayCanvas"], "FreePlayResumeButton", s => s!.Find(FreePlayControls.PauseMenuName)!.SetActive(true), FreePlayControls.ScreenName),
        new("bag", ["KitCanvas"], "KeepItemButton", s =>
        {
            // KitCanvas is examined as a whole, so the kit's window is hidden before the panel
            // with the tried button is shown.
            s!.Find(FreePlayKit.WindowName)!.SetActive(false);
            s.Find("ItemDestroyer")!.SetActive(true);
        }, FreePlayKit.ScreenName),
    ];

    // A paper held up as an inspection shows it: the HUD's controls hidden, the panel with its Read button; read, a
    // page of text.
    private static void Inspect(bool read)
    {
        // The HUD as a whole goes on and its main controls then go off. The cleanup has to turn
        // those on again separately, with SetMainGameUIActive(true, false).
        UIManager.SetGameUIActive(true);
        UIManager.SetMainGameUIActive(false, false);
        InspectUI panel = UIManager.Instance!.inspectUI!.GetComponent<InspectUI>()!;
        panel.InspectJournal("<b><size=64>Note 1</size></b><align=right>Autumn term</align>\n\n" +
            string.Join(" ", Enumerable.Repeat("The caretaker locks the basement every night and will not say why.", 6)));
        // Reading comes after InspectJournal, which hands the panel its text.
        if (read) panel.ReadJournal();
    }

    /// <summary>
    /// Every view added to the table brings four cases, so the present 11 give 44. The data carries
    /// the view's name because View is private and can't appear in a public signature.
    /// </summary>
    public static TheoryData<int, int, float, string> Cases()
    {
        var data = new TheoryData<int, int, float, string>();
        foreach ((int w, int h, float scale) in new[] { (1280, 720, 0.8f), (1280, 720, 1.2f), (1920, 1080, 0.8f), (1920, 1080, 1.2f) })
            foreach (View v in views) data.Add(w, h, scale, v.Name);
        return data;
    }

    /// <summary>
    /// A snapshot of one control taken on the game's side: the rectangle serves the layout checks,
    /// the object the ancestry checks, and the order tells what is drawn over what.
    /// </summary>
    private sealed record Control(string Name, Rect Rect, SceneObject Object, (int, int) Order);

    /// <summary>
    /// The three properties change together, because a group that is only made transparent could
    /// still catch the pointer. A null group is passed over.
    /// </summary>
    private static void Show(CanvasGroup? g, bool on)
    {
        if (g is null) return;
        g.alpha = on ? 1f : 0f;
        g.interactable = on;
        g.blocksRaycasts = on;
    }

    /// <summary>
    /// Goes by the root canvas, so a graphic in a nested canvas counts towards the screen around
    /// it; one without a canvas counts towards none.
    /// </summary>
    private static bool On(Graphic g, string[] canvases) => g.canvas is { } c && canvases.Contains(c.rootCanvas.gameObject.name);

    /// <summary>
    /// Gathers the controls a player can see and point at: active, almost opaque and open to
    /// raycasts through all their groups. A menu that is merely faded out by its group therefore
    /// drops out, though its objects are still active.
    /// </summary>
    private static List<Control> Controls(string[] canvases)
    {
        // Comes before the rectangles are read. Texts does not call it, and relies on the theory
        // running Controls first.
        UiSystem.PrepareFrame();
        var list = new List<Control>();
        foreach (Selectable s in SceneObject.FindObjectsOfType<Selectable>())
        {
            if (!s.gameObject.activeInHierarchy || s.targetGraphic is not { } g || !On(g, canvases) || g.effectiveAlpha < 0.99f || !g.blocksRaycastsEffective) continue;
            list.Add(new Control(s.gameObject.name, g.screenRect, s.gameObject, DrawOrder(g)));
        }
        return list;
    }

    // Canvases by their sorting order, within one the tree in order: what comes later is drawn over what came before.
    private static (int, int) DrawOrder(Graphic g)
    {
        Canvas root = g.canvas!.rootCanvas;
        // index numbers the nodes as they are visited, parent before children: for a root with
        // children A and B, where A holds C, that is root 0, A 1, C 2, B 3. Setting found also
        // ends the walk.
        int index = 0, found = -1;
        void Walk(Transform t)
        {
            if (t == g.transform) found = index;
            index++;
            for (int i = 0; i < t.childCount && found < 0; i++) Walk(t.GetChild(i));
        }
        Walk(root.transform);
        // Tuples compare by the first item and then the second, so (0, 57) lies under (1, 3): the
        // place in the tree counts only between equal sorting orders.
        return (root.sortingOrder, found);
    }

    /// <summary>
    /// Keeps texts down to half opacity, a looser limit than for controls. Empty ones are skipped,
    /// since they draw nothing that could be cut off or cover a control.
    /// </summary>
    private static List<(string Name, Rect Rect, SceneObject Object, (int, int) Order)> Texts(string[] canvases)
    {
        var list = new List<(string, Rect, SceneObject, (int, int))>();
        foreach (Text t in SceneObject.FindObjectsOfType<Text>())
        {
            if (!t.gameObject.activeInHierarchy || !t.enabled || !On(t, canvases) || t.effectiveAlpha < 0.5f || string.IsNullOrEmpty(t.text)) continue;
            list.Add((t.gameObject.name, t.screenRect, t.gameObject, DrawOrder(t)));
        }
        return list;
    }

    /// <summary>
    /// Half a pixel of slack forgives rounding at the border: in a window 1280 wide a right edge at
    /// 1280.4 is inside, one at 1281 is not.
    /// </summary>
    private static bool Inside(Rect r, int w, int h) => r.x >= -0.5f && r.y >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f;

    /// <summary>
    /// The shared area must be more than one pixel both ways, so neighbours that only touch pass.
    /// Ranges of 0 to 100 and 98 to 200 share 2 pixels and count if the other axis agrees.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        Math.Min(a.xMax, b.xMax) - Math.Max(a.x, b.x) > 1f && Math.Min(a.yMax, b.yMax) - Math.Max(a.y, b.y) > 1f;

    /// <summary>
    /// Starts at the parent, so an object is not within itself.
    /// </summary>
    private static bool Within(Transform t, Transform other)
    {
        for (Transform? p = t.parent; p is not null; p = p.parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// The three channels are summed: a shift of 8 in each makes 24 and is not enough, 9 in each
    /// makes 27 and is.
    /// </summary>
    private static bool Differ((float R, float G, float B) a, (float R, float G, float B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24f;

    // Just inside the control's left edge, clear of its centred label.
    private static (float R, float G, float B) Patch(FrameImage f, Rect r) => f.Mean((int)(r.x + 3f), f.Height - (int)r.center.y, 2, 2);

    /// <summary>
    /// Takes y from the bottom and flips it for X: at height 720 with wy at 0, a y of 1 becomes row
    /// 719. The wait keeps a capture or press that follows from coming too early.
    /// </summary>
    private void Pointer(int height, float x, float y)
    {
        (int wx, int wy) = window.Run(() => window.App.WindowPosition);
        WindowSession.Xdo("mousemove", (wx + (int)x).ToString(CultureInfo.InvariantCulture), (wy + height - (int)y).ToString(CultureInfo.InvariantCulture));
        Assert.True(window.FramesUntil(() => Math.Abs(Input.mousePosition.x - x) < 2f && Math.Abs(Input.mousePosition.y - y) < 2f), "the pointer reached the window");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachScreenOverAMapDrawsItsControlsOnScreenApartWithVisibleHoverAndPressedStates(int width, int height, float scale, string name)
    {
        View view = views.Single(v => v.Name == name);
        Assert.True(window.FramesUntil(() => UIManager.Instance is not null && SettingsManager.Instance is not null));
        (int oldW, int oldH) = window.Run(() => (Screen.width, Screen.height));
        var aside = new List<SceneObject>();
        BuiltScreen? built = null;
        window.Run(() =>
        {
            // The canvases of other open scenes (the shared window's demo room) step aside; the main scene's stay
            // hidden by their own groups. A map's screen is built from its file as its scene builds it.
            for (int i = 0; i < SceneManager.sceneCount; i++)
            {
                Scene scene = SceneManager.GetSceneAt(i);
                if (scene.name == MainScene.Name) continue;
                foreach (SceneObject root in scene.GetRootGameObjects())
                {
                    // Roots that are already off are passed over; if they were listed, the cleanup
                    // would switch them on.
                    if (!root.activeSelf || root.GetComponentInChildren<Canvas>() is null) continue;
                    root.SetActive(false);
                    aside.Add(root);
                }
            }
            if (view.MapScreen is { } file) built = Screens.Build(file, null, new AnyAction());
            // Build faults stop the test here under their own text, before they could show up as a
            // missing control.
            Assert.True(built is null || (!built.Failed && built.Problems.Count == 0), built?.FailedWith ?? string.Join("; ", built?.Problems ?? []));
            view.Open(built);
            // A selected button may be drawn in a colour of its own, which would spoil the reading
            // at rest.
            EventSystem.current?.SetSelectedGameObject(null);
            PlayerPrefs.SetFloat(UIManager.UIScaleKey, scale);
            UIManager.UpdateSettings(false);
            Screen.SetResolution(width, height, false);
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            return 0;
        });
        try
        {
            // The resize is not finished when the call returns, so rectangles are measured only
            // after Screen reports the new size and a few more frames have passed.
            Assert.True(window.FramesUntil(() => Screen.width == width && Screen.height == height), "the window took the size");
            window.Frames(3);
            string at = $"{name} at {width}x{height}, scale {scale.ToString(CultureInfo.InvariantCulture)}";
            List<Control> controls = window.Run(() => Controls(view.Canvases));
            List<(string Name, Rect Rect, SceneObject Object, (int, int) Order)> texts = window.Run(() => Texts(view.Canvases));
            // Without this, a view that failed to open would give empty lists, and the loops below
            // would pass with nothing to check.
            Assert.Contains(controls, c => c.Name == view.Hovered);
            foreach (Control c in controls) Assert.True(Inside(c.Rect, width, height), $"{at}: {c.Name} {c.Rect} is cut off");
            foreach ((string text, Rect r, SceneObject o, (int, int) order) in texts)
            {
                Assert.True(Inside(r, width, height), $"{at}: the text {text} {r} is cut off");
                // A text drawn over a control is its label or a fault; one the control (a menu over the HUD) covers is not.
                foreach (Control c in controls)
                    Assert.False(!Within(o.transform, c.Object.transform) && Overlap(r, c.Rect) && order.CompareTo(c.Order) > 0, $"{at}: the text {text} {r} lies on {c.Name} {c.Rect}");
            }
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    Control a = controls[i], b = controls[j];
                    // A control nested in another shares its area by nature, so such pairs are not
                    // compared.
                    if (Within(a.Object.transform, b.Object.transform) || Within(b.Object.transform, a.Object.transform)) continue;
                    Assert.False(Overlap(a.Rect, b.Rect), $"{at}: {a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
                }

            // At rest, under the pointer and held down: three different colours.
            Rect target = controls.First(c => c.Name == view.Hovered).Rect;
            // The pointer is parked in the bottom left corner first, since it may have been left
            // on the control by an earlier case.
            Pointer(height, 1f, 1f);
            window.Frames(4);
            var rest = Patch(window.Capture(), target);
            Pointer(height, target.center.x, target.center.y);
            window.Frames(4);
            var hover = Patch(window.Capture(), target);
            WindowSession.Xdo("mousedown", "1");
            // Waits for the press itself, as a fixed number of frames could go by before the X
            // event arrives.
            Assert.True(window.FramesUntil(() => Input.GetMouseButton(0)), "the press reached the game");
            window.Frames(4);
            var pressed = Patch(window.Capture(), target);
            // Released away from the control: nothing is clicked.
            Pointer(height, 1f, 1f);
            WindowSession.Xdo("mouseup", "1");
            window.Frames(2);
            // Compared only after the release, so that a failed comparison does not leave the
            // button held.
            Assert.True(Differ(rest, hover), $"{at}: {view.Hovered} under the pointer {hover} looks as at rest {rest}");
            Assert.True(Differ(rest, pressed) && Differ(hover, pressed), $"{at}: {view.Hovered} held {pressed} looks as at rest {rest} or under the pointer {hover}");
        }
        finally
        {
            // Repeated for a failure between press and release, which would otherwise hand a held
            // button to the next test.
            WindowSession.Xdo("mouseup", "1");
            window.Run(() =>
            {
                // For views on the HUD nothing was built, and the list is empty.
                foreach (SceneObject root in built?.Roots ?? []) EngineObject.DestroyImmediate(root);
                UIManager ui = UIManager.Instance!;
                // The HUD's panels are closed without asking which view ran, so one cleanup serves
                // all cases.
                ui.pauseUI!.SetActive(false);
                ui.inspectUI!.SetActive(false);
                UIManager.SetMainGameUIActive(true, false);
                Show(ui.fuseCombinationDialog!.GetComponent<CanvasGroup>(), false);
                Show(ui.gameOverUI, false);
                UIManager.SetGameUIActive(false);
                foreach (SceneObject o in aside) o.SetActive(true);
                PlayerPrefs.DeleteKey(UIManager.UIScaleKey);
                UIManager.UpdateSettings(false);
                Screen.SetResolution(oldW, oldH, false);
                MainScene.SetScreensAside();
                return 0;
            });
            // Lets the old size return before the next test starts. The result is not asserted,
            // since a new exception here would hide the one that ended the test.
            window.FramesUntil(() => Screen.width == oldW && Screen.height == oldH);
        }
    }

    /// <summary>Every action name binds: the layout is what is checked here, not what the buttons do.</summary>
    private sealed class AnyAction : IReadOnlyDictionary<string, Action>
    {
        public Action this[string key] => () => { };
        /// <summary>
        /// Listing the dictionary shows it empty although every lookup succeeds, so it suits only
        /// code that asks for actions by name.
        /// </summary>
        public IEnumerable<string> Keys => [];
        public IEnumerable<Action> Values => [];
        public int Count => 0;
        public bool ContainsKey(string key) => true;
        public IEnumerator<KeyValuePair<string, Action>> GetEnumerator() => Enumerable.Empty<KeyValuePair<string, Action>>().GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
        public bool TryGetValue(string key, out Action value)
        {
            value = () => { };
            return true;
        }
    }
}
