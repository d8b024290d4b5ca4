/*
 * Checks the chat filter's matching rules, replacement modes, global instance and word list
 * loading. Most tests build a private filter through Make, change an option or two and compare the
 * filtered text. The global test needs a headless host, because there the filters live on scene
 * objects whose destruction takes effect on a later step. Log sinks are opened before the call
 * whose warning or error they must catch.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.chat;

public class ChatFilterTests
{
    /// <summary>
    /// Options are applied before Initialize so that they are in place when the filter sets itself
    /// up. The fixed seed makes random symbols repeatable, the word list falls back to "bad", and
    /// turning the static flag off keeps these filters from claiming the global slot.
    /// </summary>
    private static ChatFilter Make(Action<ChatFilter>? configure = null, params string[] words)
    {
        var filter = new ChatFilter { StaticAndPersistentFilter = false, randomRange = new Random(7).Next };
        filter.dirtyWordList.AddRange(words.Length == 0 ? ["bad"] : words);
        configure?.Invoke(filter);
        Assert.True(filter.Initialize());
        return filter;
    }

    /// <summary>
    /// Case, look-alike characters and repeated letters still match, and each matched character
    /// becomes one asterisk, so "baaad" gives five. Separators break a match by default, which
    /// leaves "b.a.d" alone.
    /// </summary>
    [Theory]
    [InlineData("Bad", "***", true)]
    [InlineData("BAD day", "*** day", true)]
    [InlineData("badly", "***ly", true)]
    [InlineData("notbad", "not***", true)]
    [InlineData("b4d", "***", true)]
    [InlineData("baaad", "*****", true)]
    [InlineData("b@@d", "****", true)]
    [InlineData("b.a.d", "b.a.d", false)]
    [InlineData("ba", "ba", false)]
    [InlineData("", "", false)]
    [InlineData("bad bad", "*** ***", true)]
    public void DefaultsReplaceWithAsterisks(string input, string expected, bool dirty)
    {
        ChatFilter.FilterResult result = Make().FilterString(input);
        Assert.Equal(expected, result.output);
        Assert.Equal(dirty, result.dirty);
        // The result also converts to its text and to its dirty flag, and both conversions must
        // agree with the fields.
        Assert.Equal(expected, (string)result);
        Assert.Equal(dirty, (bool)result);
    }

    /// <summary>
    /// Non-letters touching the word are replaced with it: in "x b-a-d y" the leading space and the
    /// five characters of "b-a-d" make six asterisks.
    /// </summary>
    [Theory]
    [InlineData("b.a.d", "*****")]
    [InlineData("bad.", "****")]
    [InlineData("x b-a-d y", "x****** y")] // the skip also starts at a non-letter before the word
    public void BrokenApartWordsAreFound(string input, string expected)
    {
        ChatFilter filter = Make(f => f.filterBrokenApartWords = true);
        Assert.Equal(expected, filter.FilterString(input).output);
    }

    /// <summary>
    /// A letter after the word stops the match, as in "badly", while a letter before it does not,
    /// as in "notbad".
    /// </summary>
    [Theory]
    [InlineData("badly", "badly", false)]
    [InlineData("bad!", "***!", true)]
    [InlineData("notbad", "not***", true)]
    [InlineData("so bad", "so ***", true)]
    public void WholeWordsOnly(string input, string expected, bool dirty)
    {
        ChatFilter.FilterResult result = Make(f => f.onlyFilterWholeWords = true).FilterString(input);
        Assert.Equal(expected, result.output);
        Assert.Equal(dirty, result.dirty);
    }

    [Fact]
    public void KeepFirstAndLastLetters()
    {
        using var log = new TestLog();
        ChatFilter filter = Make(f => { f.keepFirstLetter = true; f.keepLastLetter = true; }, "bad", "ok");
        Assert.Equal("b*d", filter.FilterString("bad").output);
        // Keeping the first and last letter of a two-letter word leaves nothing to replace, so the
        // text counts as not dirty and a log line tells why.
        ChatFilter.FilterResult shortWord = filter.FilterString("ok");
        Assert.Equal("ok", shortWord.output);
        Assert.False(shortWord.dirty);
        Assert.True(log.Sink.Contains("Whole dirty word kept likely because of keepFirstLetter, keepLastLetter, and a really short dirty word?"));
    }

    /// <summary>
    /// The output grows to the length of the match but never below the five letters of "bleep":
    /// three characters give five, six give "bleeep" and seven give "bleeeep".
    /// </summary>
    [Theory]
    [InlineData("bad", "bleep")]
    [InlineData("baaaaad", "bleeeep")]
    [InlineData("baaaad", "bleeep")]
    public void StretchWordMode(string input, string expected)
    {
        ChatFilter filter = Make(f => f.filterMode = ChatFilter.FilterMode.StretchWord);
        Assert.Equal(expected, filter.FilterString(input).output);
    }

    /// <summary>
    /// The asterisk marks the letter before it as the one to stretch. The first template has no
    /// mark and the second has no letter before it, so both are replaced by "blee*p" with a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("bleep", "No carat")]
    [InlineData("*bleep", "badly formatted")]
    public void BadStretchTemplateFallsBack(string template, string logPart)
    {
        using var log = new TestLog();
        ChatFilter filter = Make(f => { f.filterMode = ChatFilter.FilterMode.StretchWord; f.stretchWord = template; });
        Assert.Equal("bleep", filter.FilterString("bad").output);
        Assert.Equal("blee*p", filter.stretchWord);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(logPart, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void SingleCharModeUsesTheReplacementChar()
    {
        ChatFilter filter = Make(f => { f.filterMode = ChatFilter.FilterMode.SingleChar; f.replacementChar = '#'; });
        Assert.Equal("a ### b", filter.FilterString("a bad b").output);
    }

    [Fact]
    public void AsteriskModeResetsTheReplacementChar()
    {
        // The default mode overwrites a custom character with the asterisk; SingleChar is the mode
        // that honours it.
        ChatFilter filter = Make(f => f.replacementChar = '#');
        Assert.Equal("***", filter.FilterString("bad").output);
        Assert.Equal('*', filter.replacementChar);
    }

    [Fact]
    public void BleepSymbolsComeInRunsWithoutRepeats()
    {
        // Twenty letters are more than one run can cover, so the output has to be built from 15
        // symbols and then 5.
        ChatFilter filter = Make(f => f.filterMode = ChatFilter.FilterMode.BleepSymbols, "abcdefghijklmnopqrst");
        string output = filter.FilterString("abcdefghijklmnopqrst").output;
        Assert.Equal(20, output.Length);
        Assert.All(output, c => Assert.Contains(c, "!@#$%*"));
        // A run of 15 then a run of 5, each a slice of the bleep string, which never repeats a neighbour.
        Assert.Contains(output[..15], filter.bleepString, StringComparison.Ordinal);
        Assert.Contains(output[15..], filter.bleepString, StringComparison.Ordinal);
        // This covers neighbours inside the bleep string only; where two runs meet in the output,
        // a symbol may repeat.
        for (int i = 1; i < filter.bleepString.Length; i++) Assert.NotEqual(filter.bleepString[i - 1], filter.bleepString[i]);
        Assert.Equal(100, filter.bleepString.Length);
    }

    [Fact]
    public void LeetSpeakOffTreatsSpaceAsUnderscore()
    {
        // The space in "go away" matches the underscore in the listed word and is replaced as
        // well, giving seven asterisks. With leet speak off, the 4 in "b4d" no longer passes for a
        // letter.
        ChatFilter filter = Make(f => f.leetSpeak = false, "go_away");
        Assert.Equal("*******", filter.FilterString("go away").output);
        Assert.Equal("b4d", Make(f => f.leetSpeak = false).FilterString("b4d").output);
    }

    [ExpectedLogError("No ChatFilter has been created.")]
    [Fact]
    public void GlobalFilterAndItsAbsence()
    {
        using var host = new HeadlessHost();
        using var log = new TestLog();
        // The global filter is static, so one left by another test has to be cleared first.
        ChatFilter.ResetGlobal();
        ChatFilter.FilterResult none = ChatFilter.Filter("bad");
        // Without a filter the result is empty text, not the unfiltered input, so nothing
        // unchecked gets through.
        Assert.Equal(string.Empty, none.output);
        Assert.False(none.dirty);
        Assert.True(log.Sink.Contains("No ChatFilter has been created."));

        ChatFilter first = GlobalChatFilter.Create("bad");
        Assert.Same(first, ChatFilter.GlobalFilter);
        Assert.Equal("***", ChatFilter.Filter("bad").output);

        ChatFilter second = GlobalChatFilter.Create("good");
        SceneObject secondObject = second.gameObject;
        Assert.True(log.Sink.Contains("Static ChatFilter already exists, destroying new one."));
        // The duplicate's destruction is only queued when it is created; the step carries it out
        // and leaves the first filter in place.
        host.Step();
        Assert.False(EngineObject.IsAlive(secondObject));
        Assert.Same(first, ChatFilter.GlobalFilter);

        // The filter outlives scene changes; once its object is gone there is none.
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(ChatFilter.GlobalFilter);
    }
}

public class ChatFilterWordListTests
{
    [Fact]
    public void TheShippedListLoadsAndCatchesDisguisedWords()
    {
        List<string> words = ChatFilter.ReadWordList(ChatFilter.DefaultWordListPath);
        Assert.Contains("shit", words);
        // Comment lines starting with # and blank lines must not reach the list as words.
        Assert.DoesNotContain(words, w => w.StartsWith('#') || w.Length == 0);
        var filter = new ChatFilter { StaticAndPersistentFilter = false };
        filter.dirtyWordList.AddRange(words);
        Assert.True(filter.Initialize());
        // The dollar sign passes for a letter and case is ignored, so the disguised word is caught
        // whole.
        Assert.Equal("what the ****", filter.FilterString("what the $HIT").output);
    }

    /// <summary>
    /// The stars in the expected text match the parts that vary, such as the temporary folder's
    /// path.
    /// </summary>
    [ExpectedLogError("ChatFilter: could not read the word list * Could not find file '*")]
    [Fact]
    public void AMissingListIsLoggedAndEmpty()
    {
        using var log = new Gloomvale.Testing.TestLog();
        // A missing file gives an empty list and exactly one logged error instead of an exception,
        // so a caller can carry on.
        Assert.Empty(ChatFilter.ReadWordList(Path.Combine(Path.GetTempPath(), "no-such-gloomvale-list.txt")));
        Assert.Single(log.Sink.Lines(Gloomvale.Engine.LogLevel.Error));
    }
}
