using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Play;
using Gloomvale.Testing;

namespace Gloomvale.BotRunner;

/// <summary>
/// The bot's LAN match through the menus: the host hosts and creates a school or hospital room of its size (the map's
/// AI enemy, or a player drawn as the monster), the others join by address and touch the room's row; then the plan:
/// escape, help and wait in the escape area, be taken by the statue, or watch; as the monster, keep off the route or
/// take the one survivor who comes to it with its back turned; and finally the end-of-match screen.
/// </summary>
internal sealed class LanPlay(ScriptedBot bot, MatchWatch watch, BotOptions options)
{
    private readonly RealWatch wall = RealWatch.StartNew();

    public string Problem { get; private set; } = string.Empty;

    private static UIManager Ui => ScriptedBot.Ui;

    private double RealLeft => options.Minutes * 60 - wall.Elapsed.TotalSeconds;

    private bool Fail(string problem)
    {
        Problem = problem;
        bot.Note("failed: " + problem);
        return false;
    }

    // The account's record as the cloud would hand it over: the perks unlocked and all of them in the loadout.
    private void BringPerks()
    {
        if (options.Perks.Count == 0 || PerksInventory.Instance is not { } inventory) return;
        var record = new Dictionary<string, object?>(StringComparer.Ordinal) { ["xp"] = "0" };
        var installed = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int i = 0; i < options.Perks.Count; i++)
        {
            (string perk, int level) = options.Perks[i];
            string lvl = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            record[perk] = new Dictionary<string, object?> { ["amount"] = "3", ["lvl"] = lvl };
            installed[perk] = lvl + "," + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        record["installed_perks"] = installed;
        inventory.PerksDataLoaded(record);
    }

    // Taps each lit, pressable slot of the perk bar where it is drawn, as a player would.
    private void TapPerks()
    {
        if (UIManager.Instance?.gamePerksMenu is not { } menu) return;
        for (int i = 0; i < menu.perks.Length; i++)
        {
            if (menu.perks[i].group is not { interactable: true, alpha: > 0.99f }) continue;
            string button = "BarSlotButton" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (bot.HasControl(button)) bot.Press(button);
        }
    }

    /// <summary>The line each bot writes once its match has started: whether the room made it the monster.</summary>
    public const string RoleNote = "role ";

    public bool Run()
    {
        bot.FirstStart();
        BringPerks();
        if (!(options.Role == "host" ? Host() : Join())) return false;
        BotReport.Write(BotReport.Started, "id " + LocalClient.Client.instance!.myId + " room " + LocalClient.Client.instance.myRoomId);
        bool monster = IsMonster(GameManager.Instance!);
        BotReport.Write(BotReport.Note, RoleNote + (monster ? "monster" : "survivor"));
        if (monster != BotOptions.IsMonsterPlan(options.Plan))
            return Fail((monster ? "the room made this player the monster" : "the room made this player a survivor") + ", but its plan is " + options.Plan);
        if (GameManager.Instance is GameManagerSchool { schoolContent: { keys: { } key, fuses: { } fuses } })
            BotReport.Write(BotReport.Note, "layout: key at " + key.position + ", fuses at " + string.Join(" ", Enumerable.Range(0, fuses.childCount).Select(i => fuses.GetChild(i).position)));
        TapPerks();
        bool played;
        try
        {
            played = Play();
        }
#pragma warning disable CA1031 // whatever a step meets as the map goes at the end is the end, not the run's failure
        catch (Exception e) when (GameManager.Instance is not { } over || !over || over.gameOverStarted)
#pragma warning restore CA1031
        {
            // The match ended under a step (the last survivor in, or the last taken): its objects went with the map.
            // The match is still played out to its end screen, whose summary says how it ended.
            BotReport.Write(BotReport.Note, "the match ended under the plan: " + e.Message);
            played = true;
        }
        catch (MissingReferenceException e)
        {
            return Fail("an object went from under the bot: " + e.Message);
        }
        if (!played)
        {
            // Taken by the statue, or the match ended under the plan: a lost match, still played out to its end screen.
            // The plan may have stopped a frame or two before the end shows (its survivor gone as the last one goes
            // in, the game over still on its way): the end gets a moment to come before the plan counts as failed.
            bool Ended() => watch.SelfKilled || GameManager.Instance is not { } map || !map || map.gameOverStarted;
            if (!UntilReal(Ended, 5)) return false;
            BotReport.Write(BotReport.Note, "lost the match: " + Problem);
            Problem = string.Empty;
        }
        bot.Stop();
        // A host that went away ends no match here: the run ends at once rather than waiting out its time.
        if (!UntilReal(() => watch.EndScreenShown || HostGone(), Math.Max(10, RealLeft)) || !watch.EndScreenShown)
            return Fail(HostGone() ? "the host went away before the end of the match" : "no end-of-match screen");
        if (options.Role == "host")
        {
            (long room, long all) = RoomDraws.Counts;
            BotReport.Write(BotReport.Note, "draws: " + room + " the room's of " + all + " in " + Time.frameCount + " frames");
        }
        bot.Host.StepSeconds(2f, ScriptedBot.FrameTime);
        bot.Press("GameOverClose");
        if (!UntilReal(() => SceneManager.sceneCount == 1 && !ScriptedBot.Shown(Ui.gameOverUI), 20)) return Fail("not back at the menu");
        if (options.Role == "host")
        {
            // The host keeps its room server up until the other player has finished and gone.
            BotReport.Write(BotReport.Note, "hosting until the other player leaves");
            if (!UntilReal(() => GameServer.Server.Instance.NetServer is not { ConnectedPeersCount: > 0 }, Math.Max(30, RealLeft)))
                return Fail("the other player never left");
        }
        return true;
    }

