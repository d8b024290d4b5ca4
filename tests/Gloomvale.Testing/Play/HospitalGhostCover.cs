using Gloomvale.Engine;
using Merrowby.Items;

namespace Gloomvale.Testing.Play;

/// <summary>
/// What a hospital survivor does about the AI ghost, by the ghost's rules alone. Its first sight only scares. After
/// that a sight is a chase no survivor outruns (4.5 against 4), but a crucifix held up when the ghost touches sends it
/// back to its start and is spent, and a chase that has not reached the survivor in 15 s ends the same way for free.
/// So the survivor walks with a crucifix selected, stands still with it raised while a chase lasts, and fetches
/// another as soon as one is spent. A hidden survivor is neither visited (the visit is skipped) nor chased, so it
/// takes cover before each of the room's visits, which the room schedules; with no crucifix left it also takes
/// cover whenever the ghost comes within <see cref="AlertDistance"/>. The ghost's sight reaches through floors, but
/// its chase walks: when its way to the survivor is longer than it can chase in 15 s (<see cref="SafeWay"/>), its
/// sight is harmless and the survivor stands and lets the chase run out.
/// </summary>
public sealed class HospitalGhostCover(ScriptedBot bot)
{
    /// <summary>The sight (15) plus what the ghost walks (0.8 a second) while the survivor reaches a hiding volume a few steps away.</summary>
    public const float AlertDistance = 18f;

    /// <summary>Once the ghost has let the survivor go (its sight back to 15), cover is left this far from it.</summary>
    public const float ClearDistance = AlertDistance + 1f;

    /// <summary>Seconds before a visit that a walk stops for cover, and before an action is begun.</summary>
    public const float VisitLead = 12f;
    public const float ActionLead = 25f;

    /// <summary>How much farther than the nearest a hiding volume may be to be chosen for lying farther from the ghost.</summary>
    public const float ChoiceSlack = 6f;

    /// <summary>Seconds of calm in cover before it is left: a visit's message is on its way for a few frames.</summary>
    public const float CalmSeconds = 2f;

    /// <summary>
    /// With a crucifix in hand, cover taken for a visit is left once the visit has passed even while the ghost still
    /// has the survivor inside its widened sight (which reaches across floors): after this long, the crucifix meets it.
    /// </summary>
    public const float ShieldedWait = 30f;

    /// <summary>
    /// A way longer than this is more than the ghost can run in its 15 s chase (4.5 a second, 67.5 m), with room to
    /// spare for the chase steps' half-second rhythm.
    /// </summary>
    public const float SafeWay = 80f;

    /// <summary>Cover is left on the way's length only once it is this much past <see cref="SafeWay"/>, so it does not flap.</summary>
    public const float SafeWayLeave = SafeWay + 10f;

    private static readonly NavMeshPath way = new();

    /// <summary>The length of the ghost's walkable way to the survivor, or infinity when it has none.</summary>
    public static float GhostWay()
    {
        // Measured a few times a second: the ghost walks under a metre in that time.
        if (Time.time - wayMeasuredAt < 0.25f && Time.time >= wayMeasuredAt) return wayLength;
        wayMeasuredAt = Time.time;
        return wayLength = MeasureGhostWay();
    }

    private static float wayMeasuredAt = float.NegativeInfinity, wayLength = float.PositiveInfinity;

