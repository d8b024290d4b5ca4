using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Testing.Play;

/// <summary>
/// The school's escape, played by a <see cref="ScriptedBot"/> once the match has started (offline training or a LAN
/// room): the key and the basement door, the four fuses, the switch pattern read from its paper, the four tokens in
/// the gates their papers show, and the escape area.
/// <para>Usage: <c>var route = new SchoolEscapeRoute(bot); route.Run();</c>, or the steps one by one, in the order
/// <see cref="Run"/> takes them: <see cref="BasementDoor"/>, <c>Fuses(leave: 1)</c>, <see cref="StageTokens"/> (the
/// tokens carried to the yard and dropped by the gate while the statue is not yet about), <see cref="Fuses"/> (the
/// fourth fuse brings the statue), <see cref="FusePattern"/>, <see cref="LeaveBasement"/> (the basement door shut
/// behind), <see cref="Tokens"/>, <see cref="Escape"/>. A step throws <see cref="RouteFailedException"/> with the
/// bot's trace when it cannot finish or the survivor is taken. An item another survivor already picked or placed is
/// left to them; a step waits for what they do.
/// While the statue is about, the bot keeps it in view when it is near, stands facing where it must come when it is
/// near but hidden, and backs off from there when it is nearer still.</para>
/// </summary>
public sealed class SchoolEscapeRoute
{
    private readonly ScriptedBot bot;

    public SchoolEscapeRoute(ScriptedBot bot)
    {
        this.bot = bot;
        // Every school doorway has a door; the shut ones on the way are opened as they come.
        bot.OpenDoorsInTheWay = true;
        Game = (GameManagerSchool)(GameManager.Instance ?? throw new InvalidOperationException("no match"));
        if (!bot.Until(() => Game.schoolContent is not null, 10f)) throw new RouteFailedException("the school's items never came", bot);
        School = Game.schoolContent!;
    }

    public GameManagerSchool Game { get; }

    public SchoolContent School { get; }

    /// <summary>Virtual seconds a single walk may take before the step gives up.</summary>
    public float WalkLimit { get; set; } = 240f;

    public StatueAI? Statue => Game.baseAI is StatueAI s && s ? s : null;

    /// <summary>The whole route to the escape area; returns once the match is over.</summary>
    public void Run()
    {
        bot.Note("survivor at " + ScriptedBot.Survivor?.transform.position + ", key at " + School.keys!.position + ", fuses at " +
            string.Join(" ", Enumerable.Range(0, School.fuses!.childCount).Select(i => School.fuses.GetChild(i).position)) + ", tokens at " +
            string.Join(" ", Game.tokensList.Select(t => t.position)));
        BasementDoor();
        // The fourth fuse brings the statue: the tokens wait by the gate first, so after the fix there is one walk.
        Fuses(leave: 1);
        StageTokens();
        Fuses();
        FusePattern();
        LeaveBasement();
        Tokens();
        Escape();
    }

    /// <summary>The key into the basement lock, then dropped; the door opened by a tap. A fuse near the way is carried along.</summary>
    public void BasementDoor()
    {
        DoorScript door = SceneObject.Find(SchoolWorld.BasementDoorName)!.GetComponent<DoorScript>()!;
        KeysScript key = School.keys!.GetComponent<KeysScript>()!;
        Transform keyLock = key.keysColliders[0].transform;
        if (!door.unlocked)
        {
            // The key and the fuse that adds least to the walk from the key to the lock share the trip.
            List<Transform> trip = [key.transform];
            if (FreeSlots >= 2 && LooseFuses().Count > 0)
                trip = Plan([key.transform, .. LooseFuses()], keyLock.position, 2, mustTake: key.transform);
            foreach (Transform item in trip)
            {
                if (item == key.transform) Use(key.transform, "the key", () => SlotOf(key.transform) >= 0 || door.unlocked);
                else Pick(item, item.name);
            }
            if (!door.unlocked)
            {
                Select(key.transform);
                Use(keyLock, "the basement lock", () => door.unlocked);
            }
        }
        if (SlotOf(key.transform) >= 0) bot.DragSlotOut(SlotOf(key.transform));
        if (Math.Abs(door.Angle) < 10f) Use(door.transform, "the basement door", () => Math.Abs(door.Angle) > 10f);
        bot.Until(() => Math.Abs(door.Angle) > 74f, 3f);
    }

