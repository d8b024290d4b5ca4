using System.Globalization;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;
using Xunit.Abstractions;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// What a person's player-versus-monster run in the window shares: the menu opened with its own preferences and a
/// loopback room server, a two-player room hosted from the menu with the player monster on and its creator drawn as
/// the monster, a protocol bot joining as the survivor, real mouse moves, and the way back to a fresh window.
/// </summary>
internal sealed class MonsterWindowPlay(WindowSession window, ITestOutputHelper output)
{
    private const int CreateSeed = 2;

    /// <summary>Draws from a seeded source, but a draw between two seats gives the first.</summary>
    private sealed class FirstSeatDraw(IRandomSource inner) : IRandomSource
    {
        public IRandomSource Inner { get; } = inner;

        public int Next(int minInclusive, int maxExclusive) => minInclusive == 0 && maxExclusive == 2 ? 0 : Inner.Next(minInclusive, maxExclusive);

        public double NextDouble() => Inner.NextDouble();
    }

    private readonly string config = Path.Combine(Path.GetTempPath(), "gloomvale-monster-" + Guid.NewGuid().ToString("N"));
    private readonly string? previousConfig = Environment.GetEnvironmentVariable(ConfigFolder.OverrideVariable);

    public List<string> Trace { get; } = [];

    public int Port { get; } = FreePort.Find();

    public void Note(string text)
    {
        Trace.Add(window.Run(() => Time.time).ToString("F1", CultureInfo.InvariantCulture) + " " + text);
        output.WriteLine(Trace[^1]);
    }

