using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Testing.Play;

/// <summary>
/// The school's escape, played by a <see cref="ScriptedBot"/> once the match has started (offline training or a LAN
/// room): the key and the basement door, the four fuses, the switch pattern read from its paper, the four tokens in
/// the gates their papers show, and the escape area.
/// <para>Usage: <c>var route = new SchoolEscapeRoute(bot); route.Run();</c>, or the steps one by one
/// (<see cref="BasementDoor"/>, <see cref="Fuses"/>, <see cref="FusePattern"/>, <see cref="Tokens"/>,
/// <see cref="Escape"/>). A step throws <see cref="RouteFailedException"/> with the bot's trace when it cannot finish.
/// An item another survivor already picked or placed is left to them; a step waits for what they do.
/// While the statue is about, the bot keeps it in view when it is near, and faces the way it must come when it is
/// near but hidden.</para>
/// </summary>
public sealed class SchoolEscapeRoute
{
    private readonly ScriptedBot bot;

    public SchoolEscapeRoute(ScriptedBot bot)
    {
        this.bot = bot;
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
        BasementDoor();
        Fuses();
        FusePattern();
        Tokens();
        Escape();
    }

    /// <summary>The key into the basement lock, then dropped; the door opened by a tap.</summary>
    public void BasementDoor()
    {
        DoorScript door = SceneObject.Find(SchoolWorld.BasementDoorName)!.GetComponent<DoorScript>()!;
        KeysScript key = School.keys!.GetComponent<KeysScript>()!;
        if (!door.unlocked)
        {
            Use(key.transform, "the key", () => SlotOf(key.transform) >= 0 || door.unlocked);
            if (!door.unlocked)
            {
                Select(key.transform);
                Use(key.keysColliders[0].transform, "the basement lock", () => door.unlocked);
            }
        }
        if (SlotOf(key.transform) >= 0) bot.DragSlotOut(SlotOf(key.transform));
        if (Math.Abs(door.Angle) < 10f) Use(door.transform, "the basement door", () => Math.Abs(door.Angle) > 10f);
        bot.Until(() => Math.Abs(door.Angle) > 74f, 3f);
    }

