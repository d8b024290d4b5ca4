using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Merrowby.Items;

namespace Gloomvale.Tests.world;

/// <summary>The fixture map's lockable box, opened with a lockpick, with the other player's phone on the real room server.</summary>
public sealed class MedkitTests : IDisposable
{
    private readonly FixtureMatch m = new();
    private readonly OpenMedkitScript lid;
    private readonly Transform hinge;

    public MedkitTests()
    {
        Assert.True(m.Until(() => m.Gm.playerController is { } c && c));
        lid = m.Gm.worldObjects["medkitBox0"].GetComponentInChildren<OpenMedkitScript>(true)!;
        hinge = lid.medkitHinge!;
    }

    public void Dispose() => m.Dispose();

    private static Inventory Hotbar => UIManager.Instance!.inventory!;

    private void GiveLockpick(int slot)
    {
        var pick = new SceneObject("lockpickHeld");
        Hotbar.itemList[slot] = new InventoryItemType(InventoryItemType.ItemType.Lockpick, pick.transform);
    }

    private float Open => Quaternion.Angle(hinge.localRotation, Quaternion.Euler(lid.openDegrees));

    [Fact]
    public void WithoutALockpickOnlyTheHintShowsAndNothingIsSent()
    {
        lid.OnInteractDownCheck();
        Assert.True(m.Log.Sink.ContainsSubstring("Hint: " + lid.hint));
        m.Host.StepSeconds(1f);
        Assert.Equal(0f, Quaternion.Angle(hinge.localRotation, lid.closeDegrees), 2);
        m.Settle();
        Assert.Equal(0, m.Ben.Count(ServerPackets.itemInteract));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ALockpickInEitherSlotOpensTheLidOnceAndStaysInTheHotbar(int slot)
    {
        GiveLockpick(slot);
        lid.OnInteractDownCheck();
        m.Host.StepFrames(3);
        lid.OnInteractDownCheck(); // mid-swing: ignored
        Assert.Equal(OpenMedkitScript.InsideLayer, lid.insideItem!.gameObject.layer);
        m.Host.StepSeconds(0.6f);
        Assert.True(Open < 8f, "open by " + Open);
        Assert.True(Hotbar.HasItem(InventoryItemType.ItemType.Lockpick));
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.itemInteract));
        Assert.Equal(lid.name, m.Ben.Last(ServerPackets.itemInteract)!.Reader().GetString());
        // The lid goes once its clip has ended.
        Assert.True(lid);
        m.Host.StepSeconds(1f);
        Assert.False(lid);
    }

    [Fact]
    public void AnotherPlayersOpeningOpensItHereAndACloseBeforeTheLidGoesEndsExactlyClosed()
    {
        m.Ben.Send(ClientMessages.Text(ClientPackets.itemInteract, lid.name));
        Assert.True(m.Until(() => Quaternion.Angle(hinge.localRotation, lid.closeDegrees) > 5f));
        // The close arrives before the lid is gone (the handler the relay runs, at once: the network's delay would
        // let the opening finish first).
        WorldHandlers.ItemClose(lid.name);
        m.Host.StepSeconds(1.5f);
        Assert.True(lid);
        Assert.Equal(0f, Quaternion.Angle(hinge.localRotation, lid.closeDegrees), 3);
        GiveLockpick(0);
        lid.OnInteractDownCheck();
        m.Host.StepFrames(2);
        Assert.True(Quaternion.Angle(hinge.localRotation, lid.closeDegrees) > 0.5f);
    }
}
