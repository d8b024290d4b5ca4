/*
 * Checks the lines that UIManager adds to the feed when another player finds an item or leaves the
 * match. Each call must add exactly one child under its own parent, read back as a name and a
 * message.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.ui;

/// <summary>The main scene's feed lines as another player's pick and departure show them.</summary>
public sealed class FeedLineTests
{
    /// <summary>
    /// Runs show, steps one frame and reads the newest child: its own text and that of its first
    /// child. The message is trimmed, so padding around it goes unchecked.
    /// </summary>
    private static string[] NewLine(MenuFixture f, Transform parent, Action show)
    {
        int before = parent.childCount;
        show();
        f.Host.StepFrames(1);
        Assert.Equal(before + 1, parent.childCount);
        Transform line = parent.GetChild(parent.childCount - 1);
        return [line.GetComponent<Text>()!.text, line.GetChild(0).GetComponent<Text>()!.text.Trim()];
    }

    [Fact]
    public void AFoundLineSaysFoundOnceAndALeftLineSaysLeftTheMatch()
    {
        using var f = new MenuFixture();
        string found = SettingsManager.GetLocalizedValue("found", "Found") + " Basement key";
        Assert.Equal(["Ben", "Found Basement key"], NewLine(f, f.Ui.playerFoundItemParent!, () => UIManager.DisplayPlayerFoundItem("Ben", found)));
        Assert.Equal(["Ben", "left the match"], NewLine(f, f.Ui.playerLeftParent!, () => UIManager.DisplayPlayerHasLeft("Ben")));
    }
}