    /// <summary>The four fuses (all but <paramref name="leave"/>) into the box's sockets, as many carried per trip as the hotbar holds.</summary>
    public void Fuses(int leave = 0)
    {
        // From the box itself: with a second survivor every fuse may be out of its group (carried or placed).
        Transform sockets = School.fuseBox!.Find("FuseSockets") ?? throw new RouteFailedException("the fuse box has no sockets", bot);
        FuseTrigger[] slots = [.. Enumerable.Range(0, sockets.childCount).Select(i => sockets.GetChild(i).GetComponent<FuseTrigger>()!)];
        // Two survivors at the box each take their own end of the row, so neither aims at the socket the other fills.
        if (SocketsFromTheEnd) Array.Reverse(slots);
        int Open() => slots.Count(t => !t.itemPlaced);
        while (Open() > leave)
        {
            foreach (Transform held in HeldFuses())
            {
                if (Open() <= leave || slots.FirstOrDefault(t => !t.itemPlaced) is not { } socket) break;
                Select(held);
                Use(socket.transform, "a socket for " + held.name, () => socket.itemPlaced, fromFront: true);
            }
            if (Open() <= leave) break;
            List<Transform> loose = LooseFuses();
            if (loose.Count == 0)
            {
                // The rest are with other survivors.
                if (!bot.Until(() => slots.All(t => t.itemPlaced) || HeldFuses().Count > 0, WalkLimit, WatchFrame)) throw new RouteFailedException("the fuses were never all placed", bot);
                continue;
            }
            foreach (Transform fuse in Plan(loose, sockets.position, Math.Min(FreeSlots, Open() - leave - HeldFuses().Count)))
                Pick(fuse, fuse.name);
        }
        if (leave == 0 && !bot.Until(() => School.fuseCombinationTrigger!.activeSelf, 5f)) throw new RouteFailedException("the switch panel did not open", bot);
    }

    /// <summary>Fill the fuse sockets from the last one on: for a second survivor at the box.</summary>
    public bool SocketsFromTheEnd { get; set; }

    /// <summary>The token gate's position.</summary>
    private Vector3 GatePosition => Game.tokensList[0].GetComponent<TokenScript>()!.tokenTriggers[0].transform.position;

    private bool Staged(Transform token) => Vector3.Distance(token.position, GatePosition) < 7f;

    /// <summary>
    /// While the gate still refuses them, the tokens are carried to the yard and dropped by the gate, as many a trip as
    /// the hotbar holds, so that once the box is fixed they lie a few steps from their gates.
    /// </summary>
    public void StageTokens()
    {
        if (Game.GetFuseBoxFixed()) return;
        Vector3 gate = GatePosition;
        // An open stretch of the yard on the school side of the gate.
        Vector3 drop = NavMesh.SamplePosition(gate + new Vector3(0f, 0f, 3f), out NavMeshHit h, 3f, NavMesh.AllAreas) ? h.position : gate;
        while (true)
        {
            List<Transform> loose = [.. Game.tokensList.Where(t => Loose(t) && !Staged(t))];
            List<Transform> held = [.. Game.tokensList.Where(t => SlotOf(t) >= 0)];
            if (held.Count == 0 && (loose.Count == 0 || Statue is not null)) return;
            if (held.Count < FreeSlots + held.Count && loose.Count > 0 && held.Count == 0)
            {
                foreach (Transform token in Plan(loose, drop, FreeSlots)) Pick(token, "token " + token.name);
                continue;
            }
            WalkTo(Game.tokensList[0], 0.6f, "the drop by the gate", drop + Vector3.up * 1.6f);
            foreach (Transform token in held)
            {
                // Thrown at the ground ahead, toward the school, so it lands in the open yard.
                bot.Until(() => false, 0.4f, () => bot.LookAt(drop + new Vector3(0f, 0f, 2.5f)));
                bot.ReleaseLook();
                if (SlotOf(token) >= 0) bot.DragSlotOut(SlotOf(token));
                bot.Until(() => SlotOf(token) < 0, 2f);
            }
            bot.Note("tokens by the gate: " + string.Join(", ", Game.tokensList.Where(Staged).Select(t => t.name)));
        }
    }

    /// <summary>
    /// Up out of the basement and through its door, which is shut behind: the statue waits at a closed door before
    /// it opens it.
    /// </summary>
    public void LeaveBasement()
    {
        DoorScript door = SceneObject.Find(SchoolWorld.BasementDoorName)!.GetComponent<DoorScript>()!;
        Vector3 box = School.fuseBox!.position;
        Vector3 a = door.insidePoint!.position, b = door.outsidePoint!.position;
        Vector3 near = WalkLength(box, a) > WalkLength(box, b) ? a : b;
        Vector3 beyond = near + (near - door.transform.position).normalized * 0.6f;
        WalkTo(door.transform, 0.4f, "the far side of the basement door", beyond + Vector3.up * 1.6f);
        if (Math.Abs(door.Angle) <= 1f) return;
        bot.Until(() => Math.Abs(door.Angle) >= door.openDoorDegrees - 1f, 3f);
        bool Shut() => Math.Abs(door.Angle) < door.openDoorDegrees - 5f;
        // Shut from this side, a metre off the doorway: a walk up to the open panel could lead back through the
        // doorway, and the door would shut with the survivor on the statue's side.
        for (int attempt = 0; attempt < 4 && !Shut(); attempt++)
        {
            WalkTo(door.transform, 0.3f, "this side of the basement door", near + Vector3.up * 1.6f);
            CheckAlive();
            if (bot.AimAndInteract(door.transform, abort: () => StatueHidden && StatueReach() < 7f && WatchStatue())) bot.Until(Shut, 3f);
            CheckAlive();
        }
        if (!Shut()) throw new RouteFailedException("could not shut the basement door", bot);
    }

