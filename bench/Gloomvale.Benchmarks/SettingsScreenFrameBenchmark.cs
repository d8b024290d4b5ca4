using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Half a second of frames (30 at 60 Hz, headless) of the main scene with the menu's settings page shown: every
/// option widget, the graphics section's rows, and its frame-rate selector clicked and fading through its switch
/// each iteration; against the same main scene with its screens put aside. Costs and allocations are per frame;
/// the allocation column's target is zero.
/// </summary>
[MemoryDiagnoser]
public class SettingsScreenFrameBenchmark
{
    private const int Frames = 30;
    private HeadlessHost host = null!;
    private HorizontalSelectorManager? clicked;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty()
    {
        Open();
        MainScene.SetScreensAside();
        host.StepFrames(60);
    }

    [GlobalSetup(Target = nameof(SettingsFrame))]
    public void SetUpSettings()
    {
        Open();
        UIManager.PlayOffline();
        host.StepSeconds(1f);
        UIManager.Instance!.menuManager!.PanelAnim(MainScene.SettingsPage);
        SceneObject.Find("SettingsTabGraphics")!.GetComponent<Toggle>()!.isOn = true;
        clicked = SceneObject.Find("SettingsFrameRate")!.GetComponent<HorizontalSelectorManager>();
        host.StepSeconds(1f);
    }

    private void Open()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        GameServer.ServerSettings.BindAddress = System.Net.IPAddress.Loopback;
        GameServer.ServerSettings.Port = Gloomvale.Testing.Bots.FreePort.Find();
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(3);
    }

    // Both run one invocation per iteration, so the ratio compares like with like; only the page has a click.
    [IterationSetup]
    public void Click() => clicked?.ClickRight();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SettingsFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameServer.ServerSettings.Reset();
        host.Dispose();
    }
}
