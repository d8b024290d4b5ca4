/*
 * Drives a bare hotbar item through pick, drop and a full hotbar in a fixture match, where the
 * local player shares a room server with a second player, m.Ben. The constructor waits for the
 * local player controller before it looks up testItem0, so a test starts with the match running.
 * Tests call the item's own methods or send Ben's packets, then poll with m.Until, because the
 * change under test arrives with the server's echo.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;
using Merrowby.Items;

namespace Gloomvale.Tests.world;

/// <summary>The fixture's bare hotbar item (the one in the lockable box), with the other player's phone on the real room server.</summary>
public sealed class BareItemTests : IDisposable
{
    private readonly FixtureMatch m = new();
    private readonly TestInventoryObject item;

    public BareItemTests()
    {
        Assert.True(m.Until(() => m.Gm.playerController is { } c && c));
        item = m.Object<TestInventoryObject>("testItem0");
    }

    public void Dispose() => m.Dispose();

    private static Inventory Hotbar => UIManager.Instance!.inventory!;

    [Fact]
    public void ADropFliesAtOnceFromBeforeTheCameraAndLeavesTheHotbarWithTheEcho()
    {
        item.OnInteractDownCheck();
        Assert.True(m.Until(() => Hotbar.GetItem(item.name) is not null));
        Assert.False(item.gameObject.activeSelf);
        Assert.Same(m.Gm.itemSocket, item.transform.parent);
        Assert.True(item.rb!.isKinematic);

        // The throw acts on the selected slot, so the slot holding this item is found by its
        // transform and selected first.
        Hotbar.SelectItem(Array.FindIndex(Hotbar.itemList, e => e.itemObj == item.transform));
        Transform cam = m.Gm.PlayerCam!.transform;
        Vector3 from = cam.position + TestInventoryObject.DropAhead * cam.forward;
        m.Gm.playerController!.OnThrowClick();
        // Before the server has answered: out of the hand, in flight, still in the hotbar.
        Assert.True(item.gameObject.activeSelf);
        Assert.True(Vector3.Distance(from, item.transform.position) < 0.001f);
        Assert.False(item.rb.isKinematic);
        Assert.Same(m.Gm.mapContent!.transform, item.transform.parent);
        Assert.NotNull(Hotbar.GetItem(item.name));
        m.Host.Step();
        // An impulse leaves a speed of force over mass: force 10 on mass 2 would give 5. The dot
        // product keeps just the part along the camera's view, with 0.5 of slack.
        Assert.Equal(item.throwForce / item.rb.mass, Vector3.Dot(item.rb.velocity, cam.forward), 0.5f);

        Assert.True(m.Until(() => Hotbar.GetItem(item.name) is null));
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.inventoryObjectDropped) == 1));
        // Free again: the other player's pick is granted.
        m.Ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, item.name));
        Assert.True(m.Until(() => !item.gameObject.activeSelf));
    }

    [Fact]
    public void AnotherPlayersPickHidesItAndTheirDropThrowsItFromTheirHead()
    {
        PlayerManager ben = m.Gm.players[m.Ben.Id];
        m.Ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, item.name));
        Assert.True(m.Until(() => !item.gameObject.activeSelf));
        Assert.Same(ben.itemSocket, item.transform.parent);

        m.Ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectDropped, item.name));
        Assert.True(m.Until(() => item.gameObject.activeSelf));
        Assert.Same(m.Gm.mapContent!.transform, item.transform.parent);
        m.Host.Step();
        Assert.True(item.rb!.velocity.magnitude > 1f);
        // Half a metre of slack, because the step above has already moved the item off the head.
        Assert.True(Vector3.Distance(ben.clientHeadSocket!.position, item.transform.position) < 0.5f);
    }

    [Fact]
    public void AFullHotbarShowsTheHintAndAsksNothing()
    {
        // The slots are filled directly, without the server, so the press below finds no room.
        for (int slot = 0; slot < 2; slot++)
            Hotbar.itemList[slot] = new InventoryItemType(InventoryItemType.ItemType.Fuse, new SceneObject("held" + slot).transform);
        item.OnInteractDownCheck();
        Assert.True(m.Log.Sink.ContainsSubstring("Hint: No space left"));
        // Gives a wrongly sent request time to come back before the zero is counted.
        m.Settle();
        Assert.Equal(0, m.Ben.Count(ServerPackets.inventoryObjectPicked));
        Assert.True(item.gameObject.activeSelf);
    }
}
