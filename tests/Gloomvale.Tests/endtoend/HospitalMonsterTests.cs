/*
 * Plays the hospital match with a person as the ghost and checks both sides of it: what the
 * monster's own screen and body do, and what a survivor sees, hears and suffers. A test builds a
 * MenuFixture, lets a ScriptedBot get through the first start, hosts with HostHospital, then fills
 * the room with Join, because the match starts only when the room is full. From there it
 * alternates between stepping the host's frames and polling the protocol bots, whose packet counts
 * show what the room server told the other players. HostHospital, Join, OpenFloorNear and the
 * seeds are shared with HospitalMonsterRunTests, so a change to them alters that run too.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// The hospital's ghost played by a person, in player-versus-monster rooms this game hosts from the menu (the room
/// server in this process on 127.0.0.1, protocol bots joining over UDP). The room's seat draw comes from the seed
/// set just before "Create": which seat is the monster is checked, never assumed.
/// </summary>
public sealed class HospitalMonsterTests
{
    /// <summary>In a two-player room this seed's draw makes the first seat (this game) the monster.</summary>
    internal const int GameIsTheMonsterSeed = 1;

    /// <summary>In a two-player room this seed's draw makes the second seat (the bot) the monster.</summary>
    internal const int BotIsTheMonsterSeed = 2;

    /// <summary>In a three-player room this seed's draw makes the third seat (the second bot) the monster.</summary>
    internal const int ThirdIsTheMonsterSeed = 3;

    /// <summary>
    /// The monster's fog tint, equal to 71, 148 and 180 out of 255; the first test compares it with
    /// RenderSettings.fogColor and gives no tolerance.
    /// </summary>
    internal static readonly Color monsterFog = new(0.2784314f, 0.5803922f, 0.7058824f, 1f);

    /// <summary>Hosts a hospital room with the player monster on, from the menu, and waits for this game's player to spawn.</summary>
    internal static Room HostHospital(ScriptedBot bot, MenuFixture f, string name, int players, int seed)
    {
        // Needs the menu to be open already, which is why callers run FirstStart before this
        // method.
        bot.Press("HostButton");
        Assert.True(bot.UntilReal(() => ScriptedBot.Shown(f.Ui.localMultiplayerBottomList), 20f), "no LAN room list");
        f.Host.StepSeconds(1f, ScriptedBot.FrameTime);
        f.Ui.roomNameField!.text = name;
        // The selector holds the player count less one, so a room for three needs the value 2.
        // From 1 the first loop does nothing and the second presses Next once. The limit of five
        // presses keeps a selector that does not move from hanging the test.
        for (int i = 0; i < 5 && f.Ui.maxPlayersLocalSelector!.currentValue > players - 1; i++) bot.Press("MaxPlayersSelectorPrev");
        for (int i = 0; i < 5 && f.Ui.maxPlayersLocalSelector!.currentValue < players - 1; i++) bot.Press("MaxPlayersSelectorNext");
        // Value 1 is the hospital. The loop gives up after three presses, and the assertion below
        // it then reports the wrong map.
        for (int i = 0; i < 3 && f.Ui.mapCreateSelector!.currentValue != 1; i++) bot.Press("MapSelectorNext");
        Assert.Equal(1, f.Ui.mapCreateSelector!.currentValue);
        // The press flips the switch rather than setting it, so the check that follows also
        // catches a switch that was on beforehand.
        bot.Press("PvpSwitchToggle");
        Assert.True(f.Ui.pvpSwitch!.isOn);
        // The callers' earlier seed has been in use through the menu steps, so the generator is
        // set again here; a random number drawn between this line and the button would shift the
        // seat draw.
        Rng.Seed(seed);
        bot.Press("CreateRoomButton");
        // This window may not appear: the result of the wait is not asserted, and after 10 without
        // the control the method simply goes on.
        if (bot.UntilReal(() => bot.HasControl("HospitalLevel0Finish"), 10f)) bot.Press("HospitalLevel0Finish");
        // Accepts a ghost or a survivor, so the same helper serves both roles; the caller must
        // check which one the seed gave.
        Assert.True(bot.UntilReal(() => GameManager.Instance is GameManagerHospital g && (g.ghostPlayerController || g.playerController), 30f), "this game's player did not spawn");
        // Reads the server object directly, as it runs in this process. Single throws unless
        // exactly one room bears the name, so a test must not host two rooms with the same one.
        return Server.Instance.rooms.Values.Single(r => r.roomname == name);
    }

    /// <summary>A protocol bot joins the room and the match starts once the room is full.</summary>
    internal static ProtocolBot Join(ScriptedBot bot, MenuFixture f, Room room, string name)
    {
        // The caller owns the returned bot and disposes it with using. A room must already be
        // hosted, since the last wait reads GameManager.Instance.
        var b = new ProtocolBot(name);
        b.Connect(f.Port, GameConfig.ConnectionKey);
        // The id stays negative until the server's welcome is read, and it is read by the Poll
        // inside the condition. Without that call the wait could not end.
        Assert.True(bot.UntilReal(() => { b.Poll(); return b.Id >= 0; }, 10f), name + " was not welcomed");
        b.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: name), room.id));
        // Waits for this game's own registry, not just the server's answer, so that callers can
        // index gm.players with the bot's id straight away.
        Assert.True(bot.UntilReal(() => { b.Poll(); return GameManager.Instance!.players.ContainsKey(b.Id); }, 20f), name + " did not join");
        return b;
    }

    /// <summary>A floor point this far from a body, in a straight clear line, tried round the compass.</summary>
    internal static Vector3? OpenFloorNear(Transform body, float metres)
    {
        // Angles are relative to the body's forward, quarter turns before diagonals. The first
        // point to pass every check wins, so the same place and facing give the same answer.
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f, 45f, 135f, 225f, 315f })
        {
            Vector3 dir = Quaternion.Euler(0f, yaw, 0f) * body.forward;
            // Dropping the height before normalizing keeps the full distance on the flat even if
            // the body is tilted. With forward (0, 0, 1), yaw 0 and 4 metres, the wanted point is
            // 4 further along z.
            Vector3 want = body.position + new Vector3(dir.x, 0f, dir.z).normalized * metres;
            // The point snaps to walkable floor up to 0.5 away, so a request for 4 metres can
            // return anything from about 3.5 to 4.5.
            if (!NavMesh.SamplePosition(want, out NavMeshHit hit, 0.5f, NavMesh.AllAreas)) continue;
            Vector3 up = new(0f, 1f, 0f);
            // The line runs one metre above both points, clear of the floor itself, and the
            // inverted mask leaves out the Ignore Raycast layer.
            if (Physics.Linecast(body.position + up, hit.position + up, ~(1 << LayerMask.NameToLayer("Ignore Raycast")))) continue;
            // Rejects floor on another level or up a step, which the raised line alone could let
            // through.
            if (MathF.Abs(hit.position.y - body.position.y) > 0.3f) continue;
            return hit.position;
        }
        // Null means all eight directions failed; callers either throw or fall back to the body's
        // own position.
        return null;
    }

    /// <summary>
    /// Distance on the ground plane, with height ignored: (0, 5, 0) and (3, 0, 4) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.x, 0f, a.z), new Vector3(b.x, 0f, b.z));

    /// <summary>
    /// Follows one ghost through its abilities in sequence. The order matters: the cooldowns run on
    /// from one section to the next, and the heart-beat part relies on the survivor not having come
    /// near before.
    /// </summary>
    [Fact]
    public void TheDrawnPlayerIsTheGhostThatWalksSlowlyFliesSevenSecondsLaysTrapsAndHearsSurvivorsNear()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        Room room = HostHospital(bot, f, "Ward", 2, GameIsTheMonsterSeed);
        var gm = Assert.IsType<GameManagerHospital>(GameManager.Instance);
        Assert.True(gm.ghostPlayerController, "the room's draw made this game a survivor: seat " + room.GhostPlayer);
        using ProtocolBot ben = Join(bot, f, room, "Ben");
        Assert.True(bot.UntilReal(() => { ben.Poll(); return gm.gameHasStarted; }, 20f), "the match did not start");
        GhostPlayerController ghost = gm.ghostPlayerController!;
        UIManager ui = f.Ui;

        // The ghost itself, at its start, with the monster's title, objective, fog and buttons.
        Assert.Equal(typeof(GhostPlayerController), ghost.GetType());
        Assert.False(ghost.isFriendly);
        Assert.IsType<FPSGhost>(ghost.fps);
        Assert.Equal(LayerMask.NameToLayer("Ghost"), ghost.gameObject.layer);
        // The ghost starts at the first spawn point's place on the ground plane, within 5 cm;
        // height is left out of the comparison.
        Assert.True(Flat(gm.mapContent!.ghostSpawnPoints!.GetChild(0).position, ghost.transform.position) < 0.05f, "start " + ghost.transform.position);
        Assert.Equal(SettingsManager.GetLocalizedValue("kill_survivors", "Kill all survivors"), ui.gameStartedUI!.gameModeTitle!.text);
        Assert.Equal("-", ui.objectiveText!.text);
        Assert.True(RenderSettings.fog);
        Assert.Equal(10f, RenderSettings.fogEndDistance);
        Assert.Equal(monsterFog, RenderSettings.fogColor);
        Assert.True(ui.trapButton!.gameObject.activeInHierarchy);
        Assert.True(ui.flyButton!.gameObject.activeInHierarchy);
        Assert.False(ui.flashlightBtn!.activeInHierarchy);
        Assert.Null(gm.playerController);

        // Walking: slow, 0.8 a second, along a clear line.
        Vector3 open = OpenFloorNear(ghost.transform, 4f) ?? throw new InvalidOperationException("no open floor near " + ghost.transform.position);
        float yaw = ScriptedBot.YawTo(ghost.transform.position, open);
        // DeltaAngle takes the short way round, so 359.5 against 0.5 counts as 1 degree and not
        // 359.
        Assert.True(bot.Until(() => MathF.Abs(Mathf.DeltaAngle(ghost.transform.eulerAngles.y, yaw)) < 2f, 5f, () => bot.TurnToward(yaw)), "did not turn");
        bot.ReleaseLook();
        // Lets the turn settle before the start point is taken, so that turning does not count
        // towards the measured walk.
        f.Host.StepSeconds(0.3f, ScriptedBot.FrameTime);
        Vector3 from = ghost.transform.position;
        f.Host.SetAxis("Vertical", 1f);
        f.Host.StepSeconds(2f, ScriptedBot.FrameTime);
        bot.StopWalking();
        // Two seconds at 0.8 cover 1.6 metres, an average of 0.8. The lower bound leaves room for
        // getting up to speed, the upper one hardly any for going too fast.
        Assert.InRange(Flat(from, ghost.transform.position) / 2f, 0.6f, 0.85f);

        // Flight: 5 a second for 7 s, then the button rests 30 s even though the flight is over.
        bot.Press("FlyButton");
        Assert.True(ghost.fps!.m_IsFlying);
        Assert.Equal(5f, ghost.fps.GetSpeed());
        Assert.Equal("30s", ui.cooldownFly!.textCooldown!.text);
        // Just past the seven seconds of flight, with about 22.8 of the button's 30 still to run,
        // so the next press must do nothing.
        f.Host.StepSeconds(7.2f, ScriptedBot.FrameTime);
        Assert.False(ghost.fps.m_IsFlying);
        Assert.Equal(0.8f, ghost.fps.GetSpeed());
        bot.Press("FlyButton");
        Assert.False(ghost.fps.m_IsFlying);
        Assert.True(UIManager.IsFlyCooldown);

        // A trap floor ahead and below: the preview follows it within 3 m; the trap goes down through the room
        // on both phones, and aiming rests 15 s.
        ghost.fps.mouseLook.m_CameraTargetRot = Quaternion.Euler(50f, 0f, 0f);
        f.Host.StepSeconds(0.5f, ScriptedBot.FrameTime);
        Assert.NotEqual(Vector3.zero, ghost.trapPointPos);
        Assert.True(ghost.bearTrapHint!.activeSelf);
        Assert.True(Vector3.Distance(ghost.fpsCam!.position, ghost.trapPointPos) <= GhostPlayerController.TrapRange);
        // Kept before the press, because trapPointPos goes back to zero while the trap rests and
        // could no longer be compared with the laid trap.
        Vector3 aimed = ghost.trapPointPos;
        bot.Press("TrapButton");
        Assert.True(bot.UntilReal(() => { ben.Poll(); return gm.mapContent.bearTraps!.childCount == 1 && ben.Count(ServerPackets.spawnBearTrap) == 1; }, 10f),
            "the trap did not come back: " + gm.mapContent.bearTraps!.childCount + " here, " + ben.Count(ServerPackets.spawnBearTrap) + " to Ben");
        Assert.True(Vector3.Distance(aimed, gm.mapContent.bearTraps.GetChild(0).position) < 0.01f);
        Assert.Equal("15s", ui.cooldownTrap!.textCooldown!.text);
        // Ten of the fifteen seconds: still resting, so there is no aim point, which trapPointPos
        // shows as zero, and no preview.
        f.Host.StepSeconds(10f, ScriptedBot.FrameTime);
        Assert.Equal(Vector3.zero, ghost.trapPointPos);
        Assert.False(ghost.bearTrapHint.activeSelf);
        // A click during the rest must lay nothing. The 5.5 seconds after it bring the total to
        // 15.5, when the preview is back and Ben's count is still one.
        ghost.OnThrowClick();
        f.Host.StepSeconds(5.5f, ScriptedBot.FrameTime);
        ben.Poll();
        Assert.Equal(1, ben.Count(ServerPackets.spawnBearTrap));
        Assert.True(ghost.bearTrapHint.activeSelf, "the preview did not come back after 15 s");

        // The heart-beat plays while the survivor is near and stops when it has gone.
        ghost.fps.mouseLook.m_CameraTargetRot = Quaternion.identity;
        PlayerManager survivor = gm.players[ben.Id];
        void Stand(Vector3 at)
        {
            // The packets are unreliable and may be lost, so the position is sent again on each
            // try until this game's copy of Ben is within 5 cm.
            Assert.True(bot.UntilReal(() =>
            {
                ben.Poll();
                ben.Send(ClientMessages.Movement(ClientPackets.playerMovement, at, Quaternion.identity), LiteNetLib.DeliveryMethod.Unreliable);
                f.Host.Step(ScriptedBot.FrameTime);
                return Vector3.Distance(survivor.transform.position, at) < 0.05f;
            }, 10f), "Ben did not come to " + at);
            // Gives the ghost's trigger area some frames to notice the arrival or departure before
            // the lists are checked.
            f.Host.StepSeconds(0.3f, ScriptedBot.FrameTime);
        }
        AudioSource heart = ghost.heartBeatSource!;
        Assert.False(heart.isPlaying);
        Stand(OpenFloorNear(ghost.transform, 3f) ?? throw new InvalidOperationException("no floor near the ghost"));
        Assert.Contains(survivor.transform, ghost.currTriggerPlayers);
        Assert.True(heart.isPlaying && heart.loop);
        // Straight up needs no search for floor and is far beyond reach.
        Stand(ghost.transform.position + new Vector3(0f, 40f, 0f));
        Assert.Empty(ghost.currTriggerPlayers);
        Assert.False(heart.isPlaying);
    }

    /// <summary>The bot sends its movement until this phone shows the player there.</summary>
    private static void Moves(ScriptedBot bot, MenuFixture f, ProtocolBot who, PlayerManager shown, Vector3 at, float inputY)
    {
        // Waits for the input as well as the place, since the flying checks depend on it. Exact
        // equality works because the tests pass 0 or 1, which a float holds exactly.
        Assert.True(bot.UntilReal(() =>
        {
            who.Poll();
            who.Send(ClientMessages.Movement(ClientPackets.playerMovement, at, Quaternion.identity, 1f, 0f, inputY), LiteNetLib.DeliveryMethod.Unreliable);
            f.Host.Step(ScriptedBot.FrameTime);
            return Vector3.Distance(shown.transform.position, at) < 0.05f && shown.clientPlayerController!.InputY == inputY;
        }, 10f), who.Name + " did not come to " + at);
    }

    [Fact]
    public void ASurvivorSeesTheGhostFloatWithItsFlyingSoundHearsItNearSeesItKillAndWinsWhenItLeaves()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        Room room = HostHospital(bot, f, "Ward", 3, ThirdIsTheMonsterSeed);
        var gm = Assert.IsType<GameManagerHospital>(GameManager.Instance);
        // Seats count from zero, so 2 is the third player. Ben must therefore join before Cid, or
        // the wrong bot would be the monster.
        Assert.Equal(2, room.GhostPlayer);
        using ProtocolBot ben = Join(bot, f, room, "Ben");
        using ProtocolBot cid = Join(bot, f, room, "Cid");
        Assert.True(bot.UntilReal(() => { ben.Poll(); cid.Poll(); return gm.gameHasStarted; }, 20f), "the match did not start");
        Assert.True(gm.playerController);
        PlayerManager ghost = gm.players[cid.Id];
        var remote = Assert.IsType<ClientGhostController>(ghost.clientPlayerController);
        Assert.Null(ghost.usernameText);
        AudioSource flying = ghost.GetComponent<AudioSource>()!;
        ClientGhostArea near = ghost.GetComponentInChildren<ClientGhostArea>()!;
        Animator animator = ghost.GetComponent<Animator>()!;
        Transform hips = ghost.transform.Find(CharacterRig.HipsPath)!;
        string? won = null;
        UIManager.OnMatchWonStatsEvent += item => won = item.Value;

        // Flying, a few metres off: it floats (arms forward, its body bobbing above the walk's height) with its
        // flying sound, and the survivor hears it near.
        Transform me = gm.playerController!.transform;
        Vector3 close = OpenFloorNear(me, 4f) ?? throw new InvalidOperationException("no floor near the survivor at " + me.position);
        // An inputY of 1 shows the ghost as flying; the 0 sent further down shows it walking.
        Moves(bot, f, cid, ghost, close, 1f);
        float highest = 0f;
        // The body bobs, so one frame could catch it low; the highest of 45 frames is kept.
        // Sending in every frame keeps the flying input fresh.
        for (int i = 0; i < 45; i++)
        {
            cid.Send(ClientMessages.Movement(ClientPackets.playerMovement, close, Quaternion.identity, 1f, 0f, 1f), LiteNetLib.DeliveryMethod.Unreliable);
            f.Host.Step(ScriptedBot.FrameTime);
            highest = MathF.Max(highest, hips.localPosition.y);
        }
        Assert.Equal(1f, animator.GetFloat("MovementType"));
        Assert.Equal(CharacterAnimation.ReachState, animator.GetCurrentStateName(0));
        Assert.True(highest > CharacterRig.HipHeight + 0.03f, "the hips rose only to " + highest);
        Assert.True(flying.enabled);
        Assert.True(near.triggerEnter);
        Assert.True(near.audioSource!.enabled);
        Assert.True(gm.playerController.nearGhost);

        // Walking off: the flying sound stops, and so does the near-ghost sound once it is out of reach.
        Moves(bot, f, cid, ghost, close + new Vector3(0f, 30f, 0f), 0f);
        f.Host.StepSeconds(0.5f, ScriptedBot.FrameTime);
        Assert.False(flying.enabled);
        Assert.Equal(CharacterAnimation.LocomotionState, animator.GetCurrentStateName(0));
        Assert.False(near.triggerEnter);
        Assert.False(near.audioSource.enabled);
        Assert.Equal(0f, remote.InputY);

        // The ghost takes Ben: here his body falls and a friendly ghost takes his place.
        PlayerManager benBody = gm.players[ben.Id];
        cid.Send(ClientMessages.KilledByPlayer(ben.Id, benBody.transform.position));
        Assert.True(bot.UntilReal(() => { ben.Poll(); cid.Poll(); return benBody.killedPlayer && !ReferenceEquals(gm.players[ben.Id], benBody); }, 10f), "Ben's death did not come");
        Assert.True(bot.UntilReal(() => { ben.Poll(); return ben.Count(ServerPackets.localPlayerKilled) == 1; }, 10f), "Ben was not told he died");
        Assert.False(benBody.clientPlayerController!.enabled);
        // The value -1 means no end screen yet: this game's survivor is still alive, so Ben's
        // death must not end the match.
        Assert.Equal(-1, UIManager.LastEndMatchType);

        // The monster leaves: the survivors win.
        cid.Disconnect();
        Assert.True(bot.UntilReal(() => { ben.Poll(); return UIManager.LastEndMatchType >= 0; }, 20f), "no end screen after the monster left");
        Assert.Equal((int)EndMatchContent.EndMatchType.escapePVP, UIManager.LastEndMatchType);
        Assert.Equal("t", won);
    }

    /// <summary>
    /// The other side of a kill: this game is the last survivor and the bot in the second seat is
    /// the monster, so one death ends the match.
    /// </summary>
    [Fact]
    public void TheLastSurvivorTheGhostKillsSeesTheGhostsJumpscareAndLoses()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        Room room = HostHospital(bot, f, "Ward", 2, BotIsTheMonsterSeed);
        var gm = Assert.IsType<GameManagerHospital>(GameManager.Instance);
        Assert.Equal(1, room.GhostPlayer);
        using ProtocolBot ben = Join(bot, f, room, "Ben");
        Assert.True(bot.UntilReal(() => { ben.Poll(); return gm.gameHasStarted; }, 20f), "the match did not start");
        PlayerController me = gm.playerController!;
        string? won = null;
        UIManager.OnMatchWonStatsEvent += item => won = item.Value;

        Moves(bot, f, ben, gm.players[ben.Id], OpenFloorNear(me.transform, 1f) ?? me.transform.position, 0f);
        // The killer reports the kill, naming the victim's id and place; here the victim is this
        // game's own player.
        ben.Send(ClientMessages.KilledByPlayer(gm.playerManager!.id, me.transform.position));
        Assert.True(bot.UntilReal(() => { ben.Poll(); return me.jumpscareGhost!.activeSelf; }, 10f), "no jumpscare");
        Assert.False(me.jumpscareStatue!.activeSelf || me.jumpscareCrawler!.activeSelf);
        Assert.True(bot.UntilReal(() => { ben.Poll(); return UIManager.LastEndMatchType >= 0; }, 20f), "no end screen");
        // The same end type appears when the survivors win, so it does not tell the outcome; the
        // "f" in the won statistic does.
        Assert.Equal((int)EndMatchContent.EndMatchType.escapePVP, UIManager.LastEndMatchType);
        Assert.Equal("f", won);
        Assert.True(bot.UntilReal(() => { ben.Poll(); return ben.Count(ServerPackets.playerKilled) == 1; }, 10f), "the monster was not told of the kill");
    }

    [Fact]
    public void TheGhostAimsAThrowableWithinTwoMetresCarriesItAndThrowsIt()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        Room room = HostHospital(bot, f, "Ward", 2, GameIsTheMonsterSeed);
        var gm = Assert.IsType<GameManagerHospital>(GameManager.Instance);
        using ProtocolBot ben = Join(bot, f, room, "Ben");
        Assert.True(bot.UntilReal(() => { ben.Poll(); return gm.gameHasStarted; }, 20f), "the match did not start");
        GhostPlayerController ghost = gm.ghostPlayerController!;
        ThrowObject bottle = gm.mapContent!.GetComponentsInChildren<ThrowObject>(true).First(t => t.name == "bottle-0");

        // The ghost stands on the floor beside the bottle, first looking away from it, then at it.
        Vector3 p = bottle.transform.position;
        // Looks for floor beside the bottle rather than under it, so the ghost has something to
        // turn towards and away from.
        Assert.True(NavMesh.SamplePosition(p + new Vector3(1.3f, 0f, 0f), out NavMeshHit floor, 1.5f, NavMesh.AllAreas), "no floor by the bottle");
        ghost.transform.position = floor.position;
        // Pushes the directly written position to the physics world, so that trigger and ray
        // checks do not use the old place.
        Physics.SyncTransforms();
        void Face(Vector3 point)
        {
            Vector3 eye = ghost.fpsCam!.position, d = point - eye;
            // Positive pitch looks down, hence the minus sign: a point 1 below and 1 away gives an
            // angle of -45 and so a pitch of 45.
            float yaw = ScriptedBot.YawTo(eye, point), pitch = -MathF.Atan2(d.y, MathF.Sqrt(d.x * d.x + d.z * d.z)) * 180f / MathF.PI;
            ghost.fps!.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, yaw, 0f);
            ghost.fps.mouseLook.m_CameraTargetRot = Quaternion.Euler(pitch, 0f, 0f);
            f.Host.StepSeconds(0.3f, ScriptedBot.FrameTime);
        }
        // Mirrors the bottle through the ghost: with the bottle at x 0 and the ghost at 1.3, it
        // looks towards 2.6. The bottle is then in reach but not looked at, which must not offer
        // the button.
        Face(ghost.transform.position + (ghost.transform.position - p) + new Vector3(0f, 1.5f, 0f));
        Assert.Contains(bottle.name, ghost.currTriggerObjs.Keys);
        Assert.Null(ghost.currLookObj);
        Assert.False(UIManager.InteractButtonShown);
        Face(p);
        Assert.Same(bottle.transform, ghost.currLookObj);
        Assert.True(UIManager.InteractButtonShown);

        bot.Press("InteractButton");
        Assert.True(bot.UntilReal(() => { ben.Poll(); return ghost.currPickedObj == bottle.transform && ben.Count(ServerPackets.objectPicked) == 1; }, 10f),
            "the bottle was not carried: carried " + ghost.currPickedObj?.name + ", Ben told " + ben.Count(ServerPackets.objectPicked));
        Assert.True(bottle.beingCarried);
        Assert.False(UIManager.InteractButtonShown);
        // Counted before the throw so that the end of the test can show the throw laid no trap.
        int traps = gm.mapContent.bearTraps!.childCount;
        bot.Press("ThrowButton");
        Assert.True(bot.UntilReal(() => { ben.Poll(); return ben.Count(ServerPackets.objectThrown) == 1; }, 10f), "Ben was not told of the throw");
        Assert.Null(ghost.currPickedObj);
        Assert.False(bottle.beingCarried);
        Assert.True(bottle.IsLying);
        // A throw is not a trap.
        Assert.Equal(traps, gm.mapContent.bearTraps.childCount);
        Assert.Equal(0, ben.Count(ServerPackets.spawnBearTrap));
    }
}
