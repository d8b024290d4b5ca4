/*
 * Checks what the client does when Ben's kill message is missing, or when his ghost's movements
 * follow a kill that ended the match. Each test hands server messages to ClientHandleNetLib, then
 * looks at the ids sent back through the loopback and at whether gm.players[2] is still the same
 * object. Setup traffic lands in the same list, so tests clear it just before the step they count.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.match;

/// <summary>Another survivor's death as this phone learns of it: by its kill, or by its friendly ghost's movement first.</summary>
public sealed class GhostMovementTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    private readonly List<ClientPackets> sent = [];

    public GhostMovementTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        Client.instance!.isConnectedLocal = true;
        Client.HostLoopback = (reader, _) => sent.Add((ClientPackets)reader.GetInt());
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 3, false, false, 0, 0);
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", 1, "default", 3, false, false, 0, 1);
        host.StepFrames(2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
    }

    public void Dispose()
    {
        Client.HostLoopback = null;
        host.Dispose();
    }

    /// <summary>
    /// A movement of player 2's ghost. Tests vary x, so a body that wrongly followed it would be
    /// seen to move.
    /// </summary>
    private static ServerMessages.GhostMovement Moved(float x) => new(2, new Vector3(x, 0f, 0f), Quaternion.identity);

    [Fact]
    public void AMissedDeathIsConfirmedOnceAndTheGhostTakesTheBodysPlace()
    {
        PlayerManager ben = gm.players[2];
        sent.Clear();
        // Ben still counts as alive here, so the first movement stands in for the missed kill. The
        // second finds him dead already and must not confirm again.
        ClientHandleNetLib.FriendlyGhostMovement(Moved(1f));
        ClientHandleNetLib.FriendlyGhostMovement(Moved(2f));
        Assert.Single(sent, p => p == ClientPackets.confirmationKill);
        Assert.True(ben.killedPlayer);
        Assert.NotSame(ben, gm.players[2]);
    }

    [Fact]
    public void AfterTheLastSurvivorsDeathItsGhostsMovementsConfirmNothingAndLeaveTheBodyWhereItFell()
    {
        ClientHandleNetLib.PlayerKilled(new ServerMessages.PlayerKilled(2, GameManager.NoPlayer, true));
        // Read after the kill, so the checks below show that thirty movements, x from 0 to 29,
        // neither replace this object nor shift it.
        PlayerManager body = gm.players[2];
        Vector3 at = body.transform.position;
        sent.Clear();
        for (int i = 0; i < 30; i++) ClientHandleNetLib.FriendlyGhostMovement(Moved(i));
        Assert.DoesNotContain(ClientPackets.confirmationKill, sent);
        Assert.Same(body, gm.players[2]);
        Assert.Equal(at, body.transform.position);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ADeadSurvivorsItemsAreReleasedUnlessTheDeathEndedTheMatch(bool isGameOver, int releases)
    {
        Transform key = gm.schoolContent!.keys!;
        // One held item gives one release to count: 1 when the match goes on, 0 when this death
        // ended it.
        gm.players[2].itemList[0] = new Merrowby.Items.InventoryItemType(Merrowby.Items.InventoryItemType.ItemType.Keys, key);
        sent.Clear();
        ClientHandleNetLib.PlayerKilled(new ServerMessages.PlayerKilled(2, GameManager.NoPlayer, isGameOver));
        Assert.Equal(releases, sent.Count(p => p == ClientPackets.makeItemAvailable));
    }
}
