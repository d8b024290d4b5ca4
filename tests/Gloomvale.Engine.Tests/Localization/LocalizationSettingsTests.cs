/*
 * Checks locale selection, string tables and bound labels against real JSON files in a temporary
 * folder. A test writes its tables through LocalizationFixture, then requests them; loads finish
 * on worker threads, so it steps frames until the request or the label is ready. Selecting a
 * locale starts initialisation again, after which tables are loaded for the new locale. Locales
 * are picked by position in AvailableLocales: 2 is English, 4 German and 14 Thai.
 */
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.Localization;

public sealed class LocalizationSettingsTests : IDisposable
{
    private readonly LocalizationFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Pins the order as well as the set, because the other tests here select locales by index.
    /// </summary>
    [Fact]
    public void TheEighteenLocalesComeInTheGameLanguageOrderWithEnglishSelectedFirst()
    {
        Assert.Equal(
            ["ar", "zh", "en", "fr", "de", "he", "id", "it", "ja", "ko", "pl", "pt", "ru", "es", "th", "tr", "uk", "vi"],
            LocalizationSettings.AvailableLocales.Select(l => l.code));
        Assert.Equal("Chinese", LocalizationSettings.AvailableLocales[1].name);
        Assert.Same(LocalizationSettings.AvailableLocales[2], LocalizationSettings.SelectedLocale);
    }

    [Fact]
    public void SelectingALocaleRestartsInitialisationAndTablesFollowIt()
    {
        content.Write("T", "en", """{"hello":"Hello"}""");
        content.Write("T", "de", """{"hello":"Hallo"}""");
        content.WaitInitialized();
        // Kept as a plain reference so that the check below can tell a new operation from the old
        // one.
        object first = LocalizationSettings.InitializationOperation;
        Assert.Equal("Hello", Text(content.Load("T"), "hello"));

        var changes = new List<string>();
        LocalizationSettings.SelectedLocaleChanged += l => changes.Add(l.code);
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales[4];

        // No frame has run since the assignment, so both the new operation and the change event
        // come from inside the setter.
        Assert.NotSame(first, LocalizationSettings.InitializationOperation);
        Assert.Equal(["de"], changes);
        content.WaitInitialized();
        StringTableRequest german = content.Load("T");
        Assert.Equal("de", german.Locale.code);
        Assert.Equal("Hallo", Text(german, "hello"));
    }

    [Fact]
    public void EntriesKeepFileOrderAndAnEmptyTextIsNotAMissingOne()
    {
        content.Write("T", "en", """{"z":"last letter","a":"","m":"{0} found {1}"}""");
        StringTable table = content.Load("T").Table!;

        // The keys are deliberately out of alphabetical order, so a sorted or reordered table
        // would fail here.
        Assert.Equal(["z", "a", "m"], table.Entries.Select(e => e.Key));
        // An empty text is found and returned as it is. Only a key that is not in the file makes
        // TryGetEntry return false.
        Assert.True(table.TryGetEntry("a", out StringTableEntry empty));
        Assert.Equal("", empty.Value);
        Assert.Equal("", empty.GetLocalizedString());
        Assert.False(table.TryGetEntry("absent", out _));
    }

