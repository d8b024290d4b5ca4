using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Play;

namespace Gloomvale.BotRunner;

/// <summary>
/// A player in the monster's role. It never outplays anyone: it walks to the map's monster spawn point farthest from
/// everything the survivors go to (every item, socket and door, their spawn and the escape area) and from the ways
/// there, and stands there until the match is over; or, taking, it takes the one survivor who comes up to it and
/// stands still with its back turned, then goes back and stands again. A map with no template for the monster
/// leaves it no body: it only waits. The sewers have one monster spawn point, where the crawler comes, so there it
/// stands where it came and its wall-walking body is never walked.
/// </summary>
internal sealed class MonsterPlay(ScriptedBot bot, Func<double> realLeft)
{
    // Who comes this near and stands still with its back to the monster for this long is the one to take; one
    // passing by on its way, its back turned as it walks off, is not.
    internal const float ComesWithin = 4f;
    private const float StandsFor = 3f;

    private readonly NavMeshPath path = new();

    private static bool Over(GameManager gm) => !gm || gm.gameOverStarted;

    private static GhostPlayerController? Body(GameManager gm) =>
        gm.ghostPlayerController is { isFriendly: false } g && g ? g : null;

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

    public bool Idle()
    {
        GameManager gm = GameManager.Instance!;
        if (Body(gm) is not { } me)
        {
            bot.Note("the monster has no body on this map: waiting for the end");
            return UntilReal(() => Over(gm), realLeft()) || Fail();
        }
        Vector3 refuge = Refuge(gm, me.transform.position);
        BotReport.Write(BotReport.Note, "the monster keeps off the route at " + refuge + ", from " + me.transform.position);
        bool ended = UntilReal(() => Over(gm), realLeft(), () => StandAt(gm, refuge));
        bot.Stop();
        return ended || Fail();
    }

    public bool TakeTheOneWhoComes()
    {
        GameManager gm = GameManager.Instance!;
        if (Body(gm) is not { } me) return Fail();
        Vector3 refuge = Refuge(gm, me.transform.position);
        BotReport.Write(BotReport.Note, "the monster waits at " + refuge + " for the one who comes, from " + me.transform.position);
        PlayerManager? victim = null, near = null;
        Vector3 stoodAt = Vector3.zero;
        float since = float.PositiveInfinity;
        bool taken = false;
        bool ended = UntilReal(() => Over(gm) || taken, realLeft(), () =>
        {
            if (victim is null)
            {
                StandAt(gm, refuge);
                PlayerManager? now = Near(gm, me.transform.position);
                if (now is null || now != near || Vector3.Distance(now.transform.position, stoodAt) > 0.5f)
                {
                    near = now;
                    stoodAt = now ? now!.transform.position : Vector3.zero;
                    since = Time.time;
                }
                else if (Time.time - since > StandsFor)
                {
                    victim = near;
                    BotReport.Write(BotReport.Note, "the monster takes " + near!.username + ", who stood with its back to it at " + near.transform.position);
                }
                return;
            }
            if (!victim || victim.killedPlayer || !gm.players.ContainsValue(victim))
            {
                taken = true;
                return;
            }
            Vector3 at = victim.transform.position;
            if (!me.currTriggerKillPlayers.Contains(victim.transform)) bot.WalkToward(at, 0.6f);
            else
            {
                bot.StopWalking();
                bot.TurnToward(ScriptedBot.YawTo(me.transform.position, at));
                if (UIManager.KillButtonShown) bot.Press("KillButton");
            }
        });
        bot.Stop();
        if (!ended) return Fail();
        if (!taken) return true;
        bot.Note("taken: the monster goes back and stands");
        return UntilReal(() => Over(gm), realLeft(), () => StandAt(gm, refuge)) || Fail();
    }

    private bool Fail()
    {
        bot.Note("failed: the match never ended");
        return false;
    }

    private void StandAt(GameManager gm, Vector3 refuge)
    {
        if (Body(gm) is null) return;
        bot.WalkToward(refuge, 0.8f);
    }

    // A living survivor near the monster, standing with its back to it.
    private static PlayerManager? Near(GameManager gm, Vector3 from)
    {
        foreach (PlayerManager p in gm.players.Values)
        {
            if (!p || p == gm.playerManager || p.killedPlayer || p.GetComponent<ClientPlayerController>() is null) continue;
            Vector3 away = p.transform.position - from;
            away.y = 0f;
            if (away.magnitude > ComesWithin) continue;
            Vector3 facing = p.transform.forward;
            facing.y = 0f;
            if (Vector3.Dot(facing.normalized, away.normalized) > 0.5f) return p;
        }
        return null;
    }

    /// <summary>
    /// The map's monster spawn point reachable from here that lies farthest from everything the survivors go to and
    /// from the ways there (the walks from their spawn to each of those things).
    /// </summary>
    private Vector3 Refuge(GameManager gm, Vector3 from)
    {
        var goals = new List<Vector3>();
        for (int s = 0; s < SceneManager.sceneCount; s++)
        {
            foreach (SceneObject root in SceneManager.GetSceneAt(s).GetRootGameObjects())
                foreach (Interact i in root.GetComponentsInChildren<Interact>(true)) goals.Add(i.transform.position);
        }
        Transform? spawns = gm switch
        {
            GameManagerSchool m => m.survivorsSpawnPoints,
            GameManagerHospital m => m.survivorsSpawnPoints,
            GameManagerSewers m => m.survivorsSpawnPoints,
            _ => null,
        };
        var starts = new List<Vector3>();
        if (spawns is not null && spawns)
            foreach (Transform t in spawns.GetComponentsInChildren<Transform>(true)) starts.Add(t.position);
        if (gm is GameManagerSchool school && school.escapeAreaTrigger is { } area && area) goals.Add(area.transform.position);
        goals.AddRange(starts);
        // The ways: each a polyline of walk corners.
        var ways = new List<Vector3[]>();
        if (starts.Count > 0 && NavMesh.SamplePosition(starts[0], out NavMeshHit start, 2f, NavMesh.AllAreas))
        {
            foreach (Vector3 g in goals)
            {
                if (!NavMesh.SamplePosition(g - Vector3.up * 1.6f, out NavMeshHit to, 2.5f, NavMesh.AllAreas)) continue;
                if (NavMesh.CalculatePath(start.position, to.position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete)
                    ways.Add([.. path.corners]);
            }
        }
        Vector3 best = from;
        float bestScore = float.NegativeInfinity;
        if (gm.mapContent is not { } content || !content || content.ghostSpawnPoints is not { } points) return best;
        for (int i = 0; i < points.childCount; i++)
        {
            Vector3 p = points.GetChild(i).position;
            if (!NavMesh.SamplePosition(p, out NavMeshHit floor, 2f, NavMesh.AllAreas)) continue;
            if (!NavMesh.CalculatePath(from, floor.position, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) continue;
            float score = float.PositiveInfinity;
            foreach (Vector3 g in goals) score = MathF.Min(score, Vector3.Distance(g, floor.position));
            foreach (Vector3[] way in ways)
                for (int k = 1; k < way.Length; k++) score = MathF.Min(score, FromSegment(floor.position, way[k - 1], way[k]));
            if (score > bestScore)
            {
                bestScore = score;
                best = floor.position;
            }
        }
        BotReport.Write(BotReport.Note, "refuge " + best + ", " + bestScore.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " m from the survivors' ways");
        return best;
    }

    private static float FromSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float t = ab.sqrMagnitude < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.sqrMagnitude, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
