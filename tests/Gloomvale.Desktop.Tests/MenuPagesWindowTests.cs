/*
 * Drives the menu in the shared real window and checks that each view's controls and texts are on
 * screen, apart from one another and drawn in the colours the UI reports. For one size and scale
 * the test hides competing canvases and resizes, then for each view switches the panels, collects
 * the visible elements and compares them with a captured frame. It then moves the real pointer to
 * compare one control's colours at rest, hovered and held. UI rectangles count y upwards from the
 * bottom while frames and the desktop count it downwards, so the helpers flip y. The window
 * outlives the test, so the finally block puts its state back.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

/// <summary>Every menu page in the real window at the sizes and UI scales a player may pick, read back from the frame.</summary>
[Collection("Window")]
public class MenuPagesWindowTests(WindowSession window)
{
    /// <summary>
    /// A snapshot of one visible control: Drawn is the colour the UI says it uses, and Sample is
    /// the point, in UI coordinates, where the frame is read to confirm it.
    /// </summary>
    private sealed record Control(string Name, Rect Rect, Color Drawn, SceneObject Object, Vector2 Sample);

    /// <summary>
    /// Two window sizes, each at three UI scales, give six runs, and each run walks through the
    /// whole list of views.
    /// </summary>
    public static TheoryData<int, int, float> Sizes() => new()
    {
        { 1280, 720, 1f },
        { 1920, 1080, 1f },
        { 1280, 720, 0.8f },
        { 1280, 720, 1.2f },
        { 1920, 1080, 0.8f },
        { 1920, 1080, 1.2f },
    };

    // A page, or a page in one of its states (the multiplayer page's room list, a settings section).
    private static readonly string[] views =
    [
        "Page0", "Page1", "Page2", "Page2:rooms", "Page3", "Page4", "Page5", "Page6",
        "Page7", "Page7:Controls", "Page7:Graphics", "Page7:Audio", "Page8", "Page9",
    ];

    // The canvases of other open scenes (the shared window's demo room) draw over the menu: they step aside.
    private static List<SceneObject> OtherCanvases()
    {
        // Only roots that are active now are collected, because the test later switches these same
        // objects back on; a root that was already off must stay out of the list.
        var list = new List<SceneObject>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            Scene scene = SceneManager.GetSceneAt(i);
            if (scene.name == MainScene.Name) continue;
            foreach (SceneObject root in scene.GetRootGameObjects())
                if (root.activeSelf && root.GetComponentInChildren<Canvas>() is not null) list.Add(root);
        }
        return list;
    }

    /// <summary>
    /// The root canvas is compared, so a graphic on a canvas nested inside the menu still counts; a
    /// graphic without a canvas does not.
    /// </summary>
    private static bool OnMenu(Graphic g) => g.canvas is { } c && c.rootCanvas.gameObject.name == "MenuCanvas";

    /// <summary>
    /// Visibility, interaction and raycasts change together without deactivating the object, so a
    /// hidden page stays active in the hierarchy. A missing group is skipped.
    /// </summary>
    private static void Show(CanvasGroup? g, bool on)
    {
        if (g is null) return;
        g.alpha = on ? 1f : 0f;
        g.interactable = on;
        g.blocksRaycasts = on;
    }

    private static void Open(string view)
    {
        UIManager ui = UIManager.Instance!;
        string[] parts = view.Split(':');
        // "Page2:rooms" splits into "Page2" and "rooms", and the number after "Page" gives index
        // 2. A name without a colon has one part, which the checks on parts.Length below allow
        // for.
        int page = int.Parse(parts[0]["Page".Length..], CultureInfo.InvariantCulture);
        MainPanelManager_Open(ui, page);
        bool rooms = parts.Length > 1 && parts[1] == "rooms";
        if (page == UIManager.MultiplayerPage)
        {
            // The four groups are set on each visit, two opposite to the other two, so the plain
            // page also undoes a room list left by an earlier view.
            Show(ui.localServerConnect, !rooms);
            Show(ui.localMultiplayerBottomList, rooms);
            Show(ui.enableOnlineServer, !rooms);
            Show(ui.enableLocalServer, rooms);
        }
        if (page == MainScene.SettingsPage) SceneObject.Find("SettingsTab" + (parts.Length > 1 ? parts[1] : "General"))!.GetComponent<Toggle>()!.isOn = true;
    }

    /// <summary>
    /// Sets the panels directly, so the chosen page is at full alpha at once. The stored index is
    /// updated too, to keep the menu manager in step with what is shown.
    /// </summary>
    private static void MainPanelManager_Open(UIManager ui, int page)
    {
        for (int i = 0; i < ui.menuManager!.panels.Count; i++)
        {
            CanvasGroup g = ui.menuManager.panels[i].GetComponent<CanvasGroup>()!;
            Show(g, i == page);
        }
        ui.menuManager.currentPanelIndex = page;
    }

    private static List<Control> Controls()
    {
        UiSystem.PrepareFrame();
        var list = new List<Control>();
        foreach (Selectable s in SceneObject.FindObjectsOfType<Selectable>())
        {
            // Being active is not enough, since hidden pages keep their objects active at alpha 0.
            // Near-full effective alpha and raycast blocking leave only controls a player can see
            // and point at.
            if (!s.gameObject.activeInHierarchy || s.targetGraphic is not { } g || !OnMenu(g) || g.effectiveAlpha < 0.99f || !g.blocksRaycastsEffective) continue;
            list.Add(new Control(s.gameObject.name, g.screenRect, g.drawColor, s.gameObject, SamplePoint(s, g.screenRect)));
        }
        return list;
    }

    // A point just inside the control's edge that none of its own pictures (a check, a mark) covers; labels are centred.
    private static Vector2 SamplePoint(Selectable s, Rect r)
    {
        // Tried in the order left, right, lower and upper edge, each at the middle of its side and
        // 2.5 units in.
        Vector2[] candidates =
        [
            new(r.x + 2.5f, r.center.y), new(r.xMax - 2.5f, r.center.y), new(r.center.x, r.y + 2.5f), new(r.center.x, r.yMax - 2.5f),
        ];
        Graphic[] parts = [.. s.GetComponentsInChildren<Graphic>().Where(g => g != s.targetGraphic && g is not Text && g.gameObject.activeInHierarchy)];
        // The 4 by 4 box around each point must be free of child pictures. If all four are
        // covered, the left point is used anyway.
        foreach (Vector2 p in candidates)
            if (!parts.Any(g => Overlap(g.screenRect, new Rect(p.x - 2f, p.y - 2f, 4f, 4f)))) return p;
        return candidates[0];
    }

    private static List<(string Name, Rect Rect, SceneObject Object)> Texts()
    {
        var list = new List<(string, Rect, SceneObject)>();
        foreach (Text t in SceneObject.FindObjectsOfType<Text>())
        {
            // The alpha limit is looser than for controls, so half-faded texts still take part in
            // the layout checks. Empty texts draw nothing and are left out.
            if (!t.gameObject.activeInHierarchy || !OnMenu(t) || t.effectiveAlpha < 0.5f || string.IsNullOrEmpty(t.text)) continue;
            list.Add((t.gameObject.name, t.screenRect, t.gameObject));
        }
        return list;
    }

    /// <summary>
    /// Half a pixel of slack absorbs rounding in the layout: an xMax of 1280.4 passes at width
    /// 1280, 1280.6 does not.
    /// </summary>
    private static bool Inside(Rect r, int w, int h) => r.x >= -0.5f && r.y >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f;

    /// <summary>
    /// The shared area must be more than one pixel in both directions, so neighbours that merely
    /// touch pass. Spans 0 to 100 and 99 to 200 share exactly 1 and do not overlap; starting at 98
    /// they share 2 and do, if the other axis agrees.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        Math.Min(a.xMax, b.xMax) - Math.Max(a.x, b.x) > 1f && Math.Min(a.yMax, b.yMax) - Math.Max(a.y, b.y) > 1f;

    private static bool Within(Transform t, Transform other)
    {
        // The walk starts at the parent, so a transform does not count as within itself.
        for (Transform? p = t.parent; p is not null; p = p.parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// A sample at y 100 in a 720-high frame is read at row 620. Averaging 2 by 2 pixels stays
    /// inside the box SamplePoint kept free.
    /// </summary>
    private static (float R, float G, float B) Patch(FrameImage f, Control c) =>
        f.Mean((int)c.Sample.x, f.Height - (int)c.Sample.y, 2, 2);

    /// <summary>
    /// UI colours run from 0 to 1 and frame means from 0 to 255. A wanted 0.5 becomes 127.5 and
    /// accepts values strictly between 107.5 and 147.5, on each channel separately.
    /// </summary>
    private static bool Near((float R, float G, float B) seen, Color want) =>
        Math.Abs(seen.R - want.r * 255f) < 20f && Math.Abs(seen.G - want.g * 255f) < 20f && Math.Abs(seen.B - want.b * 255f) < 20f;

    /// <summary>
    /// The channel differences are summed: 8 on each channel gives 24 and is still the same colour,
    /// 9 on each gives 27 and differs.
    /// </summary>
    private static bool Differ((float R, float G, float B) a, (float R, float G, float B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24f;

    private void Pointer(FrameImage frame, float x, float y)
    {
        (int wx, int wy) = window.Run(() => window.App.WindowPosition);
        // Desktop position is the window's origin plus the flipped UI point: with the window at 0,
        // 0 and a frame 720 high, point (1, 1) goes to (1, 719).
        int cx = wx + (int)x, cy = wy + frame.Height - (int)y;
        WindowSession.Xdo("mousemove", cx.ToString(CultureInfo.InvariantCulture), cy.ToString(CultureInfo.InvariantCulture));
        // The move travels through the X server, so frames are run until the game itself reports
        // the position; reading colours earlier could catch the old hover state.
        Assert.True(window.FramesUntil(() => Math.Abs(Input.mousePosition.x - x) < 2f && Math.Abs(Input.mousePosition.y - y) < 2f), "the pointer reached the window");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryMenuPageDrawsItsControlsOnScreenApartWithVisibleHoverAndPressedStates(int width, int height, float scale)
    {
        // Both singletons are used below, and the scene may still be starting when the test gets
        // the window.
        Assert.True(window.FramesUntil(() => UIManager.Instance is not null && SettingsManager.Instance is not null));
        (int oldW, int oldH) = window.Run(() => (Screen.width, Screen.height));
        List<SceneObject> aside = window.Run(OtherCanvases);
        window.Run(() =>
        {
            foreach (SceneObject o in aside) o.SetActive(false);
            UIManager ui = UIManager.Instance!;
            ui.launchScreenUI!.gameObject.SetActive(false);
            Show(ui.darkUIGroup, true);
            UIManager.SetGameUIActive(false);
            // The scale has to be stored before UpdateSettings runs, as that call is given no
            // scale of its own.
            PlayerPrefs.SetFloat(UIManager.UIScaleKey, scale);
            UIManager.UpdateSettings(false);
            Screen.SetResolution(width, height, false);
            return 0;
        });
        try
        {
            Assert.True(window.FramesUntil(() => Screen.width == width && Screen.height == height), "the window took the size");
            // The whole window on the display, so the pointer reaches every corner of it.
            window.Run(() =>
            {
                Raylib_cs.Raylib.SetWindowPosition(0, 0);
                return 0;
            });
            window.Frames(2);
            foreach (string view in views)
            {
                window.Run(() =>
                {
                    Open(view);
                    // The last view's held control is still selected; a player's page starts with none.
                    EventSystem.current?.SetSelectedGameObject(null);
                    return 0;
                });
                window.Frames(3);
                FrameImage frame = window.Capture();
                // Rectangles are compared with frame pixels one to one, so a capture of another
                // size would make the checks below meaningless.
                Assert.Equal((width, height), (frame.Width, frame.Height));
                List<Control> controls = window.Run(Controls);
                List<(string Name, Rect Rect, SceneObject Object)> texts = window.Run(Texts);
                string at = $"{view} at {width}x{height}, scale {scale.ToString(CultureInfo.InvariantCulture)}";
                // Without this an empty page would pass, because the loops below would have
                // nothing to check.
                Assert.True(controls.Count >= 1, at + ": no control is shown");

                foreach (Control c in controls)
                {
                    Assert.True(Inside(c.Rect, width, height), $"{at}: {c.Name} {c.Rect} is cut off");
                    // A translucent control mixes with what lies behind it, so its own colour
                    // cannot be compared with the frame; only opaque ones are.
                    if (c.Drawn.a > 0.99f) Assert.True(Near(Patch(frame, c), c.Drawn), $"{at}: {c.Name} is drawn {Patch(frame, c)}, not its {c.Drawn}");
                }
                foreach ((string name, Rect r, SceneObject o) in texts)
                {
                    Assert.True(Inside(r, width, height), $"{at}: the text {name} {r} is cut off");
                    // A text lies on a control only as its label.
                    foreach (Control c in controls)
                        Assert.False(!Within(o.transform, c.Object.transform) && Overlap(r, c.Rect), $"{at}: the text {name} {r} lies on {c.Name} {c.Rect}");
                }
                for (int i = 0; i < controls.Count; i++)
                {
                    // Starting at i + 1 visits each pair once and never compares a control with
                    // itself.
                    for (int j = i + 1; j < controls.Count; j++)
                    {
                        Control a = controls[i], b = controls[j];
                        // A control nested in another is meant to lie on it, so such pairs are
                        // exempt.
                        if (Within(a.Object.transform, b.Object.transform) || Within(b.Object.transform, a.Object.transform)) continue;
                        Assert.False(Overlap(a.Rect, b.Rect), $"{at}: {a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
                    }
                }

                // The page's first control: at rest, under the pointer and held down, three different colours.
                Control first = controls.Where(c => c.Object.GetComponent<Selectable>()!.interactable).OrderByDescending(c => c.Rect.y).First();
                // The pointer is parked in the bottom-left corner first, since it may still rest
                // on a control and spoil the reading at rest.
                Pointer(frame, 1f, 1f);
                window.Frames(4);
                var rest = Patch(window.Capture(), first);
                Pointer(frame, first.Rect.x + first.Rect.width / 2f, first.Rect.y + first.Rect.height / 2f);
                window.Frames(4);
                var hover = Patch(window.Capture(), first);
                WindowSession.Xdo("mousedown", "1");
                Assert.True(window.FramesUntil(() => Input.GetMouseButton(0)), "the press reached the game");
                window.Frames(4);
                var pressed = Patch(window.Capture(), first);
                // Released away from the control: nothing is clicked.
                Pointer(frame, 1f, 1f);
                WindowSession.Xdo("mouseup", "1");
                window.Frames(2);
                Assert.True(Differ(rest, hover), $"{at}: {first.Name} under the pointer {hover} looks as at rest {rest}");
                Assert.True(Differ(rest, pressed) && Differ(hover, pressed), $"{at}: {first.Name} held {pressed} looks as at rest {rest} or under the pointer {hover}");
            }
        }
        finally
        {
            // An assertion that fails between press and release would otherwise leave the button
            // held for the next test in this window.
            WindowSession.Xdo("mouseup", "1");
            window.Run(() =>
            {
                foreach (SceneObject o in aside) o.SetActive(true);
                PlayerPrefs.DeleteKey(UIManager.UIScaleKey);
                UIManager.UpdateSettings(false);
                Screen.SetResolution(oldW, oldH, false);
                UIManager ui = UIManager.Instance!;
                // The first page, the connect view and the general settings section are restored
                // by hand, since the views above set them directly.
                MainPanelManager_Open(ui, 0);
                Show(ui.localServerConnect, true);
                Show(ui.localMultiplayerBottomList, false);
                Show(ui.enableOnlineServer, true);
                Show(ui.enableLocalServer, false);
                SceneObject.Find("SettingsTabGeneral")!.GetComponent<Toggle>()!.isOn = true;
                MainScene.SetScreensAside();
                return 0;
            });
            // The result is not asserted, so a slow resize here cannot hide a failure from the
            // test body.
            window.FramesUntil(() => Screen.width == oldW && Screen.height == oldH);
        }
    }
}
