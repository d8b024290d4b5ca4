using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A whole offline training match on the sewers against the AI crawler, on the virtual clock with a fixed seed: from
/// the first start through the menu, the bot goes through the three modules by their stations, reads the safe's
/// code off the paper, and escapes with its torch off, never showing light to the crawler near it.
/// </summary>
public sealed class SewersEscapeRunTests
{
    [Fact]
    public void ASurvivorInTheDarkTurnsOnTheNineGeneratorsOpensTheModulesAndEscapesWon()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        OfflineSewersTraining(bot, f, "Drain");
        var route = new SewersEscapeRoute(bot);
        route.Run();

        GameManagerSewers gm = route.Game;
        Assert.False(gm.playerController!.Killed);
        Assert.Equal(9, gm.generatorsFixed.Distinct().Count());
        // The code came off the paper's face, and the paper showed the safe's own code.
        Assert.Equal(route.Content.safeboxDoor!.code, route.CodeRead);
        Assert.True(route.Content.safeboxDoor.isOpening);
        Assert.True(route.Content.bellDoors[0].unlocked);
        // Never lit with the crawler in reach of a chase: the route's rule held all the way.
        Assert.Equal(0, route.LitNearFrames);
        Assert.True(bot.Until(() => ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 60f), "no end-of-match screen");
        Assert.Equal(1, AwsUserIdentity.ReportedStats.GetValueOrDefault("wins"));
        bot.Note("closest crawler " + route.ClosestCrawler);
        bot.Press("GameOverClose");
        Assert.True(bot.Until(() => SceneManager.sceneCount == 1 && !ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 20f), "not back at the menu");
    }

    /// <summary>The menu's offline training entry with the map selector on the sewers, its tutorial, into the map.</summary>
    internal static void OfflineSewersTraining(ScriptedBot bot, MenuFixture f, string roomName)
    {
        bot.Press("OfflineButton");
        Assert.True(bot.UntilReal(() => ScriptedBot.Shown(f.Ui.localMultiplayerBottomList), 10f), "no room list");
        f.Ui.roomNameField!.text = roomName;
        for (int i = 0; i < 5 && f.Ui.maxPlayersLocalSelector!.currentValue != 0; i++) bot.Press("MaxPlayersSelectorPrev");
        for (int i = 0; i < 3 && f.Ui.mapCreateSelector!.currentValue != 2; i++) bot.Press("MapSelectorNext");
        Assert.Equal(2, f.Ui.mapCreateSelector!.currentValue);
        bot.Press("CreateRoomButton");
        if (bot.UntilReal(() => bot.HasControl("SewersLevel0Finish"), 10f)) bot.Press("SewersLevel0Finish");
        Assert.True(bot.UntilReal(() => GameManager.Instance is GameManagerSewers { gameHasStarted: true } g && g.playerController, 30f), "the match did not start");
    }
}
