using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A whole offline training match on the sewers, on the virtual clock with a fixed seed: the survivor keeps the torch
/// it starts with lit and walks up to the crawler when it comes into the first module (its first room), which chases
/// the lit survivor and takes it; the match ends lost.
/// </summary>
public sealed class SewersDeathRunTests
{
    [Fact]
    public void ASurvivorWithItsTorchOnNearTheCrawlerIsChasedAndTakenAndTheMatchEndsLost()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        SewersEscapeRunTests.OfflineSewersTraining(bot, f, "Sump");
        var gm = (GameManagerSewers)GameManager.Instance!;
        PlayerController pc = gm.playerController!;
        Assert.True(bot.Until(() => gm.baseAI, 10f), "no crawler");
        var crawler = (CrawlerAI)gm.baseAI!;
        Assert.True(CrawlerAI.LocalFlashlightOn, "the torch is not on at the start");

        // The crawler's first room is the start's hall: the survivor goes to meet it there, lit.
        bool chased = false;
        float lastNote = Time.time;
        bool taken = bot.Until(() => pc.Killed, 300f, () =>
        {
            chased |= crawler.isChasing;
            Vector3 at = crawler.transform.position;
            if (at.x < 24f) bot.WalkToward(new Vector3(at.x, 0f, at.z), 0.5f);
            else bot.StopWalking();
            if (Time.time - lastNote < 10f) return;
            lastNote = Time.time;
            bot.Note("crawler at " + at + ", survivor at " + pc.transform.position);
        });
        bot.Stop();
        Assert.True(taken, "not taken\n" + string.Join("\n", bot.Trace));
        Assert.True(chased, "taken without a chase");

        Assert.True(bot.Until(() => ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 30f), "no end-of-match screen");
        Assert.Equal(1, AwsUserIdentity.ReportedStats.GetValueOrDefault("losses"));
        Assert.Equal(0, AwsUserIdentity.ReportedStats.GetValueOrDefault("wins"));
        bot.Press("GameOverClose");
        Assert.True(bot.Until(() => SceneManager.sceneCount == 1 && !ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 20f), "not back at the menu");
    }
}