    // The room server is this process's own for the host; a joiner's link to it is gone once it has no peer left.
    private bool HostGone() => options.Role != "host" && LocalClient.Client.instance?.NetClient is not { ConnectedPeersCount: > 0 };

    // The monster's role: its own monster controller, or (a map with no template for it) no survivor either.
    private static bool IsMonster(GameManager gm) => gm.IsLocalMonster || !gm.playerController && !gm.ghostPlayerController;

    // In the match as a survivor or as the monster.
    private static bool Playing(GameManager gm) => gm.playerController || gm.IsLocalMonster || gm.gameHasStarted && IsMonster(gm);

    private bool Play() => options.Plan switch
    {
        // The monster: keeps off the survivors' route all match, or takes the one who comes to it and turns its back.
        "idle" => new MonsterPlay(bot, () => RealLeft).Idle(),
        "take" => new MonsterPlay(bot, () => RealLeft).TakeTheOneWhoComes(),
        "taken" => Taken(),
        "watch" => Watch(),
        // The whole route; beside another survivor, it waits outside the escape area until the other is in or taken.
        "escape" => Route(WholeRoute),
        // The tokens are staged by the gate while the other brings the key; then the route as usual.
        "finish" => Route(r =>
        {
            r.StageTokens();
            AfterTheKey();
            WholeRoute(r);
        }),
        "helper" => Route(Help),
        // The helper's part, then goes to meet the statue and turns its back.
        "helptaken" => HelpThenTaken(),
        "keywatch" => KeyThenWatch(),
        // Voice: the host talks a while through its microphone stand-in, the other listens; then both are taken.
        "talk" => Talk(),
        "listen" => Listen(),
        // The hospital: the whole route into the car; the other waits at the car and gets in once the room opens it.
        "hospital" => HospitalRoute(),
        "carwait" => CarWait(),
        // The sewers: the whole route, torch off; the other waits in the dark of the first module until the gate
        // opens, then goes to the escape; or, torch lit, meets the crawler in the first module and is taken.
        "sewers" => SewersRoute(),
        "sewerswait" => SewersWait(),
        "sewerslit" => SewersLit(),
        // The hospital against the AI ghost, lost: walks up to its phone's ghost and stands in its way until taken.
        "meetghost" => MeetTheGhost(),
        // The school's stall door: one pushes it, the other watches its own copy; each then goes to be taken.
        "stallpush" => StallThenTaken(p => p.Push()),
        "stallwatch" => StallThenTaken(p => p.Watch()),
        _ => Fail("plan " + options.Plan + " is not built yet"),
    };

    // Frames until this much game time has passed (or the real bound).
    private void ForGameSeconds(double seconds)
    {
        double until = Time.timeAsDouble + seconds;
        UntilReal(() => Time.timeAsDouble >= until, Math.Max(10, RealLeft / 2));
    }

    private bool StallThenTaken(Func<StallDoorPlay, bool> part)
    {
        var play = new StallDoorPlay(bot, () => RealLeft, UntilReal);
        return (part(play) || Fail(play.Problem)) && Taken();
    }

