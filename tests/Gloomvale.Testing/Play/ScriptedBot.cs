using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Testing.Play;

/// <summary>
/// Plays the game on a headless host as a player does: it presses controls where they are drawn, walks with
/// the move axes and turns by dragging a finger over the look field. It may read the scene to find its way
/// (where things are, the path query), never to change it.
/// </summary>
public sealed class ScriptedBot(HeadlessHost host)
{
    public const float FrameTime = 1f / 30f;

    private readonly NavMeshPath path = new();
    private int lookFinger = -1;
    private Vector2 lookAt;
    private Vector3 stuckFrom;
    private float stuckSince, unstickUntil, unstickSide = 1f;

    public HeadlessHost Host { get; } = host;

    /// <summary>While set, walking keeps the view on this point.</summary>
    public Vector3? KeepFacing { get; set; }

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

    public void Press(string control)
    {
        Note("press " + control);
        Host.ClickControl(control, FrameTime);
    }

    /// <summary>Steps frames until the condition holds or the virtual time runs out.</summary>
    public bool Until(Func<bool> condition, float seconds, Action? everyFrame = null)
    {
        float end = Time.time + seconds;
        while (Time.time < end)
        {
            if (condition()) return true;
            everyFrame?.Invoke();
            Host.Step(FrameTime);
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>Steps frames until the condition holds, for at most this much real time (network answers come in real time).</summary>
    public bool UntilReal(Func<bool> condition, float realSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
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
        // One player: the room starts as soon as its creator is in.
        for (int i = 0; i < 5 && Ui.maxPlayersLocalSelector!.currentValue != 0; i++) Press("MaxPlayersSelectorPrev");
        Press("CreateRoomButton");
        if (UntilReal(() => HasControl("SchoolLevel0Finish"), 10f)) Press("SchoolLevel0Finish");
        if (!UntilReal(() => GameManager.Instance is { gameHasStarted: true } gm && gm.playerController, 30f))
            throw new InvalidOperationException("the match did not start");
        Note("match started");
    }

    public static PlayerController? Survivor => GameManager.Instance?.playerController is { } pc && pc ? pc : null;

    /// <summary>Drags the look field so the view turns toward a yaw (degrees), one frame's worth.</summary>
    public void TurnToward(float yaw)
    {
        if (Survivor is not { } pc) return;
        float error = Mathf.DeltaAngle(pc.transform.eulerAngles.y, yaw);
        Rect field = Host.ControlRect("TouchField");
        if (lookFinger < 0)
        {
            lookAt = field.center;
            lookFinger = Host.TouchBegin(lookAt);
        }
        float px = Math.Clamp(error * 0.5f, -20f, 20f);
        // Keep the view level: looking down (positive pitch) is undone by dragging up.
        float pitch = pc.fpsCam is { } cam ? Mathf.DeltaAngle(0f, cam.localEulerAngles.x) : 0f;
        float py = Math.Clamp(pitch * 0.5f, -20f, 20f);
        lookAt = new Vector2(Math.Clamp(lookAt.x + px, field.xMin + 5f, field.xMax - 5f),
            Math.Clamp(lookAt.y + py, field.yMin + 5f, field.yMax - 5f));
        if (lookAt.x <= field.xMin + 5f || lookAt.x >= field.xMax - 5f || lookAt.y <= field.yMin + 5f || lookAt.y >= field.yMax - 5f)
        {
            Host.TouchEnd(lookFinger);
            lookAt = field.center;
            lookFinger = Host.TouchBegin(lookAt);
            return;
        }
        Host.TouchMove(lookFinger, lookAt);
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
        if (Survivor is not { } pc) return false;
        Vector3 at = pc.transform.position;
        if (Vector3.Distance(at, target) <= stopWithin)
        {
            Host.SetAxis("Vertical", 0f);
            return true;
        }
        if (!NavMesh.CalculatePath(at, target, NavMesh.AllAreas, path) || path.corners.Length < 2)
        {
            Host.SetAxis("Vertical", 0f);
            return false;
        }
        // Pushed against a corner or a desk: back off sideways for a moment, as a player would.
        if (Time.time < unstickUntil)
        {
            bool backing = unstickUntil - Time.time > 0.8f;
            Host.SetAxis("Vertical", backing ? -0.6f : 0.3f);
            Host.SetAxis("Horizontal", backing ? 0f : unstickSide);
            return false;
        }
        Host.SetAxis("Horizontal", 0f);
        if (Vector3.Distance(at, stuckFrom) > 0.3f)
        {
            stuckFrom = at;
            stuckSince = Time.time;
        }
        else if (Time.time - stuckSince > 1f)
        {
            unstickSide = unstickSide > 0f ? -1f : 1f;
            unstickUntil = Time.time + 1.4f;
            stuckSince = unstickUntil + 0.2f;
            Note("stuck at " + at + ", backing off");
        }
        Vector3 next = path.corners[1];
        // A corner closer than the body's width is passed by heading for the one after it.
        if (path.corners.Length > 2 && Vector3.Distance(at, next) < 0.8f) next = path.corners[2];
        if (KeepFacing is { } face)
        {
            // Walks sideways or backwards while the view stays on something.
            LookAt(face);
            Vector3 local = Quaternion.Inverse(pc.transform.rotation) * (next - at);
            local.y = 0f;
            local = local.normalized;
            Host.SetAxis("Vertical", local.z);
            Host.SetAxis("Horizontal", local.x);
            return false;
        }
        float yaw = YawTo(at, next);
        TurnToward(yaw);
        Host.SetAxis("Vertical", MathF.Abs(Mathf.DeltaAngle(pc.transform.eulerAngles.y, yaw)) < 30f ? 1f : 0f);
        return false;
    }

    /// <summary>Drags the look field toward a point: yaw and pitch, one frame's worth.</summary>
    public void LookAt(Vector3 point)
    {
        if (Survivor is not { } pc) return;
        Vector3 eye = pc.fpsCam is { } cam ? cam.position : pc.transform.position;
        Vector3 d = point - eye;
        float targetPitch = -MathF.Atan2(d.y, MathF.Sqrt(d.x * d.x + d.z * d.z)) * 180f / MathF.PI;
        // The camera's own heading: the head may sway off the body's.
        float heading = pc.fpsCam is { } fc ? YawTo(Vector3.zero, fc.forward) : pc.transform.eulerAngles.y;
        float error = Mathf.DeltaAngle(heading, YawTo(eye, point));
        Rect field = Host.ControlRect("TouchField");
        if (lookFinger < 0)
        {
            lookAt = field.center;
            lookFinger = Host.TouchBegin(lookAt);
        }
        // The real ray's pitch: the head socket tilts too, so the camera's local pitch is not where it looks.
        float pitch = pc.fpsCam is { } c ? -MathF.Asin(Math.Clamp(c.forward.y, -1f, 1f)) * 180f / MathF.PI : 0f;
        if (pc.fpsCam is { } rc && Physics.Raycast(rc.position, rc.forward, out RaycastHit rh, 6f))
        {
            Vector3 h = rh.point - eye;
            pitch = -MathF.Atan2(h.y, MathF.Sqrt(h.x * h.x + h.z * h.z)) * 180f / MathF.PI;
        }
        float px = Math.Clamp(error * 0.5f, -20f, 20f);
        float py = Math.Clamp((pitch - targetPitch) * 0.5f, -20f, 20f);
        lookAt = new Vector2(Math.Clamp(lookAt.x + px, field.xMin + 5f, field.xMax - 5f),
            Math.Clamp(lookAt.y + py, field.yMin + 5f, field.yMax - 5f));
        if (lookAt.x <= field.xMin + 5f || lookAt.x >= field.xMax - 5f || lookAt.y <= field.yMin + 5f || lookAt.y >= field.yMax - 5f)
        {
            Host.TouchEnd(lookFinger);
            lookAt = field.center;
            lookFinger = Host.TouchBegin(lookAt);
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
            Host.SetAxis("Vertical", 0f);
            return true;
        }
        WalkToward(goal, 0.2f);
        return false;
    }

    /// <summary>Aims at an object until the interact button shows for it, then taps the button.</summary>
    public bool AimAndInteract(Transform target, float seconds = 6f)
    {
        Host.SetAxis("Vertical", 0f);
        PlayerController? pc = Survivor;
        Vector3 point = AimPoint(target);
        bool aimed = Until(() => pc is not null && UIManager.InteractButtonShown && pc.currLookObj == target, seconds, () => LookAt(point));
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

    public void Stop()
    {
        Host.SetAxis("Vertical", 0f);
        Host.SetAxis("Horizontal", 0f);
        ReleaseLook();
    }
}
