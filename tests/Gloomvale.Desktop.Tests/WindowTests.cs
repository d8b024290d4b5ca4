/*
 * Checks the running window from the outside: tests step frames, read the drawn picture back, and
 * send mouse and keyboard input through the display. Objects are found by name in the demo scene
 * and touched on the window's thread through the session's Run, while xdotool is called from the
 * test's own thread between frames. Most checks compare two captures that differ in one thing, or
 * sample pixels at a place worked out from a world point or a UI rectangle. The window and its
 * scene are shared by the collection, so tests put back what they change for those that follow.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class WindowTests(WindowSession window)
{
    private static (int X, int Y) ScreenOf(Vector3 world)
    {
        // Needs a main camera, so callers first wait for one, and it is called inside Run because
        // it reads the live scene.
        Vector3 p = Camera.main!.WorldToScreenPoint(world);
        // Model screen points count from the bottom; frames are read top row first.
        return ((int)p.x, Screen.height - (int)p.y);
    }

    [Fact]
    public void TheDemoRoomIsDrawnLitWithTheSpotLightsPoolOnTheFloor()
    {
        // Both conditions are needed: a camera alone could belong to another scene.
        Assert.True(window.FramesUntil(() => Camera.main is not null && SceneManager.GetActiveScene().name == DemoScene.Name));
        // A steady bulb, so frames compare.
        window.Run(() =>
        {
            DemoFlicker flicker = SceneObject.Find("Bulb")!.GetComponent<DemoFlicker>()!;
            flicker.enabled = false;
            flicker.bulb!.intensity = flicker.baseIntensity;
            return 0;
        });
        window.Frames(3);
        FrameImage frame = window.Capture();
        Assert.Equal(Screen.width, frame.Width);
        Light spot = window.Run(() => SceneObject.Find("Spot")!.GetComponent<Light>()!);
        // Run expects a function with a result; an assignment has one, its value, while longer
        // blocks end in a dummy return 0.
        window.Run(() => spot.enabled = false);
        // The same view without the spot light. Comparing it with the first frame separates the
        // spot's share from the bulb's.
        FrameImage dark = window.Capture();
        window.Run(() => spot.enabled = true);

        (int px, int py) = window.Run(() => ScreenOf(DemoScene.SpotPool));
        (int ox, int oy) = window.Run(() => ScreenOf(DemoScene.SpotPool + new Vector3(-2.6f, 0f, 0.5f)));
        // Mean brightness of a 20 by 12 box centred on the pool: 10 pixels to each side, 6 above
        // and below.
        float pool = frame.Luma(px - 10, py - 6, 20, 12);
        // The reference patch lies on the same floor, 2.6 units to the side and half a unit
        // further along z.
        Assert.True(pool > frame.Luma(ox - 10, oy - 6, 20, 12) + 15f, "the pool is brighter than the floor beside it");
        Assert.True(pool > dark.Luma(px - 10, py - 6, 20, 12) + 40f, "the spot light makes the pool");
        // Switching the spot off must barely change the floor beside the pool, which rules out a
        // light that brightens the whole room.
        Assert.True(Math.Abs(frame.Luma(ox - 10, oy - 6, 20, 12) - dark.Luma(ox - 10, oy - 6, 20, 12)) < 8f, "and only the pool");
        (float pr, _, float pb) = frame.Mean(px - 10, py - 6, 20, 12);
        Assert.True(pb > pr, "the spot light's cold colour");

        // The bulb lights the room: the wall near it is lit, the frame is not one colour.
        (int bx, int by) = window.Run(() => ScreenOf(new Vector3(-1.4f, 2.2f, 6.9f)));
        // A 40 by 40 box centred on the projected wall point.
        Assert.True(frame.Luma(bx - 20, by - 20, 40, 40) > 25f, "the back wall near the bulb is lit");
        (float r, float g, float b) = frame.Mean(0, 0, frame.Width, frame.Height);
        // Averaged over the whole frame, where the bulb's red-over-green-over-blue order outweighs
        // the small cold pool.
        Assert.True(r > g && g > b, "the bulb's warm light tints the room");
        Assert.True(frame.Luma(0, 0, frame.Width, frame.Height) > 15f, "not a blank frame");

        // The marker on the "UI" layer is drawn over the crate in front of it.
        (int mx, int my) = window.Run(() => ScreenOf(new Vector3(-1.6f, 0.45f, 4.2f)));
        (byte mr, byte mg, byte mb) = frame.Pixel(mx, my);
        // Green must lead both other channels by more than 60, so a bright white or grey pixel
        // would not pass.
        Assert.True(mg > 150 && mg > mr + 60 && mg > mb + 60, $"the marker shows green through the crate ({mr}, {mg}, {mb})");
    }

    /// <summary>
    /// Pixel rectangle of a named UI object, its y counted from the bottom, so callers flip it
    /// before reading a frame. It throws if the name is not found or the object has no
    /// RectTransform. Call it on the window's thread, after a frame has laid the object out.
    /// </summary>
    private static Rect ScreenRectOf(string name) =>
        UiSystem.ScreenRectOf((RectTransform)SceneObject.Find(name)!.transform);

    [Fact]
    public void TheButtonIsDrawnWhereItIsAndAClickThroughTheDisplayReachesItsHandler()
    {
        Assert.True(window.FramesUntil(() => SceneObject.Find(DemoCanvas.ButtonName) is not null));
        // The rectangle is valid only once a render pass has laid out the canvas.
        window.Frames(2);
        Rect button = window.Run(() => ScreenRectOf(DemoCanvas.ButtonName));
        FrameImage frame = window.Capture();
        // Top-left-origin pixels of a strip inside the button, left of its label.
        int x = (int)button.x + 8, y = frame.Height - (int)(button.y + button.height) + 8;
        (float r, float g, float b) = frame.Mean(x, y, 24, (int)button.height - 16);
        // Red must be more than 2.5 times each other channel: with red at 150, green and blue must
        // stay below 60.
        Assert.True(r > 110f && r > g * 2.5f && r > b * 2.5f, $"the button's red is on screen at its rectangle ({r}, {g}, {b})");

        // The counter is static and shared with other tests, so clicks are measured from its
        // present value.
        int clicksBefore = window.Run(() => DemoScene.ButtonClicks);
        (int wx, int wy) = window.Run(() => window.App.WindowPosition);
        // Desktop coordinates of the button's centre: the window's position plus the flipped
        // height. With the window at y 50, a frame 720 high and a centre 60 from the bottom, cy is
        // 50 + 720 - 60 = 710.
        int cx = wx + (int)(button.x + button.width / 2), cy = wy + frame.Height - (int)(button.y + button.height / 2);
        WindowSession.Xdo("mousemove", cx.ToString(System.Globalization.CultureInfo.InvariantCulture), cy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Input arrives through the X server with some delay, so frames are stepped until the
        // pointer is within 2 pixels of the centre. Pressing earlier could miss the button.
        Assert.True(window.FramesUntil(() => Math.Abs(Input.mousePosition.x - (button.x + button.width / 2)) < 2f), "the pointer reached the window");
        // A press and a release a few frames apart, as a hand clicks.
        WindowSession.Xdo("mousedown", "1");
        // The release is sent only after a frame has seen the press, which keeps the two in
        // separate frames.
        Assert.True(window.FramesUntil(() => Input.GetMouseButton(0)), "the press reached the game");
        WindowSession.Xdo("mouseup", "1");
        Assert.True(window.FramesUntil(() => DemoScene.ButtonClicks == clicksBefore + 1), "the click reached the button's handler");
        window.Frames(2);
        // Checked again two frames later, so a click counted twice would show.
        Assert.Equal(clicksBefore + 1, window.Run(() => DemoScene.ButtonClicks));
        Assert.Equal("Pressed " + (clicksBefore + 1), window.Run(() => SceneObject.Find(DemoCanvas.ButtonName)!.transform.Find("Label")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void ClicksWhosePressAndReleaseArriveTogetherEachReachTheButton()
    {
        Assert.True(window.FramesUntil(() => SceneObject.Find(DemoCanvas.ButtonName) is not null));
        window.Frames(2);
        Rect button = window.Run(() => ScreenRectOf(DemoCanvas.ButtonName));
        (int wx, int wy) = window.Run(() => window.App.WindowPosition);
        // The same sum as for a single click: window position plus the centre with its height
        // flipped.
        int cx = wx + (int)(button.x + button.width / 2), cy = wy + Screen.height - (int)(button.y + button.height / 2);
        WindowSession.Xdo("mousemove", cx.ToString(System.Globalization.CultureInfo.InvariantCulture), cy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(window.FramesUntil(() => Math.Abs(Input.mousePosition.x - (button.x + button.width / 2)) < 2f), "the pointer reached the window");
        int before = window.Run(() => DemoScene.ButtonClicks);
        // As a touchpad tap sends them: press and release at once, three times.
        for (int i = 1; i <= 3; i++)
        {
            // No frame is stepped while xdotool runs, so press and release are both waiting when
            // the next frame polls input.
            WindowSession.Xdo("click", "1");
            int expected = before + i;
            // Each tap must be counted before the next is sent, so a lost one is reported by its
            // number.
            Assert.True(window.FramesUntil(() => DemoScene.ButtonClicks == expected), $"tap {i} reached the button ({DemoScene.ButtonClicks - before} did)");
        }
        window.Frames(5);
        // Five spare frames have passed, enough for a late extra click to spoil the count.
        Assert.Equal(before + 3, window.Run(() => DemoScene.ButtonClicks));
    }

    [Fact]
    public void KeysThroughTheDisplayFeedTheAxesAndTheBackKey()
    {
        (int wx, int wy) = window.Run(() => window.App.WindowPosition);
        // Keyboard focus follows the pointer on a display without a window manager.
        WindowSession.Xdo("mousemove", (wx + 300).ToString(System.Globalization.CultureInfo.InvariantCulture), (wy + 300).ToString(System.Globalization.CultureInfo.InvariantCulture));
        window.Frames(3);
        WindowSession.Xdo("keydown", "w");
        WindowSession.Xdo("keydown", "Left");
        // Both keys are held at once, so each axis must take its full value without disturbing the
        // other.
        Assert.True(window.FramesUntil(() => Input.GetAxisRaw("Vertical") == 1f && Input.GetAxisRaw("Horizontal") == -1f), "W and Left make the axes");
        WindowSession.Xdo("keyup", "w");
        WindowSession.Xdo("keyup", "Left");
        // Waiting for the axes to return to zero also leaves no key held for the tests that
        // follow.
        Assert.True(window.FramesUntil(() => Input.GetAxisRaw("Vertical") == 0f && Input.GetAxisRaw("Horizontal") == 0f));
        bool sawBack = false;
        WindowSession.Xdo("keydown", "Escape");
        // The flag is sampled before each frame is stepped and latched, so one frame's press is
        // enough.
        Assert.True(window.FramesUntil(() => sawBack |= Input.backKeyPressed), "Escape is the back key");
        WindowSession.Xdo("keyup", "Escape");
        Assert.True(window.FramesUntil(() => !Input.GetKey(KeyCode.Escape)));
        // Asked after the key is up again, when a close request caused by the press would already
        // be set.
        Assert.False(window.Run(() => window.App.CloseRequested), "Escape does not close the window");
    }

    [Fact]
    public void TheClipboardIsTheSystemOne()
    {
        // Mixes Cyrillic with a random tail: the first tests non-ASCII text, the second keeps a
        // value left by an earlier run from passing.
        string text = "Комната 4F-2Q " + Guid.NewGuid().ToString("N")[..6];
        Assert.Equal(text, window.Run(() =>
        {
            Clipboard.text = text;
            // Read through the window, not the engine's own copy.
            return Raylib_cs.Raylib.GetClipboardText_();
        }));
        // The engine's own property must agree with what the window returned.
        Assert.Equal(text, window.Run(() => Clipboard.text));
    }

    [Fact]
    public void AQuarterFilledGaugeShowsOnlyItsFirstQuarterClockwiseFromTheTop()
    {
        Assert.True(window.FramesUntil(() => SceneObject.Find(DemoCanvas.FillName) is not null));
        // Rectangles are laid out in the render pass: let one run first.
        window.Frames(2);
        Rect gauge = window.Run(() =>
        {
            SceneObject fill = SceneObject.Find(DemoCanvas.FillName)!;
            // Switched off while the test holds the fill at its own amount, and switched on again
            // at the end.
            fill.GetComponent<DemoGauge>()!.enabled = false;
            fill.transform.Find("Gauge")!.GetComponent<Image>()!.fillAmount = 0.25f;
            return ScreenRectOf(DemoCanvas.FillName);
        });
        FrameImage frame = window.Capture();
        float cx = gauge.x + gauge.width / 2, cy = frame.Height - (gauge.y + gauge.height / 2);
        float r = gauge.width * 0.4f; // the middle of the ring
        (byte R, byte G, byte B) At(float degreesFromTop)
        {
            // Angles run clockwise from the top, so sine gives x and cosine gives y, subtracted
            // because rows grow downwards. At 45 degrees the point is up and to the right; at 135
            // it is down and to the right.
            float a = degreesFromTop * MathF.PI / 180f;
            return frame.Pixel((int)(cx + r * MathF.Sin(a)), (int)(cy - r * MathF.Cos(a)));
        }
        // Blue below 110 is what separates orange from white or pale grey.
        static bool Orange((byte R, byte G, byte B) p) => p.R > 180 && p.G > 110 && p.B < 110;
        Assert.True(Orange(At(45f)), $"filled between twelve and three o'clock {At(45f)}");
        Assert.False(Orange(At(135f)), $"empty past three o'clock {At(135f)}");
        // 315 degrees is the upper left, which would be filled if the gauge ran anticlockwise.
        Assert.False(Orange(At(315f)), $"empty before twelve o'clock {At(315f)}");
        (byte R, byte G, byte B) hole = frame.Pixel((int)cx, (int)cy);
        Assert.False(Orange(hole), "the sprite's hole stays clear");
        window.Run(() => SceneObject.Find(DemoCanvas.FillName)!.GetComponent<DemoGauge>()!.enabled = true);
    }

    /// <summary>
    /// Holds the bulb at its base intensity so that two captures differ only by what the test
    /// changes. The flicker is left off, and calling this again does no harm.
    /// </summary>
    private void FreezeFlicker() => window.Run(() =>
    {
        DemoFlicker flicker = SceneObject.Find("Bulb")!.GetComponent<DemoFlicker>()!;
        flicker.enabled = false;
        flicker.bulb!.intensity = flicker.baseIntensity;
        return 0;
    });

    [Fact]
    public void TextRunningPastAMaskedPanelIsCutAtThePanelsEdge()
    {
        Assert.True(window.FramesUntil(() => SceneObject.Find("Latin") is not null));
        FreezeFlicker();
        window.Frames(2);
        // Taken with the label's usual text, as the background for both strips measured below.
        FrameImage before = window.Capture();
        (Rect panel, Rect label, string old) = window.Run(() =>
        {
            Text t = SceneObject.Find("Latin")!.GetComponent<Text>()!;
            string text = t.text;
            // Without wrapping, sixty wide letters form one line that runs well past the panel.
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.text = new string('W', 60);
            return (ScreenRectOf("Panel"), ScreenRectOf("Latin"), text);
        });
        FrameImage after = window.Capture();
        // The strip covers the middle half of the label's height: for a label 40 high it starts 10
        // rows below the top and is 20 rows high.
        int y = after.Height - (int)(label.y + label.height * 0.75f);
        int h = (int)(label.height * 0.5f);
        int edge = (int)(panel.x + panel.width);
        // This strip ends 20 pixels inside the edge. It proves the text got that far, without
        // which the next check would pass on missing text.
        Assert.True(after.Luma(edge - 60, y, 40, h) > before.Luma(edge - 60, y, 40, h) + 20f, "the long text reaches the panel's edge");
        // Starts 4 pixels beyond the edge and must look the same as before.
        Assert.True(Math.Abs(after.Luma(edge + 4, y, 80, h) - before.Luma(edge + 4, y, 80, h)) < 3f, "and nothing of it is drawn past the edge");
        window.Run(() =>
        {
            Text t = SceneObject.Find("Latin")!.GetComponent<Text>()!;
            t.text = old;
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            return 0;
        });
    }

    [Theory]
    [InlineData("Ελληνικά κείμενο")]
    [InlineData("مرحبا بالعالم")]
    [InlineData("שלום עולם")]
    [InlineData("สวัสดีชาวโลก")]
    [InlineData("안녕하세요 세계")]
    [InlineData("こんにちは世界")]
    [InlineData("Żółć gęślą jaźń")]
    public void TextInEachScriptOfTheLanguagesIsDrawn(string sample)
    {
        // The label named Cyrillic serves as the canvas for each sample, and its own text is put
        // back afterwards.
        Assert.True(window.FramesUntil(() => SceneObject.Find("Cyrillic") is not null));
        FreezeFlicker();
        window.Frames(2);
        (Rect label, string old) = window.Run(() =>
        {
            Text t = SceneObject.Find("Cyrillic")!.GetComponent<Text>()!;
            string text = t.text;
            // Emptied first, so the baseline shows the bare background behind the glyphs.
            t.text = "";
            return (ScreenRectOf("Cyrillic"), text);
        });
        FrameImage empty = window.Capture();
        window.Run(() => SceneObject.Find("Cyrillic")!.GetComponent<Text>()!.text = sample);
        FrameImage drawn = window.Capture();
        // Measured while the sample is still in the label, before the old text returns.
        float width = window.Run(() => SceneObject.Find("Cyrillic")!.GetComponent<Text>()!.preferredWidth);
        window.Run(() => SceneObject.Find("Cyrillic")!.GetComponent<Text>()!.text = old);
        int y = drawn.Height - (int)(label.y + label.height), h = (int)label.height;
        // At least 8 pixels, so a width near zero still gives a box to measure.
        int w = Math.Max(8, (int)width);
        Assert.True(drawn.Luma((int)label.x, y, w, h) > empty.Luma((int)label.x, y, w, h) + 8f, $"glyphs of '{sample}' are on screen");
        // Bounds the average advance per UTF-16 unit to between 0.25 and 1.3 times 22. The
        // seven-character Japanese sample must measure between 38.5 and 200.2.
        Assert.InRange(width, sample.Length * 22f * 0.25f, sample.Length * 22f * 1.3f);
    }
    [Fact]
    public void TypedTextAndAQuickBackspaceTapReachTheFocusedField()
    {
        InputField field = AddField("Typing Field");
        try
        {
            (int wx, int wy) = window.Run(() => window.App.WindowPosition);
            // Keyboard focus follows the pointer on a display without a window manager.
            WindowSession.Xdo("mousemove", (wx + 300).ToString(System.Globalization.CultureInfo.InvariantCulture), (wy + 300).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Typing before the field has focus would lose the first letters.
            Assert.True(window.FramesUntil(() => field.isFocused));
            WindowSession.Xdo("type", "Hej zx");
            // On failure the message is the text the field really held.
            Assert.True(window.FramesUntil(() => field.text == "Hej zx"), window.Run(() => field.text));
            // Pressed and released at once: both fall between two polls of the window.
            WindowSession.Xdo("key", "BackSpace");
            Assert.True(window.FramesUntil(() => field.text == "Hej z"), window.Run(() => field.text));
        }
        finally
        {
            window.Run(() =>
            {
                // Destroys the field with its child label, even when a check above has failed.
                SceneObject.Destroy(field.gameObject);
                return 0;
            });
        }
    }

    [Fact]
    public void TheSelectedTextOfAFocusedFieldIsShownUnderABand()
    {
        // Created without focus, so the plain capture has neither band nor caret.
        InputField field = AddField("Selection Field", "Selected words", focus: false);
        try
        {
            FreezeFlicker();
            window.Frames(2);
            Rect label = window.Run(() => ScreenRectOf("Selection Field"));
            FrameImage plain = window.Capture();
            // Focusing selects the whole text.
            window.Run(() =>
            {
                field.ActivateInputField();
                return 0;
            });
            // Anchor at 0 and caret at the end, 14 for this text, mean that the whole of it is
            // selected.
            Assert.True(window.Run(() => field.selectionAnchorPosition == 0 && field.caretPosition == field.text.Length));
            FrameImage selected = window.Capture();
            // Moving the caret to the end is expected to drop the selection while the field keeps
            // its focus.
            window.Run(() => field.caretPosition = field.text.Length);
            FrameImage caretOnly = window.Capture();
            // The band's top part: the first line of the text, from the field's top left.
            int x = (int)label.x + 4, y = selected.Height - (int)(label.y + label.height) + 2, w = 50, h = 10;
            // Blue is compared because the text and field are neutral there; the band must raise
            // it by more than 15.
            Assert.True(selected.Mean(x, y, w, h).B > plain.Mean(x, y, w, h).B + 15f, $"the band shows over the text ({selected.Mean(x, y, w, h)} against {plain.Mean(x, y, w, h)})");
            Assert.True(Math.Abs(caretOnly.Mean(x, y, w, h).B - plain.Mean(x, y, w, h).B) < 5f, "and goes once nothing is selected");
        }
        finally
        {
            window.Run(() =>
            {
                // Focus is released before the field is destroyed, so later keys do not go to it.
                field.DeactivateInputField();
                SceneObject.Destroy(field.gameObject);
                return 0;
            });
        }
    }

    /// <summary>A dark single-line field in the middle of the demo canvas, focused for typing unless told otherwise.</summary>
    private InputField AddField(string name, string text = "", bool focus = true)
    {
        Assert.True(window.FramesUntil(() => SceneObject.Find("Demo Canvas") is not null));
        return window.Run(() =>
        {
            var o = new SceneObject(name);
            RectTransform rt = o.AddComponent<RectTransform>();
            // Passing false keeps the local values instead of preserving a world position, so the
            // field sits relative to the canvas.
            rt.SetParent(SceneObject.Find("Demo Canvas")!.transform, false);
            rt.sizeDelta = new Vector2(300f, 50f);
            o.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.2f, 1f);
            var label = new SceneObject(name + " Label");
            RectTransform lrt = label.AddComponent<RectTransform>();
            lrt.SetParent(rt, false);
            lrt.anchorMin = Vector2.zero;
            lrt.anchorMax = Vector2.one;
            // Anchors at opposite corners with no extra size stretch the label over the whole 300
            // by 50 field.
            lrt.sizeDelta = Vector2.zero;
            InputField f = o.AddComponent<InputField>();
            f.textComponent = label.AddComponent<Text>();
            f.text = text;
            // Focused last, after the text is set, because focusing selects the text present at
            // that moment.
            if (focus) f.ActivateInputField();
            return f;
        });
    }

    [Fact]
    public void AWallInFrontHidesAWorldSpaceSignUnlessItsMaterialSkipsTheDepthTest()
    {
        Assert.True(window.FramesUntil(() => SceneObject.Find("Exit Sign") is not null && Camera.main is not null));
        FreezeFlicker();
        window.Frames(2);
        Rect sign = window.Run(() => ScreenRectOf("Exit Sign"));
        // Green must pass 60 and clearly lead red and blue, which neither the wall's purple nor a
        // dark pixel does.
        static bool Green((float R, float G, float B) c) => c.G > 60f && c.G > c.R * 2f && c.G > c.B * 1.5f;
        (float, float, float) PlateColour(FrameImage f) =>
            f.Mean((int)sign.x + 6, f.Height - (int)(sign.y + sign.height) + 4, 14, (int)sign.height - 8);
        // Confirms the sign is visible to begin with; otherwise the hidden check would prove
        // nothing.
        Assert.True(Green(PlateColour(window.Capture())), $"the sign's plate shows {PlateColour(window.Capture())}");

        SceneObject wall = window.Run(() =>
        {
            var o = new SceneObject("Screen Wall");
            // Between the eye and the sign.
            Vector3 eye = Camera.main!.transform.position, at = SceneObject.Find("Exit Sign")!.transform.position;
            // Six tenths of the way from the eye to the sign: with the sign 10 units off, the wall
            // stands at 6.
            o.transform.position = eye + (at - eye) * 0.6f;
            // Turned with the camera, so its broad 3 by 3 face is square to the view.
            o.transform.rotation = Camera.main.transform.rotation;
            o.transform.localScale = new Vector3(3f, 3f, 0.1f);
            o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color(0.5f, 0.2f, 0.5f, 1f) };
            return o;
        });
        // Fetched before the try block because the cleanup needs it too.
        Image plate = window.Run(() => SceneObject.Find("Exit Sign")!.GetComponent<Image>()!);
        try
        {
            (float, float, float) hidden = PlateColour(window.Capture());
            Assert.False(Green(hidden), $"the wall hides the sign {hidden}");
            window.Run(() =>
            {
                // Built from the material the plate is drawn with, so that the depth test is the
                // setting that changes.
                var overlay = new Material(plate.materialForRendering);
                // Always lets a pixel through whatever depth is already stored, so the nearer wall
                // no longer rejects the plate.
                overlay.SetInt(Material.ZTestProperty, (int)CompareFunction.Always);
                plate.material = overlay;
                return 0;
            });
            (float, float, float) over = PlateColour(window.Capture());
            Assert.True(Green(over), $"a plate drawn without the depth test shows through {over}");
        }
        finally
        {
            window.Run(() =>
            {
                // Takes the overlay off the shared sign and removes the wall, so later tests see
                // the scene without them.
                plate.material = null;
                SceneObject.Destroy(wall);
                return 0;
            });
        }
    }
}
