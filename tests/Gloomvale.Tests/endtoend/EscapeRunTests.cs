using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A whole offline training match won by escaping, on the virtual clock with a fixed seed: the bot walks to every
/// item, aims and taps as a player does, reads the fuse pattern and the token gates from the papers' faces, and keeps
/// the statue in view when it comes near.
/// </summary>
public sealed class EscapeRunTests
{
    private ScriptedBot bot = null!;
    private GameManagerSchool gm = null!;

    private StatueAI? Statue => gm.baseAI as StatueAI;

    /// <summary>While the statue is near and unseen, the bot looks at it before it goes on.</summary>
    private bool WatchStatue()
    {
        if (Statue is not { } ai || !ai || ScriptedBot.Survivor is not { } pc) return false;
        if (ai.OnSight || Vector3.Distance(ai.transform.position, pc.transform.position) > 8f) return false;
        bot.Host.SetAxis("Vertical", 0f);
        bot.LookAt(ai.transform.position + Vector3.up);
        return true;
    }

    private void WalkTo(Transform target, float within, string what, Vector3? at = null)
    {
        float lastNote = Time.time;
        Assert.True(bot.Until(() =>
        {
            bot.KeepFacing = Statue is { } st && st && ScriptedBot.Survivor is { } me && Vector3.Distance(st.transform.position, me.transform.position) < 12f ? st.transform.position + Vector3.up : null;
            return bot.WalkNear(at ?? target.position, within);
        }, 240f, () =>
        {
            if (Time.time - lastNote < (Statue is { } st0 && st0 ? 1f : 10f)) return;
            lastNote = Time.time;
            bot.Note("walking to " + what + " at " + ScriptedBot.Survivor?.transform.position + ", killed " + gm.playerController?.Killed + ", over " + gm.gameOverStarted + " statue " + (Statue is { } st && st ? st.transform.position + " seen " + st.OnSight : "none"));
        }),
            "never reached " + what + " from " + ScriptedBot.Survivor?.transform.position + "\n" + string.Join("\n", bot.Trace));
        bot.KeepFacing = null;
        bot.Host.SetAxis("Vertical", 0f);
        bot.Host.SetAxis("Horizontal", 0f);
    }

