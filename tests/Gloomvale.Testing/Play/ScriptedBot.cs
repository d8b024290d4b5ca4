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

    public HeadlessHost Host { get; } = host;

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
        Vector3 next = path.corners[1];
        float yaw = YawTo(at, next);
        TurnToward(yaw);
        Host.SetAxis("Vertical", MathF.Abs(Mathf.DeltaAngle(pc.transform.eulerAngles.y, yaw)) < 30f ? 1f : 0f);
        return false;
    }

    public void Stop()
    {
        Host.SetAxis("Vertical", 0f);
        Host.SetAxis("Horizontal", 0f);
        ReleaseLook();
    }
}
