using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A whole offline training match on the hospital won by escaping, on the virtual clock with a fixed seed: the bot
/// walks to every item, opens the doors on its way, aims and taps as a player does, and gets into the repaired car.
/// The AI ghost walks, visits and chases as in any match; the route keeps clear of it by the ghost's own rules (a
/// crucifix raised, cover before each visit), and the seed fixes every draw, the atmosphere's door scares included,
/// so each row plays the same match every time.
/// </summary>
public sealed class HospitalEscapeRunTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void ASurvivorOpensTheBoxAndThePadlocksRepairsTheCarGetsInAndTheMatchEndsWon(int seed)
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(seed);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        HospitalFromTheMenuTests.OfflineHospitalTraining(bot, f, "Ward");
        var route = new HospitalEscapeRoute(bot);
        route.Run();

        GameManagerHospital gm = route.Game;
        Assert.False(gm.playerController!.Killed);
        Assert.True(gm.puzzleSolved);
        // A record of how the ghost was met, for a run that changes.
        output.WriteLine("escaped at " + Time.time + " s:\n" + string.Join("\n", route.Cover.Taken));
        Assert.True(bot.Until(() => ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 60f), "no end-of-match screen");
        Assert.Equal(1, AwsUserIdentity.ReportedStats.GetValueOrDefault("wins"));
        bot.Press("GameOverClose");
        Assert.True(bot.Until(() => SceneManager.sceneCount == 1 && !ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 20f), "not back at the menu");
    }
}
