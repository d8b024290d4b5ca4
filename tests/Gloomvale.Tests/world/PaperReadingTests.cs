using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.endtoend;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.world;

/// <summary>
/// A paper taken up on each map, through the HUD the main scene builds: the close-look panel comes up with
/// its Read button, Read opens the paper's text, Back folds it away, Close puts the paper down and the HUD returns.
/// </summary>
public sealed class PaperReadingTests
{
    internal static void Offline(ScriptedBot bot, MenuFixture f, string map)
    {
        switch (map)
        {
            case "school": bot.OfflineSchoolTraining("Papers"); break;
            case "hospital": HospitalFromTheMenuTests.OfflineHospitalTraining(bot, f, "Papers"); break;
            default: SewersEscapeRunTests.OfflineSewersTraining(bot, f, "Papers"); break;
        }
    }

    [Theory]
    [InlineData("school")]
    [InlineData("hospital")]
    [InlineData("sewers")]
    public void APaperTakenUpShowsReadThenItsTextAndClosingPutsItAwayWithTheHudBack(string map)
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        Offline(bot, f, map);
        PlayerController pc = GameManager.Instance!.playerController!;
        // The nearest paper that can be stood by, a story paper where the map has one (the sewers have clue papers only).
        (InspectPaper paper, Vector3 spot) = StandingSpot.NearestPaper(pc.transform.position) ?? throw new InvalidOperationException("no paper to stand by");
        pc.transform.position = spot;
        Physics.SyncTransforms();
        f.Host.StepSeconds(0.3f, ScriptedBot.FrameTime);
        Assert.True(bot.AimAndInteract(paper.transform), "could not take up " + paper.name + "\n" + string.Join("\n", bot.Trace.TakeLast(5)));
        Assert.True(bot.Until(() => paper.isInspecting, 3f), "the paper was not taken up");
        bool story = paper.collectable;

        UIManager ui = f.Ui;
        InspectUI panel = ui.inspectUI!.GetComponent<InspectUI>()!;
        SceneObject read = panel.readButton!, text = panel.journalContent!.transform.parent!.gameObject;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.True(read.activeInHierarchy);
        Assert.False(text.activeInHierarchy);
        Assert.False(ui.gameMobileUI!.activeSelf);

        bot.Press("ReadButton");
        Assert.True(text.activeInHierarchy);
        Assert.False(read.activeInHierarchy);
        string shown = panel.journalContent.plainText;
        Assert.Contains(paper.journalTitle.Trim(), shown, StringComparison.Ordinal);
        Assert.Contains(paper.journalDescription.Trim().Split('\n')[0], shown, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>", shown, StringComparison.Ordinal);

        bot.Press("JournalBackButton");
        Assert.False(text.activeInHierarchy);
        Assert.True(read.activeInHierarchy);

        bot.Press("InspectCloseButton");
        f.Host.StepSeconds(0.5f, ScriptedBot.FrameTime);
        Assert.False(panel.gameObject.activeInHierarchy);
        Assert.True(ui.gameMobileUI.activeSelf);
        Assert.False(GameManager.Instance!.movementLocked);
        // A story paper is the reader's once read: gone from this phone. A clue stays to be read again.
        Assert.Equal(!story, (bool)paper);
        Assert.Equal(map != "sewers", story);
        bot.Stop();
    }
}
