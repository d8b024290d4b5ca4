using System.Text.Json;
using Gloomvale.Engine;

namespace Gloomvale.Tests.settings;

/// <summary>The shipped string tables: every locale file loads, and holds only keys the English table defines.</summary>
public sealed class LocalizationContentTests
{
    private static readonly string Root = Path.Combine(ContentFolder.Discover(), "localization");

    public static TheoryData<string> Tables() => new(Directory.GetDirectories(Root).Select(Path.GetFileName).OfType<string>());

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryLocaleHasAFileWithOnlyEnglishKeysAndNoEmptyText(string table)
    {
        Dictionary<string, string> english = Read(table, "en");
        foreach (Locale locale in LocalizationSettings.AvailableLocales)
        {
            Dictionary<string, string> texts = Read(table, locale.code);
            Assert.All(texts, pair =>
            {
                Assert.True(english.ContainsKey(pair.Key), $"{table}/{locale.code} has \"{pair.Key}\", which English lacks");
                Assert.False(string.IsNullOrWhiteSpace(pair.Value), $"{table}/{locale.code} \"{pair.Key}\" is empty");
            });
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(Root, table))
            .Select(Path.GetFileNameWithoutExtension)
            .Except(LocalizationSettings.AvailableLocales.Select(l => l.code)));
    }

    [Theory]
    [InlineData("connection_lost", "Connection lost")]
    [InlineData("connection_lost_description", "Check your internet connection")]
    [InlineData("connection_timeout", "Connection timeout")]
    [InlineData("failure", "Failure")]
    [InlineData("room_deleted", "Room has already been deleted")]
    [InlineData("update_available", "Update available")]
    [InlineData("update_available_description", "Please update your game to the latest version")]
    public void TheEnglishTableHoldsTheCallersDefault(string key, string englishDefault) =>
        Assert.Equal(englishDefault, Read("Dynamic Localization", "en")[key]);

    private static Dictionary<string, string> Read(string table, string code)
    {
        string path = Path.Combine(Root, table, code + ".json");
        Assert.True(File.Exists(path), $"missing {path}");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }
}
