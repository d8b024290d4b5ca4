using Gloomvale.Engine.Tests.Storage;
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.Localization;

/// <summary>A headless world with a content folder of small tables, made fresh for each test.</summary>
internal sealed class LocalizationFixture : IDisposable
{
    private readonly TempFolder folder = new();

    public LocalizationFixture()
    {
        Host = new HeadlessHost(new HostOptions { CaptureLog = false });
        Directory.CreateDirectory(Path.Combine(folder.Path, "localization"));
        LocalizationSettings.ContentRoot = folder.Path;
        WaitInitialized();
    }

    public HeadlessHost Host { get; }

    public string Root => folder.Path;

    public void Write(string table, string code, string json)
    {
        string dir = Path.Combine(folder.Path, "localization", table);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, code + ".json"), json);
    }

    /// <summary>Runs frames until the condition holds; loads finish on worker threads, so the deadline is real time.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = RealWatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), what + " did not finish");
            Host.Step();
        }
    }

    public StringTableRequest Load(string table)
    {
        StringTableRequest request = LocalizationSettings.GetTableAsync(table);
        StepUntil(() => request.isDone, "the table load");
        return request;
    }

    public void WaitInitialized() => StepUntil(() => LocalizationSettings.IsInitialized, "initialisation");

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
