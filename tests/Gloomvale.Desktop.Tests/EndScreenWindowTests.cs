/*
 * Shows the end-of-match screen with made-up results and checks, from captured frames, that its
 * figures are drawn and change while counting. The test hides other scenes' canvases, swaps in its
 * own account and makes the screen visible, then compares two frames taken during the count.
 * ScreenRectOf finds where a figure lies, Ink measures how brightly it is drawn, and Pixels
 * samples it for comparison. The window and the static UI and account state are shared with other
 * tests, so the finally block puts them back.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

/// <summary>The end of a match in the real window while its experience and trophies count, read back from the frames.</summary>
[Collection("Window")]
public class EndScreenWindowTests(WindowSession window)
{
    /// <summary>
    /// Inactive children are searched too. Single throws if the name is missing or occurs twice, so
    /// a renamed row fails here rather than giving a wrong box.
    /// </summary>
    private static Rect ScreenRectOf(string name) =>
        UiSystem.ScreenRectOf(UIManager.Instance!.gameOverUI!.GetComponentsInChildren<RectTransform>(true).Single(t => t.gameObject.name == name));

    // The brightest part of a text's box (its glyphs), against the screen's dark background.
    private static float Ink(FrameImage frame, Rect r)
    {
        // The rectangle's y counts up from the bottom of the screen, while frame rows count down
        // from the top. In a frame 720 high, a box at y 100 with height 40 starts at row 720 - 140
        // = 580.
        int top = frame.Height - (int)(r.y + r.height);
        float best = 0f;
        // Patches of 6 by 6 pixels are taken every 4, so neighbours overlap by 2 and a thin stroke
        // is not missed between them. The brightest patch counts, because an average over the
        // whole box would be diluted by background.
        for (int x = (int)r.x; x < r.x + r.width; x += 4)
            for (int y = top; y < top + r.height; y += 4) best = Math.Max(best, frame.Luma(x, y, 6, 6));
        return best;
    }

    /// <summary>
    /// Samples the red value of every second pixel in every second row, which is enough to tell
    /// whether a figure changed. Coordinates are clamped, so a box reaching past the frame repeats
    /// edge pixels instead of reading outside it.
    /// </summary>
    private static byte[] Pixels(FrameImage frame, Rect r)
    {
        int top = frame.Height - (int)(r.y + r.height);
        var bytes = new List<byte>();
        for (int y = top; y < top + (int)r.height; y += 2)
            for (int x = (int)r.x; x < r.x + r.width; x += 2)
            {
                (byte R, byte G, byte B) p = frame.Pixel(Math.Clamp(x, 0, frame.Width - 1), Math.Clamp(y, 0, frame.Height - 1));
                bytes.Add(p.R);
            }
        return [.. bytes];
    }

    [Fact]
    public void TheEndScreenIsDrawnWithItsRowsAndItsFiguresCountingFrameByFrame()
    {
        Assert.True(window.FramesUntil(() => UIManager.Instance is not null));
        // Holds only the roots switched off below; those already inactive are skipped, so the
        // restore does not turn on something that was off before.
        var aside = new List<SceneObject>();
        AwsUserIdentity? account = null;
        window.Run(() =>
        {
            for (int i = 0; i < SceneManager.sceneCount; i++)
            {
                Scene scene = SceneManager.GetSceneAt(i);
                if (scene.name == MainScene.Name) continue;
                foreach (SceneObject root in scene.GetRootGameObjects())
                {
                    if (!root.activeSelf || root.GetComponentInChildren<Canvas>() is null) continue;
                    root.SetActive(false);
                    aside.Add(root);
                }
            }
            account = AwsUserIdentity.Instance;
            // The previous account is kept above and put back in the finally block, because
            // Instance is static and outlives this test.
            AwsUserIdentity.Instance = new AwsUserIdentity { cachedScore = 400 };
            UIManager ui = UIManager.Instance!;
            UIManager.OnEndMatchStats(new GameServer.EndMatchSummary(new GameServer.EndMatchItem("t", 400f), new GameServer.EndMatchItem("4", 12.5f),
                new GameServer.EndMatchItem("t", 20f), new GameServer.EndMatchItem("75", 7.5f), new GameServer.EndMatchItem("0", 0f), 900f, 400));
            ui.endMatchContent!.SetEndMatchContentType(EndMatchContent.EndMatchType.escapeAI);
            // The group is made opaque directly, without a fade, so the next frames already show
            // the screen in full.
            ui.gameOverUI!.alpha = 1f;
            ui.gameOverUI.interactable = true;
            ui.gameOverUI.blocksRaycasts = true;
            return 0;
        });
        try
        {
            window.Frames(3);
            FrameImage still = window.Capture();
            (float mean, float spread) = FrameTiles.LumaSpread(still);
            Assert.True(spread > 2f, $"the end screen is drawn (mean {mean}, spread {spread})");
            Rect won = window.Run(() => ScreenRectOf("EscapeAIWonValue"));
            // The boxes are measured once, before counting starts, and reused for the later
            // frames, so both samples cover the same pixels.
            Rect xp = window.Run(() => ScreenRectOf("TotalXPRowProgress"));
            Rect trophies = window.Run(() => ScreenRectOf("TrophiesRowProgress"));
            Assert.Equal("Yes", window.Run(() => UIManager.Instance!.gameOverUI!.GetComponentsInChildren<Text>(true).Single(t => t.name == "EscapeAIWonValue").text));
            // Saved before the brightness checks, so the picture is there to look at when one of
            // them fails. Each run overwrites it.
            still.SavePng(Path.Combine(Path.GetTempPath(), "gloomvale-end-screen.png"));
            Assert.True(Ink(still, won) > 60f, $"the match-won row's value is drawn ({Ink(still, won)} in {won}, frame {still.Width}x{still.Height})");
            Assert.True(Ink(still, xp) > 35f, $"the experience figure is drawn ({Ink(still, xp)} in {xp})");

            // The counters start as the faded-in screen starts them.
            window.Run(() =>
            {
                foreach (SmoothCounterUI c in UIManager.Instance!.gameOverUI!.GetComponentsInChildren<SmoothCounterUI>(true)) c.StartCounter(1f);
                return 0;
            });
            window.Frames(2);
            FrameImage first = window.Capture();
            string firstText = window.Run(() => UIManager.Instance!.gameOverUI!.GetComponentsInChildren<Text>(true).Single(t => t.name == "TotalXPRowProgress").text);
            // Six more frames separate the two captures, leaving the running counters time to move
            // on. The text is read right after each capture, without asking for frames in between.
            window.Frames(6);
            FrameImage later = window.Capture();
            string laterText = window.Run(() => UIManager.Instance!.gameOverUI!.GetComponentsInChildren<Text>(true).Single(t => t.name == "TotalXPRowProgress").text);
            Assert.NotEqual(firstText, laterText);
            Assert.StartsWith("+", laterText, StringComparison.Ordinal);
            // Both arrays come from the same box and have equal length, so a difference can only
            // come from the pixels. This shows the new figure reached the screen and not just the
            // text component.
            Assert.NotEqual(Pixels(first, xp), Pixels(later, xp));
            Assert.NotEqual(Pixels(first, trophies), Pixels(later, trophies));
            Assert.True(Ink(later, trophies) > 35f, $"the trophy figure is drawn while it counts ({Ink(later, trophies)} in {trophies})");
        }
        finally
        {
            window.Run(() =>
            {
                // The counters are stopped before the screen is hidden, so they do not run on into
                // the next test.
                UIManager.OnStopEndMatchCounter();
                UIManager ui = UIManager.Instance!;
                ui.gameOverUI!.alpha = 0f;
                ui.gameOverUI.interactable = false;
                ui.gameOverUI.blocksRaycasts = false;
                AwsUserIdentity.Instance = account;
                // What another test left to be destroyed may be gone by now.
                foreach (SceneObject o in aside) if (o) o.SetActive(true);
                MainScene.SetScreensAside();
                return 0;
            });
        }
    }
}
