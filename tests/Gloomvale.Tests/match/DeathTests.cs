/*
 * Drives a school match without a screen through a survivor's death, from the catch to the ghost
 * that replaces the body, and through the dying bar and the revive. The constructor spawns Ann as
 * player 1, this phone's own survivor, and Ben as player 2, and starts the match. Tests then call
 * the game's methods or hand server messages straight to the client handlers, and step the host
 * while the timed parts play out. isConnectedLocal picks the path: left true, a catch kills on the
 * spot; set to false, it leads to a dying state that waits for EndDyingState or a revive.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.match;

/// <summary>
/// A catch by the statue on this phone: the jumpscare, death, the ragdoll and the friendly ghost; the dying bar and the revive. The online
/// sends have no game server here and say so.
/// </summary>
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public sealed class DeathTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    /// <summary>
    /// Ids in the order sent, filled by the loopback. Comparing counts before and after a step
    /// shows what that step sent.
    /// </summary>
    private readonly List<ClientPackets> sent = [];

    /// <summary>
    /// LoadSchool comes first because the client is dereferenced right after it. The loopback reads
    /// only the leading int of each packet, its id, and drops the body.
    /// </summary>
    public DeathTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        Client.instance!.isConnectedLocal = true;
        Client.HostLoopback = (reader, _) => sent.Add((ClientPackets)reader.GetInt());
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 3, false, false, 0, 0);
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", 1, "default", 3, false, false, 0, 1);
        host.StepFrames(2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
    }

    /// <summary>
    /// HostLoopback is static, so left set it would outlive this instance and go on filling its
    /// list during later tests.
    /// </summary>
    public void Dispose()
    {
        Client.HostLoopback = null;
        host.Dispose();
    }

    /// <summary>
    /// Tests that read gm.baseAI afterwards, for its position or its sight report, call this first.
    /// </summary>
    private StatueAI SpawnStatue()
    {
        gm.SpawnGhost();
        host.StepFrames(1);
        return Assert.IsType<StatueAI>(gm.baseAI);
    }

    [Fact]
    public void ACatchKillsOnceAndTheSurvivorGoesOnAsAFriendlyGhostInBlueFog()
    {
        SpawnStatue();
        PlayerController pc = gm.playerController!;
        SceneObject survivor = pc.gameObject;
        // The same death is announced three times, by two catches and a server message, yet
        // killedByAI may go out only once.
        pc.DyingState(gm.baseAI!.transform.position);
        pc.DyingState(gm.baseAI.transform.position);
        ClientHandleNetLib.LocalPlayerKilled(new ServerMessages.Position(Vector3.zero));
        Assert.Equal(1, sent.Count(s => s == ClientPackets.killedByAI));
        Assert.True(pc.jumpscareShown);
        Assert.True(pc.jumpscareStatue!.activeSelf);
        Assert.True(gm.killingInProcess);
        // Exactly one layer's bit is set, so the camera draws the jumpscare and nothing else of
        // the level.
        Assert.Equal(1 << LayerMask.NameToLayer("JumpscareLayer"), gm.PlayerCam!.cullingMask);
        Assert.NotNull(pc.ragdoll);

        // The survivor's movement stops with the catch; only the ghost's goes out afterwards.
        int moves = sent.Count(s => s == ClientPackets.playerMovement);
        // An engine object tests as false once destroyed, so this waits until the survivor's
        // object is gone, for 10 seconds at the longest.
        Assert.True(host.StepUntil(() => !survivor, 10f));
        Assert.Equal(moves, sent.Count(s => s == ClientPackets.playerMovement));
        Assert.Contains(ClientPackets.friendlyGhostMovement, sent);
        Assert.False(gm.killingInProcess);
        Assert.Null(gm.playerController);
        GhostPlayerController ghost = gm.ghostPlayerController!;
        Assert.True(ghost.isFriendly);
        Assert.Same(ghost.GetComponentInChildren<Camera>(), gm.PlayerCam);
        Assert.Equal(PlayerController.FriendlyGhostFog, RenderSettings.fogColor);
        Assert.Equal(10f, RenderSettings.fogEndDistance);
        Assert.True(RenderSettings.fog);
        Assert.True(gm.players[2].broadcastMuted);
        // Player 1's entry now belongs to the ghost, and has to keep the dead survivor's name.
        Assert.Same(gm.playerManager, gm.players[1]);
        Assert.Equal("Ann", gm.playerManager!.username);
        Assert.False(UIManager.Instance!.screenFade!.gameObject.activeSelf);
        // pc's object is destroyed by now, but its field still leads to the ragdoll, which
        // outlives it and has stopped moving.
        Assert.All(pc.ragdoll!.GetComponentsInChildren<Rigidbody>(), rb => Assert.True(rb.isKinematic));
    }

    [Fact]
    public void WithTheSkipSettingTheBlackScreenFollowsAtOnce()
    {
        SettingsManager.SkipJumpscare = true;
        PlayerController pc = gm.playerController!;
        // No frame is stepped after this call: the black screen has to be up when DyingState
        // returns.
        pc.DyingState(Vector3.zero);
        Assert.False(pc.jumpscareShown);
        Assert.True(pc.deathScreenShown);
        Assert.True(UIManager.Instance!.screenFade!.gameObject.activeSelf);
        Assert.False(pc.jumpscareStatue!.activeSelf);
    }

    [Fact]
    public void OnlineACatchLiesDyingLookingUpAndOnlyTheFirstEndDyingStateKills()
    {
        SpawnStatue();
        // Switched off only after the statue is there, so the catch itself takes the online path,
        // whose failing sends the class attribute allows for.
        Client.instance!.isConnectedLocal = false;
        PlayerController pc = gm.playerController!;
        pc.DyingState(Vector3.zero);
        pc.DyingState(Vector3.zero);
        Assert.True(pc.InDyingState);
        // Negative pitch looks up, so with -80 as the other limit the view is held between 30 and
        // 80 degrees above level.
        Assert.True(host.StepUntil(() => pc.fps!.mouseLook.MaximumX == -30f, 5f));
        Assert.Equal(-80f, pc.fps!.mouseLook.MinimumX);
        Assert.Equal((false, false), ((StatueAI)gm.baseAI!).SightReport());

        // Only ids 1 and 2 were spawned, so this kill has nobody to apply to and must not disturb
        // Ann's dying state.
        ClientHandleNetLib.PlayerKilled(new ServerMessages.PlayerKilled(99, GameManager.NoPlayer, false));
        GameliftClient.ClientHandleNetLib.EndDyingState(default);
        GameliftClient.ClientHandleNetLib.EndDyingState(default);
        Assert.True(host.StepUntil(() => gm.ghostPlayerController, 5f));
        // The extra seconds give a second ghost or ragdoll time to appear, so the single counts
        // below prove that the repeated message did nothing. The ragdoll count includes inactive
        // objects.
        host.StepSeconds(4f);
        Assert.Single(gm.mapContent!.spawnedObjects!.GetComponentsInChildren<GhostPlayerController>());
        Assert.Single(gm.mapContent.spawnedObjects.GetComponentsInChildren<Transform>(true), t => t.name.StartsWith("Ragdoll", StringComparison.Ordinal));
    }

    [Fact]
    public void TheReviveRestoresTheScenesFogAndFullPitch()
    {
        Client.instance!.isConnectedLocal = false;
        SpawnStatue();
        PlayerController pc = gm.playerController!;
        pc.DyingState(Vector3.zero);
        // Three seconds let the dying state take hold, so the checks below show a restore rather
        // than values that were never touched.
        host.StepSeconds(3f);
        gm.PlayerRevived(1);
        host.StepSeconds(1f);
        Assert.False(pc.Killed);
        Assert.Equal(80f, pc.fps!.mouseLook.MaximumX);
        Assert.Equal(ActiveSceneManager.CurrentSceneFogColor, RenderSettings.fogColor);
        // The scene's own fog distance, as against the 10 that a friendly ghost sees.
        Assert.Equal(22f, RenderSettings.fogEndDistance);
        Assert.Equal("Player", pc.gameObject.tag);
        Assert.False(gm.killingInProcess);
    }

    [Fact]
    public void ARemoteKillFreezesTheBodyTenSecondsLaterAndTheGhostTakesItsPlace()
    {
        PlayerManager ben = gm.players[2];
        // Collected before the kill, because players[2] stops being this body as soon as the kill
        // is handled.
        Rigidbody[] bodies = ben.GetComponentsInChildren<Rigidbody>();
        Assert.NotEmpty(bodies);
        ClientHandleNetLib.PlayerKilled(new ServerMessages.PlayerKilled(2, GameManager.NoPlayer, false));
        ClientHandleNetLib.PlayerKilled(new ServerMessages.PlayerKilled(2, GameManager.NoPlayer, false));
        // Not kinematic means physics moves them: the body falls limp. The repeated kill must not
        // undo this.
        Assert.All(bodies, rb => Assert.False(rb.isKinematic));
        Assert.NotSame(ben, gm.players[2]);
        Assert.True(ben.gameObject.activeInHierarchy);
        Assert.False(ben.voicePlayerTracker!.gameObject.activeSelf);
        // The two waits straddle the ten seconds: at 9.5 some part still moves, at 10.5 none does.
        host.StepSeconds(9.5f);
        Assert.Contains(bodies, rb => !rb.isKinematic);
        host.StepSeconds(1f);
        Assert.All(bodies, rb => Assert.True(rb.isKinematic));
    }

    [Fact]
    public void TheDyingBarKeepsInsideItsRangeThroughPausesAndResumes()
    {
        var o = new SceneObject("Bar");
        DyingUI bar = o.AddComponent<DyingUI>();
        bar.ShowDyingUI(true);
        for (int i = 0; i < 3; i++)
        {
            bar.PauseBar();
            bar.ResumeBar();
        }
        bar.PauseBar();
        // No frame has run, so the loss comes from the calls alone: three rounds and a last pause
        // cost 0.48 and leave 0.52. The band, 0.5189 to 0.5201, allows for rounding.
        Assert.InRange(bar.Fill, 1f - 0.48f - 0.0011f, 1f - 0.48f + 0.0001f);
        // More resumes than the remaining 0.52 can pay for, so the bar has to stop at exactly 0
        // and stay there when frames run again.
        for (int i = 0; i < 4; i++) bar.ResumeBar();
        Assert.Equal(0f, bar.Fill);
        host.StepFrames(2);
        Assert.Equal(0f, bar.Fill);
    }

    [Theory]
    [InlineData(0f, true)]      // held past the revive time: finished on the first frame after it
    [InlineData(0.05f, false)]  // let go just before: cancelled
    public void AReviveHeldTheWholeTimeFinishesAndAnEarlyReleaseCancels(float releaseEarly, bool finished)
    {
        Client.instance!.isConnectedLocal = false;
        PlayerManager ben = gm.players[2];
        ReviveScript revive = ben.survivorReviveScript!;
        Assert.NotNull(revive);
        gm.PlayerDyingState(2);
        // Supplies the medkit. Without it the press below would only show a hint and send no
        // request.
        UIManager.Instance!.gamePerksMenu!.PerkAvailable("medkit", false, null, null);
        revive.OnInteractDownCheck();
        Assert.Equal(1, revive.requestsSent);
        // The server's answer to the request, naming Ann (1) as the reviver and Ben (2) as the one
        // revived. The hold is timed from here.
        GameliftClient.ClientHandleNetLib.RevivingPlayer(new ServerMessages.PlayerPair(1, 2));
        Assert.True(revive.isReviving);
        float start = Time.time;
        // The half step of slack in the loop absorbs float drift. With no early release it ends at
        // the latest 0.01 s short of the duration, and the two steps after it carry the hold at
        // least 0.03 s past the end. With 0.05 it may end 0.06 s short, and the button is let go
        // there.
        float step = 0.02f;
        while (Time.time - start < gm.ReviveDuration - releaseEarly - step * 0.5f) host.Step(step);
        if (releaseEarly > 0f) revive.OnInteractUp();
        host.Step(step);
        host.Step(step);
        // Exactly one of the two messages goes out, a finish or a cancel, never both.
        Assert.Equal(finished ? 1 : 0, revive.finishesSent);
        Assert.Equal(finished ? 0 : 1, revive.cancelsSent);
    }

    /// <summary>
    /// Ben is dying here as in the revive test, but no medkit is supplied, so neither way of
    /// pressing may send a request or start a hold.
    /// </summary>
    [Fact]
    public void WithoutAMedkitTheBodyOnlyHintsByButtonAndByTap()
    {
        Client.instance!.isConnectedLocal = false;
        ReviveScript revive = gm.players[2].survivorReviveScript!;
        gm.PlayerDyingState(2);
        revive.OnInteractDownCheck();
        Assert.Equal("Medkit needed", UIManager.Instance!.animatorHintUI!.text!.text);
        Variables.ScreenToWorldPoint = 1;
        revive.OnBodyTapped();
        Assert.Equal(0, revive.requestsSent);
        Assert.False(revive.isHolding);
    }
}
