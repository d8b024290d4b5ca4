/*
 * Runs the school scene without a display and drives the match components directly, by calling
 * their methods, stepping the host's frames and reading their state. The constructor spawns player
 * 1, whose controller, camera and flashlight are the local ones, and player 2, who is seen as a
 * remote model. Tests that need a running match call StartGame themselves. Time passes only
 * through the host's step calls, so the durations checked are simulated seconds. The last tests
 * feed encoded messages to the client's handler table.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.match;

/// <summary>The survivor's flashlight, aiming and crouch, the remote model and the kill flow, in the school scene.</summary>
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public sealed class MatchComponentsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts from a freshly loaded scene
    /// with these two players.
    /// </summary>
    public MatchComponentsTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 3, false, false, 0, 0);
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", 1, "cap", 3, false, false, 0, 1);
        host.StepFrames(3);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Starts the match and returns the local player's flashlight. It relies on the constructor
    /// having spawned the local player, since playerManager is read without a null check.
    /// </summary>
    private FlashlightProgressBar StartedTorch()
    {
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
        return gm.playerManager!.localPlayerFlashlight!;
    }

    [Fact]
    public void TheBatteryEmptiesInTwentySecondsThenBlinksDarkAndComesBackFull()
    {
        FlashlightProgressBar torch = StartedTorch();
        Assert.True(torch.enabled);
        host.StepSeconds(19.5f);
        // After 19.5 of 20 seconds the battery should hold 1 - 19.5 / 20 = 0.025; the range leaves
        // room for frame rounding.
        Assert.InRange(torch.fillAmount, 0.01f, 0.05f);
        Assert.Equal(0, torch.blinks);
        Assert.True(host.StepUntil(() => torch.blinking, 1f));
        Assert.False(torch.BeamOn);
        float dark = Time.time;
        Assert.True(host.StepUntil(() => !torch.blinking, 1f));
        // The blackout lasts about half a second. The bounds are loose because its start and end
        // are noticed only on frame boundaries.
        Assert.InRange(Time.time - dark, 0.48f, 0.65f);
        Assert.True(torch.BeamOn);
        Assert.Equal(1f, torch.fillAmount, 2);
    }

    [Fact]
    public void TheButtonBlinksAtAnyLevelAndPressesDuringABlinkOrBlackoutAreIgnored()
    {
        FlashlightProgressBar torch = StartedTorch();
        host.StepSeconds(3f);
        // Two clicks and a power cut arrive with no frame between them. Only the first may count,
        // and the blink it began must still end with a full battery.
        UIManager.OnFlashlightClick();
        UIManager.OnFlashlightClick();
        torch.PowerOffFlashlight();
        Assert.Equal(1, torch.blinks);
        Assert.True(host.StepUntil(() => !torch.blinking, 1f));
        Assert.Equal(1f, torch.fillAmount, 2);

        // Outside a blink the power cut takes effect at once, with no frame stepped. The cut and
        // the click after it raise the count from 1 to 2 together, so the pair makes a single
        // blink.
        torch.PowerOffFlashlight();
        Assert.Equal(0f, torch.fillAmount);
        UIManager.OnFlashlightClick();
        Assert.Equal(2, torch.blinks);
        // Waits up to 3 seconds here, against 1 second for the ordinary blink above.
        Assert.True(host.StepUntil(() => !torch.blinking, 3f));
        Assert.True(torch.BeamOn);
    }

    [Fact]
    public void APutAwayTorchIgnoresABlinkAndAPowerCutAndBlinksAgainOnceBack()
    {
        FlashlightProgressBar torch = StartedTorch();
        // With the object inactive, neither call may set the blinking flag or raise the count.
        torch.gameObject.SetActive(false);
        torch.PowerOffFlashlight();
        torch.BlinkFlashlight();
        Assert.False(torch.blinking);
        Assert.Equal(0, torch.blinks);
        torch.gameObject.SetActive(true);
        torch.BlinkFlashlight();
        Assert.True(host.StepUntil(() => !torch.blinking, 1f));
        // A count of 1 shows that the calls made while the torch was away were dropped and not
        // saved up for its return.
        Assert.Equal(1, torch.blinks);
        Assert.True(torch.BeamOn);
    }

    [Fact]
    public void TheDifficultyMultiplierScalesTheDrain()
    {
        FlashlightProgressBar torch = StartedTorch();
        UIManager.SetFlashlightSpeed(2f);
        host.StepSeconds(5f);
        // At double speed, 5 seconds drain as much as 10, which is half of the 20 second battery.
        Assert.Equal(0.5f, torch.fillAmount, 1);
    }

    [Fact]
    public void AimingPicksTheFirstObjectInReachTheRayHitsAndLeavingReachClearsIt()
    {
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        PlayerController pc = gm.playerController!;
        pc.transform.SetPositionAndRotation(new Vector3(0f, 0.05f, -10f), Quaternion.identity);
        Transform cam = pc.fpsCam!;
        cam.localRotation = Quaternion.identity;
        // Init comes after both transforms are turned, so that the mouse look starts from the
        // rotations set here.
        pc.GetComponent<FirstPersonController>()!.mouseLook.Init(pc.transform, cam);
        SceneObject near = Box("Near", cam.position + cam.forward * 2f);
        SceneObject far = Box("Far", cam.position + cam.forward * 3f);
        // The boxes were moved by their transforms, so the physics side must be brought up to date
        // before a ray can find them.
        Physics.SyncTransforms();
        // Far is reported in reach before Near, so the expected result can come only from what the
        // ray meets first, not from the order of entry.
        GameManager.OnTriggerEnterObject(new ObjectInteractType(ObjectInteractType.HitType.collider, far.transform));
        GameManager.OnTriggerEnterObject(new ObjectInteractType(ObjectInteractType.HitType.collider, near.transform));
        host.StepFrames(2);
        Assert.Same(near.transform, pc.currLookObj);
        Assert.True(UIManager.InteractButtonShown);
        GameManager.OnTriggerExitObject("Near");
        // The exit clears the target at once, before any frame runs.
        Assert.Null(pc.currLookObj);
        host.StepFrames(2);
        // Near still stands in the ray but is no longer in reach, and Far, still in reach, is
        // hidden behind it. Nothing may be picked.
        Assert.Null(pc.currLookObj);
        Assert.False(UIManager.InteractButtonShown);
    }

    /// <summary>
    /// Makes a half-metre cube that a ray can hit and that carries an Interact component. Centred 2
    /// and 3 metres ahead, two such cubes do not overlap.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        o.AddComponent<BoxCollider>();
        o.AddComponent<TestInteract>();
        return o;
    }

    /// <summary>
    /// Makes a box a valid target while doing nothing when used, so the aiming test has no side
    /// effects.
    /// </summary>
    private sealed class TestInteract : Interact
    {
        public override void OnInteractDown() { }

        public override void OnInteractDownCheck() { }
    }

    [Fact]
    public void ACrouchPressDuringTheTransitionDoesNothing()
    {
        PlayerController pc = gm.playerController!;
        pc.OnCrouch();
        host.StepFrames(2);
        float mid = pc.InputY;
        // InputY runs from 0 standing to -1 crouched, so a value strictly between them proves the
        // transition is still under way.
        Assert.InRange(mid, -0.99f, -0.01f);
        pc.OnCrouch();
        host.StepSeconds(1f);
        // Had the second press counted, the player would be heading back to 0 instead of resting
        // at -1.
        Assert.Equal(-1f, pc.InputY);
        Assert.True(pc.fps!.m_IsCrouching);
        pc.OnCrouch();
        host.StepSeconds(1f);
        Assert.Equal(0f, pc.InputY);
        Assert.False(pc.fps.m_IsCrouching);
    }

    [Fact]
    public void ARemoteModelEasesToAStopAndItsHipsFollowOnlyPastTheLimit()
    {
        PlayerManager ben = gm.players[2];
        ClientPlayerController c = ben.clientPlayerController!;
        c.InputXY = new Vector2(0f, 1f);
        host.StepFrames(2);
        Assert.Equal(1f, c.vertical);
        c.InputXY = Vector2.zero;
        host.StepSeconds(1f);
        // The value eases out after the input stops, so it is compared with a small limit and not
        // with zero.
        Assert.True(MathF.Abs(c.vertical) < 0.01f);
        int steps = c.footstepsPlayed;
        host.StepSeconds(1f);
        // One more second at rest must add no footsteps.
        Assert.Equal(steps, c.footstepsPlayed);

        AimIKClient aim = ben.GetComponent<AimIKClient>()!;
        float hips = aim.hips!.eulerAngles.y;
        ben.transform.rotation = Quaternion.Euler(0f, ben.transform.eulerAngles.y + 60f, 0f);
        host.StepSeconds(0.5f);
        // A 60 degree turn of the body stays within the limit, so the hips keep their old world
        // heading.
        Assert.Equal(0f, Mathf.DeltaAngle(hips, aim.hips.eulerAngles.y), 1);
        // This brings the total to 85 degrees, past the limit, and the hips must then turn until
        // they line up with the head.
        ben.transform.rotation = Quaternion.Euler(0f, ben.transform.eulerAngles.y + 25f, 0f);
        host.StepSeconds(1f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(aim.headSocket!.eulerAngles.y, aim.hips.eulerAngles.y)) < 1.5f);
    }

    [Fact]
    public void AKillReplacesTheModelByAFriendlyGhostOnceAndGameOverLeavesOnlyTheBody()
    {
        PlayerManager ben = gm.players[2];
        gm.PlayerKilled(GameManager.NoPlayer, 2, false);
        PlayerManager ghost = gm.players[2];
        // The registry entry for id 2 now holds a new manager, the ghost. The old one stays behind
        // as the body, marked killed and with its controller off.
        Assert.NotSame(ben, ghost);
        Assert.True(ben.killedPlayer);
        Assert.False(ben.clientPlayerController!.enabled);
        int objects = gm.mapContent!.spawnedObjects!.childCount;
        // Id 2 now belongs to the ghost, so a repeated kill message must neither swap the entry
        // again nor create anything.
        gm.PlayerKilled(GameManager.NoPlayer, 2, false);
        Assert.Same(ghost, gm.players[2]);
        Assert.Equal(objects, gm.mapContent.spawnedObjects.childCount);

        gm.SpawnPlayer(3, 1, "id-3", 0, "Cid", 2, "default", 3, false, false, 1, 0);
        gm.PlayerKilled(GameManager.NoPlayer, 3, true);
        Assert.True(gm.players[3].killedPlayer);
        // The count was taken before Cid was spawned, so the one extra object is Cid's own model:
        // with true as the last argument, the kill adds no ghost.
        Assert.Equal(objects + 1, gm.mapContent.spawnedObjects.childCount);
    }

    [Fact]
    public void AFriendlyGhostForAnUnknownIdCreatesNothing()
    {
        // Counted before the call, to show that the exception comes before any object is created.
        int objects = gm.mapContent!.spawnedObjects!.childCount;
        Assert.Throws<KeyNotFoundException>(() => gm.SpawnClientFriendlyGhost(42, "Nobody", Vector3.zero, Quaternion.identity));
        Assert.Equal(objects, gm.mapContent.spawnedObjects.childCount);
    }

    /// <summary>
    /// Area 9 falls back to area 2, the last one, and point 17 to point 4, the last in area 0. The
    /// third row is in range and must come back unchanged.
    /// </summary>
    [ExpectedLogError("GetSpawnPoint: spawn * is outside the roots")]
    [Theory]
    [InlineData(9, 0, 2, 0)]
    [InlineData(0, 17, 0, 4)]
    [InlineData(1, 3, 1, 3)]
    public void ASpawnOutsideTheRootsUsesTheLastAreaOrPoint(int area, int point, int usedArea, int usedPoint) =>
        Assert.Same(gm.survivorsSpawnPoints!.GetChild(usedArea).GetChild(usedPoint), gm.GetSpawnPoint(area, point));

    [ExpectedLogError("SpawnPlayer: character * has no template")]
    [Fact]
    public void ACharacterOutsideTheTemplatesUsesTemplateZero()
    {
        gm.SpawnPlayer(4, 1, "id-4", 0, "Dee", 99, "default", 3, false, false, 2, 0);
        Assert.StartsWith("Survivor0", gm.players[4].gameObject.name, StringComparison.Ordinal);
    }

    [ExpectedLogError("StartGame: no set-up for perk ")]
    [Fact]
    public void StartGamePerksUseTheOwnLevelAndSkipUnknownOrUnownedIds()
    {
        // Instance is static and would outlive this test, which is why the finally block sets it
        // back to null.
        PerksInventory.Instance = new PerksInventory();
        PerksInventory.Instance.perksData["medkit"] = new PerkValues { name = "medkit", level = 3 };
        PerksInventory.Instance.perksData["no_such_perk"] = new PerkValues { name = "no_such_perk", level = 1 };
        try
        {
            // With own levels, medkit takes 3 from the inventory and not the 7 passed in, and
            // leader is skipped because the inventory lacks it. no_such_perk is owned but has no
            // set-up; it logs an error and must not stop medkit.
            gm.SetUpPerks(new Dictionary<string, int> { ["no_such_perk"] = 5, ["medkit"] = 7, ["leader"] = 2 }, useOwnLevels: true);
            Assert.Equal(3, gm.perkLevels["medkit"]);
            Assert.Equal(16f, gm.ReviveDuration);
            Assert.False(gm.perkLevels.ContainsKey("leader"));
            // Without own levels the passed value 7 replaces the earlier 3.
            gm.SetUpPerks(new Dictionary<string, int> { ["medkit"] = 7 }, useOwnLevels: false);
            Assert.Equal(7, gm.perkLevels["medkit"]);
            Assert.Equal(32, gm.perkHandlers.Count);
            Assert.Equal(32, gm.perkClientHandlers.Count);
        }
        finally
        {
            PerksInventory.Instance = null;
        }
    }

    [Fact]
    public void ANameLabelFacesTheWayTheLocalCameraLooks()
    {
        PlayerManager ben = gm.players[2];
        Transform cam = gm.PlayerCam!.transform;
        // Turning the local player turns the camera with it, so the label has to follow the
        // camera's new heading.
        gm.playerController!.transform.rotation = Quaternion.Euler(0f, 70f, 0f);
        host.StepFrames(2);
        Transform label = ben.usernameText!.transform.parent!;
        Assert.True(Vector3.Angle(label.forward, cam.forward) < 1f);
        Assert.Equal("Ben", ben.usernameText.text);
    }

    /// <summary>
    /// Encodes a message the way it arrives from the network, packet id first and fields after, and
    /// passes it through the client's normal entry point, so both decoding and handler lookup are
    /// exercised.
    /// </summary>
    private static void Handle<T>(LocalClient.ServerPackets id, T message) where T : IMessageLayout<T>
    {
        var w = new MessageWriter();
        LocalClient.ServerMessages.Begin(w, id);
        message.Write(w);
        LocalClient.Client.HandleMessage(new MessageReader(w));
    }

    [Fact]
    public void MessagesForAnUnknownPlayerChangeNothingAndTheNextOneIsHandled()
    {
        Gloomvale.Testing.LogCheck.ExpectError("OnNetworkReceive: message id 5");
        // No player has id 42. None of these four may throw out of HandleMessage, add a player or
        // remove one.
        Handle(LocalClient.ServerPackets.sendText, new LocalClient.ServerMessages.PlayerText(42, "hello"));
        Handle(LocalClient.ServerPackets.playerMovement, new LocalClient.ServerMessages.Movement(42, Vector3.one, Quaternion.identity, 1f, 0f, 0f));
        Handle(LocalClient.ServerPackets.playerMicOn, new LocalClient.ServerMessages.PlayerId(42));
        Handle(LocalClient.ServerPackets.clientDisconnectResponse, new LocalClient.ServerMessages.PlayerId(42));
        Assert.Equal(2, gm.players.Count);

        Handle(LocalClient.ServerPackets.playerMovement, new LocalClient.ServerMessages.Movement(2, new Vector3(1f, 0f, -9f), Quaternion.identity, 0f, 0f, 0f));
        // The position is checked without stepping a frame, so the handler itself must have moved
        // the model.
        Assert.Equal(new Vector3(1f, 0f, -9f), gm.players[2].transform.position);
    }
}