    /// <summary>The four fuses into the box's sockets, two carried per trip.</summary>
    public void Fuses()
    {
        FuseScript first = School.fuses!.GetChild(0).GetComponent<FuseScript>()!;
        Transform sockets = first.fuseTriggers!.transform;
        // Taken first: a placed fuse leaves the fuse group.
        FuseScript[] fuses = [.. Enumerable.Range(0, School.fuses.childCount).Select(i => School.fuses.GetChild(i).GetComponent<FuseScript>()!)];
        FuseTrigger[] slots = [.. Enumerable.Range(0, sockets.childCount).Select(i => sockets.GetChild(i).GetComponent<FuseTrigger>()!)];
        for (int i = 0; i < fuses.Length; i++)
        {
            FuseScript fuse = fuses[i];
            FuseTrigger socket = slots[i];
            if (socket.itemPlaced) continue;
            Use(fuse.transform, "fuse " + i, () => SlotOf(fuse.transform) >= 0);
            Select(fuse.transform);
            Use(socket.transform, "fuse socket " + i, () => socket.itemPlaced, fromFront: true);
        }
        if (!bot.Until(() => School.fuseCombinationTrigger!.activeSelf, 5f)) throw new RouteFailedException("the switch panel did not open", bot);
    }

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
            for (int n = 0; n < 3 && img.color != (pattern[i] ? Color.green : Color.red); n++) bot.Press(sw);
        }
        bot.Press("FuseSave");
        if (!bot.Until(() => Game.GetFuseBoxFixed() && !Game.movementLocked, 10f)) throw new RouteFailedException("the fuse box was not fixed", bot);
    }

    /// <summary>Each token into the gate its paper shows.</summary>
    public void Tokens()
    {
        foreach (Transform t in Game.tokensList.ToArray())
        {
            TokenScript token = t.GetComponent<TokenScript>()!;
            Transform paper = School.tokensCombinationPapers!.Find("TCP_" + t.name)!;
            var face = (Texture2D)paper.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;
            TokenTrigger gate = token.tokenTriggers[ReadGate(face, paper.GetComponent<InspectPaper>()!.journalTitles[0])];
            if (gate.token == t) continue;
            Use(t, "token " + t.name, () => SlotOf(t) >= 0);
            Select(t);
            Use(gate.transform, "gate of " + t.name, () => gate.token == t, fromFront: true);
        }
        if (!bot.Until(() => Game.escapeAreaTrigger!.activeSelf, 5f)) throw new RouteFailedException("the escape did not open", bot);
    }

    /// <summary>Into the escape area, where the bot waits (watching the statue) until the match is over.</summary>
    public void Escape()
    {
        WalkTo(Game.escapeAreaTrigger!.transform, 0.5f, "the escape area");
        if (!bot.Until(() => Game.gameOverStarted, 30f, () => WatchStatue())) throw new RouteFailedException("no escape", bot);
        bot.Stop();
    }

    /// <summary>While the statue is near and unseen, the bot looks at it before it goes on.</summary>
    private bool WatchStatue()
    {
        if (Statue is not { } ai || ScriptedBot.Survivor is not { } pc) return false;
        if (ai.OnSight || Vector3.Distance(ai.transform.position, pc.transform.position) > 8f) return false;
        bot.Host.SetAxis("Vertical", 0f);
        bot.LookAt(ai.transform.position + Vector3.up);
        return true;
    }

    private void WalkTo(Transform target, float within, string what, Vector3? at = null)
    {
        float lastNote = Time.time;
        bool reached = bot.Until(() =>
        {
            bot.KeepFacing = Statue is { } st && ScriptedBot.Survivor is { } me && Vector3.Distance(st.transform.position, me.transform.position) < 12f ? st.transform.position + Vector3.up : null;
            return bot.WalkNear(at ?? target.position, within);
        }, WalkLimit, () =>
        {
            if (Time.time - lastNote < (Statue is not null ? 1f : 10f)) return;
            lastNote = Time.time;
            bot.Note("walking to " + what + " at " + ScriptedBot.Survivor?.transform.position + " statue " + (Statue is { } st ? st.transform.position + " seen " + st.OnSight : "none"));
        });
        bot.KeepFacing = null;
        bot.Host.SetAxis("Vertical", 0f);
        bot.Host.SetAxis("Horizontal", 0f);
        if (!reached) throw new RouteFailedException("never reached " + what + " from " + ScriptedBot.Survivor?.transform.position, bot);
    }

    private void Use(Transform target, string what, Func<bool> done, bool fromFront = false)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (!target) throw new RouteFailedException(what + " is gone", bot);
            // A fitting on a case is seen from the side it stands out of; from beside or under it the case hides it.
            if (fromFront) WalkTo(target, 0.3f, what, StandPoint(target) + Vector3.up * 1.6f);
            else WalkTo(target, 1.3f, what, ScriptedBot.AimPoint(target));
            bot.Until(() => !WatchStatue(), 10f);
            if (bot.AimAndInteract(target) && bot.Until(done, 5f)) return;
            bot.Note("retry " + what);
        }
        throw new RouteFailedException("could not use " + what, bot);
    }

    /// <summary>A floor point about 1.3 m off a fitting from which the eye sees the fitting itself, not its case.</summary>
    public static Vector3 StandPoint(Transform fitting)
    {
        Collider? solid = fitting.GetComponentsInChildren<Collider>().FirstOrDefault(c => !c.isTrigger);
        Vector3 aim = ScriptedBot.AimPoint(fitting);
        for (int turn = 0; turn < 16; turn++)
        {
            float a = turn * MathF.PI / 8f;
            Vector3 flat = new(MathF.Cos(a), 0f, MathF.Sin(a));
            foreach (float d in (float[])[1.3f, 1.0f, 1.6f])
            {
                Vector3 probe = aim + flat * d - Vector3.up * 1.6f;
                if (!NavMesh.SamplePosition(probe, out NavMeshHit h, 2.5f, NavMesh.AllAreas)) continue;
                Vector3 off = h.position - probe;
                off.y = 0f;
                if (off.magnitude > 0.2f) continue;
                Vector3 eye = h.position + Vector3.up * 1.7f;
                if (Physics.Raycast(eye, (aim - eye).normalized, out RaycastHit rh, 4f) && rh.collider == solid) return h.position;
            }
        }
        return aim;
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
