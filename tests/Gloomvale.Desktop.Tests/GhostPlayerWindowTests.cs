using System.Globalization;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using LiteNetLib;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;
using Xunit.Abstractions;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// A person plays the hospital's ghost in the real window, by real X events: hosts a two-player hospital room with
/// the player monster switched on (its creator is the monster), a protocol bot joins as the one survivor and stands a
/// few metres off; Space flies, the mouse turns the view onto the survivor, W walks up, R takes it, and the ghost wins.
/// </summary>
[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class GhostPlayerWindowTests(WindowSession window, ITestOutputHelper output)
{
    /// <summary>A floor point a few metres from the ghost, on its level, in a straight clear walk.</summary>
    private static Vector3? StandNear(Transform ghost)
    {
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f, 45f, 135f, 225f, 315f })
        {
            Vector3 dir = Quaternion.Euler(0f, yaw, 0f) * ghost.forward;
            Vector3 want = ghost.position + new Vector3(dir.x, 0f, dir.z).normalized * 4f;
            if (!NavMesh.SamplePosition(want, out NavMeshHit hit, 0.5f, NavMesh.AllAreas)) continue;
            Vector3 up = new(0f, 1f, 0f);
            if (Physics.Linecast(ghost.position + up, hit.position + up, ~(1 << LayerMask.NameToLayer("Ignore Raycast")))) continue;
            if (MathF.Abs(hit.position.y - ghost.position.y) > 0.3f) continue;
            return hit.position;
        }
        return null;
    }

    [Fact]
    public void APersonPlaysTheHospitalGhostFliesTurnsOntoTheSurvivorWalksUpAndTakesItWithTheKeys()
    {
        var play = new MonsterWindowPlay(window, output);
        var bot = new WindowBot(new PointerWindow(window));
        play.OpenMenu();
        using var ben = new ProtocolBot("Ben");
        try
        {
            GhostPlayerController ghost = play.HostAsMonster<GhostPlayerController>(bot, "Ward", 1, "HospitalLevel0Finish");
            Assert.Equal(typeof(GhostPlayerController), ghost.GetType());
            play.JoinSurvivor(ben, "Ward");
            Assert.True(bot.HasControl("FlyButton") && bot.HasControl("TrapButton"), "the ghost's buttons are not shown");

            // Space flies; the flight ends by itself and the button rests.
            WindowSession.Xdo("key", "space");
            Assert.True(play.Wait(() => ghost.fps!.m_IsFlying, 10, ben.Poll), "Space did not fly");
            Assert.True(window.Run(() => UIManager.IsFlyCooldown));
            Assert.True(play.Wait(() => !ghost.fps!.m_IsFlying, 20, ben.Poll), "the flight did not end");

            Vector3 stand = window.Run(() => StandNear(ghost.transform)) ?? throw new InvalidOperationException("no open floor near the ghost");
            PlayerManager survivor = window.Run(() => GameManager.Instance!.players[ben.Id]);
            var lastReport = RealWatch.StartNew();
            void Survivor()
            {
                ben.Poll();
                if (lastReport.Elapsed.TotalSeconds < 0.1) return;
                lastReport.Restart();
                ben.Send(ClientMessages.Movement(ClientPackets.playerMovement, stand, Quaternion.identity), DeliveryMethod.Unreliable);
            }
            Assert.True(play.Wait(() => Vector3.Distance(survivor.transform.position, stand) < 0.1f, 10, Survivor), "the survivor did not come to its place");
            play.Note("ghost at " + window.Run(() => ghost.transform.position) + ", survivor at " + stand);

            Assert.True(play.TurnToward(stand + new Vector3(0f, 1.2f, 0f), Survivor), "the mouse did not turn the ghost onto the survivor");

            WindowSession.Xdo("keydown", "w");
            try
            {
                Assert.True(play.Wait(() => UIManager.KillButtonShown, 30, Survivor), "the kill button never showed: ghost at " + window.Run(() => ghost.transform.position));
            }
            finally
            {
                WindowSession.Xdo("keyup", "w");
            }
            Assert.True(bot.HasControl("KillButton"));
            WindowSession.Xdo("key", "r");
            Assert.True(play.Wait(() => UIManager.LastEndMatchType == (int)EndMatchContent.EndMatchType.killer, 60, Survivor), "no monster's win\n" + string.Join("\n", play.Trace));
            Assert.True(play.Wait(() => WindowBot.Ui.matchSummaryTxt!.text == "Pvp summary", 10, Survivor));
        }
        finally
        {
            play.Close();
        }
    }
}
