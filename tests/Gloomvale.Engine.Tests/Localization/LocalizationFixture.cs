using Gloomvale.Engine.Tests.Storage;

namespace Gloomvale.Engine.Tests.Localization;

/// <summary>A content folder of small tables, made fresh for each test.</summary>
internal sealed class LocalizationFixture : IDisposable
{
    private readonly TempFolder folder = new();

    public LocalizationFixture()
    {
        LocalizationSettings.Reset();
        Directory.CreateDirectory(Path.Combine(folder.Path, "localization"));
        LocalizationSettings.ContentRoot = folder.Path;
        WaitInitialized();
    }

    public string Root => folder.Path;

    public void Write(string table, string code, string json)
    {
        string dir = Path.Combine(folder.Path, "localization", table);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, code + ".json"), json);
    }

    public static StringTableRequest Load(string table)
    {
        StringTableRequest request = LocalizationSettings.GetTableAsync(table);
        Assert.True(SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(10)), "the table load did not finish");
        return request;
    }

    public static void WaitInitialized() =>
        Assert.True(SpinWait.SpinUntil(() => LocalizationSettings.IsInitialized, TimeSpan.FromSeconds(10)), "initialisation did not finish");

    public void Dispose()
    {
        LocalizationSettings.Reset();
        folder.Dispose();
    }
}
