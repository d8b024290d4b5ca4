using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A whole offline training match on the virtual clock with fixed seeds: from the first start through the menu
/// into the school, where the bot holds the statue still by looking at it, then turns its back and waits to be
/// taken, to the lost end screen.
/// </summary>
public sealed class DeathRunTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    public void TheStatueTakesASurvivorWhoTurnsAwayAndTheMatchEndsLost(int seed)
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(seed);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        bot.OfflineSchoolTraining("Crypt");
        GameManager gm = GameManager.Instance!;

        // The statue comes with the fourth fuse or 4 to 6 minutes in; this bot fixes no fuses.
        Assert.True(bot.Until(() => gm.baseAI, 400f), "the statue never came");
        Transform statue = gm.baseAI!.transform;
        PlayerController pc = gm.playerController!;
        bot.Note("statue at " + statue.position + ", survivor at " + pc.transform.position);
        Assert.True(Vector3.Distance(statue.position, pc.transform.position) > 9f);

        var ai = (StatueAI)gm.baseAI!;

        // Back turned until it comes near, then faced: while it is in view it takes no step (a step the server
        // granted before this phone's report reached it may land within the first second).
        Assert.True(bot.Until(() => Vector3.Distance(statue.position, pc.transform.position) < 16f, 600f,
            () => bot.TurnToward(ScriptedBot.YawTo(statue.position, pc.transform.position))), "the statue never came near");
        float seenSince = float.NaN, longestSeen = 0f;
        int steps = ai.stepsTaken;
        var stepsInView = new List<string>();
        bot.Until(() => longestSeen >= 5f || pc.Killed, 90f, () =>
        {
            bot.TurnToward(ScriptedBot.YawTo(pc.transform.position, statue.position));
            if (!ai.OnSight)
            {
                seenSince = float.NaN;
            }
            else if (float.IsNaN(seenSince))
            {
                seenSince = Time.time;
            }
            if (ai.stepsTaken != steps && !float.IsNaN(seenSince) && Time.time - seenSince > 1f) stepsInView.Add(statue.position.ToString());
            steps = ai.stepsTaken;
            if (!float.IsNaN(seenSince)) longestSeen = MathF.Max(longestSeen, Time.time - seenSince);
        });
        Assert.False(pc.Killed, "caught while facing it");
        Assert.True(longestSeen >= 5f, "never held in view for 5 s");
        Assert.Empty(stepsInView);

        float lastNote = Time.time;
        bool caught = bot.Until(() => pc.Killed, 600f, () =>
        {
            bot.TurnToward(ScriptedBot.YawTo(statue.position, pc.transform.position));
            if (Time.time - lastNote < 20f) return;
            lastNote = Time.time;
            bot.Note("statue " + statue.position + " steps " + ai.stepsTaken + "/" + ai.stepsSent + " wait " + ai.currentBehindDoors + " seen " + ai.OnSight + "/" + ai.OnDoorSight);
        });
        bot.Stop();
        Assert.True(caught, "not caught; statue at " + statue.position + ", survivor at " + pc.transform.position + "\n" + string.Join("\n", bot.Trace));
        Assert.True(pc.jumpscareShown);

        Assert.True(bot.Until(() => gm.ghostPlayerController, 10f), "no friendly ghost");
        Assert.True(gm.ghostPlayerController!.isFriendly);
        Assert.False(UIManager.Instance!.inventory is { } inv && inv.gameObject.activeInHierarchy && inv.enabled && gm.playerController);
        Assert.Equal(PlayerController.FriendlyGhostFog, RenderSettings.fogColor);

        Assert.True(bot.Until(() => ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 30f), "no end-of-match screen");
        Assert.Equal(1, AwsUserIdentity.ReportedStats.GetValueOrDefault("losses"));
        Assert.Equal(0, AwsUserIdentity.ReportedStats.GetValueOrDefault("wins"));
        bot.Press("GameOverClose");
        Assert.True(bot.Until(() => SceneManager.sceneCount == 1 && !ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 20f), "not back at the menu");
    }
}
