using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;
using Gloomvale.Tests.world;
using Merrowby.Items;
using Packets = LocalClient.ClientPackets;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// A slot icon dragged out over the view: the HUD's look field and stick cover its whole root, so the release lands
/// on one of them, never on the root itself. Found by the scripted escape run, which could not drop the key.
/// </summary>
[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public sealed class HotbarDropTests
{
    [Theory]
    [InlineData("TouchField")]
    [InlineData("MoveJoystick")]
    [InlineData(null)]
    public void ReleasingAnIconOverTheViewDropsItsItem(string? over)
    {
        using var w = new WorldFixture();
        w.Fuse("BatteryFuse");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        w.Host.Step();
        SceneObject hud = w.Inventory.gameObject;
        SlotDragHandler drag = w.Icons[0].GetComponent<SlotDragHandler>()!;
        drag.OnPointerDown(new PointerEventData(null) { pointerId = 2 });
        var up = new PointerEventData(null) { pointerId = 2 };
        up.hovered.Add(hud);
        if (over is not null) up.hovered.Add(new SceneObject(over, hud.transform));
        drag.OnPointerUp(up);
        Assert.Equal(1, w.Count(Packets.inventoryObjectDropped));
    }

    [Fact]
    public void ReleasingAnIconOverTheOtherSlotDropsNothing()
    {
        using var w = new WorldFixture();
        w.Fuse("BatteryFuse");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        w.Host.Step();
        SlotDragHandler drag = w.Icons[0].GetComponent<SlotDragHandler>()!;
        drag.OnPointerDown(new PointerEventData(null) { pointerId = 2 });
        var up = new PointerEventData(null) { pointerId = 2 };
        up.hovered.Add(new SceneObject("Hotbar"));
        up.hovered.Add(w.Slots[1]);
        drag.OnPointerUp(up);
        Assert.Equal(0, w.Count(Packets.inventoryObjectDropped));
    }
}
