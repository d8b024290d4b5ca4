using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.match;

/// <summary>
/// Sewers rooms without the AI enemy against the real room server on 127.0.0.1: this phone is "Ann", the other
/// player a protocol bot. The room's seeded draw makes Ann the crawler (seed 5) or Ben (seed 1).
/// </summary>
public sealed class CrawlerOverRoomServerTests
{
    private const int AnnIsTheCrawler = 5;
    private const int BenIsTheCrawler = 1;

    /// <summary>The room's outcome as the bot's summary tells it: whether the survivors won.</summary>
    private static bool SurvivorsWon(ProtocolBot bot) =>
        bot.Last(ServerPackets.gameOver) is { } m && LocalClient.ServerMessages.GameOver.Read(m.Reader()).summary.MatchWonStats.Value == "t";

    [Fact]
    public void TheCrawlerHidesASurvivorWhoseTorchIsOffAndTakesTheOneItFacesOnBothPhonesAndWins()
    {
        using var m = new SewersMatch(seed: AnnIsTheCrawler, ghostAI: false);
        Assert.Equal(m.Ann.Id, m.Room.ghostClient?.Id);
        GameManagerSewers gm = m.Gm;
        var crawler = Assert.IsType<CrawlerPlayerController>(gm.ghostPlayerController);
        Assert.Null(gm.baseAI);
        Assert.Equal("-", gm.mainObjectivesText!.text);
        Assert.False(gm.secondaryObjectivesText!.gameObject.activeSelf);
        Assert.Equal(10f, RenderSettings.fogEndDistance);
        // It starts at the monster's point, its body resting on the floor there.
        Vector3 point = gm.mapContent!.ghostSpawnPoints!.GetChild(0).position;
        m.Run(1f);
        Assert.True(Vector3.Distance(point + new Vector3(0f, FPSRigidCrawler.BodyRadius, 0f), crawler.transform.position) < 0.1f, "at " + crawler.transform.position);
        Assert.True(crawler.fpsRigidCrawler!.isGrounded);
        Assert.Equal(LayerMask.NameToLayer("Ghost"), crawler.gameObject.layer);
        // Locked doors do not exist for the crawler.
        Assert.All(gm.sewersContent!.lockedDoorGroups, g => Assert.False(g.gameObject.activeSelf));

        PlayerManager ben = gm.players[m.Ben.Id];
        Vector3 stand = crawler.transform.position + crawler.transform.forward * 1.3f;
        stand.y = 0f;
        void BenStands() => m.Ben.Send(ClientMessages.Movement(ClientPackets.playerMovement, stand, Quaternion.identity), LiteNetLib.DeliveryMethod.Unreliable);
        Assert.True(m.Until(() =>
        {
            BenStands();
            return Vector3.Distance(ben.transform.position, stand) < 0.05f && UIManager.KillButtonShown;
        }), "the kill button never showed for the survivor in front: " + ben.transform.position);
        Assert.Same(ben.transform, crawler.currLookPlayer);

        // Ben's torch goes off: he vanishes from the crawler's view with his label, and comes back when it is on.
        m.Ben.Send(ClientMessages.Bools(ClientPackets.flashlightOff, true));
        Assert.True(m.Until(() => !ben.usernameText!.gameObject.activeSelf && ben.survivorMesh.All(p => !p.activeSelf)));
        m.Ben.Send(ClientMessages.Bools(ClientPackets.flashlightOn, true));
        Assert.True(m.Until(() => ben.usernameText!.gameObject.activeSelf && ben.survivorMesh.All(p => p.activeSelf)));

        // Movement locked: the crawler stands still whatever input it had, and goes on sending, with zero input.
        FPSRigidCrawler motor = crawler.fpsRigidCrawler!;
        gm.movementLocked = true;
        motor.MoveAxis = new Vector2(0f, 1f);
        m.Run(0.1f);
        Vector3 held = crawler.transform.position;
        int sends = crawler.movementSends;
        m.Run(0.5f);
        Assert.Equal(Vector2.zero, motor.MoveAxis);
        Assert.True(Vector3.Distance(held, crawler.transform.position) < 0.02f);
        Assert.InRange(crawler.movementSends - sends, 12, 18);
        Assert.True(m.Until(() => m.Ben.Last(ServerPackets.crawlerMovement) is { } last && last.Reader() is { } r
            && LocalClient.ServerMessages.Movement.Read(r) is { vertical: 0f, horizontal: 0f }));
        gm.movementLocked = false;

        crawler.OnKillCheck();
        Assert.Equal("15s", UIManager.Instance!.cooldownKill!.textCooldown!.text);
        Assert.True(m.Until(() => ben.killedPlayer && m.Ben.Count(ServerPackets.gameOver) > 0), "no kill");
        // This phone: the body falls out of play, without its label, and a friendly ghost rises in its place.
        Assert.Equal(LayerMask.NameToLayer("IgnorePlayerCollision"), ben.gameObject.layer);
        Assert.False(ben.usernameText!.gameObject.activeSelf);
        Assert.NotSame(ben, gm.players[m.Ben.Id]);
        Assert.DoesNotContain(ben.transform, crawler.currTriggerKillPlayers);
        // The other phone: it was told of its own death, and the survivors lost.
        Assert.Equal(1, m.Ben.Count(ServerPackets.localPlayerKilled));
        Assert.False(SurvivorsWon(m.Ben));
        Assert.True(m.Until(() => UIManager.LastEndMatchType >= 0));
        Assert.Equal((int)EndMatchContent.EndMatchType.killer, UIManager.LastEndMatchType);
        Assert.False(SurvivorsWon(m.Ann));
        Assert.Equal("Pvp summary", UIManager.Instance!.matchSummaryTxt!.text);
    }

