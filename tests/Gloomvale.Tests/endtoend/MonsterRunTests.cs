using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A whole player-versus-monster school match on the virtual clock with a fixed seed: this game hosts a room with
/// the player monster switched on, so its player (the room's first) is the statue; a protocol bot joins as the one
/// survivor and stands still a few metres off, torch on, never seeing the statue; the statue walks up, takes it and
/// wins.
/// </summary>
public sealed class MonsterRunTests
{
    private const int CreateSeed = 2;

    [Fact]
    public void TheStatuePlayerTakesTheOneSurvivorAndTheMonsterWins()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        // The HUD's key line as its screen file has it: a survivor's.
        string survivorKeys = f.Ui.pcHintsUI!.GetComponent<Text>()!.text;
        Assert.Contains("F torch", survivorKeys, StringComparison.Ordinal);
        bot.Press("HostButton");
        Assert.True(bot.UntilReal(() => ScriptedBot.Shown(f.Ui.localMultiplayerBottomList), 20f), "no LAN room list");
        f.Host.StepSeconds(1f, ScriptedBot.FrameTime);
        f.Ui.roomNameField!.text = "Vault";
        for (int i = 0; i < 5 && f.Ui.maxPlayersLocalSelector!.currentValue > 1; i++) bot.Press("MaxPlayersSelectorPrev");
        for (int i = 0; i < 5 && f.Ui.maxPlayersLocalSelector!.currentValue < 1; i++) bot.Press("MaxPlayersSelectorNext");
        bot.Press("PvpSwitchToggle");
        Assert.True(f.Ui.pvpSwitch!.isOn);
        // The room draws which of its players is the monster from this seed: the first, the one who creates it.
        Rng.Seed(CreateSeed);
        bot.Press("CreateRoomButton");
        if (bot.UntilReal(() => bot.HasControl("SchoolLevel0Finish"), 10f)) bot.Press("SchoolLevel0Finish");
        Assert.True(bot.UntilReal(() => GameManager.Instance is { } g && g.ghostPlayerController, 30f), "the monster did not spawn: survivor " + (GameManager.Instance?.playerController is { } p && p) + ", room ai " + Server.Instance.rooms.Values.Select(r => r.roomname + ":" + r.ghostAI + ":" + r.GhostPlayer + ":" + r.ghostClient?.Id).Aggregate("", (a, b) => a + " " + b));
        GameManager gm = GameManager.Instance!;
        var statue = Assert.IsType<StatuePlayerController>(gm.ghostPlayerController);
        // The desktop's key line names the statue's keys while it is played, and the survivor's again after.
        Text keys = f.Ui.pcHintsUI!.GetComponent<Text>()!;
        Assert.True(bot.Until(() => keys.text == MonsterDesktopKeys.StatueHint, 2f), "the key line reads " + keys.text);

        using var ben = new ProtocolBot("Ben");
        ben.Connect(f.Port, GameConfig.ConnectionKey);
        Assert.True(bot.UntilReal(() => { ben.Poll(); return ben.Id >= 0; }, 10f), "the survivor was not welcomed");
        string room = Server.Instance.rooms.Values.Single(r => r.roomname == "Vault").id;
        ben.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Ben"), room));
        Assert.True(bot.UntilReal(() => { ben.Poll(); return gm.gameHasStarted && gm.players.ContainsKey(ben.Id); }, 20f), "the match did not start");

        // The survivor comes to stand a few metres from the statue's start, in a straight open walk, and reports ten
        // times a second that it sees nothing.
        PlayerManager survivor = gm.players[ben.Id];
        Vector3 stand = StandNear(statue.transform) ?? throw new InvalidOperationException("no open floor near the statue at " + statue.transform.position);
        float nextReport = 0f;
        void Survivor()
        {
            ben.Poll();
            if (Time.time < nextReport) return;
            nextReport = Time.time + 0.1f;
            ben.Send(ClientMessages.Movement(ClientPackets.playerMovement, stand, Quaternion.identity), LiteNetLib.DeliveryMethod.Unreliable);
            ben.Send(ClientMessages.Bools(ClientPackets.onSightInfo, false, false));
        }
        Assert.True(bot.Until(() => Vector3.Distance(survivor.transform.position, stand) < 0.1f, 10f, Survivor), "the survivor did not come to its place");
        bot.Note("statue at " + statue.transform.position + ", survivor at " + stand);

        bool taken = bot.Until(() => survivor.killedPlayer || UIManager.LastEndMatchType >= 0, 240f, () =>
        {
            Survivor();
            if (!statue) return;
            bool inReach = statue.currTriggerKillPlayers.Contains(survivor.transform);
            if (!inReach) bot.WalkToward(stand, 0.6f);
            else
            {
                bot.StopWalking();
                bot.TurnToward(ScriptedBot.YawTo(statue.transform.position, stand));
                if (UIManager.KillButtonShown) bot.Press("KillButton");
            }
        });
        Assert.True(taken, "the statue never took the survivor: " + string.Join("\n", bot.Trace.TakeLast(15)) + "\nstatue at " + (statue ? statue.transform.position : Vector3.zero) + ", may move " + statue.canMove + ", pinned " + statue.pinned + ", path " + bot.LastPath);
        Assert.True(bot.Until(() => UIManager.LastEndMatchType >= 0, 30f, Survivor), "no end screen");
        Assert.Equal((int)EndMatchContent.EndMatchType.killer, UIManager.LastEndMatchType);
        Assert.Equal("Pvp summary", f.Ui.matchSummaryTxt!.text);
        // The monster's own result: its win, and the one survivor it took.
        Text Row(string name) => f.Ui.gameOverUI!.GetComponentsInChildren<Text>(true).Single(t => t.name == name + "Value");
        Assert.Equal("Yes", Row("KillerWon").text);
        Assert.Equal("1", Row("KillerKilled").text);
        Assert.True(f.Ui.gameOverUI!.GetComponentsInChildren<Transform>(true).Single(t => t.name == "KillerContent").gameObject.activeInHierarchy);
        Assert.True(bot.Until(() => keys.text == survivorKeys, 20f, Survivor), "after the match the key line reads " + keys.text);
    }

    /// <summary>A floor point a few metres from the statue's start, in a straight clear walk.</summary>
    private static Vector3? StandNear(Transform statue)
    {
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f, 45f, 135f, 225f, 315f })
        {
            Vector3 dir = Quaternion.Euler(0f, yaw, 0f) * statue.forward;
            Vector3 want = statue.position + new Vector3(dir.x, 0f, dir.z).normalized * 4f;
            if (!NavMesh.SamplePosition(want, out NavMeshHit hit, 0.5f, NavMesh.AllAreas)) continue;
            Vector3 up = new(0f, 1f, 0f);
            if (Physics.Linecast(statue.position + up, hit.position + up)) continue;
            return hit.position;
        }
        return null;
    }
}
