using Gloomvale.Engine;

namespace Gloomvale.Testing.Play;

/// <summary>
/// What a hospital survivor does about the AI ghost, by the ghost's rules alone. Its first sight only scares; after
/// that a sight is a chase no survivor outruns (4.5 against 4). A hidden survivor is neither visited (the visit is
/// skipped) nor chased (the sight only marks it inside), so the survivor takes cover in a hiding volume before the
/// room's next visit and whenever the ghost comes within <see cref="AlertDistance"/>, and leaves only once the ghost
/// has let it go and is beyond its widened sight.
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

    /// <summary>Each cover taken: why, and the virtual second it began.</summary>
    public List<string> Taken { get; } = [];

    private static GhostAI? Ghost => GameManager.Instance?.baseAI is GhostAI g && g ? g : null;

    /// <summary>The started hospital room of this process's server, when this process hosts it.</summary>
    private static GameServer.HospitalRoom? Room =>
        GameServer.Server.Instance?.rooms.Values.OfType<GameServer.HospitalRoom>().FirstOrDefault(r => r.NextVisitAt != DateTime.MaxValue);

    /// <summary>Seconds to the room's next visit, or infinity when this process does not host the room.</summary>
    public static double SecondsToVisit() => Room is { } r ? (r.NextVisitAt - Time.Clock.UtcNow).TotalSeconds : double.PositiveInfinity;

    /// <summary>Whether the survivor must take cover now (or within <paramref name="lead"/> seconds of a visit).</summary>
    public bool Needed(float lead = VisitLead)
    {
        if (Ghost is not { } g || ScriptedBot.Survivor is not { } pc) return false;
        // Until the first sight is spent, a sight or a visit only scares and sends the ghost back to its start.
        if (g.firstAttack) return false;
        return SecondsToVisit() < lead || Vector3.Distance(g.transform.position, pc.transform.position) < AlertDistance;
    }

    public string Reason()
    {
        double visit = SecondsToVisit();
        float d = Ghost is { } g && ScriptedBot.Survivor is { } pc ? Vector3.Distance(g.transform.position, pc.transform.position) : float.NaN;
        string why = visit < ActionLead ? "visit in " + visit.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s" : "ghost at " + d.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " m";
        Taken.Add(Time.time.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " " + why);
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

    /// <summary>In cover until no visit is due, the ghost has let the survivor go and is out of reach, for a calm moment.</summary>
    public void Wait(Action checkAlive)
    {
        float calmSince = Time.time;
        float lastNote = Time.time;
        bool left = bot.Until(() =>
        {
            checkAlive();
            if (Danger()) calmSince = Time.time;
            return Time.time - calmSince >= CalmSeconds;
        }, 900f, () =>
        {
            if (Time.time - lastNote < 20f) return;
            lastNote = Time.time;
            bot.Note("in cover, ghost at " + Ghost?.transform.position + " inChaseArea " + Ghost?.inChaseArea + ", visit in " + SecondsToVisit().ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
        });
        if (!left) throw new RouteFailedException("the ghost never left the survivor's hiding place", bot);
        bot.Note("cover left, ghost at " + Ghost?.transform.position);
    }

    private static bool Danger()
    {
        if (Ghost is not { } g || ScriptedBot.Survivor is not { } pc) return false;
        if (SecondsToVisit() < VisitLead || g.inChaseArea || g.isChasing || g.followingChase) return true;
        return Vector3.Distance(g.transform.position, pc.transform.position) < ClearDistance;
    }
}
