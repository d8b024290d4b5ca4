using Gloomvale.Engine;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.match;

/// <summary>An offline training room on the school, created from the menu, through the in-process room server.</summary>
public sealed class SchoolFromTheMenuTests
{
    [Fact]
    public void TheSurvivorStandsInTheSpawnAreaInFogWithTheFlashlightAndTheSplashFades()
    {
        using var f = new MenuFixture();
        f.ToLanRoomList();
        f.Ui.roomNameField!.text = "Training";
        // One player: the room starts as soon as its creator is in.
        f.Ui.maxPlayersLocalSelector!.index = 0;
        f.Host.ClickControl("CreateRoomButton");
        f.Host.StepSeconds(0.5f);
        f.Host.ClickControl("SchoolLevel0Finish");
        Assert.True(f.Until(() => GameManager.Instance is { gameHasStarted: true } gm && gm.playerController), "the one-player room starts: " + GameManager.Instance?.players.Count + " players, "
            + UIManager.WaitingForPlayersTextValue + ", started " + GameManager.Instance?.gameHasStarted + " | "
            + string.Join(" | ", f.Host.Log?.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).Take(8) ?? []));

        var gm = (GameManagerSchool)GameManager.Instance!;
        Transform area = gm.survivorsSpawnPoints!.Cast<Transform>()
            .First(a => a.Cast<Transform>().Any(p => Vector3.Distance(p.position, gm.playerController!.transform.position) < 0.5f));
        Assert.NotNull(area);
        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
        Assert.True(UIManager.FlashlightBatteryBar is { } bar && bar.gameObject.activeInHierarchy);
        GameStartedUI splash = MatchHud.Current!.splash!;
        Assert.True(f.Host.StepUntil(() => !splash.Running, 4.5f));
        Assert.Equal(0f, splash.canvasGroup!.alpha);
    }
}