    /// <summary>Fuses lying in the school, not carried by anyone nor placed.</summary>
    private List<Transform> LooseFuses() =>
        [.. Enumerable.Range(0, School.fuses!.childCount).Select(i => School.fuses.GetChild(i)).Where(Loose)];

    private List<Transform> HeldFuses() =>
        [.. UIManager.Instance!.inventory!.itemList.Select(e => e.itemObj).Where(o => o is not null && o && o.GetComponent<FuseScript>() is not null).Select(o => o!)];

    /// <summary>An item nobody holds: where it was placed, shown and with its pick-up collider on.</summary>
    private static bool Loose(Transform item) =>
        item && item.gameObject.activeInHierarchy && SlotOf(item) < 0 && item.GetComponent<Interact>() is { } i && i.enabled &&
        item.GetComponentsInChildren<Collider>().Any(c => c.enabled && !c.isTrigger);

    private static int FreeSlots => UIManager.Instance!.inventory!.itemList.Count(e => e.IsEmpty);

    private void Pick(Transform item, string what)
    {
        Use(item, what, () => SlotOf(item) >= 0);
    }

    /// <summary>
    /// The items to fetch on one trip and their order: of every choice of up to <paramref name="count"/> items, the one
    /// whose walk from here through them to the destination is shortest.
    /// </summary>
    private List<Transform> Plan(List<Transform> items, Vector3 destination, int count, Transform? mustTake = null)
    {
        Vector3 from = ScriptedBot.Survivor!.transform.position;
        count = Math.Min(count, items.Count);
        List<Transform> best = [];
        float bestLength = float.PositiveInfinity;
        foreach (List<Transform> order in Orders(items, count))
        {
            if (mustTake is not null && !order.Contains(mustTake)) continue;
            float length = 0f;
            Vector3 at = from;
            foreach (Transform t in order)
            {
                length += WalkLength(at, t.position);
                at = t.position;
            }
            length += WalkLength(at, destination);
            if (length < bestLength)
            {
                bestLength = length;
                best = order;
            }
        }
        bot.Note("trip: " + string.Join(", ", best.Select(t => t.name)) + " (" + bestLength.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " m), holding " +
            string.Join(",", UIManager.Instance!.inventory!.itemList.Select(e => e.itemObj is { } o ? o.name : "-")));
        return best;
    }

    private static IEnumerable<List<Transform>> Orders(List<Transform> items, int count)
    {
        if (count == 0)
        {
            yield return [];
            yield break;
        }
        foreach (Transform t in items)
            foreach (List<Transform> rest in Orders([.. items.Where(o => o != t)], count - 1))
                yield return [t, .. rest];
    }

    private readonly NavMeshPath lengthPath = new();

    /// <summary>The walk between two points along the floor, or twice the straight line when the floor does not join them.</summary>
    private float WalkLength(Vector3 from, Vector3 to)
    {
        Vector3 a = NavMesh.SamplePosition(from - Vector3.up * 1.0f, out NavMeshHit ha, 2.5f, NavMesh.AllAreas) ? ha.position : from;
        Vector3 b = NavMesh.SamplePosition(to - Vector3.up * 1.0f, out NavMeshHit hb, 2.5f, NavMesh.AllAreas) ? hb.position : to;
        if (!NavMesh.CalculatePath(a, b, NavMesh.AllAreas, lengthPath) || lengthPath.corners.Length < 2) return 2f * Vector3.Distance(from, to);
        float length = 0f;
        for (int i = 1; i < lengthPath.corners.Length; i++) length += Vector3.Distance(lengthPath.corners[i - 1], lengthPath.corners[i]);
        return length;
    }

    private const float QuickTap = 1f / 60f;

    /// <summary>The pattern as the paper shows it, set on the dialog's switches and saved.</summary>
    public void FusePattern()
    {
        if (Game.GetFuseBoxFixed()) return;
        var paperFace = (Texture2D)School.fuseCombinationPaper!.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.mainTexture!;
        bool[] pattern = ReadPattern(paperFace);
        Use(School.fuseCombinationTrigger!.transform, "the fuse box", () => Game.movementLocked, fromFront: true);
        for (int i = 0; i < 7; i++)
        {
            string sw = "FuseSwitch" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Image img = bot.Host.FindControl(sw).GetComponent<Image>()!;
            // Quick taps: the statue may be on its way and the view is held on the box while the dialog is open.
            for (int n = 0; n < 3 && img.color != (pattern[i] ? Color.green : Color.red); n++) bot.Press(sw, QuickTap);
        }
        bot.Press("FuseSave", QuickTap);
        if (!bot.Until(() => Game.GetFuseBoxFixed() && !Game.movementLocked, 10f)) throw new RouteFailedException("the fuse box was not fixed", bot);
    }

