using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A whole player-versus-monster hospital match on the virtual clock with fixed seeds: this game hosts the room from
/// the menu with the player monster on and the seat draw makes it the ghost; a protocol bot joins as the one
/// survivor and stands still a few metres off; the ghost walks up, takes it with the kill button and wins.
/// </summary>
public sealed class HospitalMonsterRunTests
{
    [Fact]
    public void TheGhostPlayerTakesTheOneSurvivorAndTheMonsterWins()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        Room room = HospitalMonsterTests.HostHospital(bot, f, "Morgue", 2, HospitalMonsterTests.GameIsTheMonsterSeed);
        var gm = Assert.IsType<GameManagerHospital>(GameManager.Instance);
        Assert.True(gm.ghostPlayerController, "the seat draw made this game a survivor: seat " + room.GhostPlayer);
        GhostPlayerController ghost = gm.ghostPlayerController!;
        Text keys = f.Ui.pcHintsUI!.GetComponent<Text>()!;
        Assert.True(bot.Until(() => keys.text == MonsterDesktopKeys.GhostHint, 2f), "the key line reads " + keys.text);
        using ProtocolBot ben = HospitalMonsterTests.Join(bot, f, room, "Ben");
        Assert.True(bot.UntilReal(() => { ben.Poll(); return gm.gameHasStarted; }, 20f), "the match did not start");

        PlayerManager survivor = gm.players[ben.Id];
        Vector3 stand = HospitalMonsterTests.OpenFloorNear(ghost.transform, 4f) ?? throw new InvalidOperationException("no open floor near the ghost at " + ghost.transform.position);
        float nextMove = 0f;
        void Survivor()
        {
            ben.Poll();
            if (Time.time < nextMove) return;
            nextMove = Time.time + 0.1f;
            ben.Send(ClientMessages.Movement(ClientPackets.playerMovement, stand, Quaternion.identity), LiteNetLib.DeliveryMethod.Unreliable);
        }
        Assert.True(bot.Until(() => Vector3.Distance(survivor.transform.position, stand) < 0.1f, 10f, Survivor), "the survivor did not come to its place");
        bot.Note("ghost at " + ghost.transform.position + ", survivor at " + stand);

        string? named = null;
        bool taken = bot.Until(() => survivor.killedPlayer || UIManager.LastEndMatchType >= 0, 120f, () =>
        {
            Survivor();
            if (!ghost) return;
            if (!ghost.currTriggerKillPlayers.Contains(survivor.transform)) bot.WalkToward(stand, 0.3f);
            else
            {
                bot.StopWalking();
                bot.TurnToward(ScriptedBot.YawTo(ghost.transform.position, stand));
                if (UIManager.KillButtonShown && named is null)
                {
                    named = ghost.currLookPlayer?.name;
                    bot.Press("KillButton");
                }
            }
        });
        Assert.True(taken, "the ghost never took the survivor: " + string.Join("\n", bot.Trace.TakeLast(15)) + "\nghost at " + ghost.transform.position + ", path " + bot.LastPath);
        Assert.Equal(survivor.name, named);
        Assert.Equal("15s", f.Ui.cooldownKill!.textCooldown!.text);

        // On the monster's phone the body falls out of every cast and reach, without its label, and a friendly ghost
        // takes its place in the registry.
        Assert.True(survivor.killedPlayer);
        Assert.Equal(LayerMask.NameToLayer("IgnorePlayerCollision"), survivor.gameObject.layer);
        Assert.DoesNotContain(survivor.transform, ghost.currTriggerKillPlayers);
        Assert.False(survivor.usernameText!.gameObject.activeSelf);
        Assert.False(survivor.clientPlayerController!.enabled);
        Assert.NotSame(survivor, gm.players[ben.Id]);

        Assert.True(bot.Until(() => UIManager.LastEndMatchType >= 0, 30f, Survivor), "no end screen");
        Assert.Equal((int)EndMatchContent.EndMatchType.killer, UIManager.LastEndMatchType);
        Assert.Equal("Pvp summary", f.Ui.matchSummaryTxt!.text);
        Assert.True(bot.UntilReal(() => { ben.Poll(); return ben.Count(ServerPackets.localPlayerKilled) == 1; }, 10f), "the survivor was not told it died");
    }
}
