using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using LiteNetLib;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;
using Xunit.Abstractions;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// A person plays the sewers' crawler in the real window, by real X events: hosts a two-player sewers room with the
/// player monster switched on (its creator is the monster), a protocol bot joins as the one survivor and stands by
/// the wall beside the crawler's start; the mouse turns the view to the wall, Space jumps onto it, A walks along
/// it until the kill shows, R takes the survivor, and the crawler wins.
/// </summary>
[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class CrawlerPlayerWindowTests(WindowSession window, ITestOutputHelper output)
{
    [Fact]
    public void APersonPlaysTheCrawlerJumpsOntoTheWallWalksAlongItAndTakesTheSurvivorWithTheKeys()
    {
        var play = new MonsterWindowPlay(window, output);
        var bot = new WindowBot(new PointerWindow(window));
        play.OpenMenu();
        using var ben = new ProtocolBot("Ben");
        try
        {
            CrawlerPlayerController crawler = play.HostAsMonster<CrawlerPlayerController>(bot, "Drain", 2, "SewersLevel0Finish");
            FPSRigidCrawler motor = crawler.fpsRigidCrawler!;
            play.JoinSurvivor(ben, "Drain");

            // The survivor stands on the floor by the wall to the crawler's right, a few metres along it.
            Vector3 start = window.Run(() => crawler.transform.position);
            Vector3 right = window.Run(() => crawler.transform.right);
            Vector3 forward = window.Run(() => crawler.transform.forward);
            Vector3 wallPoint = window.Run(() => Physics.Raycast(start, right, out RaycastHit h, 5f) ? h.point : throw new InvalidOperationException("no wall to the right of " + start));
            Vector3 stand = new Vector3(wallPoint.x, 0f, wallPoint.z) - right * 0.5f + forward * 2.5f;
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
            Assert.False(window.Run(() => crawler.currTriggerKillPlayers.Count > 0), "the survivor is in reach from the start");
            play.Note("crawler at " + start + ", wall at " + wallPoint + ", survivor at " + stand);

            // The mouse turns the view to the wall: the crawl button shows.
            Assert.True(play.TurnToward(wallPoint + right * 2f, Survivor), "the mouse did not turn the crawler to the wall\n" + string.Join("\n", play.Trace));
            Assert.True(play.Wait(() => UiDump.Find("CrawlButton") is { } crawl && crawl.gameObject.activeInHierarchy, 5, Survivor), "no crawl button facing the wall: facing " + window.Run(() => crawler.transform.forward));

            // Space jumps onto it.
            WindowSession.Xdo("key", "space");
            Assert.True(play.Wait(() => !motor.isJumping && Vector3.Dot(motor.transform.up, -right) > 0.95f, 10, Survivor), "the crawler is not on the wall: up " + window.Run(() => motor.transform.up));
            play.Note("on the wall at " + window.Run(() => motor.transform.position));

            // Sideways along the wall toward the survivor until the kill shows.
            string toward = Vector3.Dot(window.Run(() => motor.transform.right), stand - window.Run(() => motor.transform.position)) > 0f ? "d" : "a";
            WindowSession.Xdo("keydown", toward);
            try
            {
                Assert.True(play.Wait(() => UIManager.KillButtonShown, 30, Survivor), "the kill button never showed: crawler at " + window.Run(() => crawler.transform.position));
            }
            finally
            {
                WindowSession.Xdo("keyup", toward);
            }
            Assert.True(window.Run(() => Vector3.Dot(motor.transform.up, -right) > 0.95f), "the crawler fell off the wall");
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