    public bool Wait(Func<bool> condition, double seconds, Action? between = null)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            between?.Invoke();
            if (window.FramesUntil(condition, 2)) return true;
        }
        return window.Run(condition);
    }

    public static void MoveMouse(int dx, int dy)
    {
        int steps = Math.Max(1, Math.Max(Math.Abs(dx), Math.Abs(dy)) / 40);
        for (int i = 0; i < steps; i++)
        {
            int sx = dx * (i + 1) / steps - dx * i / steps, sy = dy * (i + 1) / steps - dy * i / steps;
            WindowSession.Xdo("mousemove_relative", "--", sx.ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>How far the view must turn (degrees, right positive) to face the point.</summary>
    public static float YawError(Vector3 point)
    {
        Camera cam = Camera.main!;
        Vector3 f = cam.transform.forward, to = point - cam.transform.position;
        return Mathf.DeltaAngle(MathF.Atan2(f.x, f.z) * Mathf.Rad2Deg, MathF.Atan2(to.x, to.z) * Mathf.Rad2Deg);
    }

    /// <summary>Turns the view with the mouse until it faces the point within five degrees; the between-call runs while it waits.</summary>
    public bool TurnToward(Vector3 point, Action between)
    {
        float sensitivity = window.Run(() => SettingsManager.HorizontalSensitivity / 1_000_000f);
        // Most of the way each time, as a person eases onto a mark: on a loaded display part of a move can land a
        // frame late, and a full move then overshoots back and forth.
        var errors = new List<string>();
        for (int i = 0; i < 20 && MathF.Abs(window.Run(() => YawError(point))) > 5f; i++)
        {
            float error = window.Run(() => YawError(point));
            errors.Add(error.ToString("F1", CultureInfo.InvariantCulture));
            MoveMouse((int)Math.Clamp(error * 0.8f / sensitivity, -400f, 400f), 0);
            Wait(() => false, 1.2, between);
        }
        bool faced = MathF.Abs(window.Run(() => YawError(point))) <= 5f;
        if (!faced) Note("the turn stayed off: errors " + string.Join(" ", errors) + ", camera " + window.Run(() => Camera.main?.name) + ", cursor locked " + window.Run(() => Input.cursorLocked) +
            ", " + window.Run(() => "touch seen " + Input.touchSeen + ", emulator " + SettingsManager.EmulatorInput + ", map open " + GameManager.Instance?.IsMapActive +
            ", hud alpha " + UIManager.Instance?.gameUI?.alpha + ", paused " + UIManager.Instance?.pauseUI?.activeInHierarchy + ", mouse delta " + DesktopLook.MouseDelta +
            ", look axis " + UIManager.LookAxis + ", window focused " + Raylib_cs.Raylib.IsWindowFocused()));
        return faced;
    }

    /// <summary>A fresh window on the main scene, with this run's preferences and the room server on loopback.</summary>
    public void OpenMenu() => window.Run(() =>
    {
        window.App.Restart();
        Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, config);
        PlayerPrefs.Store = new JsonFilePreferenceStore(PlayerPrefs.DefaultPath);
        ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
        ServerSettings.LanProbeAddress = System.Net.IPAddress.Loopback;
        ServerSettings.Port = Port;
        UIManager.ScreensAside = false;
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        // A window another test's program opened on this display may have kept the keyboard and the pointer grab:
        // a person clicks back into the game's window first.
        Raylib_cs.Raylib.SetWindowFocused();
        return 0;
    });

    /// <summary>Hosts a two-player room on the map with the player monster on; its creator, this window, is the monster.</summary>
    public T HostAsMonster<T>(WindowBot bot, string roomName, int map, string tutorialControl) where T : GhostPlayerController
    {
        ArgumentNullException.ThrowIfNull(bot);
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
        for (int i = 0; i < 3 && window.Run(() => WindowBot.Ui.mapCreateSelector!.currentValue) != map; i++)
        {
            bot.Press("MapSelectorNext");
            bot.Frames(5);
        }
        Assert.Equal(map, window.Run(() => WindowBot.Ui.mapCreateSelector!.currentValue));
        bot.Press("PvpSwitchToggle");
        Assert.True(window.Run(() => WindowBot.Ui.pvpSwitch!.isOn), "the player monster switch is on");
        var seatDraw = new FirstSeatDraw(new SeededRandom(CreateSeed));
        window.Run(() =>
        {
            WindowBot.Ui.roomNameField!.text = roomName;
            // The room's one draw between its two seats (0 to 1) gives the first, its creator: the window's slow
            // frames draw from the same source on the way, so a seed alone would not fix it.
            Rng.Source = seatDraw;
            return 0;
        });
        bot.Press("CreateRoomButton");
        if (Wait(() => UiDump.Find(tutorialControl) is { } r && r.gameObject.activeInHierarchy, 60))
        {
            bot.Frames(10);
            bot.Press(tutorialControl, settle: false);
        }
        Assert.True(Wait(() => Server.Instance.rooms.Values.Any(r => r.roomname == roomName), 120), "the room was not made");
        window.Run(() =>
        {
            Rng.Source = seatDraw.Inner;
            return 0;
        });
        Assert.True(Wait(() => GameManager.Instance is { } g && g.ghostPlayerController is T, 120), "the host is not the " + typeof(T).Name);
        return window.Run(() => (T)GameManager.Instance!.ghostPlayerController!);
    }

    /// <summary>The survivor joins, the match starts and its splash fades; the cursor is the monster's.</summary>
    public void JoinSurvivor(ProtocolBot ben, string roomName)
    {
        ArgumentNullException.ThrowIfNull(ben);
        ben.Connect(Port, GameConfig.ConnectionKey);
        Assert.True(Wait(() => ben.Id >= 0, 20, ben.Poll), "the survivor was not welcomed");
        string room = window.Run(() => Server.Instance.rooms.Values.Single(r => r.roomname == roomName).id);
        ben.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: ben.Name), room));
        Assert.True(Wait(() => GameManager.Instance is { gameHasStarted: true } g && g.players.ContainsKey(ben.Id), 60, ben.Poll), "the match did not start");
        Wait(() => false, 5, ben.Poll);
        Assert.True(window.Run(() => Input.cursorLocked && !Cursor.visible), "the cursor is locked in the match");
    }

    /// <summary>Back to a fresh window, the room server stopped and this run's preferences gone.</summary>
    public void Close()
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
