using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// The AI ghost in whole offline hospital matches, from the menu through the in-process room server, on the virtual
/// clock with fixed seeds. The outcomes follow from the ghost's rules alone: it starts in the morgue beyond the
/// garage's east end, out of sight of every bay; the room's visit brings it next to the survivor; its first sight only scares and sends it back to its
/// start, the next is a chase the survivor cannot outrun; a hidden survivor is neither visited nor chased.
/// </summary>
public sealed class HospitalGhostRunTests
{
    private static (GameManagerHospital gm, GhostAI ghost, PlayerController pc) Start(ScriptedBot bot, MenuFixture f, int seed)
    {
        Rng.Seed(seed);
        bot.FirstStart();
        HospitalFromTheMenuTests.OfflineHospitalTraining(bot, f, "Ward");
        var gm = (GameManagerHospital)GameManager.Instance!;
        GhostAI ghost = Assert.IsType<GhostAI>(gm.baseAI);
        PlayerController pc = gm.playerController!;
        // Its start is its template's pose, beyond the widened sight of the bay the survivor starts at.
        Assert.True(bot.Until(() => ghost.startPosition != Vector3.zero, 2f));
        Assert.True(Vector3.Distance(ghost.startPosition, pc.transform.position) > GhostSightAI.chaseSight, "the ghost starts at " + ghost.startPosition);
        return (gm, ghost, pc);
    }

    /// <summary>The garage's forced-visit point nearest the survivor's bay, and where to stand five metres from it.</summary>
    private static (Vector3 point, Vector3 stand) GarageVisitPoint(GameManagerHospital gm, PlayerController pc)
    {
        Vector3 point = gm.mapContent!.ghostSpawnPoints!.Cast<Transform>().Select(t => t.position).Where(p => p.y < -2f)
            .OrderBy(p => Vector3.Distance(p, pc.transform.position)).First();
        Vector3 towardBay = pc.transform.position - point;
        towardBay.y = 0f;
        return (point, point + towardBay.normalized * 5f);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void ASurvivorWhoDoesNotHideIsScaredFirstThenChasedAndTakenAndTheMatchEndsLost(int seed)
    {
        using var f = new MenuFixture(firstRunDone: false);
        var bot = new ScriptedBot(f.Host);
        (GameManagerHospital gm, GhostAI ghost, PlayerController pc) = Start(bot, f, seed);
        (_, Vector3 stand) = GarageVisitPoint(gm, pc);
        Assert.True(bot.Until(() => bot.WalkNear(stand, 0.5f), 30f), "never reached " + stand);
        bot.StopWalking();

        // Standing still in the open: the scare comes first (the ghost back at its start), then a chase and the catch.
        float scaredAt = float.NaN, chasedAt = float.NaN;
        bool scaredWhileChasing = false;
        bool caught = bot.Until(() => pc.Killed, 900f, () =>
        {
            Vector3 now = ghost.transform.position;
            if (!ghost.firstAttack && float.IsNaN(scaredAt))
            {
                scaredAt = Time.time;
                scaredWhileChasing = ghost.isChasing;
                bot.Note("scared; ghost at " + now);
            }
            if (ghost.isChasing && float.IsNaN(chasedAt)) chasedAt = Time.time;
        });
        bot.Stop();
        Assert.True(caught, "not caught; ghost at " + ghost.transform.position + "\n" + string.Join("\n", bot.Trace));
        Assert.False(float.IsNaN(scaredAt), "never scared");
        Assert.False(scaredWhileChasing);
        Assert.True(chasedAt > scaredAt, "the chase did not come after the scare");
        Assert.True(pc.jumpscareShown);

        Assert.True(bot.Until(() => gm.ghostPlayerController, 10f), "no friendly ghost");
        Assert.True(gm.ghostPlayerController!.isFriendly);
        Assert.Equal(PlayerController.FriendlyGhostFog, RenderSettings.fogColor);
        Assert.True(bot.Until(() => ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 30f), "no end-of-match screen");
        // Against the AI, whichever way it ends: the AI escape's breakdown.
        Assert.Equal((int)EndMatchContent.EndMatchType.escapeAI, UIManager.LastEndMatchType);
        Assert.Equal(1, AwsUserIdentity.ReportedStats.GetValueOrDefault("losses"));
        Assert.Equal(0, AwsUserIdentity.ReportedStats.GetValueOrDefault("wins"));
        bot.Press("GameOverClose");
        Assert.True(bot.Until(() => SceneManager.sceneCount == 1 && !ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI), 20f), "not back at the menu");
    }

