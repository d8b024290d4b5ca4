using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Testing.Play;

/// <summary>
/// The sewers' escape, played by a <see cref="ScriptedBot"/> once the match has started, module by module: the three
/// generators of the start, the hammer onto the boards, the bell item onto its stand and the three bells rung
/// together; the safe's paper read, the dial safe opened by its date, the picture into its frame and the pictures
/// turned upright, the rusted key and the main key into their locks, the three generators of the second module; the
/// three of the construction area, the door of switches and the escape. Every use goes through the Use button, a
/// tap on the screen or a panel's control.
/// <para>
/// The crawler is blind: it chases only a survivor who shows light. The route keeps the torch off throughout,
/// steps into a lit volume (and begins a close look, which holds the feet) only while the crawler is far off, and
/// leaves it for the dark whenever it comes near. What is left is its walk, which the room's plans and the seed
/// decide: the route reads where it is and the path it has planned, and stands a few steps off that way while it
/// passes. The pit of the second module is crossed by its walkway only (the links over it are the crawler's leaps).
/// In a room whose crawler a player plays there is no AI crawler on the map, and none of its checks apply.
/// </para>
/// A step throws <see cref="RouteFailedException"/> with the bot's trace when it cannot finish or the survivor is taken.
/// </summary>
public sealed class SewersEscapeRoute
{
    /// <summary>How far off the crawler must be before the survivor steps into light.</summary>
    public const float LitClearance = 18f;

    /// <summary>Nearer than this while lit, the survivor goes back to the dark.</summary>
    public const float LitRetreat = 11f;

    private readonly ScriptedBot bot;

    public SewersEscapeRoute(ScriptedBot bot)
    {
        this.bot = bot;
        Game = (GameManagerSewers)(GameManager.Instance ?? throw new InvalidOperationException("no match"));
        // The room's AI crawler, if it has one, comes with the item set.
        if (!bot.Until(() => Game.sewersContent is not null, 10f)) throw new RouteFailedException("the item set never came", bot);
        Content = Game.sewersContent!;
        Built = SewersLevel.Last ?? throw new RouteFailedException("no sewers built", bot);
    }

    public GameManagerSewers Game { get; }

    public SewersContent Content { get; }

    public SewersWorld.Built Built { get; }

    /// <summary>How far off the crawler must be before the survivor steps into light (its chase sphere is 6 m).</summary>
    public float LightClearance { get; set; } = LitClearance;

    /// <summary>How far off the crawler must be before a close look begins.</summary>
    public float CloseLookDistance { get; set; } = CloseLookClearance;

    /// <summary>Virtual seconds a single walk may take before the step gives up.</summary>
    public float WalkLimit { get; set; } = 240f;

    /// <summary>The code read off the paper, once read.</summary>
    public string? CodeRead { get; private set; }

    /// <summary>The nearest the crawler came, flat, while on the survivor's level.</summary>
    public float ClosestCrawler { get; private set; } = float.PositiveInfinity;

    /// <summary>Frames spent in light with the crawler inside its chase sphere (the route's own check).</summary>
    public int LitNearFrames { get; private set; }

    /// <summary>The room's AI crawler; none where a player plays it.</summary>
    private CrawlerAI? Crawler => Game.baseAI is CrawlerAI c && c ? c : null;

    private string CrawlerAt => Crawler is { } c ? c.transform.position.ToString() : "none";

    private ElectricPanelScript Panel(string name) => Built.Panels.Single(p => p.name == name);

    /// <summary>The torch comes on with the match: off, by its button, while the crawler is still far.</summary>
    public void TorchOff()
    {
        if (CrawlerAI.LocalFlashlightOn) bot.Press("FlashlightButton");
        if (!bot.Until(() => !CrawlerAI.LocalFlashlightOn, 2f)) throw new RouteFailedException("the torch did not go off", bot);
    }

    /// <summary>
    /// Another survivor's part: the torch off, out of the light to dark floor by the point, standing there out of the
    /// crawler's way until the condition holds (the match over counts as holding).
    /// </summary>
    public void WaitInTheDark(Vector3 near, Func<bool> until, float seconds)
    {
        TorchOff();
        WalkStraight(DarkBefore(near), 0.6f, "the dark by " + near);
        bot.Until(() =>
        {
            if (Game.gameOverStarted) return true;
            Guard();
            return until();
        }, seconds);
        bot.StopWalking();
    }

