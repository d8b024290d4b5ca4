/*
 * Runs perk uses both ways through a real relay: Ann is the local player, Ben a bot that sends and
 * receives raw messages. The constructor puts a StandInEnemy in place of the match's enemy, so an
 * effect can be read from its fields. Delivery takes time, so each test sends a use, polls with
 * Until for the packet or its effect, and asserts the details afterwards.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.perks;

/// <summary>Perk uses over real UDP on 127.0.0.1: this phone's use at the room server and at the other player, and theirs here.</summary>
public sealed class PerkRelayTests : IDisposable
{
    private readonly FixtureMatch f = new();
    private readonly StandInEnemy enemy;

    public PerkRelayTests()
    {
        f.Gm.managerName = GameManager.Hospital;
        enemy = new SceneObject("StandInEnemy", f.Gm.mapContent!.transform).AddComponent<StandInEnemy>();
        f.Gm.baseAI = enemy;
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void AUseGoesOutAsItsBytesAndAnotherPlayersUseShowsAndActsHere()
    {
        PerksInventory.Instance!.PerksDataLoaded(new()
        {
            ["salt"] = new Dictionary<string, object?> { ["amount"] = "2", ["lvl"] = "2" },
            ["installed_perks"] = new Dictionary<string, object?> { ["salt"] = "2,0" },
        });
        // The 1 given here loses to the record's level 2 because useOwnLevels is true; the packet
        // checked below carries 2.
        f.Gm.SetUpPerks(new() { ["salt"] = 1 }, useOwnLevels: true);
        UIManager.Instance!.gamePerksMenu!.UsePerk(0);
        Assert.True(f.Harness.Until(() => f.Ben.Count(ServerPackets.perkUsed) == 1));
        MessageReader r = f.Ben.All(ServerPackets.perkUsed)[0].Reader();
        // Tuple elements are evaluated left to right, so these reads must stay in the packet's
        // field order. EndOfData then proves that nothing follows the fifth field.
        Assert.Equal((f.Ann.Id, "salt", 2, 1f, 0), (r.GetInt(), r.GetString(), r.GetInt(), r.GetFloat(), r.GetInt()));
        Assert.True(r.EndOfData);
        Assert.Equal("1", PerksInventory.Instance.perksData["salt"].amountText);

        f.Ben.Send(ClientMessages.PerkUsed("bond", 3, 0f, 0, true, -999));
        PlayerManager ben = f.Gm.players[f.Ben.Id];
        // The component is looked up again on each poll, since it may not exist until the use has
        // arrived.
        Assert.True(f.Until(() => ben.GetComponent<ClientPerksManager>() is { } row && row.Shows("bond")));
        f.Ben.Send(ClientMessages.PerkUsed("for_survivors", 10, 60f, 0, true, -999));
        Assert.True(f.Until(() => Math.Abs(enemy.chaseRadius - 10f / 5.5f) < 1e-3f));
    }

    // The room server notes every use at error level, a flood in one line per second.
    [ExpectedLogError("* more lines of kind perk from *")]
    [Fact]
    public void AHostilePeersUsesAreCutToWhatThePerkCanDo()
    {
        f.Ben.Send(ClientMessages.PerkUsed("flashbang", 99, 1e9f, 0, true, -999));
        Assert.True(f.Until(() => enemy.flashbangs.Count == 1));
        // Level 99 and a duration of 1e9 were sent, yet the enemy gets 35: the receiver limits the
        // values.
        Assert.Equal(35f, enemy.flashbangs[0]);
        for (int i = 0; i < 1000; i++) f.Ben.Send(ClientMessages.PerkUsed("salt", 99, 1e9f, 0, true, -999));
        f.Ben.Send(ClientMessages.PerkUsed("crucifix", 1, 5f, 0, true, -999));
        // 1002 is one flashbang, 1000 salts and one crucifix. Waiting for the full count means the
        // whole flood has come in before the patches are counted.
        Assert.True(f.Until(() => f.Gm.players[f.Ben.Id].GetComponent<ClientPerksManager>() is { } row && row.Shows("salt") &&
            f.Ann.Count(ServerPackets.perkUsed) == 1002));
        Assert.True(f.Until(() => true));
        Assert.Single(f.Gm.mapContent!.GetComponentsInChildren<SaltItem>());
        // The relay still passes every use on: the checks are the receiver's.
        Assert.Equal(1002, f.Ann.Count(ServerPackets.perkUsed));
    }
}
