/*
 * Plays a match in the real school level with the statue as the local monster and Ben as a remote
 * survivor, and checks what the statue may do. xUnit builds a new instance for each test, so the
 * constructor loads the level, records outgoing packets through a loopback, spawns both players
 * and starts the match. The tests then act through the statue's press methods, or through the
 * static handlers that receive server messages. Results are read back from the recorded packets,
 * the statue's fields and the static UI state.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.match;

/// <summary>
/// The school's statue played by a person, on its own phone: the room's grants and holds, the kill only when aimed
/// and free, the interact cooldown, and the buttons it has.
/// </summary>
public sealed class StatuePlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    /// <summary>
    /// Filled by the loopback in send order. The body holds what follows the leading packet id, so
    /// offset 0 is the packet's first own field.
    /// </summary>
    private readonly List<(ClientPackets id, byte[] body)> sent = [];
    private readonly StatuePlayerController statue;
    private readonly PlayerManager ben;

    public StatuePlayerTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        Client.instance!.isConnectedLocal = true;
        // Installed before the spawns and the match start, so packets sent during those steps are
        // recorded too.
        Client.HostLoopback = (reader, _) =>
        {
            var id = (ClientPackets)reader.GetInt();
            sent.Add((id, reader.Remaining.ToArray()));
        };
        gm.SpawnGhostPlayer(1, 1, "id-1", "Ann", 2, false, false, 0);
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", 1, "default", 2, false, false, 0, 0);
        host.StepFrames(2);
        gm.StartGame("Training", 0, false, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
        // The cast doubles as a check: set-up fails here if the level gave the ghost player
        // another controller.
        statue = Assert.IsType<StatuePlayerController>(gm.ghostPlayerController);
        ben = gm.players[2];
    }

    public void Dispose()
    {
        // The loopback is static and captures this instance's list, so it is cleared before the
        // host goes and cannot record for a later test.
        Client.HostLoopback = null;
        host.Dispose();
    }

    private int Sent(ClientPackets id) => sent.Count(s => s.id == id);

    /// <summary>Ben stands a metre in front of the statue's eyes, on open floor, and the statue looks at him.</summary>
    private void BenInFrontInReach()
    {
        Transform cam = statue.fpsCam!;
        Vector3 flat = new(cam.forward.x, 0f, cam.forward.z);
        // When the camera looks almost straight up or down, the horizontal part is at most 0.01
        // long and gives no usable direction, so world forward is taken instead.
        flat = flat.sqrMagnitude > 1e-4f ? flat.normalized : Vector3.forward;
        Vector3 at = statue.transform.position + flat * 1.2f;
        ben.transform.position = at;
        // Moving a transform does not by itself move its collider in the physics world. The sync
        // does that before the frames in which the kill trigger has to notice Ben.
        Physics.SyncTransforms();
        host.StepFrames(3);
        // Guards the tests that call this: without Ben in reach, a kill that is not sent would
        // prove nothing.
        Assert.Contains(ben.transform, statue.currTriggerKillPlayers);
    }

    [Fact]
    public void TheDrawnPlayerStartsAsTheStatueWithItsObjectiveAndOnlyTheButtonsItHas()
    {
        UIManager ui = UIManager.Instance!;
        Assert.IsType<FPSStatue>(statue.fps);
        Assert.False(statue.isFriendly);
        Assert.Equal("Player", statue.tag);
        Assert.False(ui.trapButton!.gameObject.activeSelf);
        Assert.False(ui.flyButton!.gameObject.activeSelf);
        Assert.False(ui.flashlightBtn!.activeSelf);
        Assert.Equal("-", UIManager.Instance!.objectiveText!.text);
        // The interact button rests 120 s from the start.
        Assert.True(UIManager.IsInteractCooldown);
        Assert.Equal("120s", ui.cooldownInteract!.textCooldown!.text);
        // 120 s less 2.05 s leaves 117.95 s, which the label must show as 118s.
        host.StepSeconds(2.05f, 0.05f);
        Assert.Equal("118s", ui.cooldownInteract.textCooldown.text);
        Assert.Equal(FPSStatue.StatueSpeed, statue.fps!.GetSpeed());
        // Ben's phone would see no name over it: the remote template has none.
        Assert.Null(StatuePlayerTemplates.RemoteStatue().GetComponent<PlayerManager>()!.usernameText);
    }

    [Fact]
    public void WithheldItIsPinnedWhereItStoodEvenAtTheOriginAndGrantedItWalksAgain()
    {
        // The origin is tried as well because a hold that took a zero position to mean "nothing
        // stored" would pass at the first point and fail at the second.
        foreach (Vector3 at in new[] { new Vector3(1f, 0f, 2f), Vector3.zero })
        {
            statue.transform.position = at;
            Physics.SyncTransforms();
            MonsterHandlers.PlayerStatueMove(false);
            // Shifts the held statue 3 m aside. The following frames must put it back on the exact
            // point where the hold began.
            statue.transform.position = at + new Vector3(3f, 0f, 0f);
            host.StepFrames(2);
            Assert.Equal(at, statue.transform.position);
            Assert.Equal(Vector2.zero, statue.fps!.MoveAxis);
            MonsterHandlers.PlayerStatueMove(true);
            // The same shift after the grant must not be undone, which shows that the hold was
            // released rather than moved.
            statue.transform.position = at + new Vector3(3f, 0f, 0f);
            host.StepFrames(2);
            Assert.NotEqual(at, statue.transform.position);
        }
    }

    [Fact]
    public void ItKillsTheSurvivorItLooksAtOnlyWhileFreeAndOnceInFifteenSeconds()
    {
        BenInFrontInReach();
        Assert.Same(ben.transform, statue.currLookPlayer);
        Assert.True(UIManager.KillButtonShown);

        MonsterHandlers.PlayerStatueMove(false);
        // Ben is in reach and looked at, so the withheld move is what refuses this press. The
        // refusal also hides the kill button.
        statue.OnKillCheck();
        Assert.Equal(0, Sent(ClientPackets.killedByPlayer));
        Assert.False(UIManager.KillButtonShown);

        MonsterHandlers.PlayerStatueMove(true);
        host.StepFrames(2);
        // Still in view: the refused press's hidden button is back for the same survivor.
        Assert.True(UIManager.KillButtonShown);
        Assert.Same(ben.transform, statue.currLookPlayer);
        statue.OnKillCheck();
        Assert.Equal(1, Sent(ClientPackets.killedByPlayer));
        // The body starts with the victim's id as a four-byte integer, and Ben was spawned with id
        // 2.
        Assert.Equal(2, BitConverter.ToInt32(sent.Last(s => s.id == ClientPackets.killedByPlayer).body, 0));
        Assert.Equal("15s", UIManager.Instance!.cooldownKill!.textCooldown!.text);
        // The look target is set again by hand, so a missing target cannot be the reason the
        // second press sends nothing. That leaves the 15 s cooldown.
        statue.currLookPlayer = ben.transform;
        statue.OnKillCheck();
        Assert.Equal(1, Sent(ClientPackets.killedByPlayer));
    }

    [Fact]
    public void TheKillReportedBackDropsTheBodyOutOfReachAndRaisesAFriendlyGhost()
    {
        BenInFrontInReach();
        ClientHandleNetLib.PlayerKilled(new ServerMessages.PlayerKilled(2, 1, false));
        // The same report is handled twice: a duplicate must neither throw nor change the outcome
        // checked below.
        ClientHandleNetLib.PlayerKilled(new ServerMessages.PlayerKilled(2, 1, false));
        Assert.DoesNotContain(ben.transform, statue.currTriggerKillPlayers);
        Assert.Null(statue.currLookPlayer);
        Assert.False(ben.usernameText!.gameObject.activeSelf);
        // Id 2 now maps to a different PlayerManager, while the local field still refers to the
        // dead body.
        Assert.NotSame(ben, gm.players[2]);
        host.StepFrames(3);
        Assert.False(UIManager.KillButtonShown);
    }

    [Fact]
    public void AnInteractPressWhileRestingShowsTheHintAndDoesNothingElse()
    {
        // Relies on the 120 s rest that starts with the match, so the press is refused without
        // further set-up.
        statue.OnInteractDown();
        Assert.Equal(StatuePlayerController.InteractionCooldownHint, UIManager.Instance!.animatorHintUI!.text!.text);
        // Ends the rest directly instead of stepping through two minutes of frames.
        UIManager.StopInteractCooldown();
        Assert.False(UIManager.IsInteractCooldown);
        // Nothing aimed at: no cooldown is spent.
        statue.OnInteractDown();
        Assert.False(UIManager.IsInteractCooldown);
    }

    [Fact]
    public void ItLaysNoTrapsAndNeverFlies()
    {
        // A trap point is supplied so that the lack of one cannot explain why no trap packet goes
        // out.
        statue.trapPointPos = new Vector3(1f, 0f, 1f);
        statue.OnTrapClick();
        statue.OnThrowClick();
        statue.OnFlyClick();
        Assert.Equal(0, Sent(ClientPackets.playerSpawnBearTrap));
        Assert.False(statue.fps!.m_IsFlying);
    }

    [Fact]
    public void OnAnotherPhoneTheStatueMoveMessageMeansNothing()
    {
        // With no local ghost controller, the handler has nothing to hold. The statue object still
        // exists, so its flag shows whether the message reached it anyway.
        gm.ghostPlayerController = null;
        MonsterHandlers.PlayerStatueMove(false);
        Assert.True(statue.canMove);
    }
    [Fact]
    public void ItNeverStartsShutInTheLockedBasement()
    {
        Transform points = gm.mapContent!.ghostSpawnPoints!;
        int shutIn = 0;
        for (int i = 0; i < points.childCount; i++)
        {
            // A point lower than 1 m under the origin counts as basement. MonsterStart must
            // replace such a point with one above that height and return the others unchanged.
            bool basement = points.GetChild(i).position.y < -1f;
            if (basement) shutIn++;
            Vector3 start = gm.MonsterStart(points, i);
            Assert.True(start.y > -1f, "drawn point " + i + " starts the statue at " + start);
            if (!basement) Assert.Equal(points.GetChild(i).position, start);
        }
        // Without a basement point the loop would pass and prove nothing about skipping them.
        Assert.True(shutIn > 0, "the school has no basement points to skip");
    }
}
