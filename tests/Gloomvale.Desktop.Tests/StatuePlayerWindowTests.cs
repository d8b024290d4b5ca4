/*
 * Plays a whole player-monster match through the real window, with a protocol bot as the survivor.
 * The test hosts a room by pressing menu controls, fixes the seat draw so that the host is the
 * statue, and then steers with X mouse and key events until the match ends in the monster's win.
 * Engine state is read and changed through window.Run, and the bot acts only when its callbacks
 * run between frames, so waits during the match pass them along. A shared trace gathers notes and
 * log lines for failure messages. Cleanup stops the server and restores the settings and the
 * environment.
 */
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
/// A person plays the school's statue in the real window, by real X events: hosts a two-player room with the player
/// monster switched on (its creator is the monster), a protocol bot joins as the one survivor and stands a few
/// metres off, never looking; the mouse turns the view onto it, W walks up, R takes it, and the statue wins.
/// </summary>
[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class StatuePlayerWindowTests(WindowSession window, ITestOutputHelper output)
{
    private const int CreateSeed = 2;

    /// <summary>Draws from a seeded source, but a draw between two seats gives the first.</summary>
    private sealed class FirstSeatDraw(IRandomSource inner) : IRandomSource
    {
        /// <summary>
        /// Kept reachable so that the test can later drop the override and go on with the same
        /// seeded sequence.
        /// </summary>
        public IRandomSource Inner { get; } = inner;

        /// <summary>
        /// A draw from 0 to 1 returns 0 without advancing the inner source; other ranges pass
        /// through unchanged.
        /// </summary>
        public int Next(int minInclusive, int maxExclusive) => minInclusive == 0 && maxExclusive == 2 ? 0 : Inner.Next(minInclusive, maxExclusive);

        public double NextDouble() => Inner.NextDouble();
    }

    /// <summary>
    /// Timed notes and matching log lines, joined into the failure messages.
    /// </summary>
    private readonly List<string> trace = [];

    private void Note(string text)
    {
        trace.Add(window.Run(() => Time.time).ToString("F1", CultureInfo.InvariantCulture) + " " + text);
        output.WriteLine(trace[^1]);
    }

    /// <summary>
    /// Runs frames in short steps until the condition holds or the real-time limit passes, then
    /// checks once more. The between callback runs before each step on the caller's thread, which
    /// keeps the bot talking. A condition that is constantly false turns this into a timed pause.
    /// </summary>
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
        // Large moves are split into steps of at least 40 pixels, and always at least one step.
        int steps = Math.Max(1, Math.Max(Math.Abs(dx), Math.Abs(dy)) / 40);
        for (int i = 0; i < steps; i++)
        {
            // Each step is the difference of two rounded running totals, so no pixel is lost: 130
            // in 3 steps gives 43, 43 and 44.
            int sx = dx * (i + 1) / steps - dx * i / steps, sy = dy * (i + 1) / steps - dy * i / steps;
            // The double dash keeps a negative distance from being read as an option.
            WindowSession.Xdo("mousemove_relative", "--", sx.ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static float YawError(Vector3 point)
    {
        Camera cam = Camera.main!;
        Vector3 f = cam.transform.forward, to = point - cam.transform.position;
        // Signed degrees from the view's heading to the point, with height ignored. DeltaAngle
        // takes the short way round: from 350 to 10 is 20, not -340.
        return Mathf.DeltaAngle(MathF.Atan2(f.x, f.z) * Mathf.Rad2Deg, MathF.Atan2(to.x, to.z) * Mathf.Rad2Deg);
    }

    /// <summary>A floor point a few metres from the statue's start, in a straight clear walk.</summary>
    private static Vector3? StandNear(Transform statue)
    {
        // Ahead, the sides and behind are tried before the diagonals, and the first clear
        // direction wins.
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f, 45f, 135f, 225f, 315f })
        {
            Vector3 dir = Quaternion.Euler(0f, yaw, 0f) * statue.forward;
            // Height is dropped before normalizing, so a tilted forward vector still gives a full
            // 4 metres along the floor.
            Vector3 want = statue.position + new Vector3(dir.x, 0f, dir.z).normalized * 4f;
            if (!NavMesh.SamplePosition(want, out NavMeshHit hit, 0.5f, NavMesh.AllAreas)) continue;
            // A lane as wide as the statue, clear from its feet to over its head: a single line at waist height
            // passed beside a desk that then stopped the statue's body.
            Vector3 flat = new(hit.position.x - statue.position.x, 0f, hit.position.z - statue.position.z);
            // A level vector across the lane, 0.4 long. Used at -1, 0 and 1 it makes a lane 0.8
            // wide, checked by nine lines over three heights.
            Vector3 side = Vector3.Cross(Vector3.up, flat.normalized) * 0.4f;
            bool clear = true;
            foreach (float h in new[] { 0.3f, 1f, 1.8f })
            {
                foreach (float s in new[] { -1f, 0f, 1f })
                {
                    Vector3 lift = new Vector3(0f, h, 0f) + side * s;
                    if (Physics.Linecast(statue.position + lift, hit.position + lift)) clear = false;
                }
            }
            if (clear) return hit.position;
        }
        return null;
    }

    [Fact]
    public void APersonPlaysTheStatueTurnsOntoTheSurvivorWalksUpAndTakesItWithTheKeys()
    {
        // A fresh folder for each run keeps the test's preferences apart from those of whoever
        // runs it.
        string config = Path.Combine(Path.GetTempPath(), "gloomvale-statue-" + Guid.NewGuid().ToString("N"));
        string? previousConfig = Environment.GetEnvironmentVariable(ConfigFolder.OverrideVariable);
        int port = FreePort.Find();
        var bot = new WindowBot(new PointerWindow(window));
        // What the match says of kills and its end, for the failure message.
        void Logged(LogEntry e)
        {
            // The match is case-sensitive, so "ill" catches both "Kill" and "kill".
            if (e.Text.Contains("ill", StringComparison.Ordinal) || e.Text.Contains("GameOver", StringComparison.Ordinal) || e.Text.Contains("Win", StringComparison.Ordinal))
                lock (trace) trace.Add("log: " + e.Text);
        }
        // Attached before the restart, so the hosting steps are heard too.
        Log.LineLogged += Logged;
        window.Run(() =>
        {
            window.App.Restart();
            // The folder override is in place before the preference path is read, and the loopback
            // address and free port are set before the main scene loads.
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
            // Lowers the player limit one press at a time, with five presses at most so that a
            // stuck selector cannot hang the test.
            for (int i = 0; i < 5 && window.Run(() => WindowBot.Ui.maxPlayersLocalSelector!.currentValue) > 1; i++)
            {
                bot.Press("MaxPlayersSelectorPrev");
                bot.Frames(5);
            }
            bot.Press("PvpSwitchToggle");
            Assert.True(window.Run(() => WindowBot.Ui.pvpSwitch!.isOn), "the player monster switch is on");
            var seatDraw = new FirstSeatDraw(new SeededRandom(CreateSeed));
            window.Run(() =>
            {
                WindowBot.Ui.roomNameField!.text = "Vault";
                // The room's one draw between its two seats (0 to 1) gives the first, its creator: the window's slow
                // frames draw from the same source on the way, so a seed alone would not fix it.
                Rng.Source = seatDraw;
                return 0;
            });
            bot.Press("CreateRoomButton");
            // This step is optional: if the level button does not appear within 60 seconds, the
            // test goes on to wait for the room.
            if (Wait(() => UiDump.Find("SchoolLevel0Finish") is { } r && r.gameObject.activeInHierarchy, 60))
            {
                bot.Frames(10);
                bot.Press("SchoolLevel0Finish", settle: false);
            }
            bool Made() => Server.Instance.rooms.Values.Any(r => r.roomname == "Vault");
            Assert.True(Wait(Made, 120), "the room was not made");
            // The seat draw is over once the room exists, so the match goes back to ordinary draws
            // from the seeded source.
            window.Run(() =>
            {
                Rng.Source = seatDraw.Inner;
                return 0;
            });
            // Proves the forced draw worked; everything after this relies on the window
            // controlling the statue.
            Assert.True(Wait(() => GameManager.Instance is { } g && g.ghostPlayerController is StatuePlayerController, 120), "the host is not the statue");
            StatuePlayerController statue = window.Run(() => (StatuePlayerController)GameManager.Instance!.ghostPlayerController!);

            // The bot learns its id from the server's welcome, so it has to be polled while the
            // host runs frames.
            ben.Connect(port, GameConfig.ConnectionKey);
            Assert.True(Wait(() => ben.Id >= 0, 20, ben.Poll), "the survivor was not welcomed");
            // Single throws unless exactly one room has this name.
            string room = window.Run(() => Server.Instance.rooms.Values.Single(r => r.roomname == "Vault").id);
            ben.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Ben"), room));
            Assert.True(Wait(() => GameManager.Instance is { gameHasStarted: true } g && g.players.ContainsKey(ben.Id), 60, ben.Poll), "the match did not start");
            // The splash fades; the view is the statue's.
            Wait(() => false, 5, ben.Poll);
            Assert.True(window.Run(() => Input.cursorLocked && !Cursor.visible), "the cursor is locked in the match");

            // Chosen once from the statue's starting place; the survivor holds this point for the
            // rest of the match.
            Vector3 stand = window.Run(() => StandNear(statue.transform)) ?? throw new InvalidOperationException("no open floor near the statue");
            PlayerManager survivor = window.Run(() => GameManager.Instance!.players[ben.Id]);
            var lastReport = RealWatch.StartNew();
            void Survivor()
            {
                ben.Poll();
                // Polling happens on each call, but reports go out at most about ten times a
                // second, however fast the frames run.
                if (lastReport.Elapsed.TotalSeconds < 0.1) return;
                lastReport.Restart();
                // Unreliable delivery is enough, because the next report repeats the same place.
                ben.Send(ClientMessages.Movement(ClientPackets.playerMovement, stand, Quaternion.identity), DeliveryMethod.Unreliable);
                ben.Send(ClientMessages.Bools(ClientPackets.onSightInfo, false, false));
            }
            // Checks the host's copy of the survivor, which shows that the movement reports were
            // received and applied.
            Assert.True(Wait(() => Vector3.Distance(survivor.transform.position, stand) < 0.1f, 10, Survivor), "the survivor did not come to its place");
            Note("statue at " + window.Run(() => statue.transform.position) + ", survivor at " + stand);

            Vector3 Chest() => stand + new Vector3(0f, 1.2f, 0f);
            // Treated below as degrees turned per pixel of mouse travel, so an error divided by it
            // gives pixels.
            float sensitivity = window.Run(() => SettingsManager.HorizontalSensitivity / 1_000_000f);
            for (int i = 0; i < 12 && MathF.Abs(window.Run(() => YawError(Chest()))) > 5f; i++)
            {
                // One correction is capped at 400 pixels. At 0.1 degrees a pixel, an error of 30
                // asks for 300, while 90 would ask for 900 and needs several rounds.
                MoveMouse((int)Math.Clamp(window.Run(() => YawError(Chest())) / sensitivity, -400f, 400f), 0);
                // The view gets time to follow the mouse before the error is measured again;
                // otherwise the next correction would count the same error twice.
                Wait(() => false, 1.2, Survivor);
            }
            Assert.True(MathF.Abs(window.Run(() => YawError(Chest()))) <= 5f, "the mouse did not turn the statue onto the survivor");

            WindowSession.Xdo("keydown", "w");
            try
            {
                // A person whose walk stalls lets go of the key and presses it again: on a loaded display a held
                // key now and then stops reaching the window.
                Vector3 last = window.Run(() => statue.transform.position);
                var still = RealWatch.StartNew();
                void Walking()
                {
                    Survivor();
                    Vector3 now = window.Run(() => statue.transform.position);
                    // The reference point moves only after more than 0.05 metres, so slow progress
                    // adds up instead of counting as a stall.
                    if (Vector3.Distance(now, last) > 0.05f)
                    {
                        last = now;
                        still.Restart();
                    }
                    else if (still.Elapsed.TotalSeconds > 3)
                    {
                        Note("the statue stands at " + now + " (may move " + window.Run(() => statue.canMove) + ", pinned " + window.Run(() => statue.pinned) + "): W again");
                        WindowSession.Xdo("keyup", "w");
                        WindowSession.Xdo("keydown", "w");
                        still.Restart();
                    }
                }
                bool shown = Wait(() => UIManager.KillButtonShown, 30, Walking);
                Assert.True(shown, "the kill button never showed: statue at " + window.Run(() => statue.transform.position) + "\n" + string.Join("\n", trace));
            }
            finally
            {
                // The X server holds the key until it is released, so this must run even when the
                // walk fails.
                WindowSession.Xdo("keyup", "w");
            }
            Assert.True(bot.HasControl("KillButton"));
            // At a few frames a second a held W can carry the statue past its reach in one frame: a person then
            // turns back onto the survivor and creeps up with short steps until the button is back.
            bool Creep()
            {
                // Each of up to 15 rounds checks the button, aims again, taps W for two frames and
                // gives the button a second to appear.
                for (int step = 0; step < 15; step++)
                {
                    if (window.Run(() => UIManager.KillButtonShown)) return true;
                    for (int i = 0; i < 6 && MathF.Abs(window.Run(() => YawError(Chest()))) > 5f; i++)
                    {
                        // Only 80 percent of the error is corrected, to avoid swinging past at
                        // close range: an error of 20 degrees leaves about 4, inside the limit of
                        // 5.
                        MoveMouse((int)Math.Clamp(window.Run(() => YawError(Chest())) * 0.8f / sensitivity, -400f, 400f), 0);
                        Wait(() => false, 1.0, Survivor);
                    }
                    WindowSession.Xdo("keydown", "w");
                    window.Frames(2);
                    WindowSession.Xdo("keyup", "w");
                    if (Wait(() => UIManager.KillButtonShown, 1.0, Survivor)) return true;
                }
                return window.Run(() => UIManager.KillButtonShown);
            }
            // As a person would, R again while the survivor still stands and the button still shows.
            bool won = false;
            // Up to four tries. The first presses R at once, since the button has just been seen.
            for (int press = 0; press < 4 && !won; press++)
            {
                if (press > 0)
                {
                    // These values come from separate window calls, so they may belong to slightly
                    // different frames.
                    Note("no kill yet: button " + window.Run(() => UIManager.KillButtonShown) + ", may move " + window.Run(() => statue.canMove) + ", pinned " + window.Run(() => statue.pinned) + ", " + window.Run(() =>
                    {
                        GameManager? g = GameManager.Instance;
                        Room? r = Server.Instance.rooms.Values.FirstOrDefault(x => x.roomname == "Vault");
                        return "survivor killed here " + (g is not null && g.players.TryGetValue(ben.Id, out PlayerManager? p) ? p.killedPlayer.ToString() : "gone") +
                            ", game over " + g?.gameOverStarted + ", end type " + UIManager.LastEndMatchType + ", room " + (r is null ? "gone" : "alive " + r.survivorsAlive.Count + " started " + r.GameStarted) +
                            ", looking at " + statue.currLookPlayer?.name + ", in reach " + statue.currTriggerKillPlayers.Count + ", cooldown " + UIManager.IsKillCooldown;
                    }) + "; R again");
                    // If creeping does not bring the button back, this try is used up without
                    // pressing R.
                    if (!window.Run(() => UIManager.KillButtonShown) && !Creep()) continue;
                }
                WindowSession.Xdo("key", "r");
                // Success is judged by the recorded end of the match, not by the kill alone, and
                // the survivor keeps reporting while the result arrives.
                won = Wait(() => UIManager.LastEndMatchType == (int)EndMatchContent.EndMatchType.killer, 15, Survivor);
            }
            string said;
            // The log handler is still attached and adds under the same lock, so the list must be
            // held while it is joined.
            lock (trace) said = string.Join("\n", trace);
            Assert.True(won, "no monster's win\n" + said);
            Assert.True(Wait(() => WindowBot.Ui.matchSummaryTxt!.text == "Pvp summary", 10, Survivor));
        }
        finally
        {
            Log.LineLogged -= Logged;
            window.Run(() =>
            {
                // The server stops before its settings are reset, and the old folder variable is
                // back before the app restarts. A null previous value removes the variable.
                if (Server.Instance.IsRunning) Server.Instance.Stop();
                ServerSettings.Reset();
                Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, previousConfig);
                window.App.Restart();
                return 0;
            });
            window.Frames(3);
            // Deleted last, after the restart has moved the app off this folder; it may not exist
            // if the test failed early.
            if (Directory.Exists(config)) Directory.Delete(config, recursive: true);
        }
    }
}