    private int tokenTries;

    /// <summary>Each token into the gate its paper shows, as many carried per trip as the hotbar holds.</summary>
    public void Tokens()
    {
        var gateOf = new Dictionary<Transform, TokenTrigger>();
        foreach (Transform t in Game.tokensList.ToArray())
        {
            Transform paper = School.tokensCombinationPapers!.Find("TCP_" + t.name)!;
            var face = (Texture2D)paper.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;
            gateOf[t] = t.GetComponent<TokenScript>()!.tokenTriggers[ReadGate(face, paper.GetComponent<InspectPaper>()!.journalTitles[0])];
        }
        Vector3 gates = gateOf.Values.First().transform.position;
        while (gateOf.Any(e => e.Value.token != e.Key))
        {
            foreach (Transform held in gateOf.Keys.Where(t => SlotOf(t) >= 0).ToList())
            {
                TokenTrigger gate = gateOf[held];
                Select(held);
                Use(gate.transform, "gate of " + held.name, () => gate.token == held, fromFront: true);
            }
            List<Transform> loose = [.. gateOf.Where(e => e.Value.token != e.Key && Loose(e.Key)).Select(e => e.Key)];
            if (loose.Count == 0)
            {
                if (gateOf.All(e => e.Value.token == e.Key)) break;
                if (!bot.Until(() => gateOf.All(e => e.Value.token == e.Key) || gateOf.Keys.Any(t => SlotOf(t) >= 0), WalkLimit, WatchFrame))
                    throw new RouteFailedException("the tokens were never all placed", bot);
                continue;
            }
            int picked = 0;
            foreach (Transform token in Plan(loose, gates, FreeSlots))
            {
                // One the statue keeps the bot from is left for now: the other may be in reach, or placed first.
                try
                {
                    Pick(token, "token " + token.name);
                    picked++;
                }
                catch (RouteFailedException e) when (e.Message.StartsWith("could not use", StringComparison.Ordinal) && tokenTries++ < 6)
                {
                    bot.Note("left " + token.name + " for now");
                }
            }
            if (picked == 0 && !gateOf.Keys.Any(t => SlotOf(t) >= 0)) bot.Until(() => false, 2f, WatchFrame);
        }
        if (!bot.Until(() => Game.escapeAreaTrigger!.activeSelf, 5f)) throw new RouteFailedException("the escape did not open", bot);
    }

    /// <summary>Into the escape area, where the bot waits (watching the statue) until the match is over.</summary>
    public void Escape()
    {
        WalkTo(Game.escapeAreaTrigger!.transform, 0.5f, "the escape area");
        if (!bot.Until(() => Game.gameOverStarted, 30f, WatchFrame)) throw new RouteFailedException("no escape", bot);
        bot.Stop();
    }

    /// <summary>
    /// Walks to a point and waits there, watching for the statue as on the way, until the condition holds or the
    /// time runs out.
    /// </summary>
    public bool WaitAt(Vector3 point, string what, Func<bool> until, float seconds)
    {
        if (until()) return true;
        WalkTo(Game.escapeAreaTrigger!.transform, 1f, what, point);
        return bot.Until(() =>
        {
            CheckAlive();
            return until();
        }, seconds, WatchFrame);
    }

    /// <summary>How far the statue must walk to the survivor (infinite while there is none).</summary>
    public float StatueWalk => StatueReach();

    private void WatchFrame()
    {
        MindTheTorch();
        if (!WatchStatue()) bot.StopWalking();
    }

    private readonly NavMeshPath statuePath = new();
    private float statueReach = float.PositiveInfinity, statueReachAt = float.NegativeInfinity;

    /// <summary>How far the statue must walk to the survivor, refreshed a few times a second.</summary>
    private float StatueReach()
    {
        if (Statue is not { } ai || ScriptedBot.Survivor is not { } pc) return float.PositiveInfinity;
        if (Time.time - statueReachAt < 0.2f) return statueReach;
        statueReachAt = Time.time;
        statueReach = NavMesh.CalculatePath(ai.transform.position, pc.transform.position, NavMesh.AllAreas, statuePath) && statuePath.corners.Length > 1
            ? Enumerable.Range(1, statuePath.corners.Length - 1).Sum(i => Vector3.Distance(statuePath.corners[i - 1], statuePath.corners[i]))
            : Vector3.Distance(ai.transform.position, pc.transform.position);
        // A shut door on its way holds it for a long wait before it opens it: as good as far off.
        if (ShutDoorOnTheWay()) statueReach += ShutDoorWorth;
        return statueReach;
    }

    private bool StatueHidden => Statue is { } ai && !ai.OnSight && !ai.OnDoorSight;

