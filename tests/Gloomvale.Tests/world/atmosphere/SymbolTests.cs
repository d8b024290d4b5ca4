/*
 * Checks the puzzle of three turning blocks, whose faces are counted in currSymbols and compared
 * with the target in symbolTypes. Blocks sets up both arrays and the objects, then tests turn
 * blocks either by local use, which sends a packet, or through WorldHandlers, as another player's
 * turn would arrive. A turn takes time, so the world must be stepped before its result is read.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Packets = LocalClient.ClientPackets;

namespace Gloomvale.Tests.world.atmosphere;

[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class SymbolTests
{
    private static SymbolScript[] Blocks(WorldFixture w, int[] target)
    {
        w.Game.symbolTypes = target;
        // The counters start at face 0 and are indexed by symbolID. They must exist before the
        // blocks are activated below.
        w.Game.currSymbols = new int[3];
        var blocks = new SymbolScript[3];
        for (int i = 0; i < 3; i++)
        {
            SceneObject b = new("Symbol" + i);
            b.SetActive(false);
            b.AddComponent<AudioSource>().playOnAwake = false;
            blocks[i] = b.AddComponent<SymbolScript>();
            blocks[i].symbolID = i;
            b.SetActive(true);
        }
        w.Host.Step();
        return blocks;
    }

    [Fact]
    public void SixTurnsBringABlockBackToItsFirstFaceAndPoseAndUseDuringATurnIsIgnored()
    {
        using var w = new WorldFixture();
        SymbolScript[] blocks = Blocks(w, [4, 4, 4]);
        Quaternion start = blocks[0].transform.rotation;
        w.Sent.Clear();
        for (int turn = 1; turn <= 6; turn++)
        {
            blocks[0].OnInteractDownCheck();
            // The second use falls within the turn just begun and must neither send a packet nor
            // add a turn, hence 6 packets after 12 uses.
            blocks[0].OnInteractDownCheck();
            w.Host.StepSeconds(1.2f);
            // A block has six faces, so the count wraps: after the sixth turn 6 % 6 = 0.
            Assert.Equal(turn % 6, w.Game.currSymbols[0]);
        }
        Assert.Equal(6, w.Sent.Count(s => s.Id == (int)Packets.interactRotateObject));
        Assert.True(Quaternion.Angle(start, blocks[0].transform.rotation) < 0.5f);
    }

    [Fact]
    public void TheTurnThatMatchesAllThreeSolvesItAndTheBlocksStop()
    {
        using var w = new WorldFixture();
        SymbolScript[] blocks = Blocks(w, [1, 2, 0]);
        blocks[0].OnInteractDownCheck();
        blocks[1].OnInteractDownCheck();
        w.Host.StepSeconds(1.2f);
        // The faces now read 1, 1, 0 against a target of 1, 2, 0, so the puzzle is still open;
        // solving it sets the target to null.
        Assert.NotNull(w.Game.symbolTypes);
        // The last turn comes from another player, through the relay.
        WorldHandlers.InteractRotateObject("Symbol1", blocks[1].transform.rotation);
        w.Host.StepSeconds(1.2f);
        Assert.Null(w.Game.symbolTypes);
        Assert.Equal([1, 2, 0], w.Game.currSymbols);
        w.Sent.Clear();
        blocks[2].OnInteractDownCheck();
        WorldHandlers.InteractRotateObject("Symbol2", blocks[2].transform.rotation);
        w.Host.StepSeconds(1.2f);
        Assert.Empty(w.Sent);
        Assert.Equal([1, 2, 0], w.Game.currSymbols);
    }

    [Fact]
    public void TwoPlayersTurningOneBlockAtOnceShowAndCountBothTurnsOnce()
    {
        using var w = new WorldFixture();
        SymbolScript[] blocks = Blocks(w, [5, 5, 5]);
        Quaternion start = blocks[0].transform.rotation;
        blocks[0].OnInteractDownCheck();
        w.Host.StepSeconds(0.3f);
        // This arrives while the first turn is still running and carries the pose from before it.
        // The turn must be added after the current one, not lost or restarted from that pose.
        WorldHandlers.InteractRotateObject("Symbol0", start);
        w.Host.StepSeconds(3f);
        Assert.Equal(2, w.Game.currSymbols[0]);
        // One turn is a sixth of a circle, so two make 120 degrees from the starting pose.
        Quaternion two = start * Quaternion.Euler(0f, 120f, 0f);
        Assert.True(Quaternion.Angle(two, blocks[0].transform.rotation) < 0.5f);
        Assert.False(blocks[0].isRotating);
    }
}
