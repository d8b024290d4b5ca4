using Gloomvale.Engine;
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
    [Fact]
    public void ASurvivorFindsEveryItemSolvesThePuzzlesAndEscapesAndTheMatchEndsWon()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        bot.OfflineSchoolTraining("Vault");
        var route = new SchoolEscapeRoute(bot);
        route.Run();

        GameManagerSchool gm = route.Game;
        Assert.False(gm.playerController!.Killed);
        Assert.True(gm.GetFuseBoxFixed());
        Assert.NotNull(route.Statue);
        Assert.True(bot.Until(() => ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 60f), "no end-of-match screen");
        Assert.Equal(1, AwsUserIdentity.ReportedStats.GetValueOrDefault("wins"));
        Assert.Equal(0, AwsUserIdentity.ReportedStats.GetValueOrDefault("losses"));
        bot.Press("GameOverClose");
        Assert.True(bot.Until(() => SceneManager.sceneCount == 1 && !ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 20f), "not back at the menu");
    }
}
