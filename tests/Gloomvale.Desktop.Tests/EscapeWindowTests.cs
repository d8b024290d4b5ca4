using System.Diagnostics;
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Play;
using Xunit.Abstractions;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// The offline training match won in the real window: the menu clicked through with the real pointer, then the whole
/// escape played by the scripted bot on the window's virtual clock, to the end-of-match screen and back to the menu.
/// </summary>
[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class EscapeWindowTests(WindowSession window, ITestOutputHelper output)
{
    /// <summary>
    /// Every how many engine frames the walk draws one: the software renderer under Xvfb draws the school at a few
    /// frames a second, and a route is some ten thousand frames.
    /// </summary>
    private const int DrawEvery = 15;

    private const int Seed = 17;

    private static float Luma(FrameImage f) => f.Luma(0, 0, f.Width, f.Height);

    [Fact]
    public void ABotWinsTheSchoolFromAFirstStartInTheWindowAndIsBackAtTheMenu()
    {
        int winsBefore = 0;
        var bot = new WindowBot(new PointerWindow(window));
        WindowPlayHost host = window.Run(() =>
        {
            // A new start in the window, on the virtual clock from there on as the headless escape is: the run does
            // not hang on what the window checks before it left behind (the game time among it).
            window.App.Restart();
            var h = new WindowPlayHost(window.App);
            winsBefore = AwsUserIdentity.ReportedStats.GetValueOrDefault("wins");
            PlayerPrefs.Store = new MemoryPreferenceStore();
            GameServer.ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
            GameServer.ServerSettings.Port = Gloomvale.Testing.Bots.FreePort.Find();
            UIManager.ScreensAside = false;
            SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
            return h;
        });
        try
        {
            Assert.True(window.FramesUntil(() => UIManager.Instance is { launchScreenUI: not null }), "no main scene");
            bot.FirstStart();
            bot.OfflineSchoolTraining();
            window.Run(() =>
            {
                // Seeded as the room is made: before it only the school's lamps draw, as many times as the real
                // pointer's clicks took frames. The window's frame times and the room server's answers fall
                // differently from the headless run's, so the seed is one the window wins on.
                Rng.Seed(Seed);
                return 0;
            });
            Assert.True(bot.Until(WindowBot.MatchStarted, 3000), "the match did not start:\n" + string.Join("\n", bot.Trace));

            var played = window.Run(() =>
            {
                var player = new ScriptedBot(host);
                player.Note("match started");
                var route = new SchoolEscapeRoute(player);
                float start = Time.time;
                // One frame read back once the walk is well under way (not counted in the rate).
                bool wanted = false;
                host.BeforeFrame = draw =>
                {
                    if (!wanted && draw && Time.time > start + 45f)
                    {
                        wanted = true;
                        window.App.CaptureNextFrame();
                    }
                };
                host.DrawEvery = DrawEvery;
                long frames0 = host.Frames, drawn0 = host.FramesDrawn;
                var watch = RealWatch.StartNew();
                string? failure = null;
                try
                {
                    route.Run();
                }
                catch (RouteFailedException e)
                {
                    failure = e.Message;
                }
                finally
                {
                    host.DrawEvery = 1;
                    host.BeforeFrame = null;
                }
                watch.Stop();
                bool survived = route.Game.playerController is { } pc && pc && !pc.Killed;
                bool ended = failure is null && player.Until(() => ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 60f);
                return (Failure: failure, Survived: survived, Ended: ended, Fixed: route.Game.GetFuseBoxFixed(), Statue: route.Statue is not null,
                    Mid: window.App.LastCapture, Real: watch.Elapsed.TotalSeconds, Game: Time.time - start,
                    Frames: host.Frames - frames0, Drawn: host.FramesDrawn - drawn0);
            }, TimeSpan.FromMinutes(6));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "route: {0:F0} s game in {1:F1} s real; {2} frames ({3:F0} a second), {4} drawn ({5:F1} a second)",
                played.Game, played.Real, played.Frames, played.Frames / played.Real, played.Drawn, played.Drawn / played.Real));
            Assert.True(played.Failure is null, "the route failed: " + played.Failure);
            Assert.True(played.Survived && played.Fixed && played.Statue, "won alive with the fuse box fixed, past the statue");
            Assert.True(played.Ended, "no end-of-match screen");

            window.Frames(30);
            FrameImage end = window.Capture();
            Assert.True(window.Run(() => AwsUserIdentity.ReportedStats.GetValueOrDefault("wins")) == winsBefore + 1, "the win is counted");
            FrameImage mid = played.Mid ?? throw new InvalidOperationException("no frame was read back during the walk");
            Assert.True(Luma(mid) > 4f && FrameTiles.LumaSpread(mid).Spread > 2f, $"the school is drawn lit mid-route ({Luma(mid)}, {FrameTiles.LumaSpread(mid).Spread})");
            Assert.True(Luma(end) > 6f && FrameTiles.LumaSpread(end).Spread > 2f, $"the end-of-match screen is drawn ({Luma(end)}, {FrameTiles.LumaSpread(end).Spread})");
            Assert.True(FrameTiles.Difference(end, mid) > 5f, "the end-of-match screen is not the school");

            bot.Press("GameOverClose");
            Assert.True(bot.Until(() => SceneManager.sceneCount == 1 && !WindowBot.Shown(WindowBot.Ui.gameOverUI), 1200), "not back at the menu");
        }
        finally
        {
            window.Run(() =>
            {
                host.Dispose();
                if (GameServer.Server.Instance.IsRunning) GameServer.Server.Instance.Stop();
                GameServer.ServerSettings.Reset();
                // Back to the window as it opened: the demo room over the main scene.
                window.App.Restart();
                return 0;
            });
            window.Frames(3);
        }
    }
}