    public void Run()
    {
        TorchOff();
        bot.Note("survivor at " + ScriptedBot.Survivor?.transform.position + ", crawler at " + CrawlerAt +
            ", hammer at " + Content.hammer!.position + ", bell at " + Content.bell!.position + ", paper at " + Content.safeboxPaper!.transform.position);

        // Module 1.
        FixPanel(Panel("Panel0"));
        FixPanel(Panel("Panel2"));
        FixPanel(Panel("Panel1"));
        Pick(Content.hammer!, "the hammer");
        PutIn(Content.hammer!, Built.Placements["sideBoardsNails"], "the boards");
        Pick(Content.puzzlePictureItem!, "the picture");
        Pick(Content.bell!, "the bell");
        PutIn(Content.bell!, Built.Placements["bell2Stand"], "the third stand");
        RingBells();
        Transform paper = Content.safeboxPaper!.transform;
        // The paper lies behind the boards or in the second module; read where it is reached first.
        if (paper.position.x < 40f) ReadPaper();
        OpenDoor(Built.Doors["bell-door"]);

        // Module 2.
        if (CodeRead is null) ReadPaper();
        OpenSafe();
        FixedPositionPlacement frame = Content.puzzlePictureItem!.GetComponent<FixedPositionItem>()!.itemPlacementTrigger!;
        PutIn(Content.puzzlePictureItem!, frame, "the empty frame");
        TurnPictures();
        Pick(Content.mainKey!, "the main key");
        FixPanel(Panel("Panel3"));
        FixPanel(Panel("Panel4"));
        Pick(Content.rustedKey!, "the rusted key");
        PutIn(Content.rustedKey!, Built.Placements["rustedKeyLock"], "the maintenance lock");
        OpenDoor(Built.Doors["maint-door"]);
        FixPanel(Panel("Panel5"));
        PutIn(Content.mainKey!, Built.Placements["mainKeyLock"], "the main key's lock");
        OpenDoor(Built.Doors["main-key-door"]);

        // Module 3.
        FixPanel(Panel("Panel6"));
        FixPanel(Panel("Panel8"));
        FixPanel(Panel("Panel7"));
        if (!bot.Until(() => Game.escapeAreaTrigger is { activeSelf: true }, 10f, Guard)) throw new RouteFailedException("the main gate never opened", bot);
        DoorPuzzle();
        OpenDoor(Built.Doors["puzzle-door"]);
        Escape();
    }

    // ---- The crawler ----

    private Vector3 Me => ScriptedBot.Survivor?.transform.position ?? Vector3.zero;

    /// <summary>The crawler's flat distance, or infinity while it is a storey off (on a ceiling, under the walkway).</summary>
    private float CrawlerDistance()
    {
        if (Crawler is not { } crawler) return float.PositiveInfinity;
        Vector3 c = crawler.transform.position, me = Me;
        if (MathF.Abs(c.y - me.y) > 2.2f) return float.PositiveInfinity;
        return new Vector2(c.x - me.x, c.z - me.z).magnitude;
    }

    private static bool Lit => LightAreaTrigger.LocalSurvivorLit || CrawlerAI.LocalFlashlightOn;

    /// <summary>Every frame of the route: the torch stays off; the survivor is alive; the crawler's nearest is kept.</summary>
    private void Guard()
    {
        // Once the match is over the survivor and the crawler go with the map: only the escape may end it.
        if (Game.gameOverStarted)
        {
            if (escaping) return;
            throw new RouteFailedException("the match ended before the escape; the survivor was last at " + lastAt + (lastLit ? ", lit" : ""), bot);
        }
        CheckAlive();
        if (CrawlerAI.LocalFlashlightOn) throw new RouteFailedException("the torch came on", bot);
        float d = CrawlerDistance();
        ClosestCrawler = MathF.Min(ClosestCrawler, d);
        if (Lit && d < CrawlerTemplate.ChaseRadius + 1f) LitNearFrames++;
        if (!evading && !Held) Evade();
    }

    /// <summary>Off the crawler's way by this much: its kill volume reaches 1.2 m before its body, the survivor's 0.35 round its feet.</summary>
    public const float ClearOfWay = 3f;

    private bool evading, escaping;

    /// <summary>While set the survivor cannot step (a close look locks its feet).</summary>
    private static bool Held => GameManager.Instance is { movementLocked: true };

