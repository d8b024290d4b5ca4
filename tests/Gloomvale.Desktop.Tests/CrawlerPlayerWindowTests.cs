using System.Globalization;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using LiteNetLib;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;
using Xunit.Abstractions;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// A person plays the sewers' crawler in the real window, by real X events: hosts a two-player sewers room with the
/// player monster switched on (its creator is the monster), a protocol bot joins as the one survivor and stands by
/// the wall beside the crawler's start; the mouse turns the view to the wall, Space jumps onto it, A walks along
/// it until the kill shows, R takes the survivor, and the crawler wins.
/// </summary>
[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class CrawlerPlayerWindowTests(WindowSession window, ITestOutputHelper output)
{
    private const int CreateSeed = 2;

    /// <summary>Draws from a seeded source, but a draw between two seats gives the first.</summary>
    private sealed class FirstSeatDraw(IRandomSource inner) : IRandomSource
    {
        public IRandomSource Inner { get; } = inner;

        public int Next(int minInclusive, int maxExclusive) => minInclusive == 0 && maxExclusive == 2 ? 0 : Inner.Next(minInclusive, maxExclusive);

        public double NextDouble() => Inner.NextDouble();
    }

    private readonly List<string> trace = [];

    private void Note(string text)
    {
        trace.Add(window.Run(() => Time.time).ToString("F1", CultureInfo.InvariantCulture) + " " + text);
        output.WriteLine(trace[^1]);
    }

    private bool Wait(Func<bool> condition, double seconds, Action? between = null)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            between?.Invoke();
            if (window.FramesUntil(condition, 2)) return true;
        }
        return window.Run(condition);
    }

    private static void MoveMouse(int dx, int dy)
    {
        int steps = Math.Max(1, Math.Max(Math.Abs(dx), Math.Abs(dy)) / 40);
        for (int i = 0; i < steps; i++)
        {
            int sx = dx * (i + 1) / steps - dx * i / steps, sy = dy * (i + 1) / steps - dy * i / steps;
            WindowSession.Xdo("mousemove_relative", "--", sx.ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static float YawError(Vector3 point)
    {
        Camera cam = Camera.main!;
        Vector3 f = cam.transform.forward, to = point - cam.transform.position;
        return Mathf.DeltaAngle(MathF.Atan2(f.x, f.z) * Mathf.Rad2Deg, MathF.Atan2(to.x, to.z) * Mathf.Rad2Deg);
    }

    [Fact]
    public void APersonPlaysTheCrawlerJumpsOntoTheWallWalksAlongItAndTakesTheSurvivorWithTheKeys()
    {
        string config = Path.Combine(Path.GetTempPath(), "gloomvale-crawler-" + Guid.NewGuid().ToString("N"));
        string? previousConfig = Environment.GetEnvironmentVariable(ConfigFolder.OverrideVariable);
        int port = FreePort.Find();
        var bot = new WindowBot(new PointerWindow(window));
        window.Run(() =>
        {
            window.App.Restart();
            Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, config);
            PlayerPrefs.Store = new JsonFilePreferenceStore(PlayerPrefs.DefaultPath);
            ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
            ServerSettings.LanProbeAddress = System.Net.IPAddress.Loopback;
            ServerSettings.Port = port;
            UIManager.ScreensAside = false;
            SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
            return 0;
        });
        using var ben = new ProtocolBot("Ben");
        try
        {
            Assert.True(window.FramesUntil(() => UIManager.Instance is { launchScreenUI: not null }), "no main scene");
            bot.FirstStart();
            bot.Press("HostButton");
            Assert.True(bot.Until(() => WindowBot.Shown(WindowBot.Ui.localMultiplayerBottomList)), "no room list");
            bot.Frames(20);
            for (int i = 0; i < 5 && window.Run(() => WindowBot.Ui.maxPlayersLocalSelector!.currentValue) > 1; i++)
            {
                bot.Press("MaxPlayersSelectorPrev");
                bot.Frames(5);
            }
            for (int i = 0; i < 3 && window.Run(() => WindowBot.Ui.mapCreateSelector!.currentValue) != 2; i++)
            {
                bot.Press("MapSelectorNext");
                bot.Frames(5);
            }
            Assert.Equal(2, window.Run(() => WindowBot.Ui.mapCreateSelector!.currentValue));
            bot.Press("PvpSwitchToggle");
            Assert.True(window.Run(() => WindowBot.Ui.pvpSwitch!.isOn), "the player monster switch is on");
            var seatDraw = new FirstSeatDraw(new SeededRandom(CreateSeed));
            window.Run(() =>
            {
                WindowBot.Ui.roomNameField!.text = "Drain";
                // The room's one draw between its two seats (0 to 1) gives the first, its creator: the window's slow
                // frames draw from the same source on the way, so a seed alone would not fix it.
                Rng.Source = seatDraw;
                return 0;
            });
            bot.Press("CreateRoomButton");
            if (Wait(() => UiDump.Find("SewersLevel0Finish") is { } r && r.gameObject.activeInHierarchy, 60))
            {
                bot.Frames(10);
                bot.Press("SewersLevel0Finish", settle: false);
            }
            bool Made() => Server.Instance.rooms.Values.Any(r => r.roomname == "Drain");
            Assert.True(Wait(Made, 120), "the room was not made");
            window.Run(() =>
            {
                Rng.Source = seatDraw.Inner;
                return 0;
            });
            Assert.True(Wait(() => GameManager.Instance is { } g && g.ghostPlayerController is CrawlerPlayerController, 120), "the host is not the crawler");
            CrawlerPlayerController crawler = window.Run(() => (CrawlerPlayerController)GameManager.Instance!.ghostPlayerController!);
            FPSRigidCrawler motor = crawler.fpsRigidCrawler!;

            ben.Connect(port, GameConfig.ConnectionKey);
            Assert.True(Wait(() => ben.Id >= 0, 20, ben.Poll), "the survivor was not welcomed");
            string room = window.Run(() => Server.Instance.rooms.Values.Single(r => r.roomname == "Drain").id);
            ben.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Ben"), room));
            Assert.True(Wait(() => GameManager.Instance is { gameHasStarted: true } g && g.players.ContainsKey(ben.Id), 60, ben.Poll), "the match did not start");
            // The splash fades; the view is the crawler's.
            Wait(() => false, 5, ben.Poll);
            Assert.True(window.Run(() => Input.cursorLocked && !Cursor.visible), "the cursor is locked in the match");

            // The survivor stands on the floor by the wall to the crawler's right, a few metres along it.
            Vector3 start = window.Run(() => crawler.transform.position);
            Vector3 right = window.Run(() => crawler.transform.right);
            Vector3 forward = window.Run(() => crawler.transform.forward);
            Vector3 wallPoint = window.Run(() => Physics.Raycast(start, right, out RaycastHit h, 5f) ? h.point : throw new InvalidOperationException("no wall to the right of " + start));
            Vector3 stand = new Vector3(wallPoint.x, 0f, wallPoint.z) - right * 0.5f + forward * 2.5f;
            PlayerManager survivor = window.Run(() => GameManager.Instance!.players[ben.Id]);
            var lastReport = RealWatch.StartNew();
            void Survivor()
            {
                ben.Poll();
                if (lastReport.Elapsed.TotalSeconds < 0.1) return;
                lastReport.Restart();
                ben.Send(ClientMessages.Movement(ClientPackets.playerMovement, stand, Quaternion.identity), DeliveryMethod.Unreliable);
            }
            Assert.True(Wait(() => Vector3.Distance(survivor.transform.position, stand) < 0.1f, 10, Survivor), "the survivor did not come to its place");
            Assert.False(window.Run(() => crawler.currTriggerKillPlayers.Count > 0), "the survivor is in reach from the start");
            Note("crawler at " + start + ", wall at " + wallPoint + ", survivor at " + stand);

            // The mouse turns the view to the wall: the crawl button shows.
            Vector3 onTheWall = wallPoint + right * 2f;
            float sensitivity = window.Run(() => SettingsManager.HorizontalSensitivity / 1_000_000f);
            for (int i = 0; i < 12 && MathF.Abs(window.Run(() => YawError(onTheWall))) > 5f; i++)
            {
                MoveMouse((int)Math.Clamp(window.Run(() => YawError(onTheWall)) / sensitivity, -400f, 400f), 0);
                Wait(() => false, 1.2, Survivor);
            }
            Assert.True(Wait(() => UiDump.Find("CrawlButton") is { } crawl && crawl.gameObject.activeInHierarchy, 5, Survivor), "no crawl button facing the wall: facing " + window.Run(() => crawler.transform.forward));

            // Space jumps onto it.
            WindowSession.Xdo("key", "space");
            Assert.True(Wait(() => !motor.isJumping && Vector3.Dot(motor.transform.up, -right) > 0.95f, 10, Survivor), "the crawler is not on the wall: up " + window.Run(() => motor.transform.up));
            Note("on the wall at " + window.Run(() => motor.transform.position));

            // A walks along the wall toward the survivor until the kill shows.
            string toward = Vector3.Dot(window.Run(() => motor.transform.right), stand - window.Run(() => motor.transform.position)) > 0f ? "d" : "a";
            WindowSession.Xdo("keydown", toward);
            try
            {
                Assert.True(Wait(() => UIManager.KillButtonShown, 30, Survivor), "the kill button never showed: crawler at " + window.Run(() => crawler.transform.position));
            }
            finally
            {
                WindowSession.Xdo("keyup", toward);
            }
            Assert.True(window.Run(() => Vector3.Dot(motor.transform.up, -right) > 0.95f), "the crawler fell off the wall");
            Assert.True(bot.HasControl("KillButton"));
            WindowSession.Xdo("key", "r");
            Assert.True(Wait(() => UIManager.LastEndMatchType == (int)EndMatchContent.EndMatchType.killer, 60, Survivor), "no monster's win\n" + string.Join("\n", trace));
            Assert.True(Wait(() => WindowBot.Ui.matchSummaryTxt!.text == "Pvp summary", 10, Survivor));
        }
        finally
        {
            window.Run(() =>
            {
                if (Server.Instance.IsRunning) Server.Instance.Stop();
                ServerSettings.Reset();
                Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, previousConfig);
                window.App.Restart();
                return 0;
            });
            window.Frames(3);
            if (Directory.Exists(config)) Directory.Delete(config, recursive: true);
        }
    }
}
