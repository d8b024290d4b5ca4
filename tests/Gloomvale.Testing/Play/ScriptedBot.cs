using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;

namespace Gloomvale.Testing.Play;

/// <summary>
/// Plays the game on a host (headless, or the desktop window) as a player does: it presses controls where they are drawn, walks with
/// the move axes and turns by dragging a finger over the look field. It may read the scene to find its way
/// (where things are, the path query), never to change it.
/// </summary>
public sealed class ScriptedBot(IPlayHost host)
{
    public const float FrameTime = 1f / 30f;

    private readonly NavMeshPath path = new();
    private int lookFinger = -1;
    private Vector2 lookAt;
    private Vector3 stuckFrom;
    private float stuckSince, unstickUntil, unstickSide = 1f, lastLost;

    public IPlayHost Host { get; } = host;

    /// <summary>The last path walked and the point headed for, for a trace.</summary>
    public string LastPath => string.Join(" ", path.corners.Select(c => c.ToString())) + " -> " + lastSteer;

    private Vector3 lastSteer;

    /// <summary>While set, walking keeps the view on this point.</summary>
    public Vector3? KeepFacing { get; set; }

    /// <summary>While set, walking keeps clear of this point by a few metres where the way allows.</summary>
    public Vector3? Avoid { get; set; }

    /// <summary>A trace of what the bot did, for the failure message of a run.</summary>
    public List<string> Trace { get; } = [];

    public static UIManager Ui => UIManager.Instance ?? throw new InvalidOperationException("no main scene");

    public static bool Shown(CanvasGroup? g) => g is not null && g.alpha >= 1f && g.interactable && g.blocksRaycasts;

    public void Note(string text) => Trace.Add(Time.time.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " " + text);