    private bool Talk()
    {
        GameManager gm = GameManager.Instance!;
        int heardSelf = 0;
        VoiceStream.Tap = (_, _) => heardSelf++;
        // The other is given time to be in the match before the talk starts.
        ForGameSeconds(2);
        gm.playerManager!.OnMicClick();
        BotReport.Write(BotReport.Note, "voice: mic " + (VoiceComms.MicrophoneMuted ? "closed" : "open"));
        ForGameSeconds(8);
        gm.playerManager.OnMicClick();
        BotReport.Write(BotReport.Note, "voice: mic " + (VoiceComms.MicrophoneMuted ? "closed" : "open"));
        ForGameSeconds(4);
        // A second talk, long enough for the other's mutes.
        gm.playerManager.OnMicClick();
        BotReport.Write(BotReport.Note, "voice: mic " + (VoiceComms.MicrophoneMuted ? "closed" : "open"));
        ForGameSeconds(16);
        gm.playerManager.OnMicClick();
        BotReport.Write(BotReport.Note, "voice: mic " + (VoiceComms.MicrophoneMuted ? "closed" : "open"));
        ForGameSeconds(2);
        VoiceStream.Tap = null;
        BotReport.Write(BotReport.Note, "voice: heard self " + heardSelf.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Taken();
    }

    private bool Listen()
    {
        GameManager gm = GameManager.Instance!;
        int other = gm.players.Keys.First(id => id != gm.playerManager!.id);
        var heard = new List<short>();
        VoiceStream.Tap = (_, samples) => heard.AddRange(samples.ToArray());
        bool Row(bool shown) => UIManager.TalkingList?.talkingList.TryGetValue(other, out SceneObject? row) == true && row && row.activeSelf == shown;
        if (!UntilReal(() => Row(true), Math.Max(10, RealLeft / 3))) return Fail("no talking row for the other");
        double rowAt = Time.timeAsDouble;
        heard.Clear();
        // When the sound starts after the row shows, then a second of it: its strongest frequency.
        UntilReal(() => heard.Exists(v => Math.Abs((int)v) > 1000), 30);
        double soundAt = Time.timeAsDouble;
        heard.Clear();
        UntilReal(() => heard.Count >= 8000, 30);
        double hz = Peak(heard);
        BotReport.Write(BotReport.Note, string.Format(System.Globalization.CultureInfo.InvariantCulture, "voice: heard {0:0.0} Hz after {1:0.00} s, level {2:0}", hz, soundAt - rowAt, Rms(heard)));
        if (!UntilReal(() => Row(false), Math.Max(10, RealLeft / 3))) return Fail("the talking row stayed");
        // What was buffered drains; then nothing more is heard.
        Quiet("after the close");

        // The second talk: muting the speaker in the players list silences it here, unmuting brings it back, and
        // "Mute everyone" silences all.
        if (!UntilReal(() => Row(true), Math.Max(10, RealLeft / 3))) return Fail("no talking row for the second talk");
        ForGameSeconds(1);
        VoiceSpawn.ToggleMute(other);
        Quiet("with the speaker muted");
        VoiceSpawn.ToggleMute(other);
        ForGameSeconds(1);
        heard.Clear();
        ForGameSeconds(1);
        BotReport.Write(BotReport.Note, string.Format(System.Globalization.CultureInfo.InvariantCulture, "voice: unmuted level {0:0}", Rms(heard)));
        VoiceComms.DeafenAll = true;
        Quiet("with everyone muted");
        VoiceComms.DeafenAll = false;
        VoiceStream.Tap = null;
        return Taken();

        // What was buffered drains; then nothing more is heard.
        void Quiet(string when)
        {
            ForGameSeconds(0.5);
            heard.Clear();
            ForGameSeconds(2);
            BotReport.Write(BotReport.Note, string.Format(System.Globalization.CultureInfo.InvariantCulture, "voice: {0} {1} samples, level {2:0}", when, heard.Count, Rms(heard)));
        }
    }

    // The frequency between 100 and 1000 Hz with the most power (Goertzel, half-hertz steps): a gap the decoder
    // concealed changes the level, not the pitch.
    private static double Peak(List<short> samples)
    {
        double best = 0, bestPower = -1;
        for (double f = 100; f <= 1000; f += 0.5)
        {
            double k = 2 * Math.Cos(2 * Math.PI * f / 8000.0), s1 = 0, s2 = 0;
            foreach (short v in samples)
            {
                double s0 = v + k * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - k * s1 * s2;
            if (power > bestPower) (best, bestPower) = (f, power);
        }
        return best;
    }

    private static double Rms(List<short> samples) => samples.Count == 0 ? 0 : Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Count);


    private bool Hospital => options.Plan is "hospital" or "carwait" or "meetghost" || options.Map == "hospital";

    private bool Sewers => options.Plan is "sewers" or "sewerswait" or "sewerslit" || options.Map == "sewers";

    private int MapIndex => Sewers ? 2 : Hospital ? 1 : 0;

    private string Tutorial => Sewers ? "SewersLevel0Finish" : Hospital ? "HospitalLevel0Finish" : "SchoolLevel0Finish";

    private bool SewersRoute()
    {
        try
        {
            new SewersEscapeRoute(bot).Run();
            return true;
        }
        catch (RouteFailedException e)
        {
            return Fail(e.Message);
        }
    }

    // The dark north-west corner of the first hall, out of its lamps and the crawler's walks between the rooms.
    private static readonly Vector3 sewersWaitSpot = new(1.2f, 0f, 15f);

    private bool SewersWait()
    {
        try
        {
            var route = new SewersEscapeRoute(bot);
            GameManagerSewers gm = route.Game;
            route.WaitInTheDark(sewersWaitSpot, () => gm.escapeAreaTrigger is { activeSelf: true }, (float)RealLeft * (float)options.Speed);
            if (gm.gameOverStarted) return true;
            if (gm.escapeAreaTrigger is not { activeSelf: true }) return Fail("the gate never opened");
            bot.Note("the gate is open: to the escape");
            // The other has opened every door on the way by now.
            route.Escape();
            return true;
        }
        catch (RouteFailedException e)
        {
            return Fail(e.Message);
        }
    }

    private bool SewersLit()
    {
        var gm = (GameManagerSewers)GameManager.Instance!;
        PlayerController pc = gm.playerController!;
        bool Gone() => !gm || !pc;
        if (!UntilReal(() => Gone() || gm.baseAI, 20)) return Fail("the crawler never came");
        if (Gone()) return true;
        if (!CrawlerAI.LocalFlashlightOn) bot.Press("FlashlightButton");
        Transform crawler = gm.baseAI!.transform;
        // Its first room is this hall: each survivor goes to meet it there with its torch lit.
        if (!UntilReal(() => Gone() || pc.Killed, RealLeft, () =>
        {
            Vector3 at = crawler.position;
            if (at.x < 24f) bot.WalkToward(new Vector3(at.x, 0f, at.z), 0.5f);
            else bot.StopWalking();
        })) return Fail("not taken; crawler at " + crawler.position + ", survivor at " + pc.transform.position);
        return Gone() || AsGhost(gm);
    }

    private bool HospitalRoute()
    {
        try
        {
            new HospitalEscapeRoute(bot).Run();
            return true;
        }
        catch (RouteFailedException e)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// Up to this phone's ghost and in its way, standing still: its first sight only scares and sends it back to its
    /// start, where the survivor follows it; the next sight is a chase that takes it. Then as a friendly ghost.
    /// </summary>
    private bool MeetTheGhost()
    {
        var gm = (GameManagerHospital)GameManager.Instance!;
        PlayerController pc = gm.playerController!;
        bool Gone() => !gm || !pc;
        if (!UntilReal(() => Gone() || gm.baseAI is GhostAI, 20)) return Fail("no AI ghost");
        if (Gone()) return true;
        var ghost = (GhostAI)gm.baseAI!;
        // Two meeting it at once can be taken in the same moment, and then neither sees the other fall: the one who
        // joined keeps out of sight in a hiding volume until the host has been taken, so the order is the rules'.
        if (options.Role != "host")
        {
            if (!HideUntilTheOtherIsTaken(gm, pc)) return false;
            if (Gone() || watch.EndScreenShown) return true;
        }
        bot.Note("ghost at " + ghost.transform.position + ", survivor at " + pc.transform.position);
        bool scared = false, sawRelayed = false;
        bool taken = UntilReal(() => Gone() || pc.Killed, RealLeft, () =>
        {
            // Another phone's chase, followed by this phone's copy of the ghost.
            if (!sawRelayed && ghost.followingChase)
            {
                sawRelayed = true;
                BotReport.Write(BotReport.Note, "the ghost follows another's chase from " + ghost.transform.position);
            }
            if (!scared && !ghost.firstAttack)
            {
                scared = true;
                BotReport.Write(BotReport.Note, "scared; the ghost is back at " + ghost.transform.position);
            }
            // Close enough to be seen, it only waits: what comes is by the ghost's rules.
            if (Vector3.Distance(ghost.transform.position, pc.transform.position) < GhostSightAI.defaultSight - 5f || ghost.isChasing) bot.StopWalking();
            else bot.WalkNear(ghost.transform.position, 4f);
        });
        bot.Stop();
        if (!taken) return Fail("not taken; ghost at " + ghost.transform.position + ", survivor at " + pc.transform.position);
        return Gone() || AsGhost(gm);
    }

    private bool HideUntilTheOtherIsTaken(GameManager gm, PlayerController pc)
    {
        Vector3 me = pc.transform.position;
        if (new HospitalGhostCover(bot).Nearest(me, HospitalEscapeRoute.RoomDoorOf(me), HospitalEscapeRoute.RoomDoorOf) is not { } spot)
            return Fail("no hiding place near " + me);
        bot.Note("hiding in " + spot.name + " until the other is taken");
        bool hidden = UntilReal(() => !gm || !pc || HideTrigger.HiddenElsewhere(null), 60, () => bot.WalkNear(spot.transform.position, 0.1f));
        bot.StopWalking();
        if (!gm || !pc) return true;
        if (!hidden) return Fail("not hidden in " + spot.name + " at " + pc.transform.position);
        UntilReal(() => !gm || !pc || pc.Killed || watch.EndScreenShown || watch.OthersKilled > 0 && watch.OtherGhostSeen, RealLeft);
        BotReport.Write(BotReport.Note, "out of hiding: other taken " + (watch.OthersKilled > 0) + ", its ghost seen " + watch.OtherGhostSeen);
        return true;
    }

    private bool CarWait()
    {
        var gm = (GameManagerHospital)GameManager.Instance!;
        if (!UntilReal(() => !gm || gm.carFixContent is not null, 20)) return Fail("the car never came");
        if (!gm) return true;
        Transform car = gm.carFixContent!.transform;
        // Beside the car, inside its area, out of the way of the parts' sockets.
        Vector3 wait = car.position - car.right * 1.9f;
        UntilReal(() => !gm || gm.gameOverStarted || gm.ShownHintLine == gm.getInTheCarUI, RealLeft, () =>
        {
            if (bot.WalkNear(wait, 0.6f)) bot.StopWalking();
        });
        bot.Stop();
        if (!gm || gm.gameOverStarted) return true;
        Transform pickup = gm.carFixContent.pickup!;
        bot.Note("getting in");
        bool inCar = UntilReal(() => !gm || gm.gameOverStarted || gm.CameraCourse == 1 || gm.listenForEscapeKey, 30, () =>
        {
            if (bot.AimAndInteract(pickup, 3f)) bot.Host.StepSeconds(0.5f, ScriptedBot.FrameTime);
        });
        if (!inCar) return Fail("could not get into the car");
        return UntilReal(() => !gm || gm.gameOverStarted, RealLeft) || Fail("seated, but the match never ended");
    }

    private void WholeRoute(SchoolEscapeRoute r)
    {
        r.BasementDoor();
        r.Fuses(leave: 1);
        r.StageTokens();
        r.Fuses();
        FromThePattern(r);
    }

    // Once every fuse is in: the pattern, out of the basement, the tokens, and in once the other (if any) is in or taken.
    private void FromThePattern(SchoolEscapeRoute r)
    {
        r.FusePattern();
        r.LeaveBasement();
        r.Tokens();
        WaitForTheOther(r);
        r.Escape();
    }

    private SchoolEscapeRoute NewRoute() => new(bot);

    // Frames until the condition holds or this much real time has passed (the other process is on the real clock too).
    private bool UntilReal(Func<bool> condition, double seconds, Action? everyFrame = null)
    {
        var watchReal = RealWatch.StartNew();
        while (watchReal.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            everyFrame?.Invoke();
            bot.Host.Step(ScriptedBot.FrameTime);
        }
        return condition();
    }

    private bool Host()
    {
        // The room's draws (its monster's seat as it is made, the layout at the start) from the seed alone; the join
        // order then gives the seat a player.
        RoomDraws.Install(options.Seed);
        bot.Press("HostButton");
        if (!UntilReal(() => ScriptedBot.Shown(Ui.localMultiplayerBottomList), 20)) return Fail("the host did not come up");
        bot.Host.StepSeconds(1f, ScriptedBot.FrameTime);
        Ui.roomNameField!.text = options.Room;
        // The room's size (the selector counts from two): the match starts when the last is in.
        HorizontalSelectorManager players = Ui.maxPlayersLocalSelector!;
        int size = options.Players - 1;
        for (int i = 0; i < 5 && players.currentValue > size; i++) bot.Press("MaxPlayersSelectorPrev");
        for (int i = 0; i < 5 && players.currentValue < size; i++) bot.Press("MaxPlayersSelectorNext");
        if (players.currentValue != size) return Fail("the room size selector shows " + players.currentValue);
        for (int i = 0; i < 3 && MapIndex != 0 && Ui.mapCreateSelector!.currentValue != MapIndex; i++) bot.Press("MapSelectorNext");
        bool playerMonster = options.Monster == BotOptions.MonsterPlayer;
        if (playerMonster != (Ui.pvpSwitch?.isOn ?? false)) bot.Press("PvpSwitchToggle");
        if (playerMonster != (Ui.pvpSwitch?.isOn ?? false)) return Fail("the player monster switch did not turn " + (playerMonster ? "on" : "off"));
        bot.Press("CreateRoomButton");
        PressTutorial();
        // The host drawn as a monster its map has no template for gets no body: its room and map are all it has.
        if (!UntilReal(() => GameManager.Instance is { } gm && gm && (gm.playerController || gm.ghostPlayerController || gm.mapContent && Room() is { GhostPlayer: 0 }), 30))
            return Fail("the hosted room's map did not open");
        if (Room() is { } room)
            BotReport.Write(BotReport.Note, "room of " + room.MaxPlayers + ", monster seat " + room.GhostPlayer + (room.ghostAI ? " (the map's AI)" : string.Empty));
        BotReport.Write(BotReport.Note, "waiting in room " + LocalClient.Client.instance!.myRoomId);
        return UntilReal(() => GameManager.Instance is { gameHasStarted: true }, Math.Min(120, RealLeft)) || Fail("nobody joined");
    }

    private bool Join()
    {
        Ui.ipAddressField!.text = options.Address;
        bot.Press("JoinButton");
        if (!UntilReal(() => ScriptedBot.Shown(Ui.localMultiplayerBottomList), 20)) return Fail("could not join the host by address");
        string? row = null;
        UntilReal(() => (row = RoomRow()) is not null, Math.Min(120, RealLeft), () =>
        {
            // The host may not have made its room yet: reload now and then, as a player would.
            if (Time.frameCount % 90 == 0 && bot.HasControl("ReloadRoomsButton")) bot.Press("ReloadRoomsButton");
        });
        if (row is null) return Fail("room " + options.Room + " never listed");
        bot.Press(row);
        PressTutorial();
        return UntilReal(() => GameManager.Instance is { gameHasStarted: true } gm && Playing(gm), 40) || Fail("the joined match did not start");
    }

    // The map's tutorial card, whichever map the room is.
    private void PressTutorial()
    {
        string[] cards = [Tutorial];
        if (UntilReal(() => cards.Any(bot.HasControl), 10)) bot.Press(cards.First(bot.HasControl));
    }

    // The host's room in its own room server.
    private GameServer.Room? Room() =>
        GameServer.Server.Instance.IsRunning ? GameServer.Server.Instance.rooms.Values.FirstOrDefault(r => r.roomname == options.Room) : null;

    // The list row whose first label is the room's name.
    private string? RoomRow()
    {
        if (Ui.localDynamicListView is not { } list || !list) return null;
        Transform t = list.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform r = t.GetChild(i);
            if (r.GetComponent<ButtonTouchJoin>() is null || !r.gameObject.activeInHierarchy) continue;
            if (r.childCount > 0 && r.GetChild(0).GetComponent<Text>() is { } name && name.text == options.Room) return r.gameObject.name;
        }
        return null;
    }

    /// <summary>
    /// Goes to meet the statue, holding it in view on the way as far as the walls allow, then turns its back and
    /// waits to be taken; as the friendly ghost it drifts forward a little.
    /// </summary>
    private bool Taken()
    {
        GameManager gm = GameManager.Instance!;
        PlayerController pc = gm.playerController!;
        // The match may end under it (the other escapes, or its host goes): the map and all in it are then gone.
        bool Gone() => !gm || !pc;
        if (!UntilReal(() => Gone() || Enemy(gm) is not null, RealLeft)) return Fail("the statue never came");
        if (Gone()) return true;
        Transform statue = Enemy(gm)!;
        bot.Note("statue at " + statue.position + ", survivor at " + pc.transform.position);
        // The AI statue takes who is within a few metres; a player statue is met close up, so it takes the survivor
        // where it stands, off the others' way, without a walk.
        float near = gm.baseAI ? 7f : 2.5f;
        UntilReal(() => Gone() || pc.Killed || Vector3.Distance(statue.position, pc.transform.position) < near, RealLeft / 2, () => bot.WalkToward(statue.position, near - 1f));
        bot.Stop();
        if (Gone()) return true;
        bot.Note("turning away; statue at " + statue.position + ", survivor at " + pc.transform.position);
        // Back to it whenever it has walked off (after another survivor, or a player statue on to where it waits): it
        // takes only who is near, a player statue only who stands within its reach.
        float walkedOff = gm.baseAI ? 12f : MonsterPlay.ComesWithin - 0.5f;
        bool approaching = false;
        void BackTurnedNearIt()
        {
            float d = Vector3.Distance(statue.position, pc.transform.position);
            if (!approaching && d > walkedOff)
            {
                approaching = true;
                bot.Note("the statue walked off to " + statue.position + ": back to it");
            }
            if (approaching && (d < near || bot.WalkToward(statue.position, near - 1f)))
            {
                approaching = false;
                bot.Stop();
            }
            if (!approaching) bot.TurnToward(ScriptedBot.YawTo(statue.position, pc.transform.position));
        }
        if (!UntilReal(() => Gone() || pc.Killed, RealLeft, BackTurnedNearIt))
            return Fail("not taken; statue at " + statue.position + ", survivor at " + pc.transform.position);
        return Gone() || AsGhost(gm);
    }

    // The friendly ghost drifts forward for a while, so the other survivor's phone sees it move.
    private bool AsGhost(GameManager gm)
    {
        bot.Stop();
        if (!UntilReal(() => !gm || gm.ghostPlayerController || watch.EndScreenShown, 20)) return Fail("no friendly ghost");
        if (!gm || gm.ghostPlayerController is not { } ghost || !ghost) return true;
        Vector3 from = ghost.transform.position;
        // Forward may be blocked (by the statue it faced, or a wall): each way in turn until it has moved.
        foreach ((float h, float v) in new[] { (0f, 1f), (0f, -1f), (1f, 0f), (-1f, 0f) })
        {
            bot.Host.SetAxis("Horizontal", h);
            bot.Host.SetAxis("Vertical", v);
            bot.Host.StepSeconds(2.5f, ScriptedBot.FrameTime);
            if (!gm || !ghost || Vector3.Distance(ghost.transform.position, from) > 1f) break;
        }
        bot.Stop();
        if (gm && ghost) bot.Note("the ghost moved " + Vector3.Distance(ghost.transform.position, from) + " m");
        return true;
    }

    /// <summary>
    /// Keeps well away from the other survivor and the statue, looking away from it, until the other falls; then
    /// watches it until the other's ghost moves, and is taken too. Looking away leaves the statue free to take the
    /// other first; keeping apart stops one step of it reaching both (the end would then come before either phone
    /// showed the other's ghost).
    /// </summary>
    private bool Watch()
    {
        GameManager gm = GameManager.Instance!;
        Vector3? refuge = null;
        float choseAt = float.NegativeInfinity;
        UntilReal(() => !gm || watch.OtherGhostMoved || watch.EndScreenShown || gm.playerController is not { } pc || !pc || pc.Killed, RealLeft, () =>
        {
            if (gm.playerController is not { } me || !me) return;
            Vector3 at = me.transform.position;
            Vector3? statue = gm.baseAI is { } ai && ai ? ai.transform.position : null;
            PlayerManager? other = OtherLiving(gm);
            bool crowded = other is not null && (Flat(at - other.transform.position).magnitude < ApartFromOther
                || statue is { } s && Flat(at - s).magnitude < ApartFromStatue);
            if (crowded && Time.time - choseAt > 5f)
            {
                choseAt = Time.time;
                refuge = Refuge(gm, at, other!.transform.position, statue);
                if (refuge is { } r) bot.Note("keeping apart at " + r + "; other at " + other.transform.position + ", statue at " + statue);
            }
            if (refuge is { } goal && !bot.WalkNear(goal, 1.5f)) return;
            refuge = null;
            bot.StopWalking();
            // Once the other has fallen, eyes on the statue hold it off while the ghost shows.
            if (statue is { } from) bot.TurnToward(other is null ? ScriptedBot.YawTo(at, from) : ScriptedBot.YawTo(from, at));
        });
        bot.Stop();
        if (watch.EndScreenShown || !gm) return true;
        if (gm.playerController is not { } alive || !alive || alive.Killed) return AsGhost(gm);
        return Taken();
    }

    /// <summary>The enemy's body on this phone: the AI statue, or the player monster as it is shown here.</summary>
    private static Transform? Enemy(GameManager gm)
    {
        if (gm.baseAI is { } ai && ai) return ai.transform;
        foreach (PlayerManager p in gm.players.Values)
            if (p && p.GetComponent<ClientStatueController>() is not null) return p.transform;
        return null;
    }

    private const float ApartFromOther = 15f;
    private const float ApartFromStatue = 12f;

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    // Another survivor, living or taken (the player monster, shown here at the enemy's place, is none).
    private static bool OtherSurvivor(GameManager gm, int me, KeyValuePair<int, PlayerManager> e) =>
        e.Key != me && e.Value && !ReferenceEquals(e.Value.transform, gm.ghostPosition);

    private static bool OtherTaken(GameManager gm)
    {
        int me = LocalClient.Client.instance?.myId ?? -1;
        return gm && gm.players.Any(e => OtherSurvivor(gm, me, e) && e.Value.killedPlayer);
    }

    private static PlayerManager? OtherLiving(GameManager gm)
    {
        int me = LocalClient.Client.instance?.myId ?? -1;
        return gm.players.Where(e => OtherSurvivor(gm, me, e) && !e.Value.killedPlayer).Select(e => e.Value).FirstOrDefault();
    }

    // The statue's spawn points are spread over the whole map: the one reachable farthest from the other survivor
    // and the statue.
    private static Vector3? Refuge(GameManager gm, Vector3 from, Vector3 other, Vector3? statue)
    {
        if (gm.mapContent is not { } content || !content || content.ghostSpawnPoints is not { } root) return null;
        var path = new NavMeshPath();
        Vector3? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < root.childCount; i++)
        {
            Vector3 p = root.GetChild(i).position;
            if (!NavMesh.SamplePosition(p, out NavMeshHit floor, 2f, NavMesh.AllAreas)) continue;
            if (!NavMesh.CalculatePath(from, floor.position, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) continue;
            float score = Flat(floor.position - other).magnitude;
            if (statue is { } s) score = MathF.Min(score, Flat(floor.position - s).magnitude);
            if (score > bestScore)
            {
                bestScore = score;
                best = floor.position;
            }
        }
        return best;
    }

    /// <summary>
    /// Route steps, then the escape area: waits there with the statue in view while it is near, until every living
    /// survivor is in and the match is over.
    /// </summary>
    private bool Route(Action<SchoolEscapeRoute> steps)
    {
        try
        {
            SchoolEscapeRoute route = NewRoute();
            GameManagerSchool gm = route.Game;
            try
            {
                steps(route);
            }
            catch (RouteFailedException e) when (e.Message.StartsWith("no escape", StringComparison.Ordinal))
            {
                // In the escape area before the other survivor: wait on below.
            }
            Transform area = gm.escapeAreaTrigger!.transform;
            // Waiting by the gate for the others to open it.
            UntilReal(() => !gm || gm.escapeAreaTrigger!.activeSelf || gm.gameOverStarted || OtherTaken(gm), RealLeft, () =>
            {
                if (!bot.WalkNear(area.position, 1.5f)) return;
                bot.Host.SetAxis("Vertical", 0f);
                if (route.Statue is { } ai && ScriptedBot.Survivor is { } me && Vector3.Distance(ai.transform.position, me.transform.position) < 16f)
                    bot.LookAt(ai.transform.position + Vector3.up);
            });
            bot.Stop();
            if (!gm) return Fail("the match ended before the escape opened");
            if (gm.gameOverStarted) return true;
            // The one who was to open it was taken: the match is lost; so is this one, soon, as a player would give up.
            if (!gm.escapeAreaTrigger!.activeSelf) return Taken();
            bot.Note("the escape is open");
            try
            {
                route.Escape();
            }
            catch (RouteFailedException e) when (e.Message.StartsWith("no escape", StringComparison.Ordinal))
            {
                // The other survivor is not in yet: wait on, watching the statue.
                if (!UntilReal(() => !gm || gm.gameOverStarted, RealLeft, () =>
                {
                    if (route.Statue is { } ai && ScriptedBot.Survivor is { } me && Vector3.Distance(ai.transform.position, me.transform.position) < 16f)
                        bot.LookAt(ai.transform.position + Vector3.up);
                }) || !gm) return Fail("the match never ended");
            }
            return true;
        }
        catch (RouteFailedException e)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>Where a survivor waits just outside the open escape area: a few metres toward the school from its edge.</summary>
    private static Vector3 OutsideTheArea(GameManagerSchool gm)
    {
        Bounds b = gm.escapeAreaTrigger!.GetComponent<Collider>()!.bounds;
        return new Vector3(b.center.x, 1.6f, b.max.z + 4f);
    }

    /// <summary>
    /// With another survivor alive and not in the escape area, waits outside it until the other is taken and its
    /// friendly ghost is seen to move (or it comes in), so this phone shows what the other's end looks like; goes in
    /// early when the AI statue comes near.
    /// </summary>
    private void WaitForTheOther(SchoolEscapeRoute route)
    {
        GameManagerSchool gm = route.Game;
        int me = LocalClient.Client.instance?.myId ?? -1;
        bool OtherAlive() => gm.players.Any(e => OtherSurvivor(gm, me, e) && !e.Value.killedPlayer);
        if (!OtherAlive()) return;
        bot.Note("waiting outside the escape area for the other");
        Vector3 wait = OutsideTheArea(gm);
        bool Until()
        {
            return !OtherAlive() && watch.OtherGhostMoved || OtherInEscapeArea(gm) || !OtherAlive() && route.StatueWalk < 16f;
        }
        bool done = route.WaitAt(wait, "the wait outside the escape area", Until, (float)(RealLeft * options.Speed));
        bot.Note(done ? "going in: other alive " + OtherAlive() + ", its ghost moved " + watch.OtherGhostMoved + ", statue " + route.StatueWalk : "the wait outside ran out");
    }

    /// <summary>Whether another living survivor stands in the escape area, open.</summary>
    private static bool OtherInEscapeArea(GameManagerSchool gm)
    {
        if (gm.escapeAreaTrigger is not { } area || !area.activeSelf || area.GetComponent<Collider>() is not { } box) return false;
        int me = LocalClient.Client.instance?.myId ?? -1;
        Bounds b = box.bounds;
        return gm.players.Any(e => OtherSurvivor(gm, me, e) && !e.Value.killedPlayer &&
            Math.Abs(e.Value.transform.position.x - b.center.x) < b.extents.x && Math.Abs(e.Value.transform.position.z - b.center.z) < b.extents.z);
    }

    // The other survivor brings the key: this one waits for the basement lock to open.
    private void AfterTheKey()
    {
        DoorScript door = SceneObject.Find(SchoolWorld.BasementDoorName)!.GetComponent<DoorScript>()!;
        if (!UntilReal(() => door.unlocked, Math.Min(120, RealLeft))) throw new InvalidOperationException("the other survivor never opened the basement lock");
        bot.Note("the basement lock is open");
    }

    /// <summary>The key into the basement lock, then as <see cref="Watch"/>.</summary>
    private bool KeyThenWatch()
    {
        try
        {
            NewRoute().BasementDoor();
        }
        catch (RouteFailedException e)
        {
            return Fail(e.Message);
        }
        bot.Stop();
        return Watch();
    }

    /// <summary>The helper's part, then as <see cref="Taken"/>.</summary>
    private bool HelpThenTaken()
    {
        try
        {
            Help(NewRoute());
        }
        catch (RouteFailedException e)
        {
            return Fail(e.Message);
        }
        bot.Stop();
        return Taken();
    }

    /// <summary>
    /// The key into the basement lock and one fuse into the box (the feed and the sockets show both on the other
    /// phone); a fuse still carried is left on the floor for the other.
    /// </summary>
    private void Help(SchoolEscapeRoute route)
    {
        route.BasementDoor();
        route.SocketsFromTheEnd = true;
        route.Fuses(leave: 3);
        Merrowby.Items.Inventory inventory = Ui.inventory!;
        for (int slot = 0; slot < inventory.itemList.Length; slot++)
        {
            if (inventory.itemList[slot].itemObj is { } o && o && o.GetComponent<FuseScript>() is not null)
            {
                bot.DragSlotOut(slot);
                bot.Until(() => inventory.itemList[slot].IsEmpty, 2f);
            }
        }
    }
}
