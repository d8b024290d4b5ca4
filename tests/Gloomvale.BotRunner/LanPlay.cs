using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Play;
using Gloomvale.Testing;

namespace Gloomvale.BotRunner;

/// <summary>
/// The bot's LAN match through the menus: the host hosts and creates a two-player school room, the other joins by
/// address and touches the room's row; then the plan: escape, help and wait in the escape area, be taken by the
/// statue, or watch; and finally the end-of-match screen. A host told to hold the statue has its room server hold it
/// still, so an escape is decided by the route alone.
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

    public bool Run()
    {
        // The room server lives in the host's process: the rule is set there before it starts.
        if (options.Role == "host") GameServer.ServerSettings.StatueHeld = options.Statue != BotOptions.StatueFree;
        // In the hospital "held" holds the AI ghost in the morgue it starts in.
        if (options.Role == "host") GameServer.ServerSettings.GhostHeld = options.Statue == BotOptions.StatueHeld;
        bot.FirstStart();
        BringPerks();
        if (!(options.Role == "host" ? Host() : Join())) return false;
        BotReport.Write(BotReport.Started, "id " + LocalClient.Client.instance!.myId + " room " + LocalClient.Client.instance.myRoomId);
        TapPerks();
        bool played;
        try
        {
            played = Play();
        }
        catch (MissingReferenceException e)
        {
            return Fail("the match ended under the bot: " + e.Message);
        }
        if (!played)
        {
            // Taken by the statue, or the match ended under the plan: a lost match, still played out to its end screen.
            if (!(watch.SelfKilled || GameManager.Instance is not { } map || !map || map.gameOverStarted)) return false;
            BotReport.Write(BotReport.Note, "lost the match: " + Problem);
            Problem = string.Empty;
        }
        bot.Stop();
        if (!UntilReal(() => watch.EndScreenShown, Math.Max(10, RealLeft))) return Fail("no end-of-match screen");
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

    private bool Play() => options.Plan switch
    {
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
        // The hospital against the AI ghost, lost: walks up to its phone's ghost and stands in its way until taken.
        "meetghost" => MeetTheGhost(),
        _ => Fail("plan " + options.Plan + " is not built yet"),
    };

    // Frames until this much game time has passed (or the real bound).
    private void ForGameSeconds(double seconds)
    {
        double until = Time.timeAsDouble + seconds;
        UntilReal(() => Time.timeAsDouble >= until, Math.Max(10, RealLeft / 2));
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


    private bool Hospital => options.Plan is "hospital" or "carwait" or "meetghost";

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

    // The statue is held still for this bot's route: the whole match, or (released) until the host frees it.
    private bool released;

    private bool StatueHeld => options.Statue == BotOptions.StatueHeld || options.Statue == BotOptions.StatueRelease && !released;

    private SchoolEscapeRoute NewRoute() => new(bot) { StatueHeld = () => StatueHeld };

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
        bot.Press("HostButton");
        if (!UntilReal(() => ScriptedBot.Shown(Ui.localMultiplayerBottomList), 20)) return Fail("the host did not come up");
        bot.Host.StepSeconds(1f, ScriptedBot.FrameTime);
        Ui.roomNameField!.text = options.Room;
        // Two players: the match starts when the second is in.
        HorizontalSelectorManager players = Ui.maxPlayersLocalSelector!;
        for (int i = 0; i < 5 && players.currentValue > 1; i++) bot.Press("MaxPlayersSelectorPrev");
        for (int i = 0; i < 5 && players.currentValue < 1; i++) bot.Press("MaxPlayersSelectorNext");
        for (int i = 0; i < 3 && Hospital && Ui.mapCreateSelector!.currentValue != 1; i++) bot.Press("MapSelectorNext");
        bot.Press("CreateRoomButton");
        string tutorial = Hospital ? "HospitalLevel0Finish" : "SchoolLevel0Finish";
        if (UntilReal(() => bot.HasControl(tutorial), 10)) bot.Press(tutorial);
        if (!UntilReal(() => GameManager.Instance is { } gm && gm.playerController, 30)) return Fail("the hosted room's map did not open");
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
        string tutorial = Hospital ? "HospitalLevel0Finish" : "SchoolLevel0Finish";
        if (UntilReal(() => bot.HasControl(tutorial), 10)) bot.Press(tutorial);
        return UntilReal(() => GameManager.Instance is { gameHasStarted: true } gm && gm.playerController, 40) || Fail("the joined match did not start");
    }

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
        if (!UntilReal(() => Gone() || gm.baseAI, RealLeft)) return Fail("the statue never came");
        if (Gone()) return true;
        Transform statue = gm.baseAI!.transform;
        bot.Note("statue at " + statue.position + ", survivor at " + pc.transform.position);
        UntilReal(() => Gone() || pc.Killed || Vector3.Distance(statue.position, pc.transform.position) < 7f, RealLeft / 2, () => bot.WalkToward(statue.position, 6f));
        bot.Stop();
        if (Gone()) return true;
        bot.Note("turning away; statue at " + statue.position + ", survivor at " + pc.transform.position);
        // Back to it whenever it has walked off (after another survivor): it takes only who is near.
        bool approaching = false;
        void BackTurnedNearIt()
        {
            float d = Vector3.Distance(statue.position, pc.transform.position);
            if (!approaching && d > 12f)
            {
                approaching = true;
                bot.Note("the statue walked off to " + statue.position + ": back to it");
            }
            if (approaching && (d < 7f || bot.WalkToward(statue.position, 6f)))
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

    private const float ApartFromOther = 15f;
    private const float ApartFromStatue = 12f;

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    private static bool OtherTaken(GameManager gm)
    {
        int me = LocalClient.Client.instance?.myId ?? -1;
        return gm && gm.players.Any(e => e.Key != me && e.Value && e.Value.killedPlayer);
    }

    private static PlayerManager? OtherLiving(GameManager gm)
    {
        int me = LocalClient.Client.instance?.myId ?? -1;
        return gm.players.Where(e => e.Key != me && e.Value && !e.Value.killedPlayer).Select(e => e.Value).FirstOrDefault();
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
    /// early when the statue comes near. A host told to release the statue frees it for the wait, and holds it again
    /// once the other is taken.
    /// </summary>
    private void WaitForTheOther(SchoolEscapeRoute route)
    {
        GameManagerSchool gm = route.Game;
        int me = LocalClient.Client.instance?.myId ?? -1;
        bool OtherAlive() => gm.players.Any(e => e.Key != me && e.Value && !e.Value.killedPlayer);
        if (!OtherAlive()) return;
        bot.Note("waiting outside the escape area for the other");
        bool release = options.Statue == BotOptions.StatueRelease && options.Role == "host";
        Vector3 wait = OutsideTheArea(gm);
        bool Until()
        {
            if (release && !released && OtherAlive() && ScriptedBot.Survivor is { } self && Vector3.Distance(Flat(self.transform.position), Flat(wait)) < 3f)
            {
                released = true;
                // The other's phone alone steers it, toward the other: this one would pull it here.
                GameServer.ServerSettings.StatueStepsFrom = gm.players.First(e => e.Key != me && e.Value && !e.Value.killedPlayer).Key;
                GameServer.ServerSettings.StatueHeld = false;
                bot.Note("by the escape: the statue is free, steered by player " + GameServer.ServerSettings.StatueStepsFrom);
            }
            if (release && released && !OtherAlive() && !GameServer.ServerSettings.StatueHeld)
            {
                GameServer.ServerSettings.StatueHeld = true;
                GameServer.ServerSettings.StatueStepsFrom = -1;
                bot.Note("the other was taken: the statue is held again");
            }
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
        return gm.players.Any(e => e.Key != me && e.Value && !e.Value.killedPlayer &&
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
