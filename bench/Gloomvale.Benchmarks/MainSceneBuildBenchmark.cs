using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Building the main scene on a headless host: its managers and every screen of the menus (read from the screen
/// files and built), one load per invocation; the host is made fresh before each.
/// </summary>
[MemoryDiagnoser]
public class MainSceneBuildBenchmark
{
    private HeadlessHost? host;

    [IterationSetup]
    public void SetUp()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        GameServer.ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
        GameServer.ServerSettings.Port = Gloomvale.Testing.Bots.FreePort.Find();
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        MainScene.Register();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void BuildMainScene()
    {
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host!.StepFrames(1);
    }

    [IterationCleanup]
    public void TearDown()
    {
        if (GameServer.Server.Instance.IsRunning) GameServer.Server.Instance.Stop();
        GameServer.ServerSettings.Reset();
        host?.Dispose();
        ThreadManager.Reset();
    }
}
