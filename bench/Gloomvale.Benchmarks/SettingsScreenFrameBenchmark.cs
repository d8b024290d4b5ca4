using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Half a second of frames (30 at 60 Hz, headless) of a settings panel: one option widget per preference key,
/// the frame-rate read-out and three selectors, one of which is clicked and fades through its switch each
/// iteration. Costs and allocations are per frame; the allocation column's target is zero.
/// </summary>
[MemoryDiagnoser]
public class SettingsScreenFrameBenchmark
{
    private const int Frames = 30;
    private HeadlessHost host = null!;
    private HorizontalSelectorManager clicked = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        new SceneObject("SettingsManager").AddComponent<SettingsManager>();
        var panel = new SceneObject("Settings");
        panel.AddComponent<RectTransform>();
        panel.AddComponent<Canvas>();
        foreach (string key in SettingsManager.PrefsDictionary.Keys)
        {
            var row = new SceneObject(key, panel.transform);
            row.AddComponent<RectTransform>();
            row.SetActive(false);
            PrefsIntHelper widget = row.AddComponent<PrefsIntHelper>();
            widget.prefsKey = key;
            Text value = new SceneObject("Value", row.transform).AddComponent<Text>();
            widget.OnValueLoaded.AddListener(v => value.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.SetActive(true);
        }
        new SceneObject("Fps", panel.transform).AddComponent<Text>().gameObject.AddComponent<ShowFps>();
        for (int i = 0; i < 3; i++)
        {
            var holder = new SceneObject("Selector " + i, panel.transform);
            holder.SetActive(false);
            HorizontalSelectorManager s = holder.AddComponent<HorizontalSelectorManager>();
            s.values = ["Low", "Medium", "High", "Ultra"];
            s.playerPrefKey = "BenchSelector" + i;
            s.enableSaving = true;
            s.valueText = new SceneObject("Label", holder.transform).AddComponent<Text>();
            holder.SetActive(true);
            clicked = s;
        }
        host.StepFrames(3);
    }

    [IterationSetup]
    public void Click() => clicked.ClickRight();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SettingsFrame()
    {
        for (int i = 0; i < Frames; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
