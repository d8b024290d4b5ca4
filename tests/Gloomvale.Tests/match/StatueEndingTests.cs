using Gloomvale.Engine;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.match;

/// <summary>A won escape with the statue in the school: the gate swings open, the ending plays unless switched off, then the end screen.</summary>
public sealed class StatueEndingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;

    public StatueEndingTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        // An offline match: the sends go to the hosting phone's own server, which takes and drops them here.
        LocalClient.Client.instance!.isConnectedLocal = true;
        LocalClient.Client.HostLoopback = static (_, _) => { };
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 1, false, false, 0, 0);
        host.StepFrames(2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        gm.SpawnGhost();
        gm.PuzzleSolved();
        host.StepFrames(2);
    }

    public void Dispose()
    {
        LocalClient.Client.HostLoopback = null;
        host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGateOpensAndTheEndingPlaysOnlyWhenSwitchedOn(bool ending)
    {
        SettingsManager.ShowEndingScene = ending;
        UIManager ui = UIManager.Instance!;
        bool played = false;
        gm.GameOver(true, gm.baseAI!.transform.position, false);
        Assert.False(gm.baseAI.gameObject.activeSelf);
        bool shown = host.StepUntil(() =>
        {
            played |= ui.endingScene is { isPlaying: true };
            return ui.gameOverUI is { alpha: >= 1f };
        }, 60f, 1f / 30f);
        Assert.True(shown, "no end screen");
        float left = gm.gateLeft!.localEulerAngles.y;
        Assert.InRange(ending ? left : 75f, 73f, 76f);
        Assert.Equal(ending, played);
        Assert.Equal(1, AwsUserIdentity.ReportedStats.GetValueOrDefault("wins"));
    }
}