    private static float MeasureGhostWay()
    {
        if (Ghost is not { } g || ScriptedBot.Survivor is not { } pc) return float.PositiveInfinity;
        Vector3 from = NavMesh.SamplePosition(g.transform.position, out NavMeshHit gh, 2f, NavMesh.AllAreas) ? gh.position : g.transform.position;
        Vector3 to = NavMesh.SamplePosition(pc.transform.position, out NavMeshHit ph, 2f, NavMesh.AllAreas) ? ph.position : pc.transform.position;
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, way) || way.corners.Length < 2) return float.PositiveInfinity;
        float length = 0f;
        for (int i = 1; i < way.corners.Length; i++) length += Vector3.Distance(way.corners[i - 1], way.corners[i]);
        return length;
    }

    /// <summary>Frames of a still wait in cover: nothing the survivor does needs them short.</summary>
    public const float WaitFrame = 0.1f;

    /// <summary>Each cover taken and each chase met: why, and the virtual second it began.</summary>
    public List<string> Taken { get; } = [];

    public static GhostAI? Ghost => GameManager.Instance?.baseAI is GhostAI g && g ? g : null;

    /// <summary>Whether an AI ghost walks this match: a ghost played by a person is not turned by a crucifix.</summary>
    public static bool GhostWalks => Ghost is not null;

    /// <summary>The started hospital room of this process's server, when this process hosts it.</summary>
    private static GameServer.HospitalRoom? Room =>
        GameServer.Server.Instance?.rooms.Values.OfType<GameServer.HospitalRoom>().FirstOrDefault(r => r.NextVisitAt != DateTime.MaxValue);

    /// <summary>Seconds to the room's next visit, or infinity when this process does not host the room.</summary>
    public static double SecondsToVisit() => Room is { } r ? (r.NextVisitAt - Time.Clock.UtcNow).TotalSeconds : double.PositiveInfinity;

    private static Inventory? Bar => UIManager.Instance?.inventory;

    /// <summary>The hotbar slot holding a crucifix not yet spent, or -1.</summary>
    public static int CrucifixSlot()
    {
        if (Bar is not { } bar) return -1;
        for (int i = 0; i < bar.itemList.Length; i++)
            if (!bar.itemList[i].IsEmpty && bar.itemList[i].itemType == InventoryItemType.ItemType.Crucifix && bar.itemList[i].itemObj is { } o && o &&
                o.GetComponent<CrucifixScript>() is { itemPlaced: false })
                return i;
        return -1;
    }

    public static bool HasCrucifix => CrucifixSlot() >= 0;

    public static bool CrucifixRaised => CrucifixSlot() is var s && s >= 0 && Bar!.selectedItem == s;

    /// <summary>The crucifixes still lying in the level, nearest storey first.</summary>
    public static CrucifixScript[] LyingCrucifixes(Vector3 me) =>
        [.. SceneObject.FindObjectsOfType<CrucifixScript>().Where(c => c && c.isActiveAndEnabled && !c.itemPlaced && ScriptedBot.Survivor is { } pc &&
            Array.FindIndex(Bar?.itemList ?? [], e => e.itemObj == c.transform) < 0)
            .OrderBy(c => MathF.Abs(c.transform.position.y - me.y) * 10f + Vector3.Distance(c.transform.position, me))];

    /// <summary>Selects the crucifix in the hotbar, when there is one and it is not selected already.</summary>
    public void Raise()
    {
        int slot = CrucifixSlot();
        if (slot < 0 || Bar!.selectedItem == slot) return;
        bot.TapSlot(slot);
        bot.Until(() => Bar!.selectedItem == slot, 1f);
    }

    /// <summary>The ghost chases this survivor now.</summary>
    public static bool Chased() => Ghost is { } g && (g.isChasing || g.followingChase);

    /// <summary>
    /// A chase met with the crucifix raised, standing still: it ends with the touch (the crucifix spent, the ghost
    /// sent back) or with the ghost's own 15 s, whichever comes first. False when there is no crucifix to raise.
    /// </summary>
    /// <summary>Whether a chase now ends well for a survivor who stands: a crucifix to raise, or a way the ghost cannot run in time.</summary>
    public static bool CanMeetChase => HasCrucifix || GhostWay() > SafeWay;

    public bool MeetChase(Action checkAlive)
    {
        float length = GhostWay();
        if (!HasCrucifix && length <= SafeWay) return false;
        bot.StopWalking();
        Raise();
        string how = HasCrucifix ? "with the crucifix" : "standing, its way " + length.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " m";
        Taken.Add(Stamp() + " chase met " + how + ", ghost at " + Ghost?.transform.position);
        bot.Note("chased: " + how + ", ghost at " + Ghost?.transform.position);
        bool over = bot.Until(() =>
        {
            checkAlive();
            if (!CrucifixRaised && HasCrucifix) Raise();
            return !Chased();
        }, 40f);
        if (!over) throw new RouteFailedException("a chase never ended", bot);
        bot.Note("chase over, ghost at " + Ghost?.transform.position + ", crucifix " + (HasCrucifix ? "kept" : "spent"));
        return true;
    }

    /// <summary>Whether the survivor must take cover now (or within <paramref name="lead"/> seconds of a visit).</summary>
    public bool Needed(float lead = VisitLead)
    {
        if (Ghost is not { } g || ScriptedBot.Survivor is not { } pc) return false;
        // Until the first sight is spent, a sight or a visit only scares and sends the ghost back to its start.
        if (g.firstAttack) return false;
        if (SecondsToVisit() < lead) return true;
        // With a crucifix in hand the ghost is let come: the crucifix meets it.
        if (HasCrucifix) return false;
        return Vector3.Distance(g.transform.position, pc.transform.position) < AlertDistance && GhostWay() < SafeWay;
    }

    private static string Stamp() => Time.time.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    public string Reason()
    {
        double visit = SecondsToVisit();
        float d = Ghost is { } g && ScriptedBot.Survivor is { } pc ? Vector3.Distance(g.transform.position, pc.transform.position) : float.NaN;
        string why = visit < ActionLead ? "visit in " + visit.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s" : "ghost at " + d.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " m";
        Taken.Add(Stamp() + " " + why);
        return why;
    }

    /// <summary>
    /// The hiding volume to run to: the one in the room the survivor is in when that room has a door, else the nearest
    /// outside every such room on the survivor's storey, preferring one the ghost is not already near.
    /// </summary>
    public HideTrigger? Nearest(Vector3 me, DoorScript? myRoom, Func<Vector3, DoorScript?> roomOf)
    {
        Vector3? ghost = Ghost?.transform.position;
        // The one by the garage's stairs lies on the ghost's every way between floors: never a place to wait in.
        HideTrigger[] all = [.. SceneObject.FindObjectsOfType<HideTrigger>().Where(h => h.GetType() == typeof(HideTrigger) && h.isActiveAndEnabled
            && !h.name.Contains("stairs", StringComparison.Ordinal))];
        IEnumerable<HideTrigger> candidates = myRoom is not null
            ? all.Where(h => roomOf(h.transform.position) == myRoom)
            : all.Where(h => roomOf(h.transform.position) is null && MathF.Abs(h.transform.position.y - me.y) < 1.8f);
        HideTrigger[] list = [.. candidates];
        if (list.Length == 0) list = all;
        float Flat(HideTrigger h) => Vector2.Distance(new Vector2(h.transform.position.x, h.transform.position.z), new Vector2(me.x, me.z));
        if (list.Length == 0) return null;
        // Of the few near, the one farthest from the ghost: the sooner it is out of reach again.
        float nearest = list.Min(Flat);
        return ghost is not { } gp ? list.OrderBy(Flat).First()
            : list.Where(h => Flat(h) <= nearest + ChoiceSlack).OrderByDescending(h => Vector3.Distance(h.transform.position, gp)).First();
    }

    /// <summary>
    /// In cover until no visit is due and the ghost has let the survivor go and is out of reach, for a calm moment;
    /// with a crucifix in hand, no longer than <see cref="ShieldedWait"/> past the visit.
    /// </summary>
    public void Wait(Action checkAlive)
    {
        float calmSince = Time.time;
        float lastNote = Time.time;
        float visitPassedAt = float.NaN;
        bool left = bot.Until(() =>
        {
            checkAlive();
            bool visitDue = SecondsToVisit() < VisitLead;
            if (!visitDue && float.IsNaN(visitPassedAt)) visitPassedAt = Time.time;
            if (visitDue) visitPassedAt = float.NaN;
            if (!visitDue && HasCrucifix && Time.time - visitPassedAt >= ShieldedWait) return true;
            if (Danger()) calmSince = Time.time;
            return Time.time - calmSince >= CalmSeconds;
        }, 900f, () =>
        {
            if (Time.time - lastNote < 20f) return;
            lastNote = Time.time;
            bot.Note("in cover, ghost at " + Ghost?.transform.position + " inChaseArea " + Ghost?.inChaseArea + ", visit in " + SecondsToVisit().ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
        }, WaitFrame);
        if (!left) throw new RouteFailedException("the ghost never left the survivor's hiding place", bot);
        Raise();
        bot.Note("cover left, ghost at " + Ghost?.transform.position);
    }

    private static bool Danger()
    {
        if (Ghost is not { } g || ScriptedBot.Survivor is not { } pc) return false;
        if (SecondsToVisit() < VisitLead) return true;
        bool near = g.inChaseArea || g.isChasing || g.followingChase || Vector3.Distance(g.transform.position, pc.transform.position) < ClearDistance;
        return near && GhostWay() < SafeWayLeave;
    }
}