    /// <summary>
    /// The crawler's way: where it is and the corners of the path it walks, as far as it has planned. It walks the
    /// room's plan (the server's draw) and nothing else while no light shows, so off its way nothing meets it.
    /// </summary>
    private float WayDistance(Vector3 p)
    {
        if (Crawler is not { } crawler) return float.PositiveInfinity;
        Vector3 at = crawler.transform.position;
        float best = MathF.Abs(at.y - p.y) < 2.2f ? Flat(at - p).magnitude : float.PositiveInfinity;
        if (crawler.navMeshAgent is not { } agent || !agent.hasPath) return best;
        Vector3[] corners = agent.path.corners;
        Vector3 from = at;
        for (int i = 1; i < corners.Length; i++)
        {
            Vector3 to = corners[i];
            if (MathF.Abs(from.y - p.y) < 2.2f || MathF.Abs(to.y - p.y) < 2.2f) best = MathF.Min(best, SegmentDistance(Flat(p), Flat(from), Flat(to)));
            from = to;
        }
        return best;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float t = ab.sqrMagnitude < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.sqrMagnitude, 0f, 1f);
        return (a + ab * t - p).magnitude;
    }

    /// <summary>On the crawler's way while it is near: a few steps off it, then a wait there until it has gone by.</summary>
    private void Evade()
    {
        if (CrawlerDistance() > 16f || WayDistance(Me) >= ClearOfWay) return;
        evading = true;
        try
        {
            Vector3? spot = OffTheWay();
            bot.Note("off the crawler's way at " + Me + " to " + spot + ", crawler at " + CrawlerAt);
            if (spot is { } to)
                bot.Until(() => { Guard(); return bot.WalkNear(to, 0.3f) || WayDistance(Me) >= ClearOfWay + 1f; }, 4f);
            bot.StopWalking();
            bot.Until(() => { Guard(); return CrawlerDistance() > 10f || WayDistance(Me) >= ClearOfWay && CrawlerMovingAway(); }, 30f);
        }
        finally
        {
            evading = false;
        }
    }

    private bool CrawlerMovingAway()
    {
        if (Crawler is not { } crawler) return true;
        Vector3 v = crawler.navMeshAgent?.velocity ?? Vector3.zero;
        return Vector3.Dot(Flat(v), Flat(Me - crawler.transform.position)) < 0f;
    }

    /// <summary>The nearest dark floor a few steps off, on this side of the pit, farthest from the crawler's way.</summary>
    private Vector3? OffTheWay()
    {
        Vector3 me = Me;
        for (float r = 1.5f; r <= 6f; r += 0.75f)
        {
            Vector3? best = null;
            float bestWay = ClearOfWay + 0.5f;
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI * 2f / 16f;
                Vector3 p = me + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * r;
                if (PitSide(p) != PitSide(me) || NearPit(p) || InLight(p)) continue;
                if (!NavMesh.SamplePosition(p, out NavMeshHit hit, 0.3f, NavMesh.AllAreas) || MathF.Abs(hit.position.y - me.y) > 0.4f) continue;
                if (Physics.Linecast(me + Vector3.up * 2.6f, hit.position + Vector3.up * 2.6f)) continue;
                float way = WayDistance(hit.position);
                if (way > bestWay)
                {
                    bestWay = way;
                    best = hit.position;
                }
            }
            if (best is not null) return best;
        }
        return null;
    }

    /// <summary>Stands where it is in the dark until the crawler is off by the distance.</summary>
    private void WaitForClearance(Vector3 station, float clearance, string what)
    {
        if (Game.gameOverStarted) return;
        float Off() => MathF.Min(CrawlerDistanceTo(station), CrawlerDistance());
        if (Off() >= clearance) return;
        bot.Note("waiting in the dark for " + what + ": crawler at " + CrawlerAt);
        bot.StopWalking();
        float lastNote = Time.time;
        if (!bot.Until(() => Game.gameOverStarted || Off() >= clearance, 300f, () =>
        {
            Guard();
            if (Time.time - lastNote > 5f)
            {
                lastNote = Time.time;
                bot.Note("still waiting at " + Me + ", crawler at " + CrawlerAt);
            }
        })) throw new RouteFailedException("the crawler never left " + what, bot);
    }

    private float CrawlerDistanceTo(Vector3 p)
    {
        if (Crawler is not { } crawler) return float.PositiveInfinity;
        Vector3 c = crawler.transform.position;
        if (MathF.Abs(c.y - p.y) > 3f) return float.PositiveInfinity;
        return new Vector2(c.x - p.x, c.z - p.z).magnitude;
    }

    // ---- Walking ----

    /// <summary>The second module's pit: its walkway is the survivors' one way over; the links across are the crawler's leaps.</summary>
    private static readonly Vector3 pitWest = new(46.6f, 0f, 8f), pitEast = new(57.4f, 0f, 8f);

    // The pit runs the second module's whole width: every way from one side of it to the other goes over it.
    private static int PitSide(Vector3 p) => p.x < 52f ? -1 : 1;

    private static bool OnWalkway(Vector3 p) => p.x > 46f && p.x < 58f && p.z > 7f && p.z < 9f;

    /// <summary>Near the pit's rim, off the walkway: no place to wait or step aside.</summary>
    private static bool NearPit(Vector3 p) => p.x > 46.5f && p.x < 57.5f && p.z > -1f && p.z < 17f && !OnWalkway(p);

    /// <summary>Where to head this frame for a point: over the walkway first while the pit lies between.</summary>
    private Vector3 Waypoint(Vector3 to, float within, out float stop)
    {
        stop = within;
        Vector3 me = Me;
        if (PitSide(me) == PitSide(to)) return to;
        Vector3 near = PitSide(me) < 0 ? pitWest : pitEast, far = PitSide(me) < 0 ? pitEast : pitWest;
        stop = 0.4f;
        if (OnWalkway(me) || Vector3.Distance(Flat(me), Flat(near)) < 0.6f) return far;
        return near;
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>A short walk to dark floor, by the pit's rule only.</summary>
    private void Walk(Vector3 to, float within, string what)
    {
        bool reached = bot.Until(() =>
        {
            Guard();
            if (Game.gameOverStarted) return true;
            Vector3 next = Waypoint(to, within, out float stop);
            return bot.WalkNear(next, stop) && next == to;
        }, 30f);
        bot.StopWalking();
        if (!reached) throw new RouteFailedException("never reached " + what + " from " + Me, bot);
    }

    private void WalkStraight(Vector3 to, float within, string what)
    {
        float lastNote = Time.time;
        Vector3 was = Me;
        bool reached = bot.Until(() =>
        {
            Guard();
            if (Game.gameOverStarted) return true;
            Vector3 step = Flat(Me - was);
            was = Me;
            // About to step into light with the crawler about: wait in the dark; caught in it, back to the dark.
            if (!Lit && step.magnitude > 0.01f && InLight(Me + step.normalized * 1.2f) && CrawlerDistance() < LightClearance)
            {
                bot.StopWalking();
                WaitForClearance(Me, LightClearance, "the light on the way to " + what);
            }
            else if (Lit && CrawlerDistance() < LitRetreat)
            {
                bot.Note("caught in the light on the way to " + what);
                Vector3 dark = DarkBefore(Me);
                Walk(dark, 0.5f, "the dark on the way to " + what);
                WaitForClearance(dark, LightClearance, "the light on the way to " + what);
            }
            Vector3 next = Waypoint(to, within, out float stop);
            return bot.WalkNear(next, stop) && next == to;
        }, WalkLimit, () =>
        {
            if (Game.gameOverStarted || Time.time - lastNote < 10f) return;
            lastNote = Time.time;
            bot.Note("walking to " + what + " at " + Me + " crawler " + CrawlerAt + " path " + bot.LastPath);
        });
        bot.StopWalking();
        if (!reached) throw new RouteFailedException("never reached " + what + " from " + Me, bot);
    }

    /// <summary>Walks up to a target and uses it by the Use button; a target in light waits for the crawler to be off.</summary>
    private void Use(Transform target, string what, Func<bool> done, float within = 1.1f)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (done()) return;
            if (!target) throw new RouteFailedException(what + " is gone", bot);
            Vector3 stand = StandPoint(target);
            if (InLight(stand))
            {
                WalkStraight(DarkBefore(stand), 0.6f, "the dark before " + what);
                WaitForClearance(stand, LightClearance, what);
            }
            WalkStraight(stand, within, what);
            Guard();
            if (bot.AimAndInteract(target, 6f, () => CrawlerDistance() < 16f && WayDistance(Me) < ClearOfWay || Lit && CrawlerDistance() < LitRetreat) && bot.Until(done, 5f, Guard)) return;
            Guard();
            bot.Note("retry " + what + ", crawler at " + CrawlerAt);
            RetreatIfLit(stand, what);
        }
        throw new RouteFailedException("could not use " + what, bot);
    }

    /// <summary>In light with the crawler near: back to the dark, to wait until it is off.</summary>
    private void RetreatIfLit(Vector3 stand, string what)
    {
        if (!Lit || CrawlerDistance() >= LitRetreat) return;
        bot.Note("out of the light at " + what);
        WalkStraight(DarkBefore(stand), 0.6f, "the dark before " + what);
        WaitForClearance(stand, LightClearance, what);
    }

    /// <summary>Whether a survivor standing there would touch a lit volume: its body reaches a little round its feet.</summary>
    private static bool InLight(Vector3 p)
    {
        const float body = 0.7f;
        foreach (Vector3 o in new[] { Vector3.zero, new Vector3(body, 0f, 0f), new Vector3(-body, 0f, 0f), new Vector3(0f, 0f, body), new Vector3(0f, 0f, -body) })
            if (SewersLighting.IsLit(new Vector3(p.x + o.x, 0.5f, p.z + o.z))) return true;
        return false;
    }

    /// <summary>
    /// Dark floor near a lit point: where the survivor stands, if that is dark and near; else the nearest dark floor
    /// round the point (a little past the light's edge), of the nearest ring the one farthest from the crawler.
    /// </summary>
    private Vector3 DarkBefore(Vector3 lit)
    {
        Vector3 from = Me;
        if (!InLight(from) && Vector3.Distance(from, lit) < 12f) return from;
        Vector3? crawler = Crawler?.transform.position;
        for (float r = 1f; r < 14f; r += 0.5f)
        {
            Vector3? best = null;
            float bestOff = -1f;
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.PI * 2f / 24f;
                Vector3 dir = new(MathF.Sin(a), 0f, MathF.Cos(a));
                Vector3 p = lit + dir * (r + 0.8f);
                if (InLight(lit + dir * r) || InLight(p) || PitSide(p) != PitSide(lit) || NearPit(p)) continue;
                if (!NavMesh.SamplePosition(p, out NavMeshHit hit, 0.3f, NavMesh.AllAreas) || MathF.Abs(hit.position.y - lit.y) > 0.5f || InLight(hit.position)) continue;
                // In the same room: nothing solid (a wall, a shut door) between the light and the spot.
                // Over the survivor's head, under the ceiling.
                if (Physics.Linecast(lit + Vector3.up * 2.6f, hit.position + Vector3.up * 2.6f)) continue;
                if (!NavMesh.CalculatePath(from, hit.position, NavMesh.AllAreas, probe)) continue;
                float off = crawler is { } c ? Vector3.Distance(hit.position, c) : -PathLength(probe);
                if (off > bestOff)
                {
                    bestOff = off;
                    best = hit.position;
                }
            }
            if (best is { } b) return b;
        }
        return from;
    }

    private readonly NavMeshPath probe = new();

    private static float PathLength(NavMeshPath path)
    {
        float length = 0f;
        for (int i = 1; i < path.corners.Length; i++) length += Vector3.Distance(path.corners[i - 1], path.corners[i]);
        return length;
    }

    /// <summary>
    /// Where to stand to use a target: before a fitting on a wall or in a doorway, on the side of it the survivor is
    /// on (the other is inside the wall, or beyond the boards); a thing on the floor is walked up to.
    /// </summary>
    private Vector3 StandPoint(Transform target)
    {
        Vector3 aim = ScriptedBot.AimPoint(target);
        bool fitting = target.GetComponent<ElectricPanelScript>() is not null || target.GetComponent<SafeboxScript>() is not null ||
            target.GetComponent<SewersDoorPuzzle>() is not null || target.GetComponent<FlipPicturePuzzle>() is not null ||
            target.GetComponent<FixedPositionPlacement>() is not null && aim.y > 0.6f || target.GetComponent<BellSoundTrigger>() is not null;
        if (!fitting) return aim;
        Vector3 me = Me;
        Vector3 best = target.position + target.forward * 0.9f;
        float bestDistance = float.PositiveInfinity;
        foreach (float side in new[] { 1f, -1f })
        {
            Vector3 p = target.position + target.forward * (0.9f * side);
            p.y = 0f;
            if (!NavMesh.SamplePosition(p, out NavMeshHit hit, 0.4f, NavMesh.AllAreas)) continue;
            float d = Vector3.Distance(hit.position, me);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return new Vector3(best.x, 0f, best.z);
    }

    // ---- Stations ----

    private void FixPanel(ElectricPanelScript panel)
    {
        if (panel.panelFixed) return;
        if (!panel.IsPressurePanel)
        {
            Use(panel.transform, panel.name, () => panel.panelFixed);
            return;
        }
        for (int look = 0; look < 6 && !panel.panelFixed; look++)
        {
            // A close look holds the feet: it is begun only with the crawler well off, and left when it comes.
            WaitForClearance(panel.transform.position, CloseLookDistance, panel.name);
            Use(panel.transform, panel.name, () => panel.isInspecting || panel.panelFixed);
            if (!bot.Until(() => panel.panelFixed || panel.isInspecting && UIManager.HasCancelInspectSubscribers, 5f, Guard))
                throw new RouteFailedException(panel.name + " never came close", bot);
            // The camera glides in over a fifth of a second.
            bot.Until(() => false, 0.4f, Guard);
            bool left = false;
            foreach (GeneratorSwitchPressure s in panel.generatorSwitches)
            {
                if (!s.shouldOn || s.switchOn || left) continue;
                if (!bot.Until(() => !panel.calculatingPressure && !s.pulling || Threatened(), 10f, Guard)) throw new RouteFailedException(panel.name + "'s needle never settled", bot);
                if (Threatened())
                {
                    left = true;
                    break;
                }
                bool before = s.switchOn;
                for (int attempt = 0; attempt < 3 && s.switchOn == before; attempt++)
                {
                    TapOn(s.GetComponent<Collider>() ?? s.GetComponentInChildren<Collider>()!);
                    bot.Until(() => s.switchOn != before, 1f, Guard);
                }
                if (s.switchOn == before) throw new RouteFailedException(panel.name + "'s switch " + s.name + " took no tap", bot);
            }
            if (!left && bot.Until(() => panel.panelFixed && !panel.isInspecting || Threatened(), 15f, Guard) && panel.panelFixed) break;
            if (panel.panelFixed) break;
            LeaveCloseLook(panel.name);
        }
        if (!bot.Until(() => panel.panelFixed && !panel.isInspecting, 5f, Guard))
            throw new RouteFailedException(panel.name + " not fixed: needle at " + panel.currentPressureDegrees + " of " + panel.neededPressure, bot);
    }

    /// <summary>How far off the crawler must be before a close look begins (it holds the survivor's feet).</summary>
    public const float CloseLookClearance = 20f;

    /// <summary>In a close look, the crawler near with its way by the survivor.</summary>
    private bool Threatened() => CrawlerDistance() < 14f && WayDistance(Me) < ClearOfWay + 1f;

    /// <summary>Out of a close look by the pause button (its back step), then off the crawler's way.</summary>
    private void LeaveCloseLook(string what)
    {
        bot.Note("out of the close look at " + what + ", crawler at " + CrawlerAt);
        if (bot.HasControl("PauseButton")) bot.Press("PauseButton");
        else UIManager.OnEscapeClick();
        bot.Until(() => !Held, 2f, Guard);
        Evade();
    }

    /// <summary>A finger put down on the screen where a collider shows, and lifted.</summary>
    private void TapOn(Collider c)
    {
        Vector3 screen = Camera.main!.WorldToScreenPoint(c.bounds.center);
        int f = bot.Host.TouchBegin(new Vector2(screen.x, screen.y));
        bot.Host.Step(ScriptedBot.FrameTime);
        bot.Host.TouchEnd(f);
        bot.Host.Step(ScriptedBot.FrameTime);
    }

    private void RingBells()
    {
        DoorScript door = Content.bellDoors[0];
        for (int round = 0; round < 3 && !door.unlocked; round++)
        {
            Vector3 middle = Built.Bells[1].transform.position + Built.Bells[1].transform.forward * 0.9f;
            WalkStraight(DarkBefore(new Vector3(middle.x, 0f, middle.z)), 0.6f, "the dark before the bells");
            WaitForClearance(middle, LightClearance + 4f, "the bells");
            foreach (BellSoundTrigger bell in Built.Bells)
            {
                if (bell.isPlaying) continue;
                Use(bell.transform, bell.name, () => bell.isPlaying, 0.6f);
            }
            bot.Until(() => door.unlocked, 2f, Guard);
        }
        if (!door.unlocked) throw new RouteFailedException("the three bells never opened the bell doors", bot);
        bot.Note("bell doors open");
    }

    private void ReadPaper()
    {
        Transform paper = Content.safeboxPaper!.transform;
        InspectPaper inspect = paper.GetComponent<InspectPaper>()!;
        Use(paper, "the safe's paper", () => inspect.isInspecting);
        // Held up before the eyes, the sheet's face is what the survivor reads.
        bot.Until(() => false, 0.6f, Guard);
        var face = paper.GetComponentInChildren<MeshRenderer>()?.sharedMaterial?.mainTexture as Texture2D;
        CodeRead = face is null ? null : ReadDate(face);
        bot.Note("the paper reads " + CodeRead);
        if (bot.HasControl("PauseButton")) bot.Press("PauseButton");
        else UIManager.OnEscapeClick();
        if (!bot.Until(() => !inspect.isInspecting, 3f, Guard)) throw new RouteFailedException("the paper was not put down", bot);
        if (CodeRead is null) throw new RouteFailedException("no date could be read off the paper " + face?.name, bot);
    }

    /// <summary>
    /// The date written on the safe's paper, day then month, as the dials' four digits ("29.10" gives "2910"): each
    /// character cell matched against the digits as the paper prints them; null when a cell is no digit.
    /// </summary>
    public static string? ReadDate(Texture2D face)
    {
        ArgumentNullException.ThrowIfNull(face);
        var code = new System.Text.StringBuilder(4);
        foreach (int cell in new[] { 0, 1, 3, 4 })
        {
            int x = SewersWorld.DateX + cell * 6 * SewersWorld.DateScale;
            char? found = null;
            for (char digit = '0'; digit <= '9' && found is null; digit++)
            {
                var print = new Texture2D(face.width, face.height);
                print.SetPixels(Enumerable.Repeat(Color.white, face.width * face.height).ToArray());
                PaperFaces.Text(print, digit.ToString(), x, SewersWorld.DateY, SewersWorld.DateScale);
                if (SameInk(face, print, x, SewersWorld.DateY, 5 * SewersWorld.DateScale, 7 * SewersWorld.DateScale)) found = digit;
            }
            if (found is not { } d) return null;
            code.Append(d);
        }
        return code.ToString();
    }

    private static bool Inked(Color c) => c.r < 0.5f;

    private static bool SameInk(Texture2D face, Texture2D print, int x0, int y0, int w, int h)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w && x < face.width; x++)
                if (Inked(PaperFaces.At(face, x, y)) != Inked(PaperFaces.At(print, x, y))) return false;
        return true;
    }

    private void OpenSafe()
    {
        SafeboxScript safe = Content.safeboxDoor!;
        string code = CodeRead!;
        for (int attempt = 0; attempt < 3 && !safe.isOpening; attempt++)
        {
            Use(safe.transform, "the dial safe", () => safe.codeUI is { activeSelf: true } || safe.isOpening);
            if (safe.isOpening) break;
            Dial("LeftUp", int.Parse(code[..2], CultureInfo.InvariantCulture), () => safe.leftCodeTxt!.text == code[..2]);
            Dial("RightUp", int.Parse(code[2..], CultureInfo.InvariantCulture), () => safe.rightCodeTxt!.text == code[2..]);
            bot.Note("dials at " + safe.leftCodeTxt!.text + safe.rightCodeTxt!.text);
            bot.Press("Confirm");
            bot.Until(() => safe.isOpening, 2f, Guard);
        }
        if (!safe.isOpening) throw new RouteFailedException("the safe did not open on " + code, bot);
        // The door swings aside before the key can be seen.
        bot.Until(() => false, 3.5f, Guard);
    }

    private void Dial(string control, int steps, Func<bool> done)
    {
        for (int i = 0; i < 100 && !done(); i++)
        {
            bot.Host.ClickControl(control, ScriptedBot.FrameTime);
            Guard();
        }
        if (!done()) throw new RouteFailedException(control + " never reached " + steps, bot);
    }

    private void TurnPictures()
    {
        foreach (FlipPicturePuzzle picture in Content.pictures)
        {
            for (int turn = 0; turn < 4 && picture.currentAngle != 0f; turn++)
            {
                float before = picture.currentAngle;
                Use(picture.transform, picture.name, () => picture.isRotating || picture.currentAngle != before, 0.7f);
                if (!bot.Until(() => !picture.isRotating, 6f, Guard)) throw new RouteFailedException(picture.name + " kept turning", bot);
            }
            if (picture.currentAngle != 0f) throw new RouteFailedException(picture.name + " is not upright", bot);
        }
        if (!bot.Until(() => Content.flipPicturePuzzle!.isRotating || Game.picturesSolved.Count >= 4, 5f, Guard))
            throw new RouteFailedException("the grate did not lift", bot);
        bot.Until(() => false, 3f, Guard);
    }

    private void DoorPuzzle()
    {
        SewersDoorPuzzle puzzle = (SewersDoorPuzzle)WorldRegistry.Find("sewersDoorPuzzle")!.GetComponent<SewersDoorPuzzle>()!;
        Use(puzzle.transform, "the door of switches", () => puzzle.isInspecting || puzzle.lockedDoors!.unlocked);
        bot.Until(() => false, 0.5f, Guard);
        foreach (RotatingSwitchScript s in puzzle.puzzleSwitches)
        {
            for (int turn = 0; turn < 8 && s.handle!.localPosition.z != SewersDoorPuzzle.correctPosition && !puzzle.lockedDoors!.unlocked; turn++)
            {
                if (!bot.Until(() => !puzzle.isRotating, 5f, Guard)) throw new RouteFailedException("a switch kept turning", bot);
                Vector3 at = s.handle.localPosition;
                TapOn(s.GetComponent<Collider>() ?? s.GetComponentInChildren<Collider>()!);
                bot.Until(() => puzzle.isRotating || s.handle.localPosition != at, 1f, Guard);
                if (!bot.Until(() => !puzzle.isRotating, 5f, Guard)) throw new RouteFailedException("a switch kept turning", bot);
            }
        }
        if (!bot.Until(() => puzzle.lockedDoors!.unlocked && !puzzle.isInspecting, 5f, Guard))
            throw new RouteFailedException("the door of switches did not unlock", bot);
    }

    private void OpenDoor(DoorScript door)
    {
        if (!door.unlocked) throw new RouteFailedException(door.name + " is locked", bot);
        if (MathF.Abs(door.Angle) > 10f) return;
        Use(door.transform, door.name, () => MathF.Abs(door.Angle) > 10f, 1.3f);
        bot.Until(() => MathF.Abs(door.Angle) > 60f, 3f, Guard);
    }

    /// <summary>
    /// Into the escape area once the gate is open; with others still out it stands in the area, stepping back to the
    /// dark while the crawler comes near, until the match ends.
    /// </summary>
    public void Escape()
    {
        // From here the match may end by the escape area, whose edge a walk in the dark may already touch.
        escaping = true;
        Vector3 gate = Game.escapeAreaTrigger!.transform.position;
        Vector3 stand = new(gate.x, 0f, gate.z);
        WalkStraight(DarkBefore(stand), 0.6f, "the dark before the escape");
        float end = Time.time + WalkLimit;
        while (!Game.gameOverStarted && Time.time < end)
        {
            WaitForClearance(stand, LightClearance, "the escape");
            bot.Until(() =>
            {
                Guard();
                if (Game.gameOverStarted) return true;
                if (CrawlerDistance() < LitRetreat) return true;
                bot.WalkNear(stand, 0.8f);
                return false;
            }, end - Time.time);
            if (Game.gameOverStarted) break;
            bot.Note("out of the escape's light: crawler at " + CrawlerAt);
            Walk(DarkBefore(stand), 0.5f, "the dark before the escape");
        }
        bot.Stop();
        if (!Game.gameOverStarted) throw new RouteFailedException("the escape did not end the match: in the area " + Game.insideEscapeArea, bot);
    }

    // ---- Items ----

    private void Pick(Transform item, string what)
    {
        if (SlotOf(item) >= 0) return;
        if (!item.gameObject.activeInHierarchy && !bot.Until(() => item.gameObject.activeInHierarchy, 5f, Guard)) throw new RouteFailedException(what + " is not out", bot);
        Use(item, what, () => SlotOf(item) >= 0, 1f);
    }

    private void PutIn(Transform item, FixedPositionPlacement place, string what)
    {
        if (place.itemPlaced) return;
        Select(item);
        if (!bot.Until(() => place.gameObject.activeInHierarchy, 2f, Guard)) throw new RouteFailedException(what + " does not show with " + item.name + " in hand", bot);
        Use(place.transform, what, () => place.itemPlaced);
    }

    private void Select(Transform item)
    {
        int slot = SlotOf(item);
        if (slot < 0) throw new RouteFailedException(item.name + " is not in the hotbar", bot);
        if (UIManager.Instance!.inventory!.selectedItem == slot) return;
        bot.TapSlot(slot);
        if (!bot.Until(() => UIManager.Instance!.inventory!.selectedItem == slot, 2f, Guard)) throw new RouteFailedException(item.name + " not selected from slot " + slot, bot);
    }

    private Vector3 lastAt;
    private bool lastLit;

    private void CheckAlive()
    {
        if (Game.playerController is not { } pc || !pc || pc.Killed)
            throw new RouteFailedException("the survivor was taken at " + lastAt + " by the crawler at " + CrawlerAt + (Crawler is { isChasing: true } ? ", chasing" : "") + (lastLit ? ", lit" : ""), bot);
        lastAt = pc.transform.position;
        lastLit = Lit;
    }

    public static int SlotOf(Transform item) => Array.FindIndex(UIManager.Instance!.inventory!.itemList, e => e.itemObj == item);
}
