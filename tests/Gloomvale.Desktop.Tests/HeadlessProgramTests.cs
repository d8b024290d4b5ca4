using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Desktop.Tests;

// Not in the window collection: it resets the world, which would take the window's backend away.
public class HeadlessProgramTests
{
    [Fact]
    public void HeadlessRunsTheSameFrameLoopWithoutAWindowAndStopsAfterTheGivenFrames()
    {
        // A fresh world and application state (no quit left over from another test).
        new HeadlessHost(new HostOptions { CaptureLog = false }).Dispose();
        using var log = new TestLog();
        int frameBefore = Time.frameCount;
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "5", "--port", "7777"]));
            // The game opens on the launch screen over the main scene's menu.
            Assert.Equal(1, SceneManager.sceneCount);
            Assert.Equal(Gloomvale.Scenes.MainScene.Name, SceneManager.GetSceneAt(0).name);
            Assert.True(Time.frameCount - frameBefore >= 5);
            Assert.True(UIManager.Instance!.launchScreenUI!.gameObject.activeSelf);
            Assert.Null(RenderWorld.Backend);
            Assert.True(log.Sink.Contains("Running headless"));
            Assert.True(Application.isQuitting, "the bounded run ends as a quit");
        }
        finally
        {
            new HeadlessHost(new HostOptions { CaptureLog = false }).Dispose();
        }
    }
}
