/*
 * Goes through free play by real input: a click on the home page's button, the bag's key, then the
 * pause menu and its exit button. Game state is read and changed in delegates handed to the
 * window, and frames are run between the steps, so each step relies on the state the one before it
 * left. What is drawn is judged by the brightness or colour of captured frames, at rectangles
 * taken from the UI objects. The window is shared with other tests, so the finally block loads its
 * starting scenes again.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

/// <summary>Free play in the window: clicked from the home page, drawn with its kit, left through its pause menu.</summary>
[Collection("Window")]
public class FreePlayWindowTests(WindowSession window)
{
    private static Rect ScreenRectOf(string name) => UiSystem.ScreenRectOf((RectTransform)SceneObject.Find(name)!.transform);

    /// <summary>
    /// Screen rectangles count y from the bottom and frames count rows from the top, so the top row
    /// is f.Height - (y + height). In a frame 720 high, a slot at y 20 and 60 high starts at row
    /// 640, or 644 with the inset. The inset of 4 pixels a side keeps the edges out of the mean,
    /// and the minimum of 4 keeps a tiny rectangle from giving an empty area.
    /// </summary>
    private static float LumaIn(FrameImage f, Rect r) =>
        f.Luma((int)r.x + 4, f.Height - (int)(r.y + r.height) + 4, Math.Max(4, (int)r.width - 8), Math.Max(4, (int)r.height - 8));

    [Fact]
    public void FreePlayIsClickedFromTheHomePageDrawnWithItsBagAndLeftThroughThePauseMenu()
    {
        var pointer = new PointerWindow(window);
        // Sets up the home page whatever ran before in the shared window. The menu's group must be
        // interactable and block raycasts, or the click below would not reach its button.
        window.Run(() =>
        {
            UIManager ui = UIManager.Instance!;
            UIManager.ScreensAside = false;
            ui.launchScreenUI!.gameObject.SetActive(false);
            CanvasGroup menu = ui.darkUIGroup!;
            menu.alpha = 1f;
            menu.interactable = true;
            menu.blocksRaycasts = true;
            UIManager.SetGameUIActive(false);
            ui.menuManager!.PanelAnim(0);
            return 0;
        });
        try
        {
            // First-run dialogs of the shared window open one after another and would take the click.
            for (int round = 0; round < 6; round++)
            {
                window.Run(() =>
                {
                    foreach (Corvelle.UI.Dark.ModalWindowManager dialog in SceneObject.FindObjectsOfType<Corvelle.UI.Dark.ModalWindowManager>())
                        if (!dialog.IsHidden()) dialog.ModalWindowOut();
                    return 0;
                });
                // Gives a closing dialog time to go and the next one time to open before the
                // following round looks for it.
                window.Frames(20);
            }
            pointer.Click(window.Run(() => ScreenRectOf(MainScene.FreePlayButtonName)).center);
            // The loading panel must be gone too, or it would cover the captured house. The
            // message is built even when the wait succeeds, so the home page's button must still
            // be found by name after loading.
            Assert.True(window.FramesUntil(() => UIManager.FreePlayLoaded && !UIManager.Instance!.loadingMapUI!.layout!.activeSelf, 600), "free play loads: " + window.Run(() =>
                $"loaded {UIManager.FreePlayLoaded}, menu {UIManager.Instance!.darkUIGroup!.alpha}, scenes {SceneManager.sceneCount}, mouse {Input.mousePosition}, button {ScreenRectOf(MainScene.FreePlayButtonName)}, page {UIManager.Instance.menuManager!.currentPanelIndex}, under {(UiSystem.Raycast(ScreenRectOf(MainScene.FreePlayButtonName).center, out RaycastResult hit) ? hit.gameObject!.name : "nothing")}"));
            window.Frames(30);
            FrameImage house = window.Capture();
            (float mean, float spread) = FrameTiles.LumaSpread(house);
            Assert.True(mean > 4f && spread > 1f, $"the house is drawn, not blank ({mean}, {spread})");
            Rect slot = window.Run(() => ScreenRectOf("HotbarSlot00"));
            Assert.True(LumaIn(house, slot) > 20f, "the hotbar is drawn: " + LumaIn(house, slot));

            // Walking, the cursor is locked for the mouse look: the bag's key opens it, and the open bag frees the pointer.
            Assert.True(window.FramesUntil(() => Input.cursorLocked), "the cursor is locked for the mouse look");
            WindowSession.Xdo("key", "i");
            Assert.True(window.FramesUntil(() => SceneObject.Find(FreePlayKit.WindowName) is { activeInHierarchy: true }), "the bag opens");
            Assert.True(window.FramesUntil(() => !Input.cursorLocked), "the open bag frees the pointer");
            window.Run(() =>
            {
                SceneObject.FindObjectsOfType<FreePlayCrate>()[0].Open();
                SceneObject.FindObjectsOfType<FreePlayCrate>()[0].Open();
                return 0;
            });
            FrameImage bag = window.Capture();
            Rect bagSlot = window.Run(() => ScreenRectOf("InventorySlot00"));
            // The same rectangle in the frame from before the bag opened is the baseline, so a
            // bright spot of the house cannot pass for a slot.
            Assert.True(LumaIn(bag, bagSlot) > LumaIn(house, bagSlot) + 5f, "the bag's slots are drawn");
            // The crate's candles show as their light icon in the first slot.
            Rect icon = window.Run(() => ScreenRectOf("InventorySlot00Icon"));
            Assert.True(LumaIn(bag, icon) > 150f, "the first stack's icon is drawn: " + LumaIn(bag, icon));

            pointer.Click(window.Run(() => ScreenRectOf("FreePlayPauseButton")).center);
            Assert.True(window.FramesUntil(() => SceneObject.Find(FreePlayControls.PauseMenuName) is { activeInHierarchy: true }), "the pause menu opens");
            FrameImage paused = window.Capture();
            Rect exit = window.Run(() => ScreenRectOf(FreePlayControls.ExitButtonName));
            (float r, float g, _) = paused.Mean((int)exit.x + 8, paused.Height - (int)(exit.y + exit.height) + 8, 24, Math.Max(4, (int)exit.height - 16));
            // Tests for red and not just for brightness: means of red 120 and green 40 pass, while
            // a light grey of 200 and 200 fails.
            Assert.True(r > 80f && r > g * 2f, "the exit button is drawn");
            pointer.Click(exit.center);
            Assert.True(window.FramesUntil(() => !UIManager.FreePlayLoaded && UIManager.Instance!.darkUIGroup!.alpha >= 1f, 600), "back at the menu");
        }
        finally
        {
            window.Run(() =>
            {
                // Back to the window as it opened: the demo room over the main scene.
                SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
                // This load must follow the single one, which replaces the loaded scenes and would
                // drop the room. The room is made active last, as it has to be loaded to be found
                // by name.
                SceneManager.LoadScene(DemoScene.Name, LoadSceneMode.Additive);
                MainScene.SetScreensAside();
                SceneManager.SetActiveScene(SceneManager.GetSceneByName(DemoScene.Name));
                return 0;
            });
            window.Frames(3);
        }
    }
}
