/*
 * Plays from a first start to a running offline school match in the real window, using real mouse
 * clicks, and judges the result from captured frames. PointerWindow gives the bot its clicks and
 * waits, while the test captures the menu, the loading screen and the school in turn. Once the
 * match runs, the lamps are held steady and the fog and then the flashlight are switched off and
 * on, so that each one's effect shows as a difference between frames. Preferences, server settings
 * and scenes are replaced for the run and restored in the finally block, because other tests share
 * the window.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Play;

namespace Gloomvale.Desktop.Tests;

/// <summary>The shared window as a bot's play surface: clicks go through the X server with xdotool.</summary>
internal sealed class PointerWindow(WindowSession window) : IPlayWindow
{
    public T OnWindow<T>(Func<T> f) => window.Run(f);

    public bool FramesUntil(Func<bool> condition, int maxFrames) => window.FramesUntil(condition, maxFrames);

    /// <summary>
    /// Each step waits until the game has seen the one before. Sent back to back, the press and
    /// release could fall within one frame and the click be missed. A step that does not arrive
    /// throws and names itself.
    /// </summary>
    public void Click(Vector2 point)
    {
        (int wx, int wy, int height) = window.Run(() => (window.App.WindowPosition.X, window.App.WindowPosition.Y, Screen.height));
        // Desktop y grows downwards and the UI point's y upwards: with the window at y 50 and 720
        // high, a point at y 100 is clicked at desktop y 670.
        int x = wx + (int)point.x, y = wy + height - (int)point.y;
        WindowSession.Xdo("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        if (!window.FramesUntil(() => Math.Abs(Input.mousePosition.x - point.x) < 2f && Math.Abs(Input.mousePosition.y - point.y) < 2f))
            throw new InvalidOperationException("the pointer did not reach " + point);
        WindowSession.Xdo("mousedown", "1");
        if (!window.FramesUntil(() => Input.GetMouseButton(0))) throw new InvalidOperationException("the press did not reach the game");
        WindowSession.Xdo("mouseup", "1");
        if (!window.FramesUntil(() => !Input.GetMouseButton(0))) throw new InvalidOperationException("the release did not reach the game");
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because they share a
/// single window, pointer and set of static settings.
/// </summary>
[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class MenuToSchoolWindowTests(WindowSession window)
{
    [Fact]
    public void ABotClicksFromAFirstStartThroughTheMenuIntoTheLitFoggedSchool()
    {
        // Kept so the finally block can hand the same store back; the run itself writes to a store
        // in memory only.
        IPreferenceStore previousPrefs = window.Run(() => PlayerPrefs.Store);
        var bot = new WindowBot(new PointerWindow(window));
        window.Run(() =>
        {
            // A first start: no stored choices, the launch screen and its dialogs over the menu.
            PlayerPrefs.Store = new MemoryPreferenceStore();
            // Address, port and ScreensAside are set before the scene loads, so they are in place
            // when the menu starts and when the bot later opens the match.
            GameServer.ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
            GameServer.ServerSettings.Port = Gloomvale.Testing.Bots.FreePort.Find();
            UIManager.ScreensAside = false;
            SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
            return 0;
        });
        try
        {
            Assert.True(window.FramesUntil(() => UIManager.Instance is { launchScreenUI: not null }), "no main scene");
            bot.FirstStart();
            window.Frames(30);
            FrameImage menu = window.Capture();
            // The rectangle's top is y + height, so the patch starts 8 pixels inside the upper
            // left corner. For y 100 and height 40 in a 720-high frame that is row 588, with 24
            // rows averaged.
            Rect host = bot.ControlRect("HostButton");
            (float r, float g, float b) = menu.Mean((int)host.x + 8, menu.Height - (int)(host.y + host.height) + 8, 24, Math.Max(4, (int)host.height - 16));
            Assert.True(r > 90f && r > g * 2f, $"the menu is drawn with its host control ({r}, {g}, {b})");
            // The red host control alone could sit on an unpainted background, so the whole
            // picture must also vary in brightness.
            Assert.True(FrameTiles.LumaSpread(menu).Spread > 3f, "the menu is not one flat colour");

            bot.OfflineSchoolTraining();
            // The map loads over a few frames: each is read back until one shows the loading screen alone.
            FrameImage? loading = null;
            // Stops at the first frame that qualifies, when the match has started, or after 120
            // tries; in the last two cases loading stays null.
            for (int i = 0; i < 120 && loading is null; i++)
            {
                FrameImage frame = window.Capture();
                // The level control must be gone as well, as the loading screen can be active
                // while the menu's picker is still up.
                if (window.Run(() => WindowBot.Ui.loadingMapUI?.layout is { activeInHierarchy: true }) && !bot.HasControl("SchoolLevel0")) loading = frame;
                else if (window.Run(WindowBot.MatchStarted)) break;
            }

            Assert.True(bot.Until(WindowBot.MatchStarted, 3000), "the match did not start:\n" + string.Join("\n", bot.Trace));
            window.Frames(60);
            // The lamps' flicker moves by each frame's real duration, which a loaded machine stretches to a quarter
            // second; held steady, the frames compared below differ by the fog and the view's own motion.
            SchoolLampFlicker[] flickers = window.Run(() =>
            {
                // The components are returned so that exactly these can be enabled again after the
                // captures. Each is disabled before its lamp is set to the base intensity, so no
                // later flicker step overwrites the value.
                SchoolLampFlicker[] all = SceneObject.FindObjectsOfType<SchoolLampFlicker>();
                foreach (SchoolLampFlicker f in all)
                {
                    f.enabled = false;
                    if (f.lamp is { } lamp) lamp.intensity = f.baseIntensity;
                }
                return all;
            });
            // Lets one frame be drawn with the steady lamps before the reference capture.
            window.Frames(1);
            FrameImage school = window.Capture();
            Assert.True(window.Run(() => RenderSettings.fog && SceneManager.GetActiveScene().name == SchoolLevel.Name), "the school is the fogged active scene");
            Color fog = window.Run(() => RenderSettings.fogColor);
            // Consecutive frames with the fog off and on again: the fog's share of the picture against the
            // view's own motion between frames.
            window.Run(() => RenderSettings.fog = false);
            FrameImage clear = window.Capture();
            window.Run(() => RenderSettings.fog = true);
            FrameImage again = window.Capture();
            // The flashlight is switched off right after the last fogged capture, so that frame
            // and the dark one differ mainly by its light.
            Light torch = window.Run(() => GameManager.Instance!.playerManager!.localPlayerFlashlight!.spotLight!);
            window.Run(() => torch.enabled = false);
            FrameImage dark = window.Capture();
            window.Run(() => torch.enabled = true);
            window.Run(() =>
            {
                foreach (SchoolLampFlicker f in flickers) f.enabled = true;
                return 0;
            });

            // Fails when the match started, or the tries ran out, before any capture showed the
            // loading screen alone.
            Assert.True(loading is not null, "no frame showed the loading screen");
            (float loadingMean, _) = FrameTiles.LumaSpread(loading);
            Assert.True(loadingMean > 6f, "the loading screen is drawn, not blank");
            Assert.True(FrameTiles.Difference(loading, menu) > 5f, "the loading screen is not the menu");

            (float mean, float spread) = FrameTiles.LumaSpread(school);
            Assert.True(mean > 6f && spread > 2f, $"the school is drawn, not blank ({mean}, {spread})");
            Assert.True(FrameTiles.Difference(school, loading) > 5f, "the school is not the loading screen");
            (r, g, b) = school.Mean(0, 0, school.Width, school.Height);
            // The limit of 360 on the sum means an average below 120 of 255 per channel over the
            // whole frame.
            Assert.True(r + g + b < 3 * 120f, "a dark school, not a grey test level");
            // Two fogged frames differ only by motion. The smaller of the two fog differences is
            // used, so one frame with much movement cannot pass for fog: with motion 1.0, both
            // must exceed 1.5.
            float motion = FrameTiles.Difference(school, again), fogShare = MathF.Min(FrameTiles.Difference(clear, school), FrameTiles.Difference(clear, again));
            Assert.True(fogShare > motion + 0.5f, $"the fog ({fog}) changes what is drawn ({fogShare} against {motion})");
            int w = school.Width, h = school.Height;
            // The beam's pool on the floor ahead.
            int px = w / 2 - 100, py = h * 7 / 10, pw = 200, ph = 60;
            // At 1280 by 720 the patch covers columns 540 to 740 and rows 504 to 564, just below
            // the middle of the view. The same patch is compared in both frames, so the floor's
            // own brightness cancels out.
            Assert.True(again.Luma(px, py, pw, ph) > dark.Luma(px, py, pw, ph) + 10f, "the flashlight lights the floor ahead");
        }
        finally
        {
            window.Run(() =>
            {
                // The server is stopped before its settings are reset, and only if the run got far
                // enough to start it.
                if (GameServer.Server.Instance.IsRunning) GameServer.Server.Instance.Stop();
                PlayerPrefs.Store = previousPrefs;
                GameServer.ServerSettings.Reset();
                // Back to the window as it opened: the demo room over the main scene.
                SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
                // The additive load must follow the single one, which unloads all other scenes,
                // and the demo room has to be loaded before it can be made active.
                SceneManager.LoadScene(DemoScene.Name, LoadSceneMode.Additive);
                MainScene.SetScreensAside();
                SceneManager.SetActiveScene(SceneManager.GetSceneByName(DemoScene.Name));
                return 0;
            });
            window.Frames(3);
        }
    }
}