    public bool HasControl(string name)
    {
        try
        {
            RectTransform r = Host.FindControl(name);
            return r.gameObject.activeInHierarchy;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public void Press(string control) => Press(control, FrameTime);

    /// <summary>A tap on a control that lasts two frames of the given length: a quick finger is a short frame.</summary>
    public void Press(string control, float frame)
    {
        Note("press " + control);
        Host.ClickControl(control, frame);
    }

    /// <summary>Run before every frame the bot steps: a host whose network is pumped by hand delivers here.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Steps frames until the condition holds or the virtual time runs out; a still wait may take longer frames.</summary>
    public bool Until(Func<bool> condition, float seconds, Action? everyFrame = null, float frame = FrameTime)
    {
        float end = Time.time + seconds;
        while (Time.time < end)
        {
            if (condition()) return true;
            everyFrame?.Invoke();
            BeforeFrame?.Invoke();
            Host.Step(frame);
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>Steps frames until the condition holds, for at most this much real time (network answers come in real time).</summary>
    public bool UntilReal(Func<bool> condition, float realSeconds)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            Host.Step(FrameTime);
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>The first run's dialogs, each closed by its button, then offline play.</summary>
    public void FirstStart()
    {
        foreach (string dialog in new[] { "ManualDialog", "CommunityWarningDialog", "LanguageDialog" })
        {
            if (HasControl(dialog + "Close")) Press(dialog + "Close");
            Host.StepSeconds(0.6f, FrameTime);
        }
        Until(() => HasControl("PlayOfflineButton"), 40f);
        Press("PlayOfflineButton");
        Host.StepSeconds(1f, FrameTime);
    }

    /// <summary>The menu's offline training entry: a school room against the AI, its tutorial, into the map.</summary>
    public void OfflineSchoolTraining(string roomName)
    {
        Press("OfflineButton");
        if (!UntilReal(() => Shown(Ui.localMultiplayerBottomList), 10f)) throw new InvalidOperationException("no LAN room list");
        Host.StepSeconds(1f, FrameTime);
        Ui.roomNameField!.text = roomName;
        // One player, which offline training offers: the room starts as soon as its creator is in. The frames the
        // three presses down from the LAN default once took still pass, so the seeded routes play as they were chosen.
        for (int i = 0; i < 5 && Ui.maxPlayersLocalSelector!.currentValue != 0; i++) Press("MaxPlayersSelectorPrev");
        for (int i = 0; i < 6; i++) Host.Step(FrameTime);
        Press("CreateRoomButton");
        if (UntilReal(() => HasControl("SchoolLevel0Finish"), 10f)) Press("SchoolLevel0Finish");
        if (!UntilReal(() => GameManager.Instance is { gameHasStarted: true } gm && gm.playerController, 30f))
            throw new InvalidOperationException("the match did not start");
        Note("match started");
    }

    public static PlayerController? Survivor => GameManager.Instance?.playerController is { } pc && pc ? pc : null;

    /// <summary>What the bot walks and looks with: the survivor, or a monster player (no hotbar, no torch).</summary>
    public readonly record struct Body(Transform transform, Transform? fpsCam);

    public static Body? Me
    {
        get
        {
            if (Survivor is { } pc) return new Body(pc.transform, pc.fpsCam);
            if (GameManager.Instance?.ghostPlayerController is { } g && g) return new Body(g.transform, g.fpsCam);
            return null;
        }
    }

    /// <summary>Drags the look field so the view turns toward a yaw (degrees), one frame's worth.</summary>
    public void TurnToward(float yaw)
    {
        if (Me is not { } pc) return;
        float error = Mathf.DeltaAngle(pc.transform.eulerAngles.y, yaw);
        Rect field = Host.ControlRect("TouchField");
        if (lookFinger < 0)
        {
            lookAt = field.center;
            lookFinger = Host.TouchBegin(lookAt);
        }
        float px = Math.Clamp(error * 0.5f, -MaxDrag, MaxDrag);
        // Keep the view level: looking down (positive pitch) is undone by dragging up.
        float pitch = pc.fpsCam is { } cam ? Mathf.DeltaAngle(0f, cam.localEulerAngles.x) : 0f;
        float py = Math.Clamp(pitch * 0.5f, -20f, 20f);
        lookAt = new Vector2(Math.Clamp(lookAt.x + px, field.xMin + 5f, field.xMax - 5f),
            Math.Clamp(lookAt.y + py, field.yMin + 5f, field.yMax - 5f));
        if (lookAt.x <= field.xMin + 5f || lookAt.x >= field.xMax - 5f || lookAt.y <= field.yMin + 5f || lookAt.y >= field.yMax - 5f)
        {
            // The next finger comes down a frame later: one lifted and one put down in the same frame may share an
            // id, and the field would read the jump back to the centre as a drag.
            Host.TouchEnd(lookFinger);
            lookFinger = -1;
            return;
        }
        Host.TouchMove(lookFinger, lookAt);
    }

    /// <summary>What the look finger comes down on (for a trace): the look field, unless a panel lies over it.</summary>
    public string UnderLookField()
    {
        var under = new List<RaycastResult>();
        UiSystem.RaycastAll(Host.ControlRect("TouchField").center, under);
        return string.Join(",", under.Take(3).Select(r => r.gameObject?.name));
    }

    public void ReleaseLook()
    {
        if (lookFinger < 0) return;
        Host.TouchEnd(lookFinger);
        lookFinger = -1;
    }

    public static float YawTo(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        return MathF.Atan2(d.x, d.z) * 180f / MathF.PI;
    }

    /// <summary>One frame of walking along the path toward a point: turns to the next corner and pushes forward.</summary>
    public bool WalkToward(Vector3 target, float stopWithin)
    {
        if (Me is not { } pc) return false;
        // Held by a bear trap nothing walks: it is freed first, as a player would.
        if (Survivor is { bearTrapsCaptured.Count: > 0 } && !freeing)
        {
            FreeIfTrapped();
            return false;
        }
        Vector3 at = pc.transform.position;
        if (Vector3.Distance(at, target) <= stopWithin)
        {
            StopWalking();
            return true;
        }
        if (!NavMesh.CalculatePath(at, target, NavMesh.AllAreas, path) || path.corners.Length < 2)
        {
            // Off the walkable floor (pushed over an edge): back onto the nearest floor first.
            if (NavMesh.SamplePosition(at, out NavMeshHit back, 2f, NavMesh.AllAreas) && Flat(back.position - at).magnitude > 0.05f)
            {
                Push(pc, Flat(back.position - at).normalized);
                if (Time.time - lastLost > 1f) Note("no path from " + at + ", back to the floor at " + back.position);
            }
            else
            {
                Push(pc, Flat(target - at).normalized);
                if (Time.time - lastLost > 1f) Note("no path from " + at + " to " + target);
            }
            if (Time.time - lastLost > 1f) lastLost = Time.time;
            if (KeepFacing is { } eyesOn) LookAt(eyesOn);
            return false;
        }
        if (OpenDoorsInTheWay && OpeningDoor(pc, at)) return false;
        Vector3 next = Steer(path.corners, at);
        lastSteer = next;
        // Pushed against a corner or a desk: back off and sidestep for a moment, as a player would.
        if (Time.time < unstickUntil)
        {
            bool backing = unstickUntil - Time.time > 0.5f;
            Vector3 heading = Flat(next - at).normalized;
            Vector3 side = new(heading.z * unstickSide, 0f, -heading.x * unstickSide);
            Push(pc, backing ? -heading + side * 0.5f : side + heading * 0.5f);
            if (KeepFacing is { } eyesOn) LookAt(eyesOn);
            return false;
        }
        if (Flat(at - stuckFrom).magnitude > 0.3f)
        {
            stuckFrom = at;
            stuckSince = Time.time;
        }
        else if (Time.time - stuckSince > 0.8f)
        {
            unstickSide = unstickSide > 0f ? -1f : 1f;
            unstickUntil = Time.time + 0.9f;
            stuckSince = unstickUntil + 0.2f;
            Note("stuck at " + at + ", backing off");
        }
        // The body walks the same speed every way, so it walks by both axes and looks where it likes.
        Vector3 way = Flat(next - at).normalized;
        if (Avoid is { } keepOff)
        {
            // Sidesteps what it passes: past a still figure the view can turn only so fast.
            Vector3 off = Flat(at - keepOff);
            float d = off.magnitude;
            if (d < AvoidWithin && d > 0.01f)
            {
                Vector3 side = off / d - way * Vector3.Dot(off / d, way);
                way = (way + side * 2f * (AvoidWithin - d) / AvoidWithin).normalized;
            }
        }
        way = KeepOffEdges(at, next, way);
        // While the view lags behind what it must keep in sight, the feet wait for it.
        float pace = 1f;
        if (KeepFacing is { } watched && pc.fpsCam is { } eye)
        {
            float lag = Vector3.Angle(Flat(eye.forward), Flat(watched - eye.position));
            if (lag > 25f) pace = 0.2f;
        }
        Push(pc, way * pace);
        if (KeepFacing is { } face) LookAt(face);
        else TurnToward(YawTo(at, next));
        return false;
    }

    /// <summary>While set, a closed door across the way is opened as a player opens it: looked at, then E. A route that opens its doors itself leaves it off.</summary>
    public bool OpenDoorsInTheWay { get; set; }

    private Transform? doorAhead;
    private float doorPressedAt = float.NegativeInfinity, doorSeenAt;

    /// <summary>How near the body comes to a shut door along its way before it stops to open it.</summary>
    private const float DoorReach = 1.3f;

    /// <summary>
    /// One frame of opening a shut, unlocked door that the path runs through within reach: the bot stands, turns
    /// onto it and, once the use button shows for it, taps the button; it waits for the swing before it taps again.
    /// Returns whether it took this frame.
    /// </summary>
    private bool OpeningDoor(Body pc, Vector3 at)
    {
        Transform? door = ShutDoorOnPath(at);
        if (door is null)
        {
            doorAhead = null;
            return false;
        }
        if (door != doorAhead)
        {
            doorAhead = door;
            doorSeenAt = Time.time;
            Note("a shut door ahead: " + door.name);
        }
        // Still in the way long after a tap (pushed back, or a scare shut it again): another tap.
        if (Time.time - doorPressedAt < 1.5f)
        {
            StopWalking();
            return true;
        }
        // Unable to face it for long (something else is looked at): left to the walk's own unsticking.
        if (Time.time - doorSeenAt > 8f) return false;
        StopWalking();
        Vector3 aim = AimPoint(door);
        if (Survivor is { } survivor && survivor.currLookObj == door && UIManager.InteractButtonShown)
        {
            ReleaseLook();
            Host.Step(FrameTime);
            Note("opening " + door.name);
            Press("InteractButton");
            doorPressedAt = Time.time;
            return true;
        }
        LookAt(new Vector3(aim.x, pc.fpsCam is { } eye ? eye.position.y - 0.2f : aim.y, aim.z));
        return true;
    }

    /// <summary>The first shut door the path crosses within reach of the body, by the door's own object.</summary>
    private Transform? ShutDoorOnPath(Vector3 at)
    {
        Vector3[] c = path.corners;
        float walked = 0f;
        Vector3 from = at;
        for (int i = 1; i < c.Length && walked < DoorReach; i++)
        {
            Vector3 to = c[i];
            float leg = Flat(to - from).magnitude;
            if (leg < 0.01f) continue;
            if (walked + leg > DoorReach) to = from + (to - from) * ((DoorReach - walked) / leg);
            if (Physics.Linecast(from + Vector3.up, to + Vector3.up, out RaycastHit hit) && hit.collider is { } col && col.CompareTag(DoorScript.DoorTag))
            {
                Interact? door = col.GetComponentInParent<Interact>();
                if (door is DoorScript { unlocked: true } swung && MathF.Abs(swung.Angle) < 20f) return swung.transform;
                if (door is ToiletDoorScript pushed && MathF.Abs(pushed.Angle) < 30f) return pushed.transform;
                return null;
            }
            walked += leg;
            from = to;
        }
        return null;
    }

    /// <summary>
    /// The point to head for: the next path corner, moved off the corner it turns around. The path keeps only a
    /// quarter metre from walls and jambs, less than the body's radius, so heading for the corner itself scrapes.
    /// </summary>
    private static Vector3 Steer(Vector3[] corners, Vector3 at)
    {
        for (int i = 1; i < corners.Length; i++)
        {
            Vector3 c = corners[i];
            if (i < corners.Length - 1)
            {
                Vector3 inward = Flat(c - (i == 1 ? at : corners[i - 1])).normalized;
                Vector3 outward = Flat(corners[i + 1] - c).normalized;
                Vector3 inner = outward - inward;
                if (inner.magnitude > 0.1f) c -= inner.normalized * CornerMargin;
                // Turning back round the end of an edge (the head of a stair): the legs lie on one line, so the
                // body steps over to the side the way back lies on before it turns.
                if (Vector3.Dot(inward, outward) < 0f) c += UTurnSide(corners[i], corners[i + 1]) * 0.6f;
            }
            // A corner as good as reached is passed by heading for the one after it.
            if (i < corners.Length - 1 && Flat(c - at).magnitude < 0.45f) continue;
            return c;
        }
        return corners[^1];
    }

    private const float CornerMargin = 0.3f;

    /// <summary>The most the finger moves over the look field in a frame: a quick turn, not a jump.</summary>
    private const float MaxDrag = 50f;

    private const float AvoidWithin = 6f;

    /// <summary>
    /// The path runs along open edges (a stair's side, the rim of a stairwell) with no margin; a body half over one
    /// slides off. Where the floor a step ahead falls away on one side only, the walk leans to the other.
    /// </summary>
    private static Vector3 KeepOffEdges(Vector3 at, Vector3 next, Vector3 way)
    {
        float ahead = MathF.Min(0.6f, Flat(next - at).magnitude);
        if (ahead < 0.1f) return way;
        Vector3 dir = Flat(next - at).normalized;
        Vector3 probe = at + dir * ahead;
        probe.y = at.y + (next.y - at.y) * ahead / MathF.Max(Flat(next - at).magnitude, 0.01f);
        Vector3 perp = new(dir.z, 0f, -dir.x);
        bool right = FloorAt(probe + perp * 0.45f), left = FloorAt(probe - perp * 0.45f);
        if (right == left) return way;
        return (way + (right ? perp : -perp) * 0.7f).normalized;
    }

    private static bool FloorAt(Vector3 point) =>
        NavMesh.SamplePosition(point, out NavMeshHit h, 0.6f, NavMesh.AllAreas) && MathF.Abs(h.position.y - point.y) < 0.35f &&
        Flat(h.position - point).magnitude < 0.1f;

    /// <summary>The side of the line into a sharp turn on which the way out lies, judged by the floor's height there.</summary>
    private static Vector3 UTurnSide(Vector3 corner, Vector3 next)
    {
        Vector3 along = next - corner;
        Vector3 expected = corner + along.normalized * MathF.Min(0.8f, along.magnitude);
        Vector3 flat = Flat(along).normalized;
        Vector3 perp = new(flat.z, 0f, -flat.x);
        bool Fits(float side) => NavMesh.SamplePosition(expected + perp * side * 0.6f, out NavMeshHit h, 0.5f, NavMesh.AllAreas) &&
            MathF.Abs(h.position.y - expected.y) < 0.15f;
        bool right = Fits(1f), left = Fits(-1f);
        // Only where one side is floor of the way out and the other is not (a level below or above, a wall).
        if (right != left) return right ? perp : -perp;
        return Vector3.zero;
    }

    /// <summary>Sets both move axes to walk along a world direction, whatever way the body faces.</summary>
    private void Push(Body pc, Vector3 direction)
    {
        Vector3 local = Flat(Quaternion.Inverse(pc.transform.rotation) * direction);
        if (local.magnitude > 1f) local = local.normalized;
        Host.SetAxis("Vertical", local.z);
        Host.SetAxis("Horizontal", local.x);
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>The direction of the ray through the screen's centre, where the crosshair is drawn.</summary>
    public static Vector3 Crosshair(PlayerController pc)
    {
        if (Camera.main is { } cam && cam) return cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f)).direction;
        return pc.fpsCam is { } c ? c.forward : pc.transform.forward;
    }

    /// <summary>Drags the look field toward a point: yaw and pitch, one frame's worth.</summary>
    public void LookAt(Vector3 point)
    {
        if (Survivor is not { } pc) return;
        Vector3 eye = pc.fpsCam is { } cam ? cam.position : pc.transform.position;
        Vector3 d = point - eye;
        float targetPitch = -MathF.Atan2(d.y, MathF.Sqrt(d.x * d.x + d.z * d.z)) * 180f / MathF.PI;
        // The crosshair's heading: the head may sway off the body's.
        float heading = YawTo(Vector3.zero, Crosshair(pc));
        float error = Mathf.DeltaAngle(heading, YawTo(eye, point));
        Rect field = Host.ControlRect("TouchField");
        if (lookFinger < 0)
        {
            lookAt = field.center;
            lookFinger = Host.TouchBegin(lookAt);
        }
        // Where the crosshair is: the ray through the screen's centre, as a player sees it.
        Vector3 sight = Crosshair(pc);
        float pitch = -MathF.Asin(Math.Clamp(sight.y, -1f, 1f)) * 180f / MathF.PI;
        float px = Math.Clamp(error * 0.5f, -MaxDrag, MaxDrag);
        float py = Math.Clamp((pitch - targetPitch) * 0.5f, -MaxDrag, MaxDrag);
        lookAt = new Vector2(Math.Clamp(lookAt.x + px, field.xMin + 5f, field.xMax - 5f),
            Math.Clamp(lookAt.y + py, field.yMin + 5f, field.yMax - 5f));
        if (lookAt.x <= field.xMin + 5f || lookAt.x >= field.xMax - 5f || lookAt.y <= field.yMin + 5f || lookAt.y >= field.yMax - 5f)
        {
            // The next finger comes down a frame later: one lifted and one put down in the same frame may share an
            // id, and the field would read the jump back to the centre as a drag.
            Host.TouchEnd(lookFinger);
            lookFinger = -1;
            return;
        }
        Host.TouchMove(lookFinger, lookAt);
    }

    /// <summary>One frame of walking toward a point that may lie off the walkable floor (on a table, in a wall).</summary>
    public bool WalkNear(Vector3 target, float stopWithin)
    {
        if (Survivor is not { } pc) return false;
        // The floor the object stands over: sampled from below it, so a socket on a basement wall is not
        // mistaken for the floor of the room above.
        Vector3 goal = NavMesh.SamplePosition(target - Vector3.up * 1.6f, out NavMeshHit hit, 2.5f, NavMesh.AllAreas) ? hit.position : target;
        Vector3 flat = pc.transform.position - target;
        flat.y = 0f;
        if (flat.magnitude <= stopWithin && MathF.Abs(pc.transform.position.y - goal.y) < 0.6f)
        {
            StopWalking();
            return true;
        }
        if (WalkToward(goal, 0.2f) && Time.time - lastLost > 1f)
        {
            lastLost = Time.time;
            Note("at the floor " + goal + " under " + target + " but " + flat.magnitude + " off");
        }
        return false;
    }

    /// <summary>
    /// A player standing right over a thing on the floor cannot look down far enough to see it (the view stops
    /// short of straight down), so first steps back off it, as a person would.
    /// </summary>
    private void StepOffFrom(Vector3 point)
    {
        if (Survivor is not { } pc || pc.fpsCam is not { } cam) return;
        Vector3 Flat() => new(cam.position.x - point.x, 0f, cam.position.z - point.z);
        if (Flat().magnitude >= 0.55f || cam.position.y - point.y < 0.8f) return;
        Vector3 away = Flat().magnitude > 0.01f ? Flat().normalized : -pc.transform.forward;
        Vector3 goal = point + away * 0.8f;
        goal.y = pc.transform.position.y;
        Until(() => Flat().magnitude >= 0.6f, 1.5f, () => WalkToward(goal, 0.05f));
        StopWalking();
    }

    /// <summary>Aims at an object until the interact button shows for it, then taps the button.</summary>
    public bool AimAndInteract(Transform target, float seconds = 6f, Func<bool>? abort = null)
    {
        StopWalking();
        PlayerController? pc = Survivor;
        Vector3 point = AimPoint(target);
        StepOffFrom(point);
        bool aborted = false;
        bool aimed = Until(() => pc is not null && UIManager.InteractButtonShown && pc.currLookObj == target || aborted, seconds, () =>
        {
            if (abort?.Invoke() == true) aborted = true;
            else LookAt(point);
        });
        if (aborted)
        {
            Note("aim at " + target.name + " broken off");
            return false;
        }
        if (!aimed)
        {
            Transform? cam = pc?.fpsCam;
            string seen = cam is not null && Physics.Raycast(cam.position, cam.forward, out RaycastHit h, 3f) ? h.collider?.name + "/" + h.transform?.name + " at " + h.point : "nothing";
            Note("aim at " + target.name + " " + point + " failed: looking at " + pc?.currLookObj?.name + ", in reach " +
                string.Join(",", pc?.currTriggerObjs.Keys.ToArray() ?? []) + ", ray " + seen + ", pitch " + cam?.localEulerAngles.x + " want " + (-MathF.Atan2(point.y - cam!.position.y, MathF.Sqrt((point.x - cam.position.x) * (point.x - cam.position.x) + (point.z - cam.position.z) * (point.z - cam.position.z))) * 180f / MathF.PI) + " eye " + cam.position);
            return false;
        }
        ReleaseLook();
        Host.Step(FrameTime);
        Press("InteractButton");
        return true;
    }

    /// <summary>How far down the bot looks at most: the view itself stops at 80 degrees.</summary>
    public const float MaxLookDown = 75f;

    /// <summary>The longest a hold on a trap is kept up, the server's answer to the press included.</summary>
    private const float HoldLimit = 12f;

    /// <summary>
    /// Holds E on a bear trap until it comes off, as a player frees itself or another survivor: faces the trap, looks
    /// down onto its plate (no farther down than the view goes, so onto the plate's far side when standing in it) and
    /// holds the key while the crosshair stays on it. Returns whether the trap came off in time.
    /// </summary>
    public bool HoldEOnTrap(BearTrap trap, float seconds = 40f)
    {
        if (Survivor is not { } pc || Host is not HeadlessHost host) return false;
        StopWalking();
        Note("holding E on " + trap.name);
        float end = Time.time + seconds;
        while (!trap.Removed && Time.time < end && !pc.Killed)
        {
            Vector3 point = TrapLookPoint(pc, trap);
            if (!Until(() => trap.Removed || pc.currLookObj == trap.transform, 4f, () => LookAt(point)))
            {
                // Another trap laid over this one takes the look: that one comes off first, as a player would free it.
                if (pc.currLookObj is { } other && other.GetComponent<BearTrap>() is { Removed: false } over && over != trap)
                {
                    Note("another trap lies over it: " + over.name);
                    HoldEOnTrap(over, seconds: 20f);
                    continue;
                }
                Note("looking at " + pc.currLookObj?.name + ", not " + trap.name + ", in reach " + string.Join(",", pc.currTriggerObjs.Keys));
                continue;
            }
            if (trap.Removed) break;
            host.KeyDown(KeyCode.E);
            // Held while the gauge fills: it starts once the server has answered the press, and a removal that stops
            // (the look slipped off) is begun again.
            bool began = false;
            Until(() => trap.Removed || pc.currLookObj != trap.transform || pc.Killed || (began && !trap.isRemoving), HoldLimit, () =>
            {
                began |= trap.isRemoving;
                LookAt(point);
            });
            host.KeyUp(KeyCode.E);
            if (!trap.Removed) Note("the hold broke off: looking at " + pc.currLookObj?.name + ", removal begun " + began);
            Host.Step(FrameTime);
        }
        ReleaseLook();
        if (!trap.Removed) Note("the trap stayed: killed " + pc.Killed + ", looking at " + pc.currLookObj?.name + ", hold " + trap.isHolding + "/" + trap.isRemoving);
        return trap.Removed;
    }

    private bool freeing;

    /// <summary>When a bear trap holds the survivor, frees it (<see cref="HoldEOnTrap"/>); returns whether the survivor is free.</summary>
    public bool FreeIfTrapped()
    {
        if (Survivor is not { } pc || pc.bearTrapsCaptured.Count == 0) return true;
        if (freeing) return false;
        string name = pc.bearTrapsCaptured.Keys.First();
        BearTrap? trap = GameManager.Instance?.mapContent?.bearTraps?.GetComponentsInChildren<BearTrap>(true).FirstOrDefault(t => t.name == name);
        if (trap is null)
        {
            Note("caught in " + name + ", which is nowhere");
            return false;
        }
        freeing = true;
        try
        {
            Note("caught in " + name + ", freeing");
            return HoldEOnTrap(trap) && Until(() => pc.bearTrapsCaptured.Count == 0, 2f);
        }
        finally
        {
            freeing = false;
        }
    }

    /// <summary>A point on the trap's plate: toward its middle, but never steeper below the eye than the view goes.</summary>
    public static Vector3 TrapLookPoint(PlayerController pc, BearTrap trap)
    {
        Vector3 eye = pc.fpsCam is { } cam ? cam.position : pc.transform.position + Vector3.up * FirstPersonController.standCameraPosition;
        Vector3 centre = trap.transform.position + Vector3.up * BearTrapTemplate.PlateTop;
        Vector3 flat = Flat(centre - eye);
        float d = flat.magnitude;
        Vector3 dir = d > 0.05f ? flat / d : Flat(pc.transform.forward).normalized;
        float nearest = (eye.y - centre.y) / MathF.Tan(MaxLookDown * Mathf.Deg2Rad);
        float along = Math.Clamp(nearest, d, d + BearTrapTemplate.PlateWidth * 0.5f - 0.15f);
        Vector3 p = eye + dir * along;
        return new Vector3(p.x, centre.y, p.z);
    }

    /// <summary>Where an object is hit by a look: its solid collider, else what is drawn of it.</summary>
    public static Vector3 AimPoint(Transform target)
    {
        foreach (Collider c in target.GetComponentsInChildren<Collider>())
            if (!c.isTrigger && c.enabled) return c.bounds.center;
        return target.GetComponentInChildren<Renderer>() is { } r ? r.bounds.center : target.position;
    }

    /// <summary>Taps a hotbar slot's icon, which selects what it holds.</summary>
    public void TapSlot(int slot)
    {
        // A finger always trembles a little; the slot is judged by what is under the finger when it lifts.
        Rect icon = Host.ControlRect("Slot" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Icon");
        int f = Host.TouchBegin(icon.center);
        Host.Step(FrameTime);
        Host.TouchMove(f, icon.center + new Vector2(2f, 2f));
        Host.Step(FrameTime);
        Host.TouchEnd(f);
        Host.Step(FrameTime);
        Note("tapped slot " + slot);
    }

    /// <summary>Drags a hotbar slot's icon out onto the view, which drops what it holds.</summary>
    public void DragSlotOut(int slot)
    {
        Rect icon = Host.ControlRect("Slot" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Icon");
        int f = Host.TouchBegin(icon.center);
        Host.Step(FrameTime);
        Vector2 to = icon.center + new Vector2(0f, 400f);
        Host.TouchMove(f, to);
        Host.Step(FrameTime);
        Host.TouchEnd(f);
        Host.Step(FrameTime);
        Note("dragged slot " + slot + " out");
    }

    public void StopWalking()
    {
        Host.SetAxis("Vertical", 0f);
        Host.SetAxis("Horizontal", 0f);
    }

    public void Stop()
    {
        Host.SetAxis("Vertical", 0f);
        Host.SetAxis("Horizontal", 0f);
        ReleaseLook();
    }
}
