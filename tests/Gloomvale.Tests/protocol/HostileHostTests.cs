/*
 * Runs the real client through its menus against a ScriptedHost on the same machine, then has that
 * host send broken, untimely or excessive messages. A test joins with FirstJoin or Reach, sends,
 * waits with Delivered or Until, checks the match and the log, and mostly ends in LeaveAndRejoin,
 * which replaces the host and plays the join again. Host and client share one thread: Frames and
 * Until poll the host between client frames, so neither side moves unless a test steps it.
 * Client.Clock is static, and a test that replaces it must put it back in a finally block.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.ui;
using LiteNetLib;
using M = LocalClient.ServerMessages;

namespace Gloomvale.Tests.protocol;

/// <summary>
/// The game's client, driven through the menus, in a school match on a host of the tests' own that then turns
/// broken or hostile: whatever it sends, nothing throws, the match stays as it was or the player is cleanly out of
/// it, the player can leave, and the next honest host is joined as if it were the first.
/// </summary>
[ExpectedLogErrorsFrom("protocol")]
public sealed class HostileHostTests : IDisposable
{
    /// <summary>
    /// The id under which the client's player stands in the match; hostile messages use it to name
    /// the player itself.
    /// </summary>
    private const int Own = ScriptedHost.PlayerId;
    private readonly MenuFixture f = new();
    /// <summary>
    /// Replaced during a test: Leave disposes the host and LeaveAndRejoin opens another on the same
    /// port. Frames and Until keep polling in between, so Poll and Dispose must both be callable on
    /// a host already disposed.
    /// </summary>
    private ScriptedHost host;

    public HostileHostTests()
    {
        // The fixture comes from a field initialiser and so exists before this body runs; its port
        // is the one the client will dial.
        host = new ScriptedHost(f.Port);
        // The transport's own line about a link closed from the far side.
        LogCheck.ExpectError("OnPeerDisconnected");
    }

    public void Dispose()
    {
        host.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Polls the host each time the condition is tested, so the link stays alive while waiting. It
    /// returns false when the time runs out, so a caller that needs the condition must assert the
    /// result.
    /// </summary>
    private bool Until(Func<bool> condition, float seconds = 10f) => f.Until(() =>
    {
        host.Poll();
        return condition();
    }, seconds);

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The host goes first, so that what it sends or answers in this round can reach the
            // client in the same round.
            host.Poll();
            f.Host.Step();
        }
    }

    private static GameManager? Gm => GameManager.Instance;

    /// <summary>Waits until everything sent so far has been taken by the client's transport, then lets its frames handle it.</summary>
    private void Delivered()
    {
        // Only the reliable ordered queue of channel 0 is counted, so an unreliable message may
        // still be under way. A missing peer passes too, because a client that has left will never
        // empty the queue.
        Assert.True(Until(() => host.Peer is not { } peer || peer.GetPacketsCountInReliableQueue(0, true) == 0, 10f), "the client takes what was sent");
        // Taken by the transport does not mean handled: the client works on its messages during
        // its frames.
        Frames(10);
    }

    /// <summary>
    /// The controller is tested as an engine object, which turns false once it is destroyed, and
    /// not merely for null.
    /// </summary>
    private static bool InMatch => Gm is { gameHasStarted: true } gm && gm.playerController;

    /// <summary>
    /// The manager can be gone while the map is still loaded, so the scene count must also be back
    /// to the menu's one.
    /// </summary>
    private static bool OutAtTheMenu => Gm is null && SceneManager.sceneCount == 1;

    private IEnumerable<LogEntry> Entries => f.Host.Log?.Entries ?? [];

    private void AssertNothingThrew()
    {
        // Exceptions are found by level or by the word in the text, since some are caught and
        // logged as ordinary errors. The one exemption is the line for a send without a
        // connection, which a client may write just after its link has closed.
        LogEntry[] thrown = Entries.Where(e => e.Level == LogLevel.Exception || e.Text.Contains("Exception:", StringComparison.Ordinal)
            && !e.Text.StartsWith("SendData:Exception: no connection", StringComparison.Ordinal)).ToArray();
        Assert.True(thrown.Length == 0, string.Join(" | ", thrown.Select(e => e.Text[..Math.Min(e.Text.Length, 400)])));
    }

    /// <summary>From the LAN choice: the address typed, Join, a one-player school room created, the match started.</summary>
    private void JoinFromLanChoice()
    {
        f.Ui.ipAddressField!.text = "127.0.0.1";
        f.Host.ClickControl("JoinButton");
        Assert.True(Until(() => MenuFixture.Shown(f.Ui.localMultiplayerBottomList)), "the host's room list is shown; dialog "
            + f.Ui.messageDialog!.IsShown + " " + f.Ui.messageDialog.Body + ", update " + f.Ui.updateAvailableDialog!.isOn + ", connect "
            + MenuFixture.Shown(f.Ui.localServerConnect) + ", spinner " + f.Ui.connectProgressBar!.activeSelf + ", over " + f.Ui.gameOverUI!.alpha + ", host heard " + string.Join(",", host.Received) + " | "
            + string.Join(" | ", Entries.TakeLast(8).Select(e => e.Text)));
        f.Ui.roomNameField!.text = "Training";
        // The first choice is a room for one player, which lets the match start without anyone
        // else joining.
        f.Ui.maxPlayersLocalSelector!.SetValue(0);
        f.Host.ClickControl("CreateRoomButton");
        Frames(30);
        // The school's introductory level does not appear on every join, so its finish button is
        // pressed only when it is showing.
        if (SceneObject.Find("SchoolLevel0Finish") is { activeInHierarchy: true }) f.Host.ClickControl("SchoolLevel0Finish");
        Assert.True(Until(() => InMatch), "the match starts: " + string.Join(" | ", Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).Take(6)));
        Assert.Single(Gm!.players);
    }

    /// <summary>
    /// Starts from the main menu, with a second of frames before the LAN controls are used. Later
    /// joins call JoinFromLanChoice directly, because Leave already ends on that screen.
    /// </summary>
    private void FirstJoin()
    {
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        JoinFromLanChoice();
    }

    /// <summary>
    /// Lists the UI elements under the centre of the pause button, to show in a failure message
    /// what may be covering it. The message is put together even when the check passes, so the
    /// button must exist whenever this is called.
    /// </summary>
    private static string OverPause()
    {
        var hits = new List<Gloomvale.Engine.UI.RaycastResult>();
        Transform b = SceneObject.Find("PauseButton")!.transform;
        Gloomvale.Engine.UI.UiSystem.RaycastAll(new Vector2(b.position.x, b.position.y), hits);
        return string.Join(",", hits.Select(h => h.gameObject?.name));
    }

    /// <summary>The pause menu's quit, then the host goes away and the LAN choice is back.</summary>
    private void Leave()
    {
        // Some messages have already thrown the player out of the match; then there is no pause
        // menu to use and only the host is closed.
        if (Gm is not null)
        {
            CloseWhatIsShown();
            // The menu may already be open, and then the button must not be pressed again.
            if (f.Ui.pauseUI is { activeSelf: false }) f.Host.ClickControl("PauseButton");
            Assert.True(f.Ui.pauseUI!.activeSelf, "the pause menu opens; dialog " + f.Ui.messageDialog!.IsShown + ", pause button "
                + SceneObject.Find("PauseButton")?.activeInHierarchy + ", game UI " + MenuFixture.Shown(f.Ui.gameUI) + ", esc " + UIManager.HasEscapeSubscribers
                + ", inspect " + UIManager.HasCancelInspectSubscribers + ", listen " + Gm?.listenForEscapeKey + ", map " + Gm?.IsMapActive + ", over it " + OverPause());
            f.Host.ClickControl("QuitGameButton");
            Assert.True(Until(() => OutAtTheMenu), "quitting returns to the menu");
        }
        // Quitting ends the match but keeps the link to the host. Closing the host drops that
        // link, which brings the client back from the room list to the LAN choice.
        host.Dispose();
        Assert.True(Until(() => MenuFixture.Shown(f.Ui.localServerConnect)), "the LAN choice is back");
        // The lost link can raise a dialog of its own, which would cover the controls the next
        // join needs.
        CloseWhatIsShown();
    }

    // As a player would: the dialogs are closed, then the end-of-match screen.
    private void CloseWhatIsShown()
    {
        // An end-of-match screen takes presses once it has faded in.
        if (f.Ui.gameOverUI is { alpha: > 0f } over) Until(() => over.interactable, 5f);
        // One thing is closed per round, topmost first, since closing a dialog can uncover
        // another. Three rounds cover the message dialog, the update dialog and the end-of-match
        // screen; a round with nothing to close only lets frames pass.
        for (int i = 0; i < 3; i++)
        {
            Frames(30);
            if (f.Ui.messageDialog!.IsShown) f.Host.ClickControl("MessageDialogClose");
            else if (f.Ui.updateAvailableDialog!.isOn) f.Host.ClickControl("UpdateAvailableDialogClose");
            else if (f.Ui.gameOverUI is { alpha: > 0f, interactable: true }) f.Host.ClickControl("GameOverClose");
        }
        // A closed dialog fades out before the controls under it take presses again.
        Frames(60);
    }

    /// <summary>Leaves, then joins a fresh honest host on the same address: nothing of the earlier room is left.</summary>
    private void LeaveAndRejoin()
    {
        Leave();
        // The old host was disposed in Leave, which frees the port for this one.
        host = new ScriptedHost(f.Port);
        JoinFromLanChoice();
        // This count is static and outlives the map, so a close look cut off in the earlier match
        // would show up here.
        Assert.Equal(0, InspectObject.LocalInspections);
        Assert.False(f.Ui.pauseUI!.activeSelf);
        Assert.Equal([Own], Gm!.players.Keys);
        // The back key reaches the pause menu in the new match.
        f.Host.ClickControl("PauseButton");
        Assert.True(f.Ui.pauseUI.activeSelf);
        f.Host.ClickControl("ResumeButton");
        Assert.False(f.Ui.pauseUI.activeSelf);
        AssertNothingThrew();
    }

    /// <summary>
    /// The writer's buffer can be longer than what was written, so only the first Length bytes are
    /// copied.
    /// </summary>
    private static byte[] Bytes(MessageWriter w) => w.Data.AsSpan(0, w.Length).ToArray();

    /// <summary>
    /// A limit beyond the message's length gives the whole message instead of failing.
    /// </summary>
    private static byte[] Truncated(MessageWriter w, int keep) => w.Data.AsSpan(0, Math.Min(keep, w.Length)).ToArray();

    private static MessageWriter Msg(ServerPackets id) => ScriptedHost.Message(id);

    private static MessageWriter Msg<T>(ServerPackets id, T fields) where T : IMessageLayout<T> => ScriptedHost.Message(id, fields);

    private static M.GameOver Over() => new(Vector3.zero, new EndMatchSummary(new EndMatchItem("f", 0), new EndMatchItem("0", 0),
        new EndMatchItem("t", 0), new EndMatchItem("10", 0), new EndMatchItem("0", 0), 0, 0));

    /// <summary>
    /// What a row expects of the match: Intact means the same match goes on with the player in it,
    /// Out means the client is back at the menu.
    /// </summary>
    public enum After { Intact, Out }

    /// <summary>
    /// The messages are a function, so they are built when the test runs and not when the rows are
    /// listed. ToString gives the row a readable name in the test results.
    /// </summary>
    public sealed record Row(string Name, Func<byte[][]> Messages, After Expect)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// For complete messages: each one is turned into bytes only when the row runs, and they are
    /// sent in the order given.
    /// </summary>
    private static Row R(string name, After expect, params Func<MessageWriter>[] messages) =>
        new(name, () => messages.Select(m => Bytes(m())).ToArray(), expect);

    /// <summary>
    /// For bytes that no writer would produce whole, such as cut messages or counts with nothing
    /// behind them.
    /// </summary>
    private static Row Raw(string name, After expect, Func<byte[][]> messages) => new(name, messages, expect);

    /// <summary>
    /// Ids such as 99 and 12 belong to nobody in the room, while Own aims the same kind of message
    /// at the player itself. The spawn cut to 8 bytes keeps the four-byte message id and four bytes
    /// more, so a reader runs out of data inside the fields.
    /// </summary>
    public static TheoryData<Row> Rows() => new()
    {
        R("chat from a sender who is no player", After.Intact, () => Msg(ServerPackets.sendText, new M.PlayerText(99, "hi"))),
        R("chat naming this player as the sender", After.Intact, () => Msg(ServerPackets.sendText, new M.PlayerText(Own, "hi"))),
        R("movement of this player with NaN", After.Intact,
            () => Msg(ServerPackets.playerMovement, new M.Movement(Own, new Vector3(float.NaN, 0f, 0f), Quaternion.identity, 0f, 0f, 0f))),
        R("a spawn beyond the room's limit", After.Intact, () => Msg(ServerPackets.spawnPlayer, ScriptedHost.Spawn(12, "Extra", 5, 1))),
        R("a second start", After.Intact, () => Msg(ServerPackets.startGameSchool, ScriptedHost.SchoolStart())),
        R("a start of another map in the school", After.Intact, () => Msg(ServerPackets.startGameHospital, new M.StartGameHospital("Training",
            new Dictionary<string, int>(), 0, false, 0, [new SPItem(0, 0)], [new SPItem(0, 0)], [0], [0], 0, 0, [0]))),
        R("a pick by a player who is not there", After.Intact, () => Msg(ServerPackets.inventoryObjectPicked, new M.PlayerObject(99, "Fuse"))),
        R("a pick of a name the map does not hold", After.Intact, () => Msg(ServerPackets.inventoryObjectPicked, new M.PlayerObject(Own, "NoSuchThing"))),
        R("a close look by a player who is not there", After.Intact, () => Msg(ServerPackets.inspectObject, new M.PlayerObject(99, "Paper"))),
        R("this player's selection relayed back", After.Intact, () => Msg(ServerPackets.inventoryItemSelected, new M.PlayerObject(Own, "Fuse"))),
        R("a kill of a player who never spawned", After.Intact, () => Msg(ServerPackets.playerKilled, new M.PlayerKilled(99, -999, false))),
        R("a departure of a player who is not there", After.Intact, () => Msg(ServerPackets.clientDisconnectResponse, new M.PlayerId(99))),
        R("a departure naming this player", After.Out, () => Msg(ServerPackets.clientDisconnectResponse, new M.PlayerId(Own))),
        R("an id no message has", After.Intact, () => Msg((ServerPackets)4242)),
        R("a hint of 100 KB", After.Intact, () => Msg(ServerPackets.importantMessage, new M.Name(new string('x', 100_000)))),
        R("a failure whose text forges log lines", After.Intact, () => Msg(ServerPackets.serverResponse,
            new M.ServerResponse((int)GameServer.Constants.SERVER_RESPONSE.FAILURE, "x\n[Error] forged", "y\r\n[Exception] forged", ""))),
        R("a response with an unknown code", After.Intact, () => Msg(ServerPackets.serverResponse, new M.ServerResponse(77, "", "", ""))),
        R("a refused build in the match", After.Out, () => Msg(ServerPackets.serverResponse,
            new M.ServerResponse((int)GameServer.Constants.SERVER_RESPONSE.WRONG_BUILD_VERSION, "Update", "Old build", ""))),
        R("the same start repeated three times", After.Intact, () => Msg(ServerPackets.startGameSchool, ScriptedHost.SchoolStart()),
            () => Msg(ServerPackets.startGameSchool, ScriptedHost.SchoolStart()), () => Msg(ServerPackets.startGameSchool, ScriptedHost.SchoolStart())),
        R("two game overs", After.Out, () => Msg(ServerPackets.gameOver, Over()), () => Msg(ServerPackets.gameOver, Over())),
        Raw("a spawn cut after its id", After.Intact, () => [Truncated(Msg(ServerPackets.spawnPlayer, ScriptedHost.Spawn(12, "Cut", 5)), 8)]),
        Raw("a start cut in its placements", After.Intact, () => [Truncated(Msg(ServerPackets.startGameSchool, ScriptedHost.SchoolStart()), 40)]),
        Raw("a combination whose count is far past its bytes", After.Intact, () =>
        {
            // The count promises 65535 numbers and a single one follows, so a reader that trusted
            // the count would run far past the end.
            MessageWriter w = Msg(ServerPackets.fuseCombinationChanged);
            w.Put((ushort)65535);
            w.Put(1);
            return [Bytes(w)];
        }),
        Raw("an enemy walk plan with a huge count", After.Intact, () =>
        {
            // After a first number of 0 come a count of int.MaxValue and two bytes of 0xFF.
            // Reserving memory for that count up front would fail, so the client must compare it
            // with the bytes left.
            MessageWriter w = Msg(ServerPackets.updateAIDest);
            w.Put(0);
            w.Put(int.MaxValue);
            w.Put((ushort)65535);
            return [Bytes(w)];
        }),
        Raw("two bytes, too short for an id", After.Intact, () => [[1, 2]]),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void AMalformedOrOutOfPhaseMessageLeavesTheMatchIntactOrThePlayerCleanlyOut(Row row)
    {
        FirstJoin();
        GameManager before = Gm!;
        // Position and log length are noted before anything is sent, so the checks below judge
        // only what the row caused.
        Vector3 at = before.playerController!.transform.position;
        int lines = Entries.Count();
        foreach (byte[] message in row.Messages()) host.SendRaw(message);
        Delivered();
        AssertNothingThrew();
        if (row.Expect == After.Intact)
        {
            // The same manager object shows that a repeated start did not quietly replace the
            // match with a new one.
            Assert.Same(before, Gm);
            Assert.True(InMatch, "the match goes on");
            Assert.Equal([Own], before.players.Keys);
            Vector3 now = before.playerController!.transform.position;
            // Half a metre of play allows for the survivor settling on the ground. A NaN position
            // would fail both parts of the check.
            Assert.True(float.IsFinite(now.x) && Vector3.Distance(at, now) < 0.5f, "the survivor stays where it stood: " + now);
            // A start or spawn handled twice would leave a second controller in the scene.
            Assert.Single(SceneObject.FindObjectsOfType<PlayerController>());
        }
        else
        {
            Assert.True(Until(() => OutAtTheMenu), "the player is out of the match");
        }
        // Failure lines stay few, whatever the row did: no stream of failed sends into a closed link.
        LogEntry[] failures = Entries.Skip(lines).Where(e => e.Level >= LogLevel.Warning).ToArray();
        // The budget covers the whole row, including the frames spent waiting for the menu when
        // the player is put out.
        Assert.True(failures.Length <= 12, string.Join(" | ", failures.Select(e => e.Text[..Math.Min(e.Text.Length, 160)])));
        // One message, one line: no text from the wire starts a line of its own.
        Assert.DoesNotContain(Entries.Skip(lines), e => e.Text.Contains('\n', StringComparison.Ordinal) || e.Text.Contains('\r', StringComparison.Ordinal));
        LeaveAndRejoin();
    }

    /// <summary>
    /// The points of a match at which leaving is tried: before the start, in play, while being
    /// caught, as a friendly ghost, and on the end-of-match screen.
    /// </summary>
    public enum State { Waiting, Started, Dying, FriendlyGhost, EndScreen }

    /// <summary>
    /// Brings the client from the main menu into the given state and returns once it is visibly
    /// there. Started needs nothing beyond FirstJoin and so has no case in the switch.
    /// </summary>
    private void Reach(State state)
    {
        if (state == State.Waiting)
        {
            // With a limit of two players and no immediate start, the room stays open and waiting
            // after the client has entered it.
            host.StartAtOnce = false;
            host.MaxPlayers = 2;
            f.Host.ClickControl("PlayOfflineButton");
            f.Host.StepSeconds(1f);
            f.Ui.ipAddressField!.text = "127.0.0.1";
            f.Host.ClickControl("JoinButton");
            Assert.True(Until(() => MenuFixture.Shown(f.Ui.localMultiplayerBottomList)));
            f.Ui.roomNameField!.text = "Waiting";
            f.Host.ClickControl("CreateRoomButton");
            Frames(30);
            if (SceneObject.Find("SchoolLevel0Finish") is { activeInHierarchy: true }) f.Host.ClickControl("SchoolLevel0Finish");
            Assert.True(Until(() => Gm is { } gm && gm.players.Count == 1 && gm.playerController), "the player waits in the room");
            // Without this check a room that started by itself would turn the waiting case into a
            // second run of the started one.
            Assert.False(Gm!.gameHasStarted);
            host.StartAtOnce = true;
            host.MaxPlayers = 1;
            return;
        }
        FirstJoin();
        switch (state)
        {
            case State.Dying:
                host.Send(Msg(ServerPackets.localPlayerKilled, new M.Position(Vector3.zero)));
                // Stops while the catch is still running, so the leave that follows interrupts it.
                Assert.True(Until(() => Gm!.killingInProcess), "the catch runs");
                break;
            case State.FriendlyGhost:
                host.Send(Msg(ServerPackets.localPlayerKilled, new M.Position(Vector3.zero)));
                // The same message as in the dying case, but waited on until the catch is over and
                // the player controls the ghost; that takes longer, hence 15 seconds.
                Assert.True(Until(() => Gm!.ghostPlayerController is { isFriendly: true }, 15f), "the survivor goes on as a friendly ghost");
                break;
            case State.EndScreen:
                host.Send(Msg(ServerPackets.gameOver, Over()));
                Assert.True(Until(() => f.Ui.gameOverUI is { alpha: > 0f }), "the end-of-match screen shows");
                break;
        }
    }

    [Theory]
    [InlineData(State.Waiting)]
    [InlineData(State.Started)]
    [InlineData(State.Dying)]
    [InlineData(State.FriendlyGhost)]
    [InlineData(State.EndScreen)]
    public void TheBackKeyAndThePauseMenusQuitLeaveInEveryStateAndTheNextJoinIsAFirstJoin(State state)
    {
        Reach(state);
        if (state != State.EndScreen)
        {
            f.Host.KeyTap(KeyCode.Escape);
            Frames(2);
            Assert.True(f.Ui.pauseUI!.activeSelf, "the back key opens the pause menu");
            f.Host.KeyTap(KeyCode.Escape);
            Frames(2);
            Assert.False(f.Ui.pauseUI.activeSelf, "and closes it");
        }
        else
        {
            // No pause menu is tried here: the client unloads the map on its own after the
            // end-of-match screen.
            Assert.True(Until(() => OutAtTheMenu), "the map goes after the end-of-match screen");
        }
        LeaveAndRejoin();
        // A visible game UI shows that the second join led into a playable match.
        Assert.True(MenuFixture.Shown(f.Ui.gameUI));
    }

    [Fact]
    public void ChatFromASenderWhoIsNoPlayerRightAfterJoiningIsDropped()
    {
        // The room has not started, so the match is only partly set up when the chat line arrives.
        Reach(State.Waiting);
        host.Send(Msg(ServerPackets.sendText, new M.PlayerText(3, "hello")));
        Delivered();
        // An empty send queue can come before the datagram is read: the refusal's line is what says it arrived.
        Until(() => Entries.Any(e => e.Text.StartsWith("SendText: no player 3", StringComparison.Ordinal)), 10f);
        AssertNothingThrew();
        Assert.Single(Gm!.players);
        Assert.True(Entries.Any(e => e.Text.StartsWith("SendText: no player 3", StringComparison.Ordinal)), "peer " + (host.Peer is not null) + " " + Log.MinimumLevel + " " + string.Join(" | ", Entries.TakeLast(10).Select(e => e.Level + " " + e.Text)));
        LeaveAndRejoin();
    }

    [Fact]
    public void APickNamingThisPlayerAfterTheHostRemovedItFindsThePlayerOutOfTheRoom()
    {
        FirstJoin();
        // The item must be one the world registry knows. With an invented name the pick would be
        // refused for that reason, and the removed player would never come into play.
        string item = SceneObject.FindObjectsOfType<QuestItem>().First(q => WorldRegistry.Find(q.name) is not null).name;
        host.Send(Msg(ServerPackets.clientDisconnectResponse, new M.PlayerId(Own)));
        // Sent directly after the removal, so that the pick can be handled before the client has
        // finished leaving the room.
        host.Send(Msg(ServerPackets.inventoryObjectPicked, new M.PlayerObject(Own, item)));
        Delivered();
        AssertNothingThrew();
        Assert.True(Until(() => OutAtTheMenu), "the player is out of the room");
        LeaveAndRejoin();
    }

    [Fact]
    public void AGameOverDuringACloseLookAtAPaperLeavesTheBackKeyWorkingInThisMatchAndTheNext()
    {
        FirstJoin();
        // A story paper the match has not shown yet is still inactive: it was never woken, so going with its map it
        // never hears of its own end and cannot take back what it subscribed while it was looked at.
        SceneObject sheet = Enumerable.Range(1, SchoolWorld.StoryPaperCount).Select(n => WorldRegistry.Find(UIManager.SchoolPaperPrefix + n))
            .First(p => p is { activeInHierarchy: false })!;
        // The component is fetched and kept now, because after the map has gone the object can no
        // longer be looked up; the reference is tested again below.
        InspectPaper paper = sheet.GetComponent<InspectPaper>()!;
        // Naming this player makes the client open the close look itself, as if the player had
        // picked up the sheet.
        host.Send(Msg(ServerPackets.inspectObject, new M.PlayerObject(Own, paper.name)));
        Assert.True(Until(() => paper.isInspecting), "the close look opens");
        host.Send(Msg(ServerPackets.gameOver, Over()));
        Assert.True(Until(() => f.Ui.gameOverUI is { alpha: > 0f }), "the end-of-match screen shows");
        Assert.True(Until(() => OutAtTheMenu), "the map goes with the paper still held up");
        // An engine object turns false once destroyed, so this passes although the variable still
        // holds a reference.
        Assert.False(paper, "the paper went with its map");
        // Every press of the pause button after the map went.
        for (int i = 0; i < 3; i++)
        {
            // Calls the handler directly, since the match's pause button has gone. A subscriber
            // left behind by the destroyed paper would be called here and would show up as an
            // exception in the log.
            UIManager.OnEscapeClick();
            Frames(5);
        }
        AssertNothingThrew();
        Assert.False(UIManager.HasCancelInspectSubscribers, "no close look is left listening for the back key");
        Assert.Equal(0, InspectObject.LocalInspections);
        LeaveAndRejoin();
        // Pressed again in the new match, because a leftover close look could swallow the key
        // before it reached the pause menu.
        f.Host.KeyTap(KeyCode.Escape);
        Frames(2);
        Assert.True(f.Ui.pauseUI!.activeSelf, "the back key opens the pause menu of the next match; esc " + UIManager.HasEscapeSubscribers
            + ", inspect " + UIManager.HasCancelInspectSubscribers + ", listen " + Gm?.listenForEscapeKey + ", map " + Gm?.IsMapActive + ", controller " + (Gm?.playerController ? "yes" : "no")
            + ", locked " + Gm?.movementLocked + ", inspections " + InspectObject.LocalInspections);
    }

    /// <summary>
    /// Draws evenly from four sources: this player, a small id from -2 to 11, int.MinValue, and any
    /// non-negative number.
    /// </summary>
    private static int AnyId(Random r) => r.Next(4) switch { 0 => Own, 1 => r.Next(-2, 12), 2 => int.MinValue, _ => r.Next() };

    /// <summary>
    /// One text in eight may run to 1999 characters, the others to 23. About one character in six
    /// is a control character below 32, which includes line breaks and so tests that no text can
    /// start a log line of its own.
    /// </summary>
    private static string AnyText(Random r)
    {
        int n = r.Next(8) == 0 ? r.Next(2000) : r.Next(24);
        var c = new char[n];
        for (int i = 0; i < n; i++) c[i] = r.Next(6) == 0 ? (char)r.Next(0, 32) : (char)r.Next(32, 0x2030);
        return new string(c);
    }

    /// <summary>
    /// Three of the five draws give NaN, infinity or the largest float; the other two give an
    /// ordinary value from -20 up to 20.
    /// </summary>
    private static float AnyFloat(Random r) => r.Next(5) switch { 0 => float.NaN, 1 => float.PositiveInfinity, 2 => float.MaxValue, _ => (float)(r.NextDouble() * 40 - 20) };

    private static Vector3 AnyVector(Random r) => new(AnyFloat(r), AnyFloat(r), AnyFloat(r));

    // Well-formed messages with hostile fields; the storm also cuts and flips them.
    private static readonly Func<Random, MessageWriter>[] stormMessages =
    [
        r => Msg(ServerPackets.sendText, new M.PlayerText(AnyId(r), AnyText(r))),
        r => Msg(ServerPackets.importantMessage, new M.Name(AnyText(r))),
        r => Msg(ServerPackets.playerMovement, new M.Movement(AnyId(r), AnyVector(r), new Quaternion(AnyFloat(r), 0f, 0f, AnyFloat(r)), AnyFloat(r), AnyFloat(r), AnyFloat(r))),
        r => Msg(ServerPackets.spawnPlayer, ScriptedHost.Spawn(r.Next(8, 80), AnyText(r), r.Next(-3, 70), r.Next(-2, 9))),
        r => Msg(ServerPackets.startGameSchool, ScriptedHost.SchoolStart()),
        r => Msg(ServerPackets.inventoryObjectPicked, new M.PlayerObject(AnyId(r), AnyText(r))),
        r => Msg(ServerPackets.inventoryObjectDropped, new M.PlayerObject(AnyId(r), AnyText(r))),
        r => Msg(ServerPackets.inspectObject, new M.PlayerObject(AnyId(r), AnyText(r))),
        r => Msg(ServerPackets.inventoryItemSelected, new M.PlayerObject(AnyId(r), AnyText(r))),
        r => Msg(ServerPackets.itemInteract, new M.Name(AnyText(r))),
        r => Msg(ServerPackets.playerKilled, new M.PlayerKilled(AnyId(r), AnyId(r), r.Next(2) == 0)),
        r => Msg(ServerPackets.playerMicOn, new M.PlayerId(AnyId(r))),
        r => Msg(ServerPackets.flashlightOff, new M.PlayerId(AnyId(r))),
        r => Msg(ServerPackets.objectiveUpdated, new M.Name(AnyText(r))),
        r => Msg(ServerPackets.serverResponse, new M.ServerResponse(r.Next(-1, 8) == 4 ? 0 : r.Next(-1, 8), AnyText(r), AnyText(r), AnyText(r))),
        r => Msg(ServerPackets.moveStatue, new M.TwoPositions(AnyVector(r), AnyVector(r))),
        r => Msg(ServerPackets.fuseCombinationChanged, new M.Combination([.. Enumerable.Range(0, r.Next(40)).Select(_ => r.Next(-3, 3))])),
        r => Msg(ServerPackets.clientEnterEscapeArea, new M.EscapeArea(r.Next(-5, 9), r.Next(-5, 9))),
        r => Msg((ServerPackets)r.Next(0, 1100)),
    ];

    /// <summary>
    /// Of ten equal draws, three cut the message, two flip bits, one replaces it with 1 to 63
    /// random bytes and four leave it whole.
    /// </summary>
    private static byte[] StormMessage(Random r)
    {
        byte[] bytes = Bytes(stormMessages[r.Next(stormMessages.Length)](r));
        switch (r.Next(10))
        {
            case 0:
            case 1:
            case 2:
                // The upper bound is exclusive, hence the + 1: the result runs from no bytes at
                // all to the full message.
                return bytes[..r.Next(0, bytes.Length + 1)];
            case 3:
            case 4:
                // The bound is drawn again on each pass, so there are one to four flips with the
                // smaller numbers likelier: a second flip happens three times in four, a third
                // needs a further even chance. A flip in the first four bytes changes the message
                // id.
                for (int i = 0; i < 1 + r.Next(4); i++) bytes[r.Next(bytes.Length)] ^= (byte)(1 << r.Next(8));
                return bytes;
            case 5:
                var junk = new byte[r.Next(1, 64)];
                r.NextBytes(junk);
                return junk;
            default:
                return bytes;
        }
    }

    [Fact]
    public void ASeededStormOfBrokenAndHostileMessagesThrowsNothingKeepsTheLogBoundedAndLeavingAndRejoiningWork()
    {
        FirstJoin();
        // The fixed seed repeats the same sequence of messages on each run; how far into it a run
        // gets depends on real time.
        var random = new Random(32);
        int lines = Entries.Count();
        var clock = Gloomvale.Testing.RealWatch.StartNew();
        int sent = 0;
        // Three seconds at about 300 messages a second, the refused build left out (it ends the match at once).
        while (clock.Elapsed.TotalSeconds < 3)
        {
            for (int i = 0; i < 10; i++, sent++)
            {
                byte[] message = StormMessage(random);
                // Unreliable messages must fit one packet.
                host.SendRaw(message, message.Length < 900 && random.Next(3) == 0 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
            }
            // Ten messages and then 33 milliseconds of frames make about 300 messages a second,
            // with the client handling them as they come instead of in one lump.
            double until = clock.Elapsed.TotalSeconds + 0.033;
            while (clock.Elapsed.TotalSeconds < until)
            {
                host.Poll();
                f.Host.Step();
            }
        }
        double seconds = clock.Elapsed.TotalSeconds;
        Delivered();
        AssertNothingThrew();
        LogEntry[] storm = Entries.Skip(lines).Where(e => e.Level >= LogLevel.Warning).ToArray();
        // Three seconds should give about 900 messages; a run that sent far fewer would say little
        // about the limits below.
        Assert.True(sent > 500);
        // A few lines a second of each kind, and the summaries of the rest.
        Assert.True(storm.Length / seconds < 120, storm.Length + " failure lines in " + seconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s: "
            + string.Join(" | ", storm.GroupBy(e => e.Text.Length > 30 ? e.Text[..30] : e.Text).OrderByDescending(g => g.Count()).Take(8).Select(g => g.Count() + "x " + g.Key)));
        Assert.DoesNotContain(Entries.Skip(lines), e => e.Text.Contains('\n', StringComparison.Ordinal) || e.Text.Contains('\r', StringComparison.Ordinal));
        LeaveAndRejoin();
    }

    // Well-formed messages the client refuses or answers without growing the match: a flood of them must not pile up.
    private static readonly Func<Random, MessageWriter>[] floodMessages =
    [
        r => Msg(ServerPackets.sendText, new M.PlayerText(r.Next(20, 90), AnyText(r))),
        r => Msg(ServerPackets.sendText, new M.PlayerText(Own, AnyText(r))),
        r => Msg(ServerPackets.importantMessage, new M.Name(AnyText(r))),
        r => Msg(ServerPackets.playerMovement, new M.Movement(r.Next(20, 90), AnyVector(r), Quaternion.identity, 0f, 0f, 0f)),
        r => Msg(ServerPackets.spawnPlayer, ScriptedHost.Spawn(r.Next(20, 90), AnyText(r), 1, 1)),
        r => Msg(ServerPackets.startGameSchool, ScriptedHost.SchoolStart()),
        r => Msg(ServerPackets.inventoryObjectPicked, new M.PlayerObject(Own, "Nothing" + r.Next())),
        r => Msg(ServerPackets.inspectObject, new M.PlayerObject(r.Next(20, 90), AnyText(r))),
        r => Msg(ServerPackets.playerKilled, new M.PlayerKilled(r.Next(20, 90), r.Next(20, 90), false)),
        r => Msg(ServerPackets.clientDisconnectResponse, new M.PlayerId(r.Next(20, 90))),
        r => Msg(ServerPackets.fuseCombinationChanged, new M.Combination([.. Enumerable.Range(0, r.Next(40)).Select(_ => r.Next(-3, 3))])),
    ];

    /// <summary>
    /// An object with a finaliser survives the collection that finds it and is freed by a later
    /// one, so collecting and waiting is repeated before the heap is measured.
    /// </summary>
    private static long HeapAfterCollection()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void TheHeapLevelsOffDuringALongFloodOfRefusedMessages()
    {
        FirstJoin();
        // The host's pings keep real time while the frames of the flood outrun it: the watchdog reads real time too.
        var real = Gloomvale.Testing.RealWatch.StartNew();
        // Starting from the current engine time keeps the clock from jumping at the switch, which
        // the watchdog could take for a long silence.
        float offset = Time.realtimeSinceStartup;
        LocalClient.Client.Clock = () => offset + (float)real.Elapsed.TotalSeconds;
        try
        {
            Flood();
            LeaveAndRejoin();
        }
        finally
        {
            LocalClient.Client.Clock = static () => Time.realtimeSinceStartup;
        }
    }

    /// <summary>
    /// Sends refused messages in five phases of a second and a half each and measures the heap
    /// after each phase, so that growth which continues can be told from growth that stops.
    /// </summary>
    private void Flood()
    {
        var random = new Random(4045);
        const int phases = 5;
        var heap = new long[phases];
        int sent = 0;
        for (int phase = 0; phase < phases; phase++)
        {
            var clock = Gloomvale.Testing.RealWatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 1.5)
            {
                // As fast as the link takes it: a backlog in the host's own queue would measure nothing of the client.
                if (host.Peer is { } peer && peer.GetPacketsCountInReliableQueue(0, true) < 256)
                {
                    for (int i = 0; i < 40; i++, sent++) host.Send(floodMessages[random.Next(floodMessages.Length)](random));
                }
                host.Poll();
                f.Host.Step();
            }
            // The backlog is worked off before measuring, since messages still waiting would count
            // as growth.
            Delivered();
            Assert.True(InMatch, "the match goes on through the flood: " + string.Join(" | ", Entries.Where(e => !e.Text.Contains("is not registered", StringComparison.Ordinal)).TakeLast(14).Select(e => e.Text[..Math.Min(e.Text.Length, 200)])));
            heap[phase] = HeapAfterCollection();
        }
        AssertNothingThrew();
        string figures = sent + " messages; heap after each phase (MB): " + string.Join(", ", heap.Select(b => (b / 1048576.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        // The first phases may still fill caches and pools; past them the heap must not keep climbing with the flood.
        long growth = heap[phases - 1] - heap[1];
        Assert.True(growth < 8L * 1048576, "the heap keeps growing: " + figures);
        // Guards against passing on a slow link: with few messages a leak would stay under the
        // limit.
        Assert.True(sent > 10_000, figures);
    }

    [Fact]
    public void AHostPastTheBoundOfUndecodableMessagesIsLeftWithTheLostConnectionDialog()
    {
        FirstJoin();
        // All four bytes are read as an id, low byte first, so the first message has the id
        // 0x00030201, which has no handler. The bound applies within one second and must be
        // exceeded, so they are sent in one burst with a hundred to spare.
        for (int i = 0; i < LocalClient.HostLog.UndecodablePerSecond + 100; i++) host.SendRaw([1, 2, 3, (byte)i]);
        Assert.True(Until(() => OutAtTheMenu && f.Ui.messageDialog!.IsShown), "the client leaves the broken host");
        Assert.Equal("Connection lost", f.Ui.messageDialog!.Title);
        AssertNothingThrew();
        LeaveAndRejoin();
    }

    [Fact]
    public void AHostThatStopsAnsweringEndsTheMatchWithTheLostConnectionDialogWithinTheWatchdogsTime()
    {
        FirstJoin();
        LocalClient.Client client = LocalClient.Client.instance!;
        // The watchdog measures from the last ping received, and zero means that none has come
        // yet. Waiting for one ensures that the silence starts from a working link.
        Assert.True(Until(() => client.lastPingReceivedTime != 0), "the link's pings are answered");
        // The watchdog runs on a clock of the test's own, so its fifty seconds pass at once.
        float shift = 0f;
        // The lambda captures the variable and not its value, so each later assignment to shift
        // moves the client's clock at once.
        LocalClient.Client.Clock = () => Time.realtimeSinceStartup + shift;
        try
        {
            host.GoSilent();
            GameManager before = Gm!;
            // Two seconds short of the bound, which leaves room for the real time the next thirty
            // frames take.
            shift = LocalClient.Client.ConnectionLostAfterSeconds - 2f;
            Frames(30);
            Assert.Same(before, Gm);
            Assert.True(InMatch, "a silent host is waited for up to the watchdog's bound");
            Assert.True(UIManager.ConnectionIssueVisible, "the player is told the link is failing");
            // Now two seconds past the bound, counted from the same starting point, since the
            // silent host has sent no ping in between.
            shift = LocalClient.Client.ConnectionLostAfterSeconds + 2f;
            Assert.True(Until(() => OutAtTheMenu && f.Ui.messageDialog!.IsShown, 5f), "the match ends past the bound");
            Assert.Equal("Connection lost", f.Ui.messageDialog!.Title);
            AssertNothingThrew();
        }
        finally
        {
            LocalClient.Client.Clock = static () => Time.realtimeSinceStartup;
        }
        LeaveAndRejoin();
    }

    [ExpectedLogError("SendData:Exception: an empty message is never sent")]
    [Fact]
    public void AnEmptyMessageNeverReachesTheTransportAndTheNextMessageStillArrives()
    {
        FirstJoin();
        // The number of messages heard so far is also the index at which the next one will appear
        // in the list.
        int heard = host.Received.Count;
        LocalClient.Client.SendToServer(new MessageWriter(), DeliveryMethod.ReliableOrdered);
        LocalClient.ClientSendNetLib.QuitGame();
        Assert.True(Until(() => host.Received.Count > heard), "the message after the empty one arrives");
        // The first new entry is the quit message, so nothing arrived in place of the empty one
        // sent before it.
        Assert.Equal((int)ClientPackets.quitGame, host.Received[heard]);
        Assert.Contains(Entries, e => e.Text == "SendData:Exception: an empty message is never sent");
    }

    [Fact]
    public void TheBackKeyGivesUpAConnectionThatIsBeingMadeAndTheNextJoinWorks()
    {
        // Nothing answers on the address: the attempt would wait for the transport's timeout.
        host.Dispose();
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Ui.ipAddressField!.text = "127.0.0.1";
        f.Host.ClickControl("JoinButton");
        Frames(10);
        // Confirms that the attempt is still running; otherwise the back key would have nothing to
        // give up.
        Assert.True(f.Ui.connectProgressBar!.activeSelf, "the connection is being made");
        f.Host.KeyTap(KeyCode.Escape);
        Assert.False(f.Ui.connectProgressBar.activeSelf);
        Assert.True(MenuFixture.Shown(f.Ui.localServerConnect), "the LAN choice is back");
        // A link that came up after the attempt was given up would be counted here and could
        // disturb the next join.
        Assert.Equal(0, LocalClient.Client.instance!.NetClient.ConnectedPeersCount);
        // The client is already at the LAN choice, so the join starts there and not from the main
        // menu.
        host = new ScriptedHost(f.Port);
        JoinFromLanChoice();
    }
}
