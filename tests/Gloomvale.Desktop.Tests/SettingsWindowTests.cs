/*
 * Opens the settings page in the real window and judges it by pixel colours, then clicks a toggle
 * with a real X pointer event. The click must mark the settings dirty, turn the toggle red and
 * brighten the Apply button. Control positions come from the UI system, and the helpers turn them
 * into patches of the captured frame. Cleanup discards the edit, so the next test finds the stored
 * settings.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class SettingsWindowTests(WindowSession window)
{
    private static Rect ScreenRectOf(string name) => UiSystem.ScreenRectOf((RectTransform)SceneObject.Find(name)!.transform);

    /// <summary>
    /// UI rectangles count y from the bottom and frames count rows from the top, so y is flipped.
    /// The 6-pixel inset keeps the border out: in a 720-high frame, y 100 and height 40 give top
    /// row 586 and 28 rows. Tiny controls still get a patch of at least 4 pixels.
    /// </summary>
    private static (float R, float G, float B) Inside(FrameImage frame, Rect r) =>
        frame.Mean((int)r.x + 6, frame.Height - (int)(r.y + r.height) + 6, Math.Max(4, (int)r.width - 12), Math.Max(4, (int)r.height - 12));

    /// <summary>
    /// Red must be over twice each other channel: (120, 50, 40) passes, while (120, 70, 40) fails
    /// because 140 exceeds 120.
    /// </summary>
    private static bool Red((float R, float G, float B) c) => c.R > 80f && c.R > c.G * 2f && c.R > c.B * 2f;

    [Fact]
    public void TheSettingsPageIsDrawnWithItsStoredTogglesAndAClickMakesAnEditThatApplyOffers()
    {
        Assert.True(window.FramesUntil(() => UIManager.Instance is not null && SettingsManager.Instance is not null));
        window.Run(() =>
        {
            UIManager ui = UIManager.Instance!;
            ui.launchScreenUI!.gameObject.SetActive(false);
            CanvasGroup menu = ui.darkUIGroup!;
            menu.alpha = 1f;
            menu.interactable = true;
            menu.blocksRaycasts = true;
            UIManager.SetGameUIActive(false);
            ui.menuManager!.PanelAnim(MainScene.SettingsPage);
            return 0;
        });
        try
        {
            window.Frames(40);
            FrameImage page = window.Capture();
            // A default-on toggle shows its red check, a default-off one does not.
            Rect ending = window.Run(() => ScreenRectOf("SettingsEndingSceneToggle"));
            Rect skip = window.Run(() => ScreenRectOf("SettingsSkipJumpscareToggle"));
            Assert.True(Red(Inside(page, ending)), "the ending-scene toggle is drawn on: " + Inside(page, ending));
            Assert.False(Red(Inside(page, skip)), "the jump-scare toggle is drawn off: " + Inside(page, skip));
            Rect title = window.Run(() => ScreenRectOf("Page7Title"));
            Assert.True(page.Luma((int)title.x, page.Height - (int)(title.y + title.height), (int)title.width, (int)title.height) > 15f, "the title is drawn");

            // A player's click through the X server.
            (int wx, int wy) = window.Run(() => window.App.WindowPosition);
            // Xdo takes positions on the whole display, so the window's own position is added to
            // the toggle's centre, with y flipped again.
            int cx = wx + (int)(skip.x + skip.width / 2), cy = wy + page.Height - (int)(skip.y + skip.height / 2);
            WindowSession.Xdo("mousemove", cx.ToString(CultureInfo.InvariantCulture), cy.ToString(CultureInfo.InvariantCulture));
            // The move arrives as an event some frames later, and a click sent before it could
            // land elsewhere.
            Assert.True(window.FramesUntil(() => Math.Abs(Input.mousePosition.x - (skip.x + skip.width / 2)) < 2f), "the pointer reached the window");
            WindowSession.Xdo("click", "1");
            Assert.True(window.FramesUntil(() => SettingsManager.Instance!.IsDirty), "the click is an edit");
            window.Frames(3);
            FrameImage edited = window.Capture();
            Assert.True(Red(Inside(edited, skip)), "the jump-scare toggle is drawn on");
            Rect apply = window.Run(() => ScreenRectOf("SettingsApplyButton"));
            Assert.True(Inside(edited, apply).R > Inside(page, apply).R + 15f, "Apply lights up while an edit is pending");
        }
        finally
        {
            window.Run(() =>
            {
                SettingsManager.Instance?.DiscardSettings();
                UIManager.Instance!.menuManager!.PanelAnim(0);
                MainScene.SetScreensAside();
                return 0;
            });
            window.Frames(3);
        }
    }
}
