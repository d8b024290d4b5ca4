/*
 * Covers separate parts of the HUD on the main scene: the state at a map's start, links, the
 * report and give-up buttons, the UI scale, the microphone permission and the console button. The
 * test framework builds the class anew for each test, so each one gets its own menu fixture, which
 * Dispose releases. Effects are read from recorded URLs, stored preferences, the log or a fake
 * game server. Several tests replace static delegates such as the report address or the permission
 * check, so a test has to set the ones it depends on itself.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;
using LiteNetLib;

namespace Gloomvale.Tests.ui;

/// <summary>What the HUD does at a map's start, its report and give-up buttons, links, permissions and the UI scale.</summary>
public sealed class HudLooseEndsTests : IDisposable
{
    private const string MapName = "HudLooseEndsTestMap";
    /// <summary>
    /// The report takes the part before the double colon as the region and the part after the last
    /// slash as the session id, here gsess-2.
    /// </summary>
    private const string SessionId = "arn:aws:gamelift:us-east-1::gamesession/fleet-1/gsess-2";
    private readonly MenuFixture f = new();

    public HudLooseEndsTests()
    {
        // The catalog outlives the single test, so the map is registered only the first time.
        if (!SceneCatalog.Contains(MapName)) SceneCatalog.Register(MapName, _ => new SceneObject("GameManager").AddComponent<GameManager>());
    }

    public void Dispose() => f.Dispose();

    private void LoadMap()
    {
        // Additive loading keeps the menu scene and its UI alive beside the map. The two frames
        // give the map's manager time to start.
        SceneManager.LoadScene(MapName, LoadSceneMode.Additive);
        f.Host.StepFrames(2);
    }

    [Fact]
    public void ANewMapStartsWithTheTrapCooldownStoppedBothListsEmptyAndTheSlideshowResting()
    {
        // A bare map manager has no match timer, and says so at each start.
        LogCheck.ExpectError("MATCHMAKING TIMER IS NULL");
        BGMenuUI slideshow = f.Ui.bgMenuUI!;
        Assert.True(slideshow.IsInvoking(nameof(BGMenuUI.NextBG)), "the slideshow runs in the menu");
        LoadMap();
        Assert.False(slideshow.IsInvoking(nameof(BGMenuUI.NextBG)), "the slideshow rests in a match");
        // Cooldowns and list lines are put in place during the first map, so that the second map's
        // start has something to clear.
        UIManager.StartTrapCooldown(30);
        UIManager.StartKillCooldown(30);
        DynamicChatListView chat = f.Ui.chatListView!.GetComponent<DynamicChatListView>()!;
        DynamicTalkingListView talking = f.Ui.talkingListView!.GetComponent<DynamicTalkingListView>()!;
        chat.AddListItem("Ann: over here", false);
        talking.AddListItem(4, "Ann", false, false);
        Assert.NotEmpty(chat.Lines());

        // The match ends and the next map's manager starts.
        UIManager.OnGameSceneUnload();
        // The UI is told about the end of the match before the scene itself is unloaded.
        SceneManager.UnloadSceneAsync(MapName);
        f.Host.StepFrames(3);
        Assert.True(slideshow.IsInvoking(nameof(BGMenuUI.NextBG)), "the slideshow runs again in the menu");
        LoadMap();
        Assert.False(f.Ui.cooldownTrap!.Running);
        Assert.Empty(chat.Lines());
        Assert.Empty(talking.talkingList);
        // Watching the picture for 31 seconds shows that the slideshow really rests, beyond the
        // missing scheduled call.
        int picture = slideshow.row;
        f.Host.StepSeconds(31f);
        Assert.Equal(picture, slideshow.row);
    }

    /// <summary>
    /// Pairs a link with whether it may open. Web links and mail links with a recipient pass; other
    /// schemes, a mail link without a recipient, a line break inside the link and an empty text are
    /// refused.
    /// </summary>
    public static TheoryData<string, bool> Links() => new()
    {
        { "https://example.com/manual", true },
        { "http://example.com", true },
        { "mailto:bugs@example.com?subject=Hi", true },
        { "mailto:?subject=Hi", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "xdg-open https://example.com", false },
        { "https://example.com/\nrm -rf ~", false },
        { "ftp://example.com/file", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OnlyWebAndMailLinksReachTheOpenUrlServiceWhole(string url, bool opened)
    {
        // The list of opened URLs may already hold entries, so only the growth is counted. Each
        // link goes through both the component and UIManager, hence two openings or two log lines.
        int before = Application.OpenedUrls.Count;
        using var log = new TestLog();
        f.Ui.gameObject.AddComponent<OpenLink>().OpenURL(url);
        UIManager.RedirectToURL(url);
        Assert.Equal(opened ? 2 : 0, Application.OpenedUrls.Count - before);
        if (opened) Assert.All(Application.OpenedUrls.Skip(before), u => Assert.Equal(url, u));
        else Assert.Equal(2, log.Sink.Entries.Count(e => e.Text.StartsWith("OpenLink: not opening", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheReportButtonMailsTheSessionEscapedAndOnlyWhileASessionTextIsSetAndAnAddressConfigured()
    {
        UIManager.SetGameUIActive(true);
        ReportGameSessionButton report = f.Ui.reportGameSessionButton!.GetComponent<ReportGameSessionButton>()!;
        ReportGameSessionButton.Address = () => "bugs@example.com";
        int before = Application.OpenedUrls.Count;
        // No session text is set yet, so this click must open nothing although an address is
        // configured.
        report.OnPointerClick(new PointerEventData(null));
        Assert.Equal(before, Application.OpenedUrls.Count);

        UIManager.SetCurrentGameSessionId(SessionId);
        Assert.True(f.Ui.reportGameSessionButton.activeSelf);
        report.OnPointerClick(new PointerEventData(null));
        Assert.Equal(
            "mailto:bugs@example.com?subject=Bug%20report&body=Hi%2C%0AI%27ve%20encountered%20a%20bug%20in%20Gloomvale.%20%7Bdescription%7D%0A%0A"
            + "region%3A%20arn%3Aaws%3Agamelift%3Aus-east-1%0AsessionId%3A%20gsess-2",
            Application.OpenedUrls[^1]);
        // A space becomes %20 and not a plus sign, and characters such as & and ? are encoded, so
        // they cannot split the mail link into further fields.
        Assert.Equal("a%20b%2Bc%26d%3Fe%3D", ReportGameSessionButton.MyEscapeURL("a b+c&d?e="));

        // An id that cannot be split shows the button, which opens nothing; nor does a report with no usable address.
        int opened = Application.OpenedUrls.Count;
        UIManager.SetCurrentGameSessionId("no-separators-here");
        Assert.True(f.Ui.reportGameSessionButton.activeSelf);
        report.OnPointerClick(new PointerEventData(null));
        UIManager.SetCurrentGameSessionId(SessionId);
        // These are unusable as a single recipient: empty, carrying a query, lacking the @ sign,
        // or containing a line break. The session is valid again here, so only the address can
        // stop the mail.
        foreach (string address in new[] { "", "bugs@example.com?cc=everyone@example.com", "someone", "a@b.com\nBcc: x@y.com" })
        {
            ReportGameSessionButton.Address = () => address;
            report.OnPointerClick(new PointerEventData(null));
        }
        UIManager.SetCurrentGameSessionId(string.Empty);
        Assert.False(f.Ui.reportGameSessionButton.activeSelf);
        Assert.Equal(opened, Application.OpenedUrls.Count);
    }

    [Fact]
    public void ThePressOnTheGiveUpButtonSendsTheEndOfTheDyingStateToTheGameServer()
    {
        // Announces the error-level line that goes with this message, so that the log check
        // accepts it.
        LogCheck.ExpectError("ClientSend:EndDyingState");
        using var server = new Gloomvale.Cloud.FakeGameServer();
        GameliftClient.Client client = GameliftClient.Client.instance!;
        // A static switch that lets the client connect to 127.0.0.1. It is shared by the whole
        // process, so the finally block must turn it off even when an assertion fails.
        GameliftClient.Client.TestOnlyAllowLoopbackGameServer = true;
        try
        {
            client.ConnectToServer(SessionId, "127.0.0.1", server.Port);
            // Both ends must report the connection before the test goes on, and the client only
            // notices it while it is being polled.
            Assert.True(f.Until(() =>
            {
                GameliftClient.Client.PollInstance();
                return server.ConnectedPeers == 1 && client.NetClient.FirstPeer?.ConnectionState == ConnectionState.Connected;
            }));
            // The connection named the session: the report button holds its text.
            Assert.Equal("region: arn:aws:gamelift:us-east-1\nsessionId: gsess-2", f.Ui.reportGameSessionButton!.GetComponent<ReportGameSessionButton>()!.gameSessionId);
            UIManager.ShowDyingScreen(true);
            // The pointer going down is enough to send the message; no release or completed click
            // is needed.
            f.Ui.dyingStateButton!.OnPointerDown(new PointerEventData(null));
            Assert.True(f.Until(() => server.MessageIds.Contains((byte)GameliftClient.ClientPackets.endDyingState)), "the end of the dying state arrives");
        }
        finally
        {
            GameliftClient.Client.TestOnlyAllowLoopbackGameServer = false;
            client.NetClient.Stop();
        }
    }

    [Fact]
    public void ApplyOnTheSettingsPageShowsAChangedUiScaleAtOnce()
    {
        CanvasScaler scaler = f.Ui.gameOverUI!.GetComponentInParent<CanvasScaler>()!;
        Assert.Equal(new Vector2(1920f, 1080f), scaler.referenceResolution);
        // Only the preference changes here; the canvas keeps its resolution until Apply reads the
        // new value.
        PlayerPrefs.SetFloat(UIManager.UIScaleKey, 1.25f);
        // The settings page's own Apply, wherever the menu stands.
        Screens.Built.Single(b => b.File == "settings.screen").Objects["SettingsApplyButton"].GetComponent<Button>()!.onClick.Invoke();
        // The reference resolution is divided by the scale: 1.25 gives 1536 by 864, which makes
        // the UI appear larger.
        Assert.Equal(1920f / 1.25f, scaler.referenceResolution.x, 2);
        Assert.Equal(1080f / 1.25f, scaler.referenceResolution.y, 2);
    }

    [Fact]
    public void ThePermissionIsAskedOnlyWhenMissingAndARefusalIsSwallowed()
    {
        var asked = new List<UserAuthorization>();
        bool granted = false;
        // The lambda reads the local variable at each call, so setting granted later changes the
        // answer without replacing the delegate.
        UIManager.HasPermission = _ => granted;
        UIManager.RequestPermission = asked.Add;
        UIManager.AskForPermission();
        granted = true;
        UIManager.AskForPermission();
        // Two calls but one request: the second finds the permission granted.
        Assert.Equal([UserAuthorization.Microphone], asked);
        // A platform that throws on the check must not break the caller; the message goes to the
        // log instead.
        UIManager.HasPermission = _ => throw new InvalidOperationException("no such permission here");
        using var log = new TestLog();
        UIManager.AskForPermission();
        Assert.Contains(log.Sink.Entries, e => e.Text == "AskForPermission: no such permission here");
    }

    [Fact]
    public void TheConsoleButtonTogglesTheConsoleAfterTheConfiguredClicks()
    {
        ConsoleLogButton.Clicks = () => 3;
        var o = new SceneObject("VersionButton");
        o.AddComponent<RectTransform>();
        ConsoleLogButton button = o.AddComponent<ConsoleLogButton>();
        bool clicked = false;
        button.onClick.AddListener(() => clicked = true);
        // The setting is the presence of the key, not its value, so the test compares against
        // whatever state it finds.
        bool before = PlayerPrefs.HasKey(UIManager.ConsoleLogKey);
        button.OnPointerClick(new PointerEventData(null));
        button.OnPointerClick(new PointerEventData(null));
        Assert.True(clicked, "the button's own click still runs");
        Assert.Equal(before, PlayerPrefs.HasKey(UIManager.ConsoleLogKey));
        button.OnPointerClick(new PointerEventData(null));
        Assert.Equal(!before, PlayerPrefs.HasKey(UIManager.ConsoleLogKey));
        // The count starts over after the toggle, so three further clicks are needed to switch
        // back.
        Assert.Equal(0, button.value);
        for (int i = 0; i < 3; i++) button.OnPointerClick(new PointerEventData(null));
        Assert.Equal(before, PlayerPrefs.HasKey(UIManager.ConsoleLogKey));
    }
}
