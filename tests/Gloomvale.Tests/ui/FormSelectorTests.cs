using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.ui;

/// <summary>The create-room form's and the filters' arrow selectors: readers get the wrapped choice at once.</summary>
public class FormSelectorTests
{
    [Fact]
    public void QuickClicksAreReadWrappedAtOnceAndTheLabelFollowsAfterItsFade()
    {
        using var f = new MenuFixture();
        // A LAN room server's form, with the form's own defaults (offline training offers a room of one instead).
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl("HostButton");
        Assert.True(f.Until(() => MenuFixture.Shown(f.Ui.localMultiplayerBottomList)), "the LAN room list is shown");
        f.Host.StepSeconds(1f);
        HorizontalSelectorManager map = f.Ui.mapCreateSelector!;
        Assert.Equal("4", f.Host.FindControl("MaxPlayersSelectorValue").GetComponent<Text>()!.text);
        Assert.Equal(3, f.Ui.maxPlayersLocalSelector!.currentValue);
        Assert.Equal(Constants.LEVELS_TITLE[0], f.Host.FindControl("MapSelectorValue").GetComponent<Text>()!.text);

        f.Host.ClickControl("MapSelectorPrev");
        f.Host.ClickControl("MapSelectorPrev", dt: 0.01f);
        // Two quick lefts from the first map: the last, readable before the label has switched.
        Assert.True(map.IsSwitchPending);
        Assert.Equal(2, map.currentValue);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(Constants.LEVELS_TITLE[2], f.Host.FindControl("MapSelectorValue").GetComponent<Text>()!.text);
        Assert.Equal(1f, f.Host.FindControl("MapSelectorValue").GetComponent<Text>()!.color.a);

        // The form's and filters' choices are read, never stored.
        Assert.False(PlayerPrefs.HasKey("Key Text"));
        // The filters sit on the online list, hidden here: their arrow works all the same.
        Assert.False(UIManager.AnyFilterSelected());
        f.Ui.pvpFilterSelector!.ClickRight();
        Assert.True(UIManager.AnyFilterSelected());
    }
}
