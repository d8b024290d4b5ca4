/*
 * Checks the way from the launch screen to the LAN room list in the real window by clicking two
 * buttons with the mouse. The test first puts the launch screen back over the menu, then
 * alternates captures, which prove that the expected buttons are drawn, with clicks whose effect
 * is awaited in the UI's state. Button positions are looked up by object name just before use. The
 * second click starts an offline server, so its address and port are set beforehand and reset at
 * the end.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class MenuWindowTests(WindowSession window)
{
    /// <summary>
    /// Throws if no object has this name, and has to run on the window's side, so callers wrap it
    /// in window.Run.
    /// </summary>
    private static Rect ScreenRectOf(string name) => UiSystem.ScreenRectOf((RectTransform)SceneObject.Find(name)!.transform);

    private (float R, float G, float B) ColourInside(FrameImage frame, Rect r)
    {
        // Reads a patch starting 8 pixels in from the upper left corner, clear of the border, with
        // y flipped for the frame. A button 40 high is averaged over 24 rows; a very low one still
        // over 4.
        int x = (int)r.x + 8, y = frame.Height - (int)(r.y + r.height) + 8;
        return frame.Mean(x, y, 24, Math.Max(4, (int)r.height - 16));
    }

    /// <summary>
    /// Names up to three objects hit at the pointer, so a failed click shows what was in the way.
    /// </summary>
    private static string Under()
    {
        var hits = new List<RaycastResult>();
        UiSystem.RaycastAll(new Vector2(Input.mousePosition.x, Input.mousePosition.y), hits);
        return string.Join("/", hits.Take(3).Select(h => h.gameObject?.name));
    }

    private void Click(Rect r, FrameImage frame)
    {
        (int wx, int wy) = window.Run(() => window.App.WindowPosition);
        // Aims at the centre of the rectangle. The frame is needed only for its height, to turn
        // the upward y into a desktop row.
        int cx = wx + (int)(r.x + r.width / 2), cy = wy + frame.Height - (int)(r.y + r.height / 2);
        WindowSession.Xdo("mousemove", cx.ToString(CultureInfo.InvariantCulture), cy.ToString(CultureInfo.InvariantCulture));
        Assert.True(window.FramesUntil(() => Math.Abs(Input.mousePosition.x - (r.x + r.width / 2)) < 2f), "the pointer reached the window");
        WindowSession.Xdo("mousedown", "1");
        Assert.True(window.FramesUntil(() => Input.GetMouseButton(0)), "the press reached the game");
        WindowSession.Xdo("mouseup", "1");
        window.Frames(3);
    }

    [Fact]
    public void TheLaunchScreenAndTheMenuAreDrawnAndAClickOnTheOfflineControlShowsTheLanRoomList()
    {
        Assert.True(window.FramesUntil(() => UIManager.Instance is not null));
        // The shared window opens on the demo room: put the launch screen back over the menu as at start.
        window.Run(() =>
        {
            UIManager ui = UIManager.Instance!;
            // The offline server this starts listens on 127.0.0.1 only, on a free port.
            GameServer.ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
            GameServer.ServerSettings.Port = Gloomvale.Testing.Bots.FreePort.Find();
            ui.launchScreenUI!.gameObject.SetActive(true);
            ui.launchScreenUI.canvasGroup!.alpha = 1f;
            // The button is shown explicitly, since the test clicks it instead of waiting for the
            // launch screen to offer it.
            ui.launchScreenUI.ShowPlayOffline(true);
            ui.menuManager!.PanelAnim(0);
            // Another window check may have left a match HUD up.
            UIManager.SetGameUIActive(false);
            return 0;
        });
        try
        {
            window.Frames(30);
            FrameImage launch = window.Capture();
            Rect offer = window.Run(() => ScreenRectOf("PlayOfflineButton"));
            (float r, float g, float b) = ColourInside(launch, offer);
            // Red must be over 90 and more than twice green and blue, which a grey, white or black
            // patch cannot meet.
            Assert.True(r > 90f && r > g * 2f && r > b * 2f, $"the play-offline button is drawn ({r}, {g}, {b})");
            // The corner has to be dark, or the scene behind would be showing through.
            Assert.True(launch.Luma(0, 0, 200, 100) < 30f, "the launch screen covers the room");

            Click(offer, launch);
            // The screen is deactivated only some time after the click, so its state is polled;
            // the frames that follow let the menu settle before the capture.
            Assert.True(window.FramesUntil(() => !UIManager.Instance!.launchScreenUI!.gameObject.activeSelf), "the launch screen fades out");
            window.Frames(40);
            FrameImage menu = window.Capture();
            Rect hostButton = window.Run(() => ScreenRectOf("HostButton"));
            (r, g, b) = ColourInside(menu, hostButton);
            Assert.True(r > 90f && r > g * 2f, $"the multiplayer page is drawn with its host button ({r}, {g}, {b})");

            Click(window.Run(() => ScreenRectOf("OfflineButton")), menu);
            // Arguments are evaluated in order, so this message describes the state after the
            // wait. It is built on success too, so what it dereferences must exist in both cases.
            Assert.True(window.FramesUntil(() => UIManager.Instance!.localMultiplayerBottomList!.interactable, 600), "the LAN room list is shown: " + window.Run(() =>
                "server " + GameServer.Server.Instance.IsRunning + ", host object " + UIManager.Instance!.serverNetworkManager!.gameObject.activeSelf
                + ", dialog '" + UIManager.Instance.messageDialog!.Body + "', scenes " + SceneManager.sceneCount + ", page " + UIManager.Instance.menuManager!.currentPanelIndex
                + ", under pointer " + Under()));
            Assert.StartsWith(UIManager.LocalServerIpPrefix, window.Run(() => UIManager.Instance!.localServerIpTxt!.text), StringComparison.Ordinal);
        }
        finally
        {
            window.Run(() =>
            {
                UIManager.OnEnableLocalServerClick(true);
                // The address and port are static and would otherwise carry over into the next
                // test that starts a server.
                GameServer.ServerSettings.Reset();
                Gloomvale.Scenes.MainScene.SetScreensAside();
                return 0;
            });
            window.Frames(3);
        }
    }
}
