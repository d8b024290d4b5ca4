/*
 * Plays matches against a running room server and shows them in the loaded school scene. The bots
 * talk to the server; Feed pumps the harness, passes the observer bot's new messages to the
 * client's handlers in order, and steps the scene one frame. Until repeats this while it waits for
 * a condition. Setting the client's myId decides the view: a bot's id makes that player local, and
 * -1 leaves them all remote.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.room_server;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.match;

/// <summary>
/// A school match seen by one phone: the real room server on 127.0.0.1 with protocol bots as the players, and
/// everything the observer bot receives handed to this process's handler table over the loaded school scene.
/// </summary>
public sealed class MatchOverRoomServerTests : IDisposable
{
    private readonly TestLog log = new();
    private readonly RoomServerHarness harness = new();
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    /// <summary>
    /// Index of the first observer message not yet handed over. It is a single counter, so a test
    /// must pass the same bot to Feed throughout.
    /// </summary>
    private int fed;

    public MatchOverRoomServerTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
    }

    /// <summary>
    /// Releases in the reverse order of creation, with the log last so that it still records what
    /// the other two do while closing.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        harness.Dispose();
        log.Dispose();
    }

    /// <summary>Hands the observer's new messages to the local client's handlers, as its phone would.</summary>
    private void Feed(ProtocolBot observer)
    {
        harness.Pump();
        IReadOnlyList<ReceivedMessage> all = observer.Received;
        // The counter carries on from the previous call, so each message is dispatched once and in
        // the order received.
        for (; fed < all.Count; fed++) Dispatch(all[fed]);
        host.Step();
    }

    private static void Dispatch(ReceivedMessage m)
    {
        // The bot stores the packet id apart from the body, while the client's reader expects one
        // buffer that begins with the id as a four-byte integer, so the two are joined again.
        byte[] bytes = [.. BitConverter.GetBytes(m.Id), .. m.Body];
        LocalClient.Client.HandleMessage(new MessageReader(bytes));
    }

    /// <summary>
    /// Feeds before each check, so the condition sees the scene after the latest messages were
    /// handled and one frame has run.
    /// </summary>
    private bool Until(ProtocolBot observer, Func<bool> condition) => harness.Until(() =>
    {
        Feed(observer);
        return condition();
    });

    private static string Waiting() => UIManager.WaitingForPlayersTextValue;

    [ExpectedLogError("SpawnPlayer: player * is already registered")]
    [Fact]
    public void SpawnsFillTheRegistryAndTheWaitingTextAndADepartureTakesItsPlayerAway()
    {
        // No bot has this id, so even Ann's own spawn is treated as another player's.
        LocalClient.Client.instance!.myId = -1;
        ProtocolBot a = harness.Connect("Ann"), b = harness.Connect("Ben"), c = harness.Connect("Cid");
        // Room for four while only three join, so the match stays in its waiting state and the
        // waiting text can be checked.
        Room room = harness.Create(a, 4, ghostAI: true);
        Assert.True(Until(a, () => gm.players.Count == 1));
        Assert.Equal("Waiting for players: 1/4", Waiting());
        b.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Ben", Identity: "id-ben"), room.id));
        c.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Cid"), room.id));
        Assert.True(Until(a, () => gm.players.Count == 3));
        Assert.Equal("Waiting for players: 3/4", Waiting());
        Assert.Equal("id-ben", gm.players[b.Id].identityId);
        Assert.Equal("Ben", gm.players[b.Id].usernameText!.text);

        // A repeated spawn is dropped before anything is created.
        LogCheck.ExpectError("SpawnPlayer: player");
        // Taken with all three players present, and used twice: unchanged after the repeated
        // spawn, one lower after Ben leaves.
        int objects = gm.mapContent!.spawnedObjects!.childCount;
        // Replays a message already handled, straight through Dispatch, so the counter used by
        // Feed is not touched.
        Dispatch(a.First(ServerPackets.spawnPlayer)!);
        Assert.Equal(objects, gm.mapContent.spawnedObjects.childCount);
        Assert.Contains(log.Sink.Entries, e => e.Text.Contains("already registered", StringComparison.Ordinal));

        b.Disconnect();
        Assert.True(Until(a, () => gm.players.Count == 2));
        Assert.Equal("Waiting for players: 2/4", Waiting());
        // Two frames pass before counting, which gives a deferred destroy time to finish.
        host.StepFrames(2);
        Assert.Equal(objects - 1, gm.mapContent.spawnedObjects.childCount);
        Assert.Contains("Ben has left", UIManager.Instance!.feedText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLocalSurvivorSpawnsTheMatchStartsAndTheSplashFadesWithinFourSeconds()
    {
        ProtocolBot a = harness.Connect("Ann");
        // Must be set before the room is created, because the spawn message is compared with it
        // when it arrives.
        LocalClient.Client.instance!.myId = a.Id;
        // A room for one is full as soon as its creator is in, so the match starts without another
        // join.
        harness.Create(a, 1);
        Assert.True(Until(a, () => gm.gameHasStarted));
        Assert.NotNull(gm.playerController);
        Assert.Equal("Training", gm.Difficulty);
        Assert.True(UIManager.Instance!.flashlightBtn!.activeSelf);
        Assert.True(UIManager.Instance.flashlightBatteryProgressbar!.transform.parent!.gameObject.activeSelf);
        Assert.True(gm.playerManager!.localPlayerFlashlight!.enabled);
        GameStartedUI splash = UIManager.Instance.gameStartedUI!;
        Assert.Equal("Escape", splash.gameModeTitle!.text);
        float start = Time.time;
        // The server is no longer pumped from here on; the splash runs on the scene's own clock.
        // The wait allows 6 seconds so that a slow fade fails on the range below, with its
        // duration shown.
        Assert.True(host.StepUntil(() => !splash.Running, 6f));
        Assert.InRange(Time.time - start, 3.9f, 4.2f);
        Assert.Equal(0f, splash.canvasGroup!.alpha);
    }

    [Fact]
    public void ARemoteModelFollowsTheMovementMessagesWithItsHeadPitched()
    {
        LocalClient.Client.instance!.myId = -1;
        ProtocolBot a = harness.Connect("Ann"), b = harness.Connect("Ben");
        Room room = harness.Create(a, 2, ghostAI: true);
        b.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Ben"), room.id));
        // The text is put together after the wait has ended, so on failure it shows the packets
        // received and errors logged up to then.
        Assert.True(Until(a, () => gm.players.Count == 2), string.Join(",", a.Ids) + " / " + string.Join(" | ", log.Sink.Lines(LogLevel.Error)));
        // Ben looks down 30 degrees and faces 90. Of the last three values, the first comes out as
        // InputXY.y and the last as InputY.
        b.Send(ClientMessages.Movement(ClientPackets.playerMovement, new Vector3(3f, 0f, -8f), Quaternion.Euler(30f, 90f, 0f), 1f, 0f, -1f),
            LiteNetLib.DeliveryMethod.Unreliable);
        PlayerManager ben = gm.players[b.Id];
        Assert.True(Until(a, () => Vector3.Distance(ben.transform.position, new Vector3(3f, 0f, -8f)) < 0.01f),
            "at " + ben.transform.position + " after " + a.Count(ServerPackets.playerMovement) + " moves");
        // Yaw turns the whole model while pitch reaches only the head, so the body must stay
        // upright.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, ben.transform.eulerAngles.x), 1);
        Assert.Equal(90f, ben.transform.eulerAngles.y, 1);
        // The socket is expected at 33 degrees for a sent pitch of 30; DeltaAngle keeps the
        // comparison right across the 0 to 360 wrap.
        Assert.Equal(33f, Mathf.DeltaAngle(0f, ben.clientHeadSocket!.eulerAngles.x), 1);
        Assert.Equal(-1f, ben.clientPlayerController!.InputY);
        Assert.Equal(1f, ben.clientPlayerController.InputXY.y);
    }
}
