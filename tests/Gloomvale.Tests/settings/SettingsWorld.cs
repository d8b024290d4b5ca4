using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.settings;

/// <summary>A headless world in which a settings component starts on the in-memory preferences.</summary>
internal sealed class SettingsWorld : IDisposable
{
    public SettingsWorld(SystemLanguage deviceLanguage = SystemLanguage.English)
    {
        Host = new HeadlessHost(new HostOptions { SystemLanguage = deviceLanguage });
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log => Host.Log!;

    public AudioMixer Mixer => AudioSystem.mixer;

    public MemoryPreferenceStore Store => (MemoryPreferenceStore)PlayerPrefs.Store;

    /// <summary>Creates the component (its creation step) and runs the first frame (the start-up decode).</summary>
    public SettingsManager StartSettings()
    {
        SettingsManager settings = new SceneObject("SettingsManager").AddComponent<SettingsManager>();
        Host.Step();
        return settings;
    }

    /// <summary>Runs frames until the condition holds; table loads finish on worker threads, so the deadline is real time.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = RealWatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), what + " did not finish");
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
