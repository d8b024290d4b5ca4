/*
 * Runs the main scene on a headless host, which the tests advance frame by frame, and checks its
 * start-up, its cross-thread action queue and its failure dialog. Each test creates its own host,
 * registers the scene, loads it alone and steps the host before looking at results. The asserts
 * reach the scene through static members such as UIManager.instance, so they hold only after the
 * load and those first steps.
 */
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;

namespace Gloomvale.Tests.scenes;

public class MainSceneTests
{
    [Fact]
    public void MainSceneStartsTheManagersDecodesSettingsAndLeavesTheRoomServerOff()
    {
        using var host = new HeadlessHost();
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        // Tables load on a worker thread, so give the frames real time to see them arrive.
        var waited = RealWatch.StartNew();
        // Ends on the flag or after 20 real seconds, whichever comes first, so a load that never
        // finishes fails at the assert below instead of hanging the run.
        while (!SettingsManager.IsLocalizationInitialized && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Yield();
        }
        Assert.True(SettingsManager.IsLocalizationInitialized);

        Assert.NotNull(UIManager.instance);
        Assert.NotNull(SettingsManager.Instance);
        Assert.NotNull(LocalClient.Client.instance);
        Assert.NotNull(ChatFilter.GlobalFilter);
        Assert.StartsWith("Player-", SettingsManager.Username, StringComparison.Ordinal);
        Assert.True(LocalizationSettings.IsInitialized);
        Assert.Equal("Connection lost", SettingsManager.GetLocalizedValue("connection_lost", "Connection lost"));

        GameServer.ServerNetworkManager? server = UIManager.instance!.serverNetworkManager;
        Assert.NotNull(server);
        Assert.False(server!.gameObject.activeSelf);
        Assert.False(server.isRunning);
        Assert.Equal(MainScene.Name, SceneManager.GetSceneAt(0).name);
    }

    [Fact]
    public void ActionsPostedFromAnotherThreadRunInTheMainScenesPump()
    {
        using var host = new HeadlessHost();
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(2);
        int ran = 0;
        // Wait blocks only until the worker has handed the action over; the steps that follow give
        // the scene up to one second to run it.
        Task.Run(() => ThreadManager.ExecuteOnMainThread(() => ran++)).Wait();
        Assert.True(host.StepUntil(() => ran == 1, 1f));
    }

    [Fact]
    public void FailuresShowTheMessageDialogAndItsButtonClosesIt()
    {
        using var host = new HeadlessHost();
        // Not the first run: no first-run dialogs over the message dialog.
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(2);
        ModalWindowContent dialog = UIManager.instance!.messageDialog!;
        Assert.False(dialog.IsShown);

        // Two failures in a row must leave one dialog with the later body. The first body carries
        // markup because rich text has to stay off, so that tags in a message are shown as plain
        // characters.
        UIManager.OnFailure("Failure", "<b>Address</b> is already in use");
        UIManager.OnFailure("Failure", "Room is full");
        host.StepSeconds(0.5f);
        Assert.True(dialog.IsShown);
        Assert.Equal("Failure", dialog.Title);
        Assert.Equal("Room is full", dialog.Body);
        Assert.False(dialog.description!.supportRichText);

        host.ClickControl("MessageDialogClose");
        host.StepFrames(2);
        Assert.False(dialog.IsShown);
    }
}
