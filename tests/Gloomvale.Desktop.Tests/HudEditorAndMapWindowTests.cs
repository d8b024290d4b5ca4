/*
 * Drives the HUD layout editor and the school's map in a live window, sending mouse and key events
 * through the X server and judging the outcome from captured frames and object state. Each test
 * sets up its scene through window.Run, acts with PointerTo and Xdo, and lets frames pass so that
 * the game takes in the input before anything is read. Game coordinates count y from the bottom
 * while X and the captured frames count it from the top, so the helpers do that flip. The window
 * is shared with the rest of the collection, so each test undoes its layout, HUD or scene changes
 * in a finally block.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Testing;

namespace Gloomvale.Desktop.Tests;

/// <summary>The HUD layout editor and the map view drawn in the window, worked by real X pointer events.</summary>
[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class HudEditorAndMapWindowTests(WindowSession window)
{
    /// <summary>
    /// Cuts off the fraction and ignores the culture, since the text becomes an argument of the X
    /// tool: 263.9 gives "263".
    /// </summary>
    private static string S(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Moves the X pointer to a point of the game's screen (origin bottom left) and waits for the game to see it.</summary>
    private void PointerTo(Vector2 screen)
    {
        (int wx, int wy) = window.Run(() => window.App.WindowPosition);
        int height = window.Run(() => Screen.height);
        // The flip happens inside the window, before its position on the display is added: with a
        // height of 720 and wy at 0, a game y of 260 goes to X row 460.
        WindowSession.Xdo("mousemove", S(wx + screen.x), S(wy + height - screen.y));
        // Two pixels of slack absorb the cut fractions. Without this wait, a button press sent
        // next could still be handled at the old position.
        Assert.True(window.FramesUntil(() => (new Vector2(Input.mousePosition.x, Input.mousePosition.y) - screen).magnitude < 2f), "the pointer reached " + screen);
    }

    /// <summary>
    /// Four pixels are trimmed from each side to keep the borders out, and the size never falls
    /// below 4, so that a tiny rectangle still has an area to sample.
    /// </summary>
    private static float Luma(FrameImage f, Rect r) =>
        f.Luma((int)r.x + 4, f.Height - (int)(r.y + r.height) + 4, Math.Max(4, (int)r.width - 8), Math.Max(4, (int)r.height - 8));

    // Mean per-pixel difference of two frames inside a rectangle (y from the bottom): what is drawn there changed, even
    // where the new picture is as bright on average as the old.
    private static float Change(FrameImage a, FrameImage b, Rect r)
    {
        // The same trim and flip as in Luma: a rectangle at y 100 with height 40 in a frame 720
        // high is read from row 584 on, for 32 rows.
        int x0 = (int)r.x + 4, y0 = a.Height - (int)(r.y + r.height) + 4;
        int w = Math.Max(4, (int)r.width - 8), h = Math.Max(4, (int)r.height - 8);
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            // Coordinates are clamped to each frame's own size, so a rectangle hanging over the
            // edge repeats border pixels instead of reading outside.
            for (int x = x0; x < x0 + w; x++)
            {
                (byte R, byte G, byte B) p = a.Pixel(Math.Clamp(x, 0, a.Width - 1), Math.Clamp(y, 0, a.Height - 1));
                (byte R, byte G, byte B) q = b.Pixel(Math.Clamp(x, 0, b.Width - 1), Math.Clamp(y, 0, b.Height - 1));
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }
        // Three channels per pixel make this the mean change of one channel, from 0 to 255. The
        // divisor can't be zero, as w and h are at least 4.
        return (float)(sum / (3.0 * w * h));
    }

    /// <summary>
    /// Compares three captures: the plain HUD, the editor over it, and the HUD once the editor is
    /// closed again.
    /// </summary>
    [Fact]
    public void TheEditorIsDrawnAndADragInItMovesTheRealControlInTheFrame()
    {
        Assert.True(window.FramesUntil(() => UIManager.Instance is not null && HudEditor.Item("MapButton")?.realButton is not null));
        RectTransform real = window.Run(() => HudEditor.Item("MapButton")!.realButton!);
        window.Run(() =>
        {
            MainScene.SetScreensAside();
            UIManager.SetGameUIActive(true);
            return 0;
        });
        try
        {
            window.Frames(5);
            // Must be read before the drag: the expected rectangle takes its size from it, and the
            // last check looks at this vacated place.
            Rect before = window.Run(() => UiSystem.ScreenRectOf(real));
            var target = new Vector2(320f, 260f);
            // The button's size centred on the drop point: a button of 60 by 60 would cover x 290
            // to 350 and y 230 to 290.
            Rect there = new(target.x - before.width / 2f, target.y - before.height / 2f, before.width, before.height);
            FrameImage hud = window.Capture();

            window.Run(() =>
            {
                HudEditor.Open();
                return 0;
            });
            window.Frames(5);
            FrameImage editor = window.Capture();
            Rect copy = window.Run(() => UiSystem.ScreenRectOf(HudEditor.Item("MapButton")!.GetRectTransform()));
            Rect tools = window.Run(() => UiSystem.ScreenRectOf((RectTransform)SceneObject.Find("HudEditorTools")!.transform));
            Assert.True(FrameTiles.Difference(hud, editor) > 1f, "the editor is drawn over the HUD");
            Assert.True(Luma(editor, tools) > 3f, "the tools panel is drawn");
            // Precision 0 rounds both centres to whole pixels before they are compared.
            Assert.Equal(before.center.x, copy.center.x, 0);

            // A player's drag through the X server: press on the copy, move, let go.
            PointerTo(copy.center);
            WindowSession.Xdo("mousedown", "1");
            // Frames pass here so that the game sees the press while the pointer is still on the
            // copy.
            window.Frames(2);
            // Each step is an eighth of the way and is awaited, so the game sees a steady drag;
            // the last one, at 8 / 8, is the target itself.
            for (int i = 1; i <= 8; i++) PointerTo(Vector2.Lerp(copy.center, target, i / 8f));
            WindowSession.Xdo("mouseup", "1");
            window.Frames(2);
            // Read from the real control and not from the copy, so the check holds only if the
            // editor passes the drag on.
            Rect moved = window.Run(() => UiSystem.ScreenRectOf(real));
            Assert.True((moved.center - target).magnitude < 4f, $"the real control followed the drag: {moved.center}");

            window.Run(() =>
            {
                HudEditor.Close();
                return 0;
            });
            window.Frames(5);
            FrameImage after = window.Capture();
            // Saved only when the variable names a folder, and ahead of the last two assertions,
            // so that a run failing there still leaves its pictures.
            if (Environment.GetEnvironmentVariable("GLOOMVALE_KEEP_FRAMES") is { Length: > 0 } keep)
            {
                hud.SavePng(Path.Combine(keep, "hud.png"));
                editor.SavePng(Path.Combine(keep, "editor.png"));
                after.SavePng(Path.Combine(keep, "after.png"));
            }
            Assert.True(Luma(after, there) > Luma(hud, there) + 8f, $"the map button is drawn where it was dragged: {Luma(after, there)} vs {Luma(hud, there)}");
            // Where it was, what lies behind it shows again.
            Assert.True(Change(after, hud, before) > 8f, $"and no longer where it was: {Change(after, hud, before)} of change");
        }
        finally
        {
            window.Run(() =>
            {
                // The reset is reached through the editor, so it is opened first, whichever step
                // the test stopped at.
                HudEditor.Open();
                HudEditor.Editor!.OnResetClick();
                HudEditor.Close();
                UIManager.SetGameUIActive(false);
                return 0;
            });
            window.Frames(3);
        }
    }

    [Fact]
    public void TheSchoolsMapIsDrawnFromAboveWithThePlayersMarkerAndTheMouseDragsAndZoomsIt()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        // Kept because the level takes over as active scene below and has to give that place back
        // at the end.
        Scene previous = window.Run(SceneManager.GetActiveScene);
        window.Run(() =>
        {
            MainScene.SetScreensAside();
            SchoolLevel.Register();
            SceneManager.LoadScene(SchoolLevel.Name, LoadSceneMode.Additive);
            return 0;
        });
        try
        {
            Assert.True(window.FramesUntil(() => GameManager.Instance is GameManagerSchool));
            window.Run(() =>
            {
                SceneManager.SetActiveScene(SceneManager.GetSceneByName(SchoolLevel.Name));
                GameManager gm = GameManager.Instance!;
                gm.SpawnPlayer(1, 1, "-", 0, "Ann", 0, "default", 1, false, false, 0, 2);
                gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
                return 0;
            });
            window.Frames(10);
            FrameImage level = window.Capture();
            // The M key through the X server opens the map.
            WindowSession.Xdo("key", "m");
            Assert.True(window.FramesUntil(() => GameManager.Instance!.IsMapActive), "M opens the map");
            window.Frames(5);
            FrameImage map = window.Capture();
            Assert.True(FrameTiles.Difference(level, map) > 2f, "the map covers the view of the level");
            Assert.True(FrameTiles.LumaSpread(map).Spread > 3f, "the map shows rooms and walls, not one colour");

            Transform marker = window.Run(() => GameManager.Instance!.playerManager!.localPlayerIndicator!);
            // The colour is then sampled from a strip four pixels high just under the marker's top
            // edge.
            Rect mark = window.Run(() => UiSystem.ScreenRectOf((RectTransform)marker.GetChild(0)));
            (float r, float g, float b) = map.Mean((int)mark.x + 2, map.Height - (int)(mark.y + mark.height) + 2, Math.Max(3, (int)mark.width - 4), 4);
            // A mean of 40, 100, 50 passes; a grey of 100, 100, 100 fails, because green must lead
            // both others by 30 percent.
            Assert.True(g > r * 1.3f && g > b * 1.3f && g > 60f, $"the marker is drawn in green at {mark}: {r} {g} {b}");

            // The wheel zooms in; the marker keeps its size on screen.
            Camera cam = window.Run(() => GameManager.Instance!.mapContent!.mapCamera!);
            PointerTo(new Vector2(640f, 300f));
            // X reports the wheel as buttons, and a click of button 4 is one notch up. A smaller
            // orthographic size shows less of the level, which is the closer view.
            WindowSession.Xdo("click", "4");
            Assert.True(window.FramesUntil(() => cam.orthographicSize < 45f), "the wheel zooms in");
            WindowSession.Xdo("click", "4");
            WindowSession.Xdo("click", "4");
            window.Frames(5);
            Rect closer = window.Run(() => UiSystem.ScreenRectOf((RectTransform)marker.GetChild(0)));
            Assert.Equal(mark.width, closer.width, 0);

            // The left button drags the map.
            Vector3 at = window.Run(() => cam.transform.position);
            PointerTo(new Vector2(640f, 300f));
            WindowSession.Xdo("mousedown", "1");
            window.Frames(2);
            // Six awaited steps of 30 pixels take the pointer from x 610 to 460.
            for (int i = 1; i <= 6; i++) PointerTo(new Vector2(640f - 30f * i, 300f));
            WindowSession.Xdo("mouseup", "1");
            window.Frames(2);
            // The map follows the pointer, so pulling it left brings larger x into view and the
            // camera's own x grows.
            Assert.True(window.Run(() => cam.transform.position.x) > at.x + 1f, "dragging left moves the view east");
            FrameImage zoomed = window.Capture();
            WindowSession.Xdo("key", "m");
            Assert.True(window.FramesUntil(() => !GameManager.Instance!.IsMapActive), "M closes it again");
            if (Environment.GetEnvironmentVariable("GLOOMVALE_KEEP_FRAMES") is { Length: > 0 } keep)
            {
                map.SavePng(Path.Combine(keep, "map.png"));
                zoomed.SavePng(Path.Combine(keep, "zoomed.png"));
            }
            Assert.True(FrameTiles.Difference(map, zoomed) > 1f, "the zoomed map is drawn");
        }
        finally
        {
            window.Run(() =>
            {
                // Still open here only when a step failed before the second M key took effect.
                if (GameManager.Instance is { IsMapActive: true }) UIManager.OnMapClick();
                SceneManager.UnloadSceneAsync(SchoolLevel.Name);
                if (previous.IsValid()) SceneManager.SetActiveScene(previous);
                return 0;
            });
            window.Frames(3);
        }
    }
}