    private void Use(Transform target, string what, Func<bool> done, bool fromFront = false)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Assert.True(target, what + " is gone\n" + string.Join("\n", bot.Trace));
            // A fitting on a case is seen from the side it stands out of; from beside or under it the case hides it.
            if (fromFront) WalkTo(target, 0.3f, what, StandPoint(target) + Vector3.up * 1.6f);
            else WalkTo(target, 1.3f, what, ScriptedBot.AimPoint(target));
            bot.Until(() => !WatchStatue(), 10f);
            if (bot.AimAndInteract(target) && bot.Until(done, 5f)) return;
            bot.Note("retry " + what);
        }
        Assert.Fail("could not use " + what + "\n" + string.Join("\n", bot.Trace));
    }

    /// <summary>A floor point about 1.3 m off a fitting from which the eye sees the fitting itself, not its case.</summary>
    private static Vector3 StandPoint(Transform fitting)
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
        var under = new List<RaycastResult>();
        UiSystem.RaycastAll(bot.Host.ControlRect("Slot0Icon").center, under);
        bot.Note("under finger " + string.Join(",", under.Select(r => r.gameObject?.name)) + " at " + bot.Host.ControlRect("Slot0Icon").center + " screen " + Screen.width);
        bot.TapSlot(slot);
        Assert.True(bot.Until(() => UIManager.Instance!.inventory!.selectedItem == slot, 2f), item.name + " not selected from slot " + slot + "\n" + string.Join("\n", bot.Trace));
    }

    private static int SlotOf(Transform item) => Array.FindIndex(UIManager.Instance!.inventory!.itemList, e => e.itemObj == item);

    /// <summary>Reads a texture's lamps as the paper shows them: green on, red off.</summary>
    private static bool[] ReadPattern(Texture2D face)
    {
        int size = 14, gap = 3, x0 = (PaperFaces.Width - 7 * size - 6 * gap) / 2;
        return [.. Enumerable.Range(0, 7).Select(i => PaperFaces.At(face, x0 + i * (size + gap) + 5, 45) == Color.green)];
    }

    /// <summary>Reads "GATE n" from a token paper by matching its ink against each printed number.</summary>
    private static int ReadGate(Texture2D face, string mark) => Enumerable.Range(0, 4).Single(g =>
    {
        Texture2D candidate = PaperFaces.TokenGate(mark, g, "read");
        for (int x = 0; x < face.width; x++)
            for (int y = 0; y < face.height; y++)
                if (PaperFaces.At(face, x, y) != PaperFaces.At(candidate, x, y)) return false;
        return true;
    });

    [Fact]
    public void ASurvivorFindsEveryItemSolvesThePuzzlesAndEscapesAndTheMatchEndsWon()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(17);
        bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        bot.OfflineSchoolTraining("Vault");
        gm = (GameManagerSchool)GameManager.Instance!;
        Assert.True(bot.Until(() => gm.schoolContent is not null, 10f));
        SchoolContent school = gm.schoolContent!;

        // The key, into the basement lock, then dropped; the door opens by a tap.
        KeysScript key = school.keys!.GetComponent<KeysScript>()!;
        Use(key.transform, "the key", () => SlotOf(key.transform) >= 0);
        Select(key.transform);
        DoorScript door = SceneObject.Find(SchoolWorld.BasementDoorName)!.GetComponent<DoorScript>()!;
        Transform keyLock = key.keysColliders[0].transform;
        Use(keyLock, "the basement lock", () => door.unlocked);
        if (SlotOf(key.transform) >= 0) bot.DragSlotOut(SlotOf(key.transform));
        Use(door.transform, "the basement door", () => Math.Abs(door.Angle) > 10f);
        bot.Until(() => Math.Abs(door.Angle) > 74f, 3f);

        // Four fuses, one at a time into their sockets; the statue comes with the fourth.
        Transform sockets = school.fuses!.GetChild(0).GetComponent<FuseScript>()!.fuseTriggers!.transform;
        // Taken first: a placed fuse leaves the fuse group.
        FuseScript[] fuses = [.. Enumerable.Range(0, 4).Select(i => school.fuses.GetChild(i).GetComponent<FuseScript>()!)];
        for (int i = 0; i < 4; i++)
        {
            FuseScript fuse = fuses[i];
            FuseTrigger socket = sockets.GetChild(i).GetComponent<FuseTrigger>()!;
            Use(fuse.transform, "fuse " + i, () => SlotOf(fuse.transform) >= 0);
            Select(fuse.transform);
            Use(socket.transform, "fuse socket " + i, () => socket.itemPlaced, fromFront: true);
        }
        Assert.True(bot.Until(() => school.fuseCombinationTrigger!.activeSelf, 5f));
        Assert.True(bot.Until(() => Statue is not null, 5f), "the statue did not come with the fourth fuse");

        // The pattern as the paper shows it, set on the dialog's switches.
        var paperFace = (Texture2D)school.fuseCombinationPaper!.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.mainTexture!;
        bool[] pattern = ReadPattern(paperFace);
        Use(school.fuseCombinationTrigger!.transform, "the fuse box", () => gm.movementLocked, fromFront: true);
        for (int i = 0; i < 7; i++)
        {
            string sw = "FuseSwitch" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Image img = bot.Host.FindControl(sw).GetComponent<Image>()!;
            for (int n = 0; n < 3 && img.color != (pattern[i] ? Color.green : Color.red); n++) bot.Press(sw);
        }
        bot.Press("FuseSave");
        Assert.True(bot.Until(() => gm.GetFuseBoxFixed() && !gm.movementLocked, 10f), "the fuse box was not fixed");

        // Each token into the gate its paper shows.
        foreach (Transform t in gm.tokensList)
        {
            TokenScript token = t.GetComponent<TokenScript>()!;
            Transform paper = school.tokensCombinationPapers!.Find("TCP_" + t.name)!;
            var face = (Texture2D)paper.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;
            TokenTrigger gate = token.tokenTriggers[ReadGate(face, paper.GetComponent<InspectPaper>()!.journalTitles[0])];
            Use(t, "token " + t.name, () => SlotOf(t) >= 0);
            Select(t);
            Use(gate.transform, "gate of " + t.name, () => gate.token == t, fromFront: true);
        }
        Assert.True(bot.Until(() => gm.escapeAreaTrigger!.activeSelf, 5f), "the escape did not open");

        WalkTo(gm.escapeAreaTrigger!.transform, 0.5f, "the escape area");
        Assert.True(bot.Until(() => gm.gameOverStarted, 30f, () => WatchStatue()), "no escape");
        bot.Stop();
        Assert.False(gm.playerController!.Killed);
        Assert.True(bot.Until(() => ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 60f), "no end-of-match screen");
        Assert.Equal(1, AwsUserIdentity.ReportedStats.GetValueOrDefault("wins"));
        Assert.Equal(0, AwsUserIdentity.ReportedStats.GetValueOrDefault("losses"));
        bot.Press("GameOverClose");
        Assert.True(bot.Until(() => SceneManager.sceneCount == 1 && !ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 20f), "not back at the menu");
    }
}