    /// <summary>
    /// The torch runs down and goes dark for half a second, when the statue cannot be seen; it is refilled early
    /// (the torch button) while the statue is absent or far, so it seldom goes dark when it is near.
    /// </summary>
    private void MindTheTorch()
    {
        if (Game.playerManager?.localPlayerFlashlight is not { } torch || !torch || torch.blinking || torch.fillAmount > 0.45f) return;
        // Dark for half a second: at most one step of the statue's, so it must be more than a step and its reach off.
        if (Statue is not null && (StatueReach() < 10f || torch.fillAmount > 0.25f && StatueReach() < 16f)) return;
        if (!bot.HasControl("FlashlightButton")) return;
        bot.Press("FlashlightButton");
    }

    /// <summary>
    /// A torch about to run empty goes dark wherever the bot is, often in a doorway where the statue comes out of view
    /// next: with the statue in view and near, it stands, eyes on it, and refills while a step still leaves it out
    /// of reach, first backing off in view when it is nearer. Returns whether it took this frame.
    /// </summary>
    private bool RefillFacingIt()
    {
        if (Statue is not { } ai || !ai.OnSight || Game.playerManager?.localPlayerFlashlight is not { } torch || !torch || torch.blinking ||
            torch.fillAmount > LastRefill || StatueReach() >= 10f || !bot.HasControl("FlashlightButton")) return false;
        Vector3 eye = StatueEye(ai);
        bot.KeepFacing = eye;
        if (StatueReach() < SafeRefillReach && !bot.WalkToward(BackOffInView(ai), 0.3f)) return true;
        bot.StopWalking();
        bot.LookAt(eye);
        if (StatueReach() >= SafeRefillReach || torch.fillAmount < 0.03f)
        {
            bot.Note("refilling facing the statue, reach " + StatueReach().ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            bot.Press("FlashlightButton");
        }
        return true;
    }

    /// <summary>The torch fill under which a near statue makes the bot stop and refill facing it: under 3 s left.</summary>
    private const float LastRefill = 0.15f;

    /// <summary>A step and its reach, with a little to spare: a refill's dark half second gives it one step.</summary>
    private const float SafeRefillReach = 7f;

    private const float ShutDoorWorth = 30f;

    private bool ShutDoorOnTheWay()
    {
        Vector3[] c = statuePath.corners;
        for (int i = 1; i < c.Length; i++)
        {
            if (Physics.Linecast(c[i - 1] + Vector3.up, c[i] + Vector3.up, out RaycastHit h) && h.collider!.CompareTag(DoorScript.DoorTag) &&
                h.collider.GetComponentInParent<DoorScript>() is { } door && Math.Abs(door.Angle) < 5f)
                return true;
        }
        return false;
    }

    private static Vector3 StatueEye(StatueAI ai) => ai.transform.position + Vector3.up * StatueAI.statueYOffset;

    /// <summary>
    /// While the statue is unseen and could reach the survivor within a few of its steps, the bot stands and looks
    /// where it is, so it is in view the moment it comes round the last corner. Returns whether it is watching.
    /// </summary>
    private bool WatchStatue()
    {
        if (Statue is not { } ai || ScriptedBot.Survivor is null) return false;
        if (ai.OnSight || ai.OnDoorSight || StatueReach() > WatchWithin) return false;
        Vector3 comes = WhereItComes(ai);
        if (StatueReach() < FleeWithin)
        {
            // Too near to wait: it would come out within a step of the survivor. Back off, eyes on where it comes.
            bot.KeepFacing = comes;
            bot.Avoid = null;
            if (bot.WalkToward(FleeTarget(comes), 0.3f)) bot.LookAt(comes);
        }
        else
        {
            bot.StopWalking();
            bot.LookAt(comes);
        }
        if (Time.time - lastWatchNote > 0.5f)
        {
            lastWatchNote = Time.time;
            SceneObject? sight = Game.playerManager?.playerSight;
            Transform cam = Game.playerController!.fpsCam!;
            string hit = sight is not null && Physics.Linecast(StatueEye(ai), sight.transform.position, out RaycastHit h, ~(1 << LayerMask.NameToLayer("Ignore Raycast"))) ? h.collider?.name + "/" + h.collider?.tag : "clear";
            bot.Note("watching: off by " + Vector3.Angle(cam.forward, StatueEye(ai) - cam.position).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + ", sight " + (sight is not null && sight.activeInHierarchy) + ", line " + hit + ", battery " + Game.playerManager?.localPlayerFlashlight?.fillAmount + ", under the look finger " + bot.UnderLookField() + ", locked " + Game.movementLocked);
        }
        return true;
    }

    private float lastWatchNote;

    private readonly NavMeshPath backPath = new();
    private Vector3 backTarget;
    private float backAt = float.NegativeInfinity;

    /// <summary>
    /// A floor point a short walk off from which the eye still has a clear line to the statue, the one its walk to
    /// is longest; else the flee point. Backing off round a corner would let it step.
    /// </summary>
    private Vector3 BackOffInView(StatueAI ai)
    {
        if (Time.time - backAt < 0.5f) return backTarget;
        backAt = Time.time;
        Vector3 at = ScriptedBot.Survivor!.transform.position;
        Vector3 eye = StatueEye(ai);
        int mask = ~(1 << LayerMask.NameToLayer("Ignore Raycast"));
        float best = StatueReach();
        backTarget = FleeTarget(eye);
        foreach (float d in (float[])[3f, 5f])
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                Vector3 probe = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * d;
                if (!NavMesh.SamplePosition(probe, out NavMeshHit h, 1f, NavMesh.AllAreas)) continue;
                if (!NavMesh.CalculatePath(at, h.position, NavMesh.AllAreas, backPath) || backPath.corners.Length < 2) continue;
                float walk = 0f;
                for (int c = 1; c < backPath.corners.Length; c++) walk += Vector3.Distance(backPath.corners[c - 1], backPath.corners[c]);
                if (walk > d + 2f) continue;
                if (Physics.Linecast(h.position + Vector3.up * 1.6f, eye, out RaycastHit rh, mask) && !(rh.transform is { } t && t.IsChildOf(ai.transform))) continue;
                if (!NavMesh.CalculatePath(ai.transform.position, h.position, NavMesh.AllAreas, backPath) || backPath.corners.Length < 2) continue;
                float reach = 0f;
                for (int c = 1; c < backPath.corners.Length; c++) reach += Vector3.Distance(backPath.corners[c - 1], backPath.corners[c]);
                if (reach > best)
                {
                    best = reach;
                    backTarget = h.position;
                }
            }
        }
        return backTarget;
    }

    /// <summary>The statue's walk to the survivor under which the bot backs away from where it will come out.</summary>
    private const float FleeWithin = 9f;

    private readonly NavMeshPath towardStatue = new();
    private readonly NavMeshPath fleePath = new();
    private Vector3 fleeTarget;
    private float fleeAt = float.NegativeInfinity;

    /// <summary>Where the hidden statue will come into view: itself when the line to it is clear, else the first turn of the way to it.</summary>
    private Vector3 WhereItComes(StatueAI ai)
    {
        PlayerController pc = ScriptedBot.Survivor!;
        Vector3 eye = pc.fpsCam is { } cam ? cam.position : pc.transform.position + Vector3.up * 1.6f;
        Vector3 statueEye = StatueEye(ai);
        if (!Physics.Linecast(eye, statueEye, out RaycastHit hit, ~(1 << LayerMask.NameToLayer("Ignore Raycast"))) || hit.transform is { } t && t.IsChildOf(ai.transform))
            return statueEye;
        if (NavMesh.CalculatePath(pc.transform.position, ai.transform.position, NavMesh.AllAreas, towardStatue))
        {
            foreach (Vector3 c in towardStatue.corners.Skip(1))
                if (Vector3.Distance(c, pc.transform.position) > 0.8f) return c + Vector3.up * StatueAI.statueYOffset;
        }
        return statueEye;
    }

    /// <summary>A floor point a few metres off, reachable by a short walk, farthest from where the statue comes.</summary>
    private Vector3 FleeTarget(Vector3 comes)
    {
        if (Time.time - fleeAt < 0.5f) return fleeTarget;
        fleeAt = Time.time;
        Vector3 at = ScriptedBot.Survivor!.transform.position;
        float best = float.NegativeInfinity;
        fleeTarget = at;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            Vector3 probe = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 4f;
            if (!NavMesh.SamplePosition(probe, out NavMeshHit h, 1.5f, NavMesh.AllAreas)) continue;
            if (!NavMesh.CalculatePath(at, h.position, NavMesh.AllAreas, fleePath) || fleePath.corners.Length < 2) continue;
            float walk = 0f;
            for (int c = 1; c < fleePath.corners.Length; c++) walk += Vector3.Distance(fleePath.corners[c - 1], fleePath.corners[c]);
            if (walk > 6f) continue;
            float score = Vector3.Distance(h.position, comes) - 0.3f * walk;
            if (score > best)
            {
                best = score;
                fleeTarget = h.position;
            }
        }
        return fleeTarget;
    }

    /// <summary>The statue's walk to the survivor under which the bot stops to watch for it: three of its steps and its reach.</summary>
    private const float WatchWithin = 12f;

    private void CheckAlive()
    {
        if (Game.playerController is not { } pc || !pc || pc.Killed || pc.InDyingState)
            throw new RouteFailedException("the survivor was taken: " + (Game.playerController is { } p && p ? "killed " + p.Killed + ", dying " + p.InDyingState + " at " + p.transform.position : "no survivor") + ", over " + Game.gameOverStarted, bot);
    }

    private void WalkTo(Transform target, float within, string what, Vector3? at = null)
    {
        float lastNote = Time.time;
        bool reached = bot.Until(() =>
        {
            CheckAlive();
            MindTheTorch();
            StatueAI? st = Statue;
            bool near = st is not null && Vector3.Distance(st.transform.position, ScriptedBot.Survivor!.transform.position) < 16f;
            bot.KeepFacing = near ? StatueEye(st!) : null;
            bot.Avoid = near ? st!.transform.position : null;
            if (RefillFacingIt() || WatchStatue()) return false;
            return bot.WalkNear(at ?? target.position, within);
        }, WalkLimit, () =>
        {
            if (Time.time - lastNote < (Statue is null ? 10f : StatueReach() < 8f ? 0.1f : 1f)) return;
            lastNote = Time.time;
            bot.Note("walking to " + what + " at " + ScriptedBot.Survivor?.transform.position + " statue " + (Statue is { } st ? st.transform.position + " seen " + st.OnSight + "/" + st.OnDoorSight + " steps " + st.stepsTaken + " reach " + StatueReach().ToString("F1", System.Globalization.CultureInfo.InvariantCulture) : "none") + " path " + bot.LastPath);
        });
        bot.KeepFacing = null;
        bot.Avoid = null;
        bot.StopWalking();
        if (!reached) throw new RouteFailedException("never reached " + what + " from " + ScriptedBot.Survivor?.transform.position, bot);
    }

    private void Use(Transform target, string what, Func<bool> done, bool fromFront = false)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            // Another survivor may have done it meanwhile (opened the door): a tap now would undo it.
            if (done()) return;
            if (!target) throw new RouteFailedException(what + " is gone", bot);
            // Already in reach and in sight (the box's panel under the socket just used): no walk.
            if (attempt == 0 && InSightFromHere(target)) { }
            // A fitting on a case is seen from the side it stands out of; from beside or under it the case hides it.
            else if (fromFront) WalkTo(target, 0.3f, what, StandPoint(target) + Vector3.up * 1.6f);
            else if (Statue is { } ai && Vector3.Distance(ai.transform.position, target.position) < 16f)
                // Beyond the item from the statue, so looking at the item keeps the statue in view.
                WalkTo(target, 0.3f, what, BeyondFromStatue(target, ai) + Vector3.up * 1.6f);
            else WalkTo(target, 1.3f, what, ScriptedBot.AimPoint(target));
            // A look away costs a step or two of the statue's: taken while it is far enough, else watched for first.
            bot.Until(() => !(StatueHidden && StatueReach() < 9f) || !WatchStatue(), 10f);
            CheckAlive();
            if (done()) return;
            if (bot.AimAndInteract(target, abort: () => StatueHidden && StatueReach() < 7f && WatchStatue()) && bot.Until(done, 5f)) return;
            CheckAlive();
            MoveCoveringItem(target);
            bot.Note("retry " + what);
        }
        throw new RouteFailedException("could not use " + what, bot);
    }

    /// <summary>
    /// Another loose item lying over the one wanted (both drawn at one point) takes every look aimed at it: that one
    /// is picked up and thrown aside first, as a player would.
    /// </summary>
    private void MoveCoveringItem(Transform target)
    {
        if (Game.playerController is not { } pc || !pc || pc.currLookObj is not { } cover || !cover || cover == target || !Loose(cover)) return;
        if (cover.GetComponent<FuseScript>() is null && cover.GetComponent<TokenScript>() is null || FreeSlots == 0 || !UIManager.InteractButtonShown) return;
        bot.Note(cover.name + " lies over " + target.name + ": moving it");
        bot.ReleaseLook();
        bot.Press("InteractButton");
        if (!bot.Until(() => SlotOf(cover) >= 0, 5f)) return;
        // A fuse the box still wants is kept for it: a throw can leave it where nobody finds it again.
        if (cover.GetComponent<FuseScript>() is not null && School.fuseBox!.Find("FuseSockets") is { } sockets &&
            Enumerable.Range(0, sockets.childCount).Any(i => sockets.GetChild(i).GetComponent<FuseTrigger>() is { itemPlaced: false }))
        {
            bot.Note("keeping " + cover.name + " for the fuse box");
            return;
        }
        // Thrown level, so it lands away from the one wanted.
        Vector3 aside = pc.transform.position + Quaternion.Euler(0f, 90f, 0f) * Flat(target.position - pc.transform.position).normalized * 3f + Vector3.up * 1.6f;
        bot.Until(() => false, 0.6f, () => bot.LookAt(aside));
        bot.ReleaseLook();
        if (SlotOf(cover) >= 0) bot.DragSlotOut(SlotOf(cover));
        bot.Until(() => SlotOf(cover) < 0, 2f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>Whether the eye, where it stands, is within a metre and a half of the object and sees it unhidden.</summary>
    private static bool InSightFromHere(Transform target)
    {
        if (ScriptedBot.Survivor?.fpsCam is not { } cam) return false;
        Vector3 aim = ScriptedBot.AimPoint(target);
        if (Vector3.Distance(cam.position, aim) > 1.5f) return false;
        return Physics.Raycast(cam.position, (aim - cam.position).normalized, out RaycastHit h, 2f) && h.transform is { } t && t.IsChildOf(target);
    }

    /// <summary>A floor point about a metre from an item on the far side from the statue, else the item's own floor.</summary>
    private static Vector3 BeyondFromStatue(Transform item, StatueAI ai)
    {
        Vector3 aim = ScriptedBot.AimPoint(item);
        Vector3 away = aim - ai.transform.position;
        away.y = 0f;
        away = away.normalized;
        foreach (float turn in (float[])[0f, 25f, -25f, 50f, -50f])
        {
            Vector3 dir = Quaternion.Euler(0f, turn, 0f) * away;
            Vector3 probe = aim + dir * 1.0f - Vector3.up * 1.0f;
            if (NavMesh.SamplePosition(probe, out NavMeshHit h, 1.5f, NavMesh.AllAreas) && Vector3.Distance(new Vector3(h.position.x, 0f, h.position.z), new Vector3(probe.x, 0f, probe.z)) < 0.3f &&
                (!Physics.Linecast(h.position + Vector3.up * 1.6f, aim, out RaycastHit rh) || rh.transform is { } t && t.IsChildOf(item)))
                return h.position;
        }
        return NavMesh.SamplePosition(aim - Vector3.up * 1.0f, out NavMeshHit under, 2f, NavMesh.AllAreas) ? under.position : aim;
    }

    /// <summary>
    /// A floor point about a metre off a fitting from which the eye sees the fitting itself, not its case nor what
    /// is placed beside it: of those, the one that looks at it most nearly head-on.
    /// </summary>
    public static Vector3 StandPoint(Transform fitting)
    {
        Collider? solid = fitting.GetComponentsInChildren<Collider>().FirstOrDefault(c => !c.isTrigger);
        Vector3 aim = ScriptedBot.AimPoint(fitting);
        Vector3 best = aim;
        float bestScore = float.NegativeInfinity;
        for (int turn = 0; turn < 24; turn++)
        {
            float a = turn * MathF.PI / 12f;
            Vector3 flat = new(MathF.Cos(a), 0f, MathF.Sin(a));
            foreach (float d in (float[])[1.0f, 1.3f, 0.8f])
            {
                Vector3 probe = aim + flat * d - Vector3.up * 1.6f;
                if (!NavMesh.SamplePosition(probe, out NavMeshHit h, 2.5f, NavMesh.AllAreas)) continue;
                Vector3 off = h.position - probe;
                off.y = 0f;
                if (off.magnitude > 0.2f) continue;
                Vector3 eye = h.position + Vector3.up * 1.7f;
                Vector3 ray = (aim - eye).normalized;
                if (!Physics.Raycast(eye, ray, out RaycastHit rh, 4f) || rh.collider != solid) continue;
                // Head-on first; a little for the nearer stand, which tilts the view less far.
                float score = -Vector3.Dot(ray, rh.normal) - 0.05f * d;
                if (score > bestScore)
                {
                    bestScore = score;
                    best = h.position;
                }
            }
        }
        return best;
    }

    private void Select(Transform item)
    {
        int slot = SlotOf(item);
        if (slot < 0) throw new RouteFailedException(item.name + " is not in the hotbar", bot);
        if (UIManager.Instance!.inventory!.selectedItem == slot) return;
        bot.TapSlot(slot);
        if (!bot.Until(() => UIManager.Instance!.inventory!.selectedItem == slot, 2f)) throw new RouteFailedException(item.name + " not selected from slot " + slot, bot);
    }

    public static int SlotOf(Transform item) => Array.FindIndex(UIManager.Instance!.inventory!.itemList, e => e.itemObj == item);

    /// <summary>Reads a paper's lamps as it shows them: green on, red off.</summary>
    public static bool[] ReadPattern(Texture2D face)
    {
        int size = 14, gap = 3, x0 = (PaperFaces.Width - 7 * size - 6 * gap) / 2;
        return [.. Enumerable.Range(0, 7).Select(i => PaperFaces.At(face, x0 + i * (size + gap) + 5, 45) == Color.green)];
    }

    /// <summary>Reads "GATE n" from a token paper by matching its ink against each printed number.</summary>
    public static int ReadGate(Texture2D face, string mark) => Enumerable.Range(0, 4).Single(g =>
    {
        Texture2D candidate = PaperFaces.TokenGate(mark, g, "read");
        for (int x = 0; x < face.width; x++)
            for (int y = 0; y < face.height; y++)
                if (PaperFaces.At(face, x, y) != PaperFaces.At(candidate, x, y)) return false;
        return true;
    });
}

/// <summary>A route step could not finish; the message carries the bot's trace.</summary>
public sealed class RouteFailedException(string message, ScriptedBot bot)
    : Exception(message + "\n" + string.Join("\n", bot.Trace.TakeLast(120)));