    [Fact]
    public void TheSurvivorSeesTheCrawlerEaseToRestAndIsTakenAsAFriendlyGhostLosingTheMatch()
    {
        using var m = new SewersMatch(seed: BenIsTheCrawler, ghostAI: false);
        Assert.Equal(m.Ben.Id, m.Room.ghostClient?.Id);
        GameManagerSewers gm = m.Gm;
        Assert.NotNull(gm.playerController);
        PlayerManager monster = gm.players[m.Ben.Id];
        var remote = Assert.IsType<ClientCrawlerController>(monster.clientPlayerController);
        Assert.Null(monster.usernameText);
        Assert.Same(monster.transform, gm.ghostPosition);

        Vector3 on = new(96f, 2f, 0.05f);
        Quaternion onWall = Quaternion.LookRotation(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f));
        Animator animator = monster.GetComponent<Animator>()!;
        Assert.True(m.Until(() =>
        {
            m.Ben.Send(ClientMessages.Movement(ClientPackets.crawlerMovement, on, onWall, 1f, 0f, 0f), LiteNetLib.DeliveryMethod.Unreliable);
            return animator.GetFloat("Vertical") == 3f;
        }));
        Assert.True(Vector3.Distance(on, monster.transform.position) < 1e-3f);
        Assert.True(Quaternion.Angle(onWall, monster.transform.rotation) < 0.1f);
        m.Ben.Send(ClientMessages.Movement(ClientPackets.crawlerMovement, on, onWall, 0f, 0f, 0f), LiteNetLib.DeliveryMethod.Unreliable);
        Assert.True(m.Until(() => remote.InputXY == Vector2.zero));
        float eased = animator.GetFloat("Vertical");
        Assert.InRange(eased, 0.5f, 2.99f);
        m.Run(1f);
        Assert.InRange(animator.GetFloat("Vertical"), 0f, 0.01f);

        m.Ben.Send(ClientMessages.KilledByPlayer(m.Ann.Id, on));
        PlayerController pc = gm.playerController!;
        Assert.True(m.Until(() => pc.jumpscareShown), "no jumpscare");
        Assert.True(pc.jumpscareCrawler!.activeSelf);
        Assert.True(m.Until(() => UIManager.LastEndMatchType >= 0));
        Assert.False(SurvivorsWon(m.Ann));
    }

    [Fact]
    public void WhenTheCrawlerLeavesTheSurvivorsWin()
    {
        using var m = new SewersMatch(seed: BenIsTheCrawler, ghostAI: false);
        Assert.Equal(m.Ben.Id, m.Room.ghostClient?.Id);
        m.Ben.Disconnect();
        Assert.True(m.Until(() => m.Ann.Count(ServerPackets.gameOver) > 0 && UIManager.LastEndMatchType >= 0), "no game over");
        Assert.True(SurvivorsWon(m.Ann));
        Assert.Equal((int)EndMatchContent.EndMatchType.escapePVP, UIManager.LastEndMatchType);
    }
}
