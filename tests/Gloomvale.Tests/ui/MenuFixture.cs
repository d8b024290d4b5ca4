using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing;

namespace Gloomvale.Tests.ui;

/// <summary>The main scene on a headless host, with its room server on a free port of 127.0.0.1.</summary>
public sealed class MenuFixture : IDisposable
{
    /// <param name="firstRunDone">Marks the first-run dialogs as seen.</param>
    /// <param name="preferencesPath">A preferences file to run on instead of the in-memory store (a restart test).</param>
    public MenuFixture(bool firstRunDone = true, string? preferencesPath = null)
    {
        Host = new HeadlessHost();
        if (preferencesPath is not null) PlayerPrefs.Store = new JsonFilePreferenceStore(preferencesPath);
        ThreadManager.Reset();
        Port = FreePort.Find();
        GameServer.ServerSettings.Port = Port;
        GameServer.ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
        if (firstRunDone) PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        Host.StepFrames(2);
    }

    public HeadlessHost Host { get; }

    public int Port { get; }

    public UIManager Ui => UIManager.Instance!;

    public bool Until(Func<bool> condition, float seconds = 10f)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Yield();
        }
        return condition();
    }

    public static bool Shown(CanvasGroup? g) => g is not null && g.alpha >= 1f && g.interactable && g.blocksRaycasts;

    /// <summary>Play offline, then the offline training server: the LAN room list.</summary>
    public void ToLanRoomList()
    {
        Host.ClickControl("PlayOfflineButton");
        Host.StepSeconds(1f);
        Host.ClickControl("OfflineButton");
        Assert.True(Until(() => Shown(Ui.localMultiplayerBottomList)), "the LAN room list is shown");
        Host.StepSeconds(1f);
    }

    public void Dispose()
    {
        if (GameServer.Server.Instance.IsRunning) GameServer.Server.Instance.Stop();
        GameServer.ServerSettings.Reset();
        Host.Dispose();
        ThreadManager.Reset();
    }
}
