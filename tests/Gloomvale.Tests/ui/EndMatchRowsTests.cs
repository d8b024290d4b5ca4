/*
 * Feeds match summaries to the end screen through UIManager's static events and reads the row
 * texts back. The constructor builds the menu, loads a small scene that supplies the GameManager,
 * and swaps in a fresh account, which Dispose undoes. Play sets the local side on that GameManager
 * and must run before the statistics event, since the rows word their result by side. The counter
 * tests need two events in order: OnEndMatchStats sets the starting figures, then GameOverUnload
 * brings up the screen, after which the counting begins.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;

namespace Gloomvale.Tests.ui;

/// <summary>The end-of-match rows of the main scene's end screen, fed by the statistics events as a game over feeds them.</summary>
public sealed class EndMatchRowsTests : IDisposable
{
    private const string MapName = "EndMatchRowsTestMap";
    private readonly MenuFixture f = new();
    private readonly GameManager gm;
    /// <summary>
    /// The account is static state shared beyond this class. This initializer runs before the
    /// constructor body replaces it, so it holds the earlier one for Dispose to put back.
    /// </summary>
    private readonly AwsUserIdentity? account = AwsUserIdentity.Instance;

    public EndMatchRowsTests()
    {
        // The constructor runs for each test case, so the name may already be registered. Loading
        // the scene creates the GameManager, which is why Instance is read only afterwards.
        if (!SceneCatalog.Contains(MapName)) SceneCatalog.Register(MapName, _ => new SceneObject("GameManager").AddComponent<GameManager>());
        SceneManager.LoadScene(MapName, LoadSceneMode.Additive);
        gm = GameManager.Instance!;
        AwsUserIdentity.Instance = new AwsUserIdentity();
        f.Host.Step();
    }

    public void Dispose()
    {
        AwsUserIdentity.Instance = account;
        f.Dispose();
    }

    /// <summary>
    /// Texts are found by row and part name joined, such as EscapeAITimeValue. Inactive objects are
    /// searched too, and Single throws if the name is missing or occurs twice.
    /// </summary>
    private Text Part(string row, string part) => f.Ui.gameOverUI!.GetComponentsInChildren<Text>(true).Single(t => t.name == row + part);

    private void Play(string side)
    {
        // A survivor is the case with no ghost controller on the GameManager.
        if (side == "survivor") return;
        // The monster's controller as the match spawns it, but never started: only its side matters here.
        var o = new SceneObject("Monster");
        o.SetActive(false);
        GhostPlayerController c = o.AddComponent<GhostPlayerController>();
        c.isFriendly = side == "friendly ghost";
        gm.ghostPlayerController = c;
    }

    private static GameServer.EndMatchSummary Summary(GameServer.EndMatchItem item, int place)
    {
        // The item goes into one slot and the others keep the defaults of a new summary.
        var s = new GameServer.EndMatchSummary();
        switch (place)
        {
            case 0: s.MatchWonStats = item; break;
            case 1: s.PartsFixedStats = item; break;
            case 2: s.SurvivedStats = item; break;
            case 3: s.TimeSurvivedStats = item; break;
            case 4: s.SurvivorsKilledStats = item; break;
        }
        return s;
    }

    /// <summary>
    /// A won value is told from the survivors' side: t reads No for the monster but Yes for a
    /// friendly ghost. Its figure is cut to a whole number, 3.9 to 3, while the other rows show one
    /// decimal and XP, with NaN as +0.0. Times are seconds: 3725 is 3600 + 120 + 5, so 1 h 2 min 5
    /// sec. Units of zero are left out, hours run past a day (90061 gives 25 h), and a text without
    /// hours starts with a space.
    /// </summary>
    public static TheoryData<string, string, string, float, string, string> Rows() => new()
    {
        // row, side, value, progress value, value text, figure text
        { "EscapeAIWon", "survivor", "t", 3.9f, "Yes", "3" },
        { "EscapeAIWon", "survivor", "f", -30f, "No", "-30" },
        { "KillerWon", "monster", "t", 0f, "No", "0" },
        { "KillerWon", "monster", "f", 25f, "Yes", "25" },
        { "EscapePVPWon", "friendly ghost", "t", 0f, "Yes", "0" },
        { "EscapeAIParts", "survivor", "3", 2.5f, "3", "+2.5 XP" },
        { "EscapeAISurvived", "survivor", "t", 10f, "Yes", "+10.0 XP" },
        { "EscapeAISurvived", "survivor", "f", float.NaN, "No", "+0.0 XP" },
        { "KillerKilled", "monster", "2", 12.24f, "2", "+12.2 XP" },
        { "EscapeAITime", "survivor", "75", 1f, " 1 min 15 sec", "+1.0 XP" },
        { "EscapeAITime", "survivor", "60", 0f, " 1 min", "+0.0 XP" },
        { "EscapeAITime", "survivor", "15.8", 0f, " 15 sec", "+0.0 XP" },
        { "EscapeAITime", "survivor", "3600", 0f, "1 h", "+0.0 XP" },
        { "EscapeAITime", "survivor", "3725", 0f, "1 h 2 min 5 sec", "+0.0 XP" },
        { "EscapeAITime", "survivor", "36000", 0f, "10 h", "+0.0 XP" },
        { "EscapeAITime", "survivor", "90061", 0f, "25 h 1 min 1 sec", "+0.0 XP" },
        { "EscapeAITime", "survivor", "0", 0f, "", "+0.0 XP" },
        { "EscapeAITime", "survivor", "soon", 0f, "", "+0.0 XP" },
        { "EscapeAITime", "survivor", "-5", 0f, "", "+0.0 XP" },
        { "EscapeAITime", "survivor", "Infinity", 0f, "", "+0.0 XP" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachRowShowsItsStatisticAsTextFromTheLocalSide(string row, string side, string value, float progress, string text, string figure)
    {
        Play(side);
        // The row's ending picks the summary slot; KillerKilled matches none of the endings and
        // takes 4.
        int place = row.EndsWith("Won", StringComparison.Ordinal) ? 0 : row.EndsWith("Parts", StringComparison.Ordinal) ? 1
            : row.EndsWith("Survived", StringComparison.Ordinal) ? 2 : row.EndsWith("Time", StringComparison.Ordinal) ? 3 : 4;
        CultureInfo culture = CultureInfo.CurrentCulture;
        // A comma for the decimal point where the player lives changes nothing.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        using var log = new TestLog();
        try
        {
            UIManager.OnEndMatchStats(Summary(new GameServer.EndMatchItem(value, progress), place));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(text, Part(row, "Value").text);
        Assert.Equal(figure, Part(row, "Progress").text);
        // The | operators bind tighter than &&, so all three value checks apply to time rows only.
        // "soon" fails to parse, "-5" is negative and "Infinity" parses as infinite; these must be
        // logged. "0" also shows an empty text but is readable, so it must not be.
        bool unreadable = row.EndsWith("Time", StringComparison.Ordinal) && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) | v < 0 | double.IsInfinity(v);
        Assert.Equal(unreadable, log.Sink.Entries.Any(e => e.Text.StartsWith("EndMatchBreakdownValue: time survived", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The trophy row starts at the total minus the change: 100 - 25 is 75, and 70 + 30 is 100. 20
    /// - 30 would be -10 and is held at 0. A NaN change counts as none, so 5 stays 5.
    /// </summary>
    public static TheoryData<int, float, float, string, string> Counters() => new()
    {
        // trophies after the match, the summary's trophy change and experience, the trophy row's start and end
        { 20, 30f, 57.9f, "0", "20" },
        { 100, 25f, 12f, "75", "100" },
        { 70, -30f, 0f, "100", "70" },
        { 5, float.NaN, float.PositiveInfinity, "5", "5" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void TheExperienceAndTrophiesCountWhenTheScreenHasFadedInAndEndOnTheirTotals(int trophies, float change, float xp, string from, string to)
    {
        AwsUserIdentity.Instance!.cachedScore = trophies;
        var summary = new GameServer.EndMatchSummary(new GameServer.EndMatchItem("t", change), new GameServer.EndMatchItem("1", 0f),
            new GameServer.EndMatchItem("t", 0f), new GameServer.EndMatchItem("80", 0f), new GameServer.EndMatchItem("0", 0f), xp, trophies);
        UIManager.OnEndMatchStats(summary);
        Text xpFigure = Part("TotalXPRow", "Progress"), trophyFigure = Part("TrophiesRow", "Progress");
        Assert.Equal("+0 XP", xpFigure.text);
        Assert.Equal(from, trophyFigure.text);

        UIManager.GameOverUnload(true, EndMatchContent.EndMatchType.escapeAI, Vector3.zero, false);
        f.Host.StepSeconds(0.5f);
        // Half a second after the game over the screen is still fading in, so the count must not
        // have begun.
        Assert.Equal("+0 XP", xpFigure.text);
        // The fraction is dropped, 57.9 to 57, and an infinite amount counts as 0.
        int total = float.IsFinite(xp) ? (int)xp : 0;
        Assert.True(f.Until(() => xpFigure.text == "+" + total.ToString(CultureInfo.InvariantCulture) + " XP" && trophyFigure.text == to, 5f),
            "counted to " + xpFigure.text + " and " + trophyFigure.text);
    }

    [Fact]
    public void TheCountStepsByOneWithItsTickAndTheStopEventHoldsItWhereItIs()
    {
        AwsUserIdentity.Instance!.cachedScore = 0;
        UIManager.OnEndMatchStats(new GameServer.EndMatchSummary(new GameServer.EndMatchItem("t", 0f), new GameServer.EndMatchItem("1", 0f),
            new GameServer.EndMatchItem("t", 0f), new GameServer.EndMatchItem("80", 0f), new GameServer.EndMatchItem("0", 0f), 500f, 0));
        Text figure = Part("TotalXPRow", "Progress");
        SmoothCounterUI counter = figure.GetComponent<SmoothCounterUI>()!;
        UIManager.GameOverUnload(true, EndMatchContent.EndMatchType.escapeAI, Vector3.zero, false);
        var seen = new List<string>();
        Assert.True(f.Until(() =>
        {
            // Only changes of text are recorded, so frames that leave the figure alone add no
            // duplicates. The total of 500 keeps the count running well past the six texts
            // awaited.
            if (seen.Count == 0 || seen[^1] != figure.text) seen.Add(figure.text);
            return counter.Counting && seen.Count > 5;
        }, 5f));
        Assert.True(counter.audioSource!.isPlaying, "the tick sounds while it counts");
        // At 60 frames a second one step a frame: each text one more than the one before.
        int[] numbers = [.. seen.Skip(1).Select(t => int.Parse(t[1..^3], CultureInfo.InvariantCulture))];
        Assert.All(numbers.Zip(numbers.Skip(1)), p => Assert.Equal(p.First + 1, p.Second));

        UIManager.OnStopEndMatchCounter();
        string held = figure.text;
        f.Host.StepSeconds(0.5f);
        // Half a second would add many more steps if the stop event had not ended the count.
        Assert.Equal(held, figure.text);
        Assert.False(counter.Counting);
        Assert.False(counter.audioSource.isPlaying);
    }

    [Theory]
    [InlineData(0, "EscapeAIContent")]
    [InlineData(1, "EscapePVPContent")]
    [InlineData(2, "SurvivalContent")]
    [InlineData(3, "KillerContent")]
    [InlineData(4, "EscapeAIContent")]
    [InlineData(-1, "EscapeAIContent")]
    public void EachEndTypeShowsItsOwnLayoutAndAnUnknownOneTheEscapeAgainstTheAi(int endType, string shown)
    {
        EndMatchContent content = f.Ui.endMatchContent!;
        // Shows another layout first, so that types 0 to 3 each have to switch: 0 starts from 3, 1
        // from 2, 2 from 1 and 3 from 0.
        content.SetEndMatchContentType(3 - Math.Clamp(endType, 0, 3));
        content.SetEndMatchContentType(endType);
        foreach (SceneObject layout in new[] { content.escapeAIContent!, content.escapePVPContent!, content.survivalContent!, content.killerContent! })
        {
            bool on = layout.name == shown;
            CanvasGroup g = layout.GetComponent<CanvasGroup>()!;
            Assert.Equal(on, layout.activeSelf);
            Assert.Equal(on ? 1f : 0f, g.alpha);
            Assert.Equal(on, g.interactable);
            Assert.Equal(on, g.blocksRaycasts);
        }
        Assert.Equal(shown, content.Shown!.name);
    }

    [Fact]
    public void ARowOfAnUnknownStatisticSaysSoAndListensToNothing()
    {
        LogCheck.ExpectError(EndMatchBreakdownValue.NotImplemented);
        using var log = new TestLog();
        var o = new SceneObject("Row");
        Text t = o.AddComponent<Text>();
        o.SetActive(false);
        EndMatchBreakdownValue row = o.AddComponent<EndMatchBreakdownValue>();
        row.valueType = (EndMatchBreakdownValue.ValueType)9;
        row.valueText = t;
        t.text = "as placed";
        // The object stays inactive, so Bind is called by hand once the type and text are set. The
        // event after it must leave the text as placed, which shows that no listener was added.
        row.Bind();
        UIManager.OnEndMatchStats(new GameServer.EndMatchSummary());
        Assert.Equal("as placed", t.text);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Text == EndMatchBreakdownValue.NotImplemented);
    }

    [Fact]
    public void ASummaryWithItemsMissingFillsTheRowsItHas()
    {
        // One item is null and another is filled: the parts row must keep its old text, and the
        // gap must not stop the won row from being written.
        var summary = new GameServer.EndMatchSummary { PartsFixedStats = null!, MatchWonStats = new GameServer.EndMatchItem("t", 1f) };
        Part("EscapeAIParts", "Value").text = "before";
        UIManager.OnEndMatchStats(summary);
        Assert.Equal("before", Part("EscapeAIParts", "Value").text);
        Assert.Equal("Yes", Part("EscapeAIWon", "Value").text);
    }
}