    [Fact]
    public void FormattingFillsPlaceholdersOnlyWhenArgumentsAreGiven()
    {
        content.Write("T", "en", """{"m":"{0} found {1}","bad":"{2}"}""");
        StringTable table = content.Load("T").Table!;
        Assert.True(table.TryGetEntry("m", out StringTableEntry m));
        Assert.True(table.TryGetEntry("bad", out StringTableEntry bad));

        // Without arguments the text skips formatting, so its braces come back unchanged.
        Assert.Equal("{0} found {1}", m.GetLocalizedString());
        Assert.Equal("Mia found Key", m.GetLocalizedString("Mia", "Key"));
        // "{2}" needs at least three arguments. With one given, the FormatException reaches the
        // caller instead of being swallowed.
        Assert.Throws<FormatException>(() => bad.GetLocalizedString("only one"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATableSavedWithOrWithoutAByteOrderMarkLoads(bool byteOrderMark)
    {
        string dir = Path.Combine(content.Root, "localization", "T");
        Directory.CreateDirectory(dir);
        // Written directly because the fixture's Write cannot choose the encoding. The flag makes
        // UTF8Encoding put the mark at the start of the file.
        File.WriteAllText(Path.Combine(dir, "en.json"), """{"hello":"Hello"}""", new System.Text.UTF8Encoding(byteOrderMark));
        using var log = new TestLog();

        StringTableRequest request = content.Load("T");

        Assert.False(request.failed);
        Assert.Equal("Hello", Text(request, "hello"));
        // A mark that was tolerated but logged would fail here, as the sink must stay empty.
        Assert.Empty(log.Sink.Entries);
    }

    /// <summary>
    /// In turn: no such table, a table only in a locale that is not selected, broken syntax, an
    /// array as root, a value that is not text, a repeated key, and a name containing a path. All
    /// of them must end as a failed request without a table, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("missing table", null, null)]
    [InlineData("T", "de", """{"hello":"Hallo"}""")]
    [InlineData("T", "en", """{"hello":}""")]
    [InlineData("T", "en", """["hello","Hello"]""")]
    [InlineData("T", "en", """{"hello":3}""")]
    [InlineData("T", "en", """{"hello":"a","hello":"b"}""")]
    [InlineData("../T", "en", """{"hello":"Hello"}""")]
    public void AMissingOrMalformedTableIsReportedOnceAndLoadsAsMissing(string requested, string? fileCode, string? json)
    {
        if (fileCode is not null) content.Write("T", fileCode, json!);
        // A table beside the content folder that a path-like name would reach.
        File.WriteAllText(Path.Combine(content.Root, "en.json"), """{"hello":"escaped"}""");
        using var log = new TestLog();

        StringTableRequest first = content.Load(requested);
        // The second request fails like the first but adds no line: the single "Localisation:"
        // entry below covers both loads.
        StringTableRequest again = content.Load(requested);

        Assert.True(first.failed);
        Assert.Null(first.Table);
        Assert.True(again.failed);
        Assert.Single(log.Sink.Entries, e => e.Text.StartsWith("Localisation:", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadsFinishOnTheMainThreadDuringAFrame()
    {
        content.Write("T", "en", """{"hello":"Hello"}""");
        int? completedOn = null;
        StringTableRequest request = LocalizationSettings.GetTableAsync("T");
        // The handler can be added after the request is made, because completion is delivered
        // while a frame is stepped and none has run yet.
        request.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        content.StepUntil(() => request.isDone, "the table load");
        // The test thread is the one stepping frames, so an equal id means the callback did not
        // run on the worker that read the file.
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.False(request.failed);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void AMissingContentFolderIsLoggedOnceAndInitialisationStillCompletes()
    {
        // Opened before the root is changed, so that it catches the line logged when the folder
        // turns out to be missing.
        using var log = new TestLog();
        LocalizationSettings.ContentRoot = Path.Combine(content.Root, "nowhere");
        content.WaitInitialized();
        Assert.True(content.Load("Dynamic Localization").failed);
        // A locale switch initialises again with the folder still missing. Together with three
        // failed loads of two tables, that must still leave one line in the log.
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales[4];
        content.WaitInitialized();
        Assert.True(content.Load("Dynamic Localization").failed);
        Assert.True(content.Load("Perks Localization").failed);
        LogEntry line = Assert.Single(log.Sink.Entries);
        Assert.Contains("no string tables", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void ABoundLabelFollowsTheLocaleUntilItsBindingIsSwitchedOff()
    {
        content.Write("UI", "en", """{"play":"Play"}""");
        content.Write("UI", "de", """{"play":"Spielen"}""");
        var shown = new List<string>();
        LocalizedStringBinding binding = new SceneObject("Label").AddComponent<LocalizedStringBinding>();
        binding.OnUpdateString.AddListener(shown.Add);
        binding.tableName = "UI";
        binding.entryKey = "play";
        binding.RefreshString();
        // The text arrives through the event some frames after the refresh, so the test waits for
        // the list to grow.
        content.StepUntil(() => shown.Count == 1, "the first text");

        // RefreshString is not called again: the enabled binding reacts to the locale change by
        // itself.
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales[4];
        content.StepUntil(() => shown.Count == 2, "the German text");

        binding.enabled = false;
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales[2];
        // Nothing is expected to happen, so there is no condition to wait for. Thirty frames give
        // an unwanted update a chance to show up.
        content.Host.StepFrames(30);
        Assert.Equal(["Play", "Spielen"], shown);
    }

    /// <summary>
    /// The Thai table has the entry, lacks it, or does not exist. The last two both fall back to
    /// the English "Play".
    /// </summary>
    [Theory]
    [InlineData("""{"play":"เล่น"}""", "เล่น")]
    [InlineData("""{"other":"อื่น"}""", "Play")]
    [InlineData(null, "Play")]
    public void ALocaleWithoutTheEntryShowsTheEnglishTextNotThePreviousLanguage(string? thai, string expected)
    {
        content.Write("UI", "en", """{"play":"Play"}""");
        content.Write("UI", "de", """{"play":"Spielen"}""");
        if (thai is not null) content.Write("UI", "th", thai);
        var shown = new List<string>();
        // Starting from German tells the two outcomes apart: a label left unchanged would show
        // "Spielen", while the fallback shows "Play".
        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales[4];
        LocalizedStringBinding binding = new SceneObject("Label").AddComponent<LocalizedStringBinding>();
        binding.OnUpdateString.AddListener(shown.Add);
        binding.tableName = "UI";
        binding.entryKey = "play";
        binding.RefreshString();
        content.StepUntil(() => shown.Count == 1, "the German text");

        LocalizationSettings.SelectedLocale = LocalizationSettings.AvailableLocales[14];
        content.StepUntil(() => shown.Count == 2, "the text after the switch");
        Assert.Equal(["Spielen", expected], shown);
    }

    /// <summary>
    /// Gives null both for a failed request and for an absent key, whereas an entry with an empty
    /// text gives an empty string.
    /// </summary>
    private static string? Text(StringTableRequest request, string key) =>
        request.Table is not null && request.Table.TryGetEntry(key, out StringTableEntry e) ? e.Value : null;
}
