using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A whole player-versus-monster sewers match on the virtual clock with fixed seeds: this game hosts a sewers room
/// from the menu with the player monster switched on, so its player (the room's first) is the crawler, with the
/// crawler's objective, fog and buttons; a protocol bot joins as the one survivor and stands still a few metres off,
/// its torch on; the crawler walks up on the touch controls, takes it with the kill button and wins.
/// </summary>
public sealed class CrawlerRunTests
{
    private const int CreateSeed = 2;

    [Fact]
    public void TheCrawlerPlayerTakesTheOneSurvivorAndTheMonsterWins()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        bot.Press("HostButton");
        Assert.True(bot.UntilReal(() => ScriptedBot.Shown(f.Ui.localMultiplayerBottomList), 20f), "no LAN room list");
        f.Host.StepSeconds(1f, ScriptedBot.FrameTime);
        f.Ui.roomNameField!.text = "Drain";
        for (int i = 0; i < 5 && f.Ui.maxPlayersLocalSelector!.currentValue > 1; i++) bot.Press("MaxPlayersSelectorPrev");
        for (int i = 0; i < 5 && f.Ui.maxPlayersLocalSelector!.currentValue < 1; i++) bot.Press("MaxPlayersSelectorNext");
        for (int i = 0; i < 3 && f.Ui.mapCreateSelector!.currentValue != 2; i++) bot.Press("MapSelectorNext");
        Assert.Equal(2, f.Ui.mapCreateSelector!.currentValue);
        bot.Press("PvpSwitchToggle");
        Assert.True(f.Ui.pvpSwitch!.isOn);
        // The room draws which of its players is the monster from this seed: the first, the one who creates it.
        Rng.Seed(CreateSeed);
        bot.Press("CreateRoomButton");
        if (bot.UntilReal(() => bot.HasControl("SewersLevel0Finish"), 10f)) bot.Press("SewersLevel0Finish");
        Assert.True(bot.UntilReal(() => GameManager.Instance is { } g && g.ghostPlayerController, 30f), "the monster did not spawn");
        var gm = Assert.IsType<GameManagerSewers>(GameManager.Instance);
        var crawler = Assert.IsType<CrawlerPlayerController>(gm.ghostPlayerController);
        Text keys = f.Ui.pcHintsUI!.GetComponent<Text>()!;
        Assert.True(bot.Until(() => keys.text == MonsterDesktopKeys.CrawlerHint, 2f), "the key line reads " + keys.text);
        Assert.Null(gm.playerController);

        using var ben = new ProtocolBot("Ben");
        ben.Connect(f.Port, GameConfig.ConnectionKey);
        Assert.True(bot.UntilReal(() => { ben.Poll(); return ben.Id >= 0; }, 10f), "the survivor was not welcomed");
        string room = Server.Instance.rooms.Values.Single(r => r.roomname == "Drain").id;
        ben.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Ben"), room));
        Assert.True(bot.UntilReal(() => { ben.Poll(); return gm.gameHasStarted && gm.players.ContainsKey(ben.Id); }, 20f), "the match did not start");

        // The crawler's start: its line, no objective, the short blue fog, and the buttons it has.
        Assert.Equal("Kill all survivors", f.Ui.gameStartedUI!.gameModeTitle!.text);
        Assert.Equal("-", gm.mainObjectivesText!.text);
        Assert.True(RenderSettings.fog);
        Assert.Equal(10f, RenderSettings.fogEndDistance);
        Assert.Equal(new Color(0.2784314f, 0.5803922f, 0.7058824f, 1f), RenderSettings.fogColor);
        Assert.False(f.Ui.trapButton!.gameObject.activeSelf);
        Assert.False(f.Ui.flyButton!.gameObject.activeSelf);
        Assert.False(f.Ui.flashlightBtn!.activeSelf);
        Assert.Null(gm.baseAI);

        PlayerManager survivor = gm.players[ben.Id];
        Vector3 stand = StandNear(crawler.transform) ?? throw new InvalidOperationException("no open floor near the crawler at " + crawler.transform.position);
        ben.Send(ClientMessages.Bools(ClientPackets.flashlightOn, true));
        float nextMove = 0f;
        void Survivor()
        {
            ben.Poll();
            if (Time.time < nextMove) return;
            nextMove = Time.time + 0.1f;
            ben.Send(ClientMessages.Movement(ClientPackets.playerMovement, stand, Quaternion.identity), LiteNetLib.DeliveryMethod.Unreliable);
        }
        Assert.True(bot.Until(() => Vector3.Distance(survivor.transform.position, stand) < 0.1f, 10f, Survivor), "the survivor did not come to its place");
        Assert.True(survivor.usernameText!.gameObject.activeSelf, "a survivor with its torch on shows to the crawler");
        bot.Note("crawler at " + crawler.transform.position + ", survivor at " + stand);

        bool taken = bot.Until(() => survivor.killedPlayer || UIManager.LastEndMatchType >= 0, 120f, () =>
        {
            Survivor();
            if (!crawler) return;
            if (!crawler.currTriggerKillPlayers.Contains(survivor.transform)) bot.WalkToward(stand, 0.6f);
            else
            {
                bot.StopWalking();
                bot.TurnToward(ScriptedBot.YawTo(crawler.transform.position, stand));
                if (UIManager.KillButtonShown) bot.Press("KillButton");
            }
        });
        Assert.True(taken, "the crawler never took the survivor: " + string.Join("\n", bot.Trace.TakeLast(15)) + "\ncrawler at " + (crawler ? crawler.transform.position : Vector3.zero) + ", path " + bot.LastPath);
        Assert.True(bot.Until(() => UIManager.LastEndMatchType >= 0, 30f, Survivor), "no end screen");
        Assert.Equal((int)EndMatchContent.EndMatchType.killer, UIManager.LastEndMatchType);
        Assert.Equal("Pvp summary", f.Ui.matchSummaryTxt!.text);
    }

    /// <summary>A floor point a few metres from the crawler's start, in a straight clear walk.</summary>
    private static Vector3? StandNear(Transform crawler)
    {
        Vector3 up = new(0f, 1f, 0f);
        Vector3 feet = crawler.position - up * FPSRigidCrawler.BodyRadius;
        foreach (float yaw in new[] { 0f, 90f, 270f, 180f, 45f, 315f, 135f, 225f })
        {
            Vector3 dir = Quaternion.Euler(0f, yaw, 0f) * crawler.forward;
            Vector3 want = feet + new Vector3(dir.x, 0f, dir.z).normalized * 4f;
            if (!NavMesh.SamplePosition(want, out NavMeshHit hit, 0.5f, NavMesh.AllAreas) || MathF.Abs(hit.position.y - feet.y) > 0.2f) continue;
            if (Physics.Linecast(feet + up, hit.position + up)) continue;
            return hit.position;
        }
        return null;
    }
}
