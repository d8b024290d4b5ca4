/*
 * Checks the localization files on disk by parsing their JSON directly, without starting the
 * game's own loader. The tests compare table folders with the list of locales, pin some English
 * texts, and scan the game's source for lookups whose key and default are string literals. File
 * access goes through Read, which fails the test when a table lacks a locale, and the item name
 * test uses it too. The source scan also needs the repository around the test binaries.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Gloomvale.Engine;

namespace Gloomvale.Tests.settings;

/// <summary>The shipped string tables: every locale file loads, and holds only keys the English table defines.</summary>
public sealed class LocalizationContentTests
{
    /// <summary>
    /// Static because xUnit evaluates the static Tables member for its test data without an
    /// instance of this class.
    /// </summary>
    private static readonly string root = Path.Combine(ContentFolder.Discover(), "localization");

    /// <summary>
    /// Each folder under the root counts as a table, so a new one is covered without an edit here.
    /// </summary>
    public static TheoryData<string> Tables() => new(Directory.GetDirectories(root).Select(Path.GetFileName).OfType<string>());

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryLocaleHasAFileWithOnlyEnglishKeysAndNoEmptyText(string table)
    {
        Dictionary<string, string> english = Read(table, "en");
        foreach (Locale locale in LocalizationSettings.AvailableLocales)
        {
            Dictionary<string, string> texts = Read(table, locale.code);
            // The check runs one way: a locale may lack an English key but may not add one. A
            // misspelt key in a translation therefore shows up as an extra key.
            Assert.All(texts, pair =>
            {
                Assert.True(english.ContainsKey(pair.Key), $"{table}/{locale.code} has \"{pair.Key}\", which English lacks");
                Assert.False(string.IsNullOrWhiteSpace(pair.Value), $"{table}/{locale.code} \"{pair.Key}\" is empty");
            });
        }
        // Whatever remains after removing the known locale codes is a file that no locale in the
        // list would select.
        Assert.Empty(Directory.GetFiles(Path.Combine(root, table))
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

    /// <summary>
    /// The names are spelled out because Tables only lists folders that exist: a deleted table
    /// would drop out of that theory unnoticed but fails here.
    /// </summary>
    [Theory]
    [InlineData("Dynamic Localization")]
    [InlineData("Perks Localization")]
    [InlineData("UI Localization")]
    [InlineData("Hints Table")]
    public void EveryTableTheGameReadsShipsForEveryLocale(string table) =>
        Assert.All(LocalizationSettings.AvailableLocales, locale => Read(table, locale.code));

    [Fact]
    public void EveryKeyTheCodeLooksUpIsInTheEnglishTableWithTheCallersDefault()
    {
        string source = Path.Combine(RepositoryRoot(), "src", "Gloomvale");
        // Matches calls whose first two arguments are plain string literals, allowing escaped
        // quotes inside them. The closing comma or bracket admits lookups with and without format
        // arguments; a key held in a variable is not matched.
        var call = new Regex("""GetLocalizedValue\(\s*"((?:[^"\\]|\\.)*)"\s*,\s*"((?:[^"\\]|\\.)*)"\s*[,)]""");
        Dictionary<string, string> dynamic = Read("Dynamic Localization", "en");
        Dictionary<string, string> perks = Read("Perks Localization", "en");
        var missing = new List<string>();
        int calls = 0;
        foreach (string file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            // Build output can hold generated C# files, which are not the game's own source.
            if (relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (Match m in call.Matches(File.ReadAllText(file)))
            {
                calls++;
                // The captures are still C# source text, so an escape such as \n has to become the
                // real character before it can equal the parsed JSON.
                string key = Regex.Unescape(m.Groups[1].Value), englishDefault = Regex.Unescape(m.Groups[2].Value);
                // A key in the dynamic table hides the same key in the perks table, so a differing
                // dynamic text counts as missing even when the perks text would match.
                bool found = (dynamic.TryGetValue(key, out string? text) || perks.TryGetValue(key, out text)) && text == englishDefault;
                if (!found) missing.Add($"{Path.GetFileName(file)}: \"{key}\" = \"{englishDefault}\"");
            }
        }
        // Without this, a renamed lookup method would leave nothing to match and the test would
        // pass on an empty list.
        Assert.True(calls > 0, "no lookups found under " + source);
        Assert.Empty(missing);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file. Parent is null
    /// at the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gloomvale.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the tests run outside the source tree");
    }

    internal static Dictionary<string, string> Read(string table, string code)
    {
        string path = Path.Combine(root, table, code + ".json");
        Assert.True(File.Exists(path), $"missing {path}");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }
}
