/*
 * Tests joining a game by its typed address, with a second process as the real host. The
 * constructor starts that process on a free port and then boots the main scene in this one, whose
 * menus play the part of the joining player. Until steps the local game while it waits for an
 * answer, and a ProtocolBot tells when the host is up and creates the rooms to be listed. Dispose
 * ends both games and resets the static server settings.
 */
using System.Diagnostics;
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing;

namespace Gloomvale.Desktop.Tests;

/// <summary>The menus of this process join a separate "--headless --host" game process by its address on 127.0.0.1.</summary>
public sealed class JoinByAddressTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the port is known when the host's
    /// command line is put together.
    /// </summary>
    private readonly int port = FreePort.Find();
    private readonly Process hostProcess;
    private readonly HeadlessHost host;

    public JoinByAddressTests()
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in new[] { "--headless", "--host", "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1" }) info.ArgumentList.Add(a);
        hostProcess = Process.Start(info) ?? throw new InvalidOperationException("the host did not start");
        // Both outputs are redirected and so have to be drained, or a full pipe would block the
        // host at a write. The text itself is dropped.
        hostProcess.OutputDataReceived += (_, _) => { };
        hostProcess.ErrorDataReceived += (_, _) => { };
        hostProcess.BeginOutputReadLine();
        hostProcess.BeginErrorReadLine();

        // On the real clock, as the host process is: stepped flat out, the link watchdog counted many game seconds
        // between the host's real-time pings and dropped the link now and then.
        host = new HeadlessHost(new HostOptions { CaptureLog = false, RealTimeScale = 1 });
        GameServer.ServerSettings.Port = port;
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        Gloomvale.Scenes.MainScene.Register();
        SceneManager.LoadScene(Gloomvale.Scenes.MainScene.Name, LoadSceneMode.Single);
        // The tests take UIManager.Instance at once, so the loaded scene gets two frames first.
        host.StepFrames(2);
    }

    public void Dispose()
    {
        host.Dispose();
        GameServer.ServerSettings.Reset();
        // Nothing asks the host to quit, so it is killed along with its child processes; the wait
        // is capped at ten seconds.
        if (!hostProcess.HasExited) hostProcess.Kill(true);
        hostProcess.WaitForExit(10_000);
        hostProcess.Dispose();
    }

    /// <summary>
    /// The limit is real time, as the other process runs on it. The condition is called over and
    /// over, so it may do work such as polling the bot, and it is tried once more after the limit
    /// so that the last step still counts.
    /// </summary>
    private bool Until(Func<bool> condition, float seconds = 20f)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Yield();
        }
        return condition();
    }

    [Fact]
    public void TheTypedAddressJoinsTheHostListsItsPublicRoomsAndARowReachesTheRoom()
    {
        UIManager ui = UIManager.Instance!;
        using var bot = new ProtocolBot("Cid");
        // The host process may still be starting: connect until it answers.
        Assert.True(Until(() =>
        {
            // Connects anew whenever an attempt has lapsed; the id stays negative until the host
            // has accepted the bot.
            if (bot.Id < 0 && !bot.IsConnected) bot.Connect(port, GameConfig.ConnectionKey);
            bot.Poll();
            return bot.Id >= 0;
        }, 60f), "the headless host answers");
        // One public and one private room: only the first may appear in the list.
        bot.Send(ClientMessages.CreateRoom(new PlayerRecord(Username: "Cid"), maxPlayers: 3, gameMode: 1, ghostAI: true, name: "Cellar", level: 0));
        bot.Send(ClientMessages.CreateRoom(new PlayerRecord(Username: "Cid"), maxPlayers: 3, name: "Hidden", isPrivate: true));

        host.ClickControl("PlayOfflineButton");
        host.StepSeconds(1f);
        ui.ipAddressField!.text = "127.0.0.1";
        host.ClickControl("JoinButton");
        // The bot is polled in this and the later waits, so that its connection is served while
        // the menus work.
        Assert.True(Until(() => { bot.Poll(); return ui.localMultiplayerBottomList!.interactable; }), "the room list of the host is shown");
        Assert.Equal(UIManager.LocalServerIpPrefix + "127.0.0.1", ui.localServerIpTxt!.text);
        host.ClickControl("ReloadRoomsButton");
        // The list that came with the join already holds the room: the reload's own answer is awaited, or it would
        // rebuild the rows under the touch below.
        Assert.True(Until(() => { bot.Poll(); return ui.listRoomsLocalProgressBar is { activeSelf: false } && ui.localDynamicListView!.GetListSize() == 1; }),
            "only the public room is listed");

        Transform row = ui.localDynamicListView!.transform.First(t => t.GetComponent<ButtonTouchJoin>() is not null);
        // The row's first four children are its columns: name, level, mode and players, here one
        // of at most three.
        Assert.Equal(["Cellar", "SCHOOL", "Survival | AI", "1/3"], Enumerable.Range(0, 4).Select(i => row.GetChild(i).GetComponent<Text>()!.text));
        PlayerPrefs.SetInt("SchoolLevel1_Tutorial", 0);
        // The row object carries the room's id as its name, so it serves both as the control to
        // click and as the id expected after the join.
        string roomId = row.gameObject.name;
        host.ClickControl(roomId);
        Assert.True(Until(() => { bot.Poll(); return ui.gameUI!.alpha >= 1f; }), "the join answer shows the HUD");
        Assert.Equal(roomId, LocalClient.Client.instance!.myRoomId);
    }

    [Fact]
    public void APortTypedInTheAddressWinsOverTheProgramsPort()
    {
        UIManager ui = UIManager.Instance!;
        // As if started with --port naming a port nobody hosts on.
        LocalClient.Client.instance!.serverPort = FreePort.Find();
        host.ClickControl("PlayOfflineButton");
        host.StepSeconds(1f);
        ui.ipAddressField!.text = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        // Needed only to learn that the host answers, so the bot is gone before the menus join.
        using (var bot = new ProtocolBot("Cid"))
        {
            Assert.True(Until(() =>
            {
                if (bot.Id < 0 && !bot.IsConnected) bot.Connect(port, GameConfig.ConnectionKey);
                bot.Poll();
                return bot.Id >= 0;
            }, 60f), "the headless host answers");
        }
        host.ClickControl("JoinButton");
        Assert.True(Until(() => ui.localMultiplayerBottomList!.interactable), "the room list of the host on the typed port is shown");
        // The label shows the address without the typed port, so the port is checked on the client
        // itself.
        Assert.Equal(UIManager.LocalServerIpPrefix + "127.0.0.1", ui.localServerIpTxt!.text);
        Assert.Equal(port, LocalClient.Client.instance!.ConnectedPort);
    }
}
