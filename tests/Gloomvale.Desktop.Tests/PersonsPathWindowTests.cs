using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Play;
using Xunit.Abstractions;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// A newcomer's first match in the real window, every step a real X event as a person's mouse and keyboard make
/// them: fresh preferences, the first-run dialogs, offline training created with the form's defaults, the tutorial,
/// then in the school the mouse (no button held) turns the view onto the nearest fuse, W walks up to it and E picks
/// it up into the hotbar; or, beside a story paper, E takes it up, a click on Read shows its text and Close puts it down.
/// </summary>
[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class PersonsPathWindowTests(WindowSession window, ITestOutputHelper output)
{
    /// <summary>The seed the room is made with: its nearest fuse lies on the ground floor, a short walk away.</summary>
    private const int Seed = 3;

    private readonly List<string> trace = [];

    private void Note(string text)
    {
        trace.Add(window.Run(() => Time.time).ToString("F1", CultureInfo.InvariantCulture) + " " + text);
        output.WriteLine(trace[^1]);
    }

    /// <summary>Frames until the condition holds, in short runs: the school draws only a few frames a second here.</summary>
    private bool Wait(Func<bool> condition, double seconds)
    {
        var watch = Gloomvale.Testing.RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
            if (window.FramesUntil(condition, 2)) return true;
        return window.Run(condition);
    }

    private static void Key(string command, string key) => WindowSession.Xdo(command, key);

    /// <summary>The mouse moved by some pixels, in small steps as a hand moves it.</summary>
    private static void MoveMouse(int dx, int dy)
    {
        int steps = Math.Max(1, Math.Max(Math.Abs(dx), Math.Abs(dy)) / 40);
        for (int i = 0; i < steps; i++)
        {
            int sx = dx * (i + 1) / steps - dx * i / steps, sy = dy * (i + 1) / steps - dy * i / steps;
            WindowSession.Xdo("mousemove_relative", "--", sx.ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The fuse the shortest walk away, and the walk's bends from the survivor to the floor beside it.</summary>
    private static (Transform Fuse, Vector3[] Way)? NearestFuse(PlayerController pc)
    {
        if ((GameManager.Instance as GameManagerSchool)?.schoolContent?.fuses is not { } fuses) return null;
        (Transform, Vector3[])? best = null;
        float bestLength = float.MaxValue;
        foreach (Transform fuse in fuses)
        {
            if (!fuse.gameObject.activeInHierarchy) continue;
            Vector3 aim = ScriptedBot.AimPoint(fuse);
            if (!NavMesh.SamplePosition(aim - Vector3.up * 1.0f, out NavMeshHit floor, 2f, NavMesh.AllAreas)) continue;
            var path = new NavMeshPath();
            if (!NavMesh.CalculatePath(pc.transform.position, floor.position, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) continue;
            float length = 0f;
            for (int i = 1; i < path.corners.Length; i++) length += Vector3.Distance(path.corners[i - 1], path.corners[i]);
            if (length >= bestLength) continue;
            bestLength = length;
            best = (fuse, path.corners);
        }
        return best;
    }

    /// <summary>The yaw and pitch (degrees, positive down) from the crosshair to a point.</summary>
    private static (float Yaw, float Pitch) Error(Vector3 point)
    {
        Camera cam = Camera.main!;
        Vector3 sight = cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f)).direction;
        Vector3 to = (point - cam.transform.position).normalized;
        float yaw = Mathf.DeltaAngle(MathF.Atan2(sight.x, sight.z) * Mathf.Rad2Deg, MathF.Atan2(to.x, to.z) * Mathf.Rad2Deg);
        float pitch = (MathF.Asin(Math.Clamp(sight.y, -1f, 1f)) - MathF.Asin(Math.Clamp(to.y, -1f, 1f))) * Mathf.Rad2Deg;
        return (yaw, pitch);
    }

    /// <summary>
    /// Moves the mouse until the crosshair rests on the point: the pixels for the angle still off, at the look's
    /// sensitivity, each move followed by frames that show where the view went.
    /// </summary>
    private bool TurnOnto(Func<Vector3> point, Func<bool> done, int tries)
    {
        for (int i = 0; i < tries; i++)
        {
            if (window.Run(done)) return true;
            (float yaw, float pitch, float h, float v) = window.Run(() =>
            {
                (float y, float p) = Error(point());
                return (y, p, SettingsManager.HorizontalSensitivity / 1_000_000f, SettingsManager.VerticalSensitivity / 1_000_000f);
            });
            // Screen y grows downward: looking further down is a move toward the bottom.
            int dx = (int)Math.Clamp(yaw / h, -400f, 400f), dy = (int)Math.Clamp(pitch / v, -400f, 400f);
            if (dx == 0 && dy == 0) dx = 1;
            MoveMouse(dx, dy);
            // The look's filter hands a move on over some frames.
            Wait(() => false, 1.5);
        }
        return window.Run(done);
    }

    /// <summary>
    /// Fresh preferences, the first-run dialogs, offline training with the form's defaults, the tutorial, and the match
    /// started with the room seeded.
    /// </summary>
    private void IntoTheSchool(WindowBot bot, string config)
    {
        window.Run(() =>
        {
            window.App.Restart();
            // Fresh preferences: an empty configuration folder of its own.
            Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, config);
            PlayerPrefs.Store = new JsonFilePreferenceStore(PlayerPrefs.DefaultPath);
            GameServer.ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
            GameServer.ServerSettings.Port = Gloomvale.Testing.Bots.FreePort.Find();
            UIManager.ScreensAside = false;
            SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
            return 0;
        });
        Assert.True(window.FramesUntil(() => UIManager.Instance is { launchScreenUI: not null }), "no main scene");
        bot.FirstStart();
        bot.Press("OfflineButton");
        Assert.True(bot.Until(() => WindowBot.Shown(WindowBot.Ui.localMultiplayerBottomList)), "no room list");
        bot.Frames(20);
        Assert.Equal("1", window.Run(() => UiDump.Find("MaxPlayersSelectorValue")!.GetComponent<Text>()!.text));
        bot.Press("CreateRoomButton");
        // A first match on the map: its tutorial comes first.
        Assert.True(Wait(() => UiDump.Find("SchoolLevel0Finish") is { } r && r.gameObject.activeInHierarchy, 60), "no tutorial");
        bot.Frames(10);
        // Seeded as the map loads: the room places its items once its player is in.
        window.Run(() =>
        {
            Rng.Seed(Seed);
            return 0;
        });
        bot.Press("SchoolLevel0Finish", settle: false);
        Assert.True(Wait(WindowBot.MatchStarted, 120), "the room of one did not start:\n" + string.Join("\n", bot.Trace));
        // The splash fades; the view is the player's.
        Wait(() => false, 5);
        Assert.True(window.Run(() => Input.cursorLocked && !Cursor.visible), "the cursor is locked and hidden in the match");
        Assert.False(window.Run(() => DesktopLook.TouchControlsShown), "no touch controls on the desktop");
    }

    /// <summary>The steps played in a school match reached from a first start, with everything undone after.</summary>
    private void InTheSchool(Action<WindowBot> play)
    {
        string config = Path.Combine(Path.GetTempPath(), "gloomvale-person-" + Guid.NewGuid().ToString("N"));
        string? previousConfig = Environment.GetEnvironmentVariable(ConfigFolder.OverrideVariable);
        var bot = new WindowBot(new PointerWindow(window));
        try
        {
            IntoTheSchool(bot, config);
            play(bot);
        }
        finally
        {
            Leave(config, previousConfig);
        }
    }

    private void Leave(string config, string? previousConfig)
    {
        window.Run(() =>
        {
            if (GameServer.Server.Instance.IsRunning) GameServer.Server.Instance.Stop();
            GameServer.ServerSettings.Reset();
            Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, previousConfig);
            window.App.Restart();
            return 0;
        });
        window.Frames(3);
        if (Directory.Exists(config)) Directory.Delete(config, recursive: true);
    }

    [Fact]
    public void ANewcomerCreatesOfflineTrainingWithTheDefaultsAndPicksUpTheFirstFuseWithMouseAndKeys()
    {
        InTheSchool(bot =>
        {

            PlayerController pc = window.Run(() => GameManager.Instance!.playerController!);
            (Transform fuse, Vector3[] way) = window.Run(() => NearestFuse(pc)) ?? throw new InvalidOperationException("no fuse the survivor can walk to");
            Vector3 aim = window.Run(() => ScriptedBot.AimPoint(fuse));
            Note("fuses at " + window.Run(() => string.Join(" ", ((GameManagerSchool)GameManager.Instance!).schoolContent!.fuses!.Cast<Transform>().Select(t => t.position.ToString()))));
            Note("the nearest fuse " + fuse.name + " at " + aim + ", the survivor at " + window.Run(() => pc.transform.position));

            // Along the walkable way to it: at each bend the mouse turns the view onto the next stretch, W walks it.
            Note("the way: " + string.Join(" ", way.Select(c => c.ToString())));
            Vector3 goal = way[^1];
            long frames0 = window.Run(() => (long)Time.frameCount);
            var walk = Gloomvale.Testing.RealWatch.StartNew();
            // Near enough that the fuse is in reach.
            bool There() => Flat(pc.transform.position - aim).magnitude < 1.1f || pc.currTriggerObjs.ContainsKey(fuse.name) && Flat(pc.transform.position - aim).magnitude < 1.5f;
            Vector3 Ahead() => NextBend(pc.transform.position, goal) + Vector3.up * 1.6f;
            Assert.True(TurnOnto(Ahead, () => MathF.Abs(Error(Ahead()).Yaw) < 6f, 12), "the mouse did not turn the view down the way");
            Key("keydown", "w");
            try
            {
                Vector3 last = window.Run(() => pc.transform.position);
                var still = Gloomvale.Testing.RealWatch.StartNew();
                string side = "a";
                while (!window.Run(There) && walk.Elapsed.TotalSeconds < 90)
                {
                    Wait(There, 0.2);
                    (float off, Vector3 at) = window.Run(() => (Error(Ahead()).Yaw, pc.transform.position));
                    if (MathF.Abs(off) > 30f)
                    {
                        // A sharp bend: a person stops, turns and walks on, rather than turning on the run past it
                        // (at a few frames a second a step is most of a metre).
                        Key("keyup", "w");
                        TurnOnto(Ahead, () => MathF.Abs(Error(Ahead()).Yaw) < 6f, 6);
                        Key("keydown", "w");
                        still.Restart();
                    }
                    else if (MathF.Abs(off) > 5f) MoveMouse((int)(0.8f * off / window.Run(() => SettingsManager.HorizontalSensitivity / 1_000_000f)), 0);
                    if (Flat(at - last).magnitude > 0.3f)
                    {
                        last = at;
                        still.Restart();
                    }
                    else if (still.Elapsed.TotalSeconds > 1.5)
                    {
                        // Caught on a door frame: a step aside, as a person would.
                        Note("stuck at " + at + ", a step aside with " + side);
                        Key("keydown", side);
                        Wait(() => false, 0.5);
                        Key("keyup", side);
                        side = side == "a" ? "d" : "a";
                        still.Restart();
                    }
                }
            }
            finally
            {
                Key("keyup", "w");
            }
            Wait(() => false, 1);
            Note("walked to " + window.Run(() => pc.transform.position) + " at " +
                ((window.Run(() => (long)Time.frameCount) - frames0) / walk.Elapsed.TotalSeconds).ToString("F1", CultureInfo.InvariantCulture) + " frames a second");

            // The crosshair onto the fuse: the Use prompt shows for it.
            bool aimed = TurnOnto(() => aim, () => pc.currLookObj == fuse && UIManager.InteractButtonShown, 20);
            Assert.True(aimed, "the crosshair never rested on the fuse: looking at " + window.Run(() => pc.currLookObj?.name + ", off by " + Error(aim) + ", in reach " + string.Join(",", pc.currTriggerObjs.Keys)) + "\n" + string.Join("\n", trace));
            Assert.True(bot.HasControl("UsePrompt"), "the E prompt by the crosshair");
            Key("key", "e");
            Assert.True(Wait(() => SchoolEscapeRoute.SlotOf(fuse) >= 0, 20), "E did not put the fuse in the hotbar\n" + string.Join("\n", trace));
        });
    }

    [Fact]
    public void APersonTakesUpAStoryPaperWithEClicksReadToSeeItsTextAndClickCloseToPutItDown()
    {
        InTheSchool(bot =>
        {
            PlayerController pc = window.Run(() => GameManager.Instance!.playerController!);
            // Set down beside the nearest story paper: the walk there is the other run's.
            (InspectPaper paper, Vector3 aim) = window.Run(() =>
            {
                (InspectPaper p, Vector3 spot) = StandingSpot.NearestPaper(pc.transform.position) ?? throw new InvalidOperationException("no paper to stand by");
                pc.transform.position = spot;
                Physics.SyncTransforms();
                return (p, ScriptedBot.AimPoint(p.transform));
            });
            Note("the paper " + paper.name + " at " + aim + ", the survivor at " + window.Run(() => pc.transform.position));
            Wait(() => false, 1);

            Assert.True(TurnOnto(() => aim, () => pc.currLookObj == paper.transform && UIManager.InteractButtonShown, 20),
                "the crosshair never rested on the paper: looking at " + window.Run(() => pc.currLookObj?.name) + "\n" + string.Join("\n", trace));
            Key("key", "e");
            Assert.True(Wait(() => paper.isInspecting && Shown("ReadButton"), 20), "E did not take the paper up with its Read button\n" + string.Join("\n", trace));
            // Held up close, the pointer is free for the panel's buttons.
            Assert.True(Wait(() => !Input.cursorLocked && Cursor.visible, 5), "the pointer stayed locked with the paper up");
            // The window lets the pointer go (and puts it back at the centre) a frame or two later, before which a move
            // would be undone.
            bot.Frames(3);
            Assert.False(bot.HasControl("JournalContent"));

            bot.Press("ReadButton");
            Assert.True(Wait(() => Shown("JournalContent"), 10), "Read did not open the text");
            Assert.False(bot.HasControl("ReadButton"));
            Wait(() => false, 1);
            Rect text = bot.ControlRect("JournalContent");
            FrameImage frame = window.Capture();
            // The text's ink in the text's own colour, on the dark sheet behind it.
            int inked = 0;
            for (int y = (int)(frame.Height - text.yMax); y < (int)(frame.Height - text.y); y++)
            {
                for (int x = (int)text.x; x < (int)text.xMax; x++)
                {
                    (byte r, byte g, byte b) = frame.Pixel(Math.Clamp(x, 0, frame.Width - 1), Math.Clamp(y, 0, frame.Height - 1));
                    if (r > 150 && g > 150 && b > 140) inked++;
                }
            }
            Note("inked pixels in the text: " + inked);
            Assert.True(inked > 300, "no text drawn where the paper's text is: " + inked + " light pixels in " + text);
            Assert.Contains(window.Run(() => paper.journalTitle.Trim()), window.Run(() => UiDump.Find("JournalContent")!.GetComponent<Text>()!.plainText), StringComparison.Ordinal);

            bot.Press("InspectCloseButton");
            Assert.True(Wait(() => !Shown("InspectCloseButton") && !paper, 10), "Close did not put the paper away");
            Assert.True(Wait(() => Input.cursorLocked && !Cursor.visible, 5), "the pointer was not locked again for the match");
        });
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    // Read on the window's thread, inside a wait's condition.
    private static bool Shown(string control) => UiDump.Find(control) is { } r && r.gameObject.activeInHierarchy;

    /// <summary>
    /// The next bend of the walkable way, kept off the wall it turns round (the way hugs it); a bend as good as reached
    /// gives way to the one after it.
    /// </summary>
    private static Vector3 NextBend(Vector3 at, Vector3 goal)
    {
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(at, goal, NavMesh.AllAreas, path) || path.corners.Length < 2) return goal;
        Vector3[] corners = path.corners;
        for (int i = 1; i < corners.Length; i++)
        {
            Vector3 c = corners[i];
            if (i < corners.Length - 1)
            {
                Vector3 inward = Flat(c - corners[i - 1]).normalized, outward = Flat(corners[i + 1] - c).normalized;
                Vector3 inner = outward - inward;
                if (inner.magnitude > 0.1f) c -= inner.normalized * 0.5f;
                if (Flat(c - at).magnitude < 0.6f) continue;
            }
            return c;
        }
        return goal;
    }
}
