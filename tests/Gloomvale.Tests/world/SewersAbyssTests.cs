/*
 * Checks how the sewers put back what falls into the abyss, using a SewersMatch in which Ben's
 * received messages show what the server passed on. A survivor goes back to its starting position.
 * A fallen item goes to one of Abyss.ReplacementPoints, announced by updateObjectPosition so that
 * both phones agree on the spot. The last two tests call SewersHandlers.UpdateObjectPosition
 * directly to show which requests it drops.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.world;

/// <summary>The abyss under the walkways and the re-placement it asks for, on this phone and the other's.</summary>
public sealed class SewersAbyssTests
{
    private static Transform Pit() => SceneObject.Find("Abyss")!.transform.GetChild(0);

    [Fact]
    public void ASurvivorFallingInIsBackAtItsStart()
    {
        using var m = new SewersMatch();
        Assert.True(m.Until(() => m.Gm.playerManager is not null && m.Gm.playerController is not null));
        Transform me = m.Gm.playerManager!.transform;
        Vector3 start = m.Gm.startingPos;
        // Over the hole beside the walkway: the survivor falls through into the abyss.
        me.position = new Vector3(52f, 0.5f, 3f);
        Physics.SyncTransforms();
        // Confirms the fall itself first; otherwise a survivor that never left the floor near its
        // start could satisfy the next check.
        Assert.True(m.Until(() => me.position.y < -1f, 5), "the survivor falls through the hole");
        Assert.True(m.Until(() => Vector3.Distance(me.position, start) < 0.5f, 5));
        Assert.DoesNotContain(m.Log.Sink.Entries, e => e.Text.Contains("fell out of", StringComparison.Ordinal));
    }

    [Fact]
    public void AnItemFallingInIsReplacedForBothAtAReplacementPoint()
    {
        using var m = new SewersMatch();
        Transform hammer = m.Gm.sewersContent!.hammer!;
        Rigidbody body = hammer.GetComponent<Rigidbody>()!;
        // A kinematic body ignores gravity, so the hammer is released to fall into the pit from 4
        // units above it. The replacement must make it kinematic again.
        body.isKinematic = false;
        hammer.position = Pit().position + new Vector3(0f, 4f, 0f);
        Physics.SyncTransforms();
        Assert.True(m.Until(() => m.Ben.Count(ServerPackets.updateObjectPosition) == 1, 5));
        // The body holds the name and then the position, and has to be read in that order.
        var r = new MessageReader(m.Ben.Last(ServerPackets.updateObjectPosition)!.Body);
        Assert.Equal(SewersWorld.HammerName, r.GetString());
        Vector3 sent = r.GetVector3();
        Assert.True(SewersHandlers.IsReplacementPoint(sent));
        Assert.True(m.Until(() => Vector3.Distance(hammer.position, sent) < 0.01f));
        Assert.True(body.isKinematic);
        Assert.True(m.Log.Sink.Contains("Hint: " + SewersHandlers.RespawnedHint));
    }

    [Fact]
    public void AForgedReplacementAwayFromThePointsOrOfANonItemChangesNothing()
    {
        using var m = new SewersMatch();
        Transform bell = m.Gm.sewersContent!.bell!;
        Vector3 before = bell.position;
        // Each call breaks one rule: a real item away from the points, then an object that is no
        // item at a valid point, then an unknown name at a valid point.
        SewersHandlers.UpdateObjectPosition(SewersWorld.BellItemName, new Vector3(500f, 0f, 500f));
        SewersHandlers.UpdateObjectPosition("Panel0", Abyss.ReplacementPoints()!.GetChild(0).position);
        SewersHandlers.UpdateObjectPosition("nothing at all", Abyss.ReplacementPoints()!.GetChild(0).position);
        Assert.Equal(before, bell.position);
        // The prefix ends in a space, so the separate line "UpdateObjectPosition: nothing at all"
        // is not counted among the three.
        Assert.Equal(3, m.Log.Sink.Entries.Count(e => e.Text.StartsWith("UpdateObjectPosition ", StringComparison.Ordinal) && e.Text.EndsWith("; dropped", StringComparison.Ordinal)));
        Assert.True(m.Log.Sink.Contains("UpdateObjectPosition: nothing at all"));
    }

    [Fact]
    public void AnItemInSomeonesHandsIsNotReplaced()
    {
        using var m = new SewersMatch();
        m.Ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, SewersWorld.BellItemName));
        Assert.True(m.Until(() => m.Gm.players[m.Ben.Id].itemList.Any(i => i.itemObj is { } o && o.name == SewersWorld.BellItemName)));
        Transform bell = m.Gm.sewersContent!.bell!;
        Vector3 before = bell.position;
        // The point is a valid one and the bell a real item, so being held is the only ground left
        // for dropping the request.
        SewersHandlers.UpdateObjectPosition(SewersWorld.BellItemName, Abyss.ReplacementPoints()!.GetChild(1).position);
        Assert.Equal(before, bell.position);
        Assert.True(m.Log.Sink.ContainsSubstring("which a player holds; dropped"));
    }
}