    [Fact]
    public void TheRoomsVisitPutsTheGhostOnTheVisitPointNearestTheSurvivorAndItsSightScaresFirst()
    {
        using var f = new MenuFixture(firstRunDone: false);
        var bot = new ScriptedBot(f.Host);
        (GameManagerHospital gm, GhostAI ghost, PlayerController pc) = Start(bot, f, 5);
        (Vector3 visitPoint, Vector3 stand) = GarageVisitPoint(gm, pc);
        Assert.True(bot.Until(() => bot.WalkNear(stand, 0.5f), 30f), "never reached " + stand);
        bot.StopWalking();
        Assert.True(ghost.firstAttack, "seen before the visit");

        // The room's own visit, early: it picks this survivor (the only one) and this phone moves the ghost.
        var room = GameServer.Server.Instance!.rooms.Values.OfType<GameServer.HospitalRoom>().Single(r => r.NextVisitAt != DateTime.MaxValue);
        Vector3 before = ghost.transform.position;
        room.RandomSpawnNearPlayer();
        // The next one is armed 90 to 120 s on.
        Assert.InRange((room.NextVisitAt - Time.Clock.UtcNow).TotalSeconds, 89.9, 120.1);
        Assert.True(bot.Until(() => !ghost.firstAttack || Vector3.Distance(ghost.transform.position, visitPoint) < 0.3f, 5f), "the ghost stayed at " + ghost.transform.position);
        Assert.True(Vector3.Distance(before, visitPoint) > 3f);
        // In sight at once: the first sight is the scare, and the ghost is sent back to its start.
        Assert.True(bot.Until(() => !ghost.firstAttack, 3f), "no scare");
        Assert.False(ghost.isChasing);
        Assert.True(bot.Until(() => Vector3.Distance(ghost.transform.position, ghost.startPosition) < 2f, 2f), "not back at its start: " + ghost.transform.position);
        Assert.False(pc.Killed);
    }

    [Fact]
    public void AHiddenSurvivorIsPassedByAndNeverVisitedOrChased()
    {
        using var f = new MenuFixture(firstRunDone: false);
        var bot = new ScriptedBot(f.Host);
        (GameManagerHospital gm, GhostAI ghost, PlayerController pc) = Start(bot, f, 5);
        // The hiding place by the garage's stairs: every walk between floors passes within the ghost's sight of it.
        HideTrigger spot = gm.mapContent!.hidingSpots!.GetComponentsInChildren<HideTrigger>(true).Single(h => h.name == "hide-garage-stairs");
        Assert.True(bot.Until(() => HideTrigger.HiddenElsewhere(null), 60f, () => bot.WalkNear(spot.transform.position, 0.1f)), "never hidden");
        bot.StopWalking();
        Assert.False(ghost.canAttackPlayer);

        var room = GameServer.Server.Instance!.rooms.Values.OfType<GameServer.HospitalRoom>().Single(r => r.NextVisitAt != DateTime.MaxValue);
        int visits = 0, passes = 0;
        DateTime due = room.NextVisitAt;
        bool wasInside = false, chased = false, warpedNear = false;
        Vector3 last = ghost.transform.position;
        bot.Until(() => visits >= 2 && passes >= 1, 900f, () =>
        {
            if (room.NextVisitAt != due && room.NextVisitAt != DateTime.MaxValue)
            {
                visits++;
                due = room.NextVisitAt;
            }
            if (ghost.inChaseArea && !wasInside) passes++;
            wasInside = ghost.inChaseArea;
            chased |= ghost.isChasing;
            Vector3 now = ghost.transform.position;
            if (Vector3.Distance(now, last) > 3f && Vector3.Distance(now, pc.transform.position) < GhostSightAI.defaultSight) warpedNear = true;
            last = now;
        });
        bot.Stop();
        Assert.True(visits >= 2, "the room sent " + visits + " visits");
        Assert.True(passes >= 1, "the ghost never came within sight");
        Assert.False(chased);
        Assert.False(warpedNear, "a visit brought the ghost to a hidden survivor");
        // Not even the first sight's scare: a hidden survivor is not seen at all.
        Assert.True(ghost.firstAttack);
        Assert.False(pc.Killed);
    }
}
