/*
 * Checks how items are reached, picked, selected, dragged, dropped and placed, with a fixture that
 * records sent packets and plays the room's answers. Picking and dropping are requests: the local
 * call sends a packet, and the hotbar changes when the echo is handled. The tests therefore call
 * EchoPick or a WorldHandlers method themselves to complete a step, and look at the state before
 * and after it. Each test builds its own fixture, while the static event and the perk hook are put
 * back in finally blocks.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Merrowby.Items;
using Packets = LocalClient.ClientPackets;

namespace Gloomvale.Tests.world;

[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class ReachAndHotbarTests
{
    /// <summary>
    /// Counts calls to OnInteractDownCheck alone, so a test can tell which of two components on one
    /// object was reached.
    /// </summary>
    private sealed class Counting : Interact
    {
        public int Checks;

        public override void OnInteractDown() { }

        public override void OnInteractDownCheck() => Checks++;
    }

    [Fact]
    public void TheButtonReachesTheFirstEnabledInteractAndNothingWhenAllAreDisabled()
    {
        using var w = new WorldFixture();
        SceneObject obj = new("Locker");
        Counting first = obj.AddComponent<Counting>();
        Counting second = obj.AddComponent<Counting>();
        first.enabled = false;
        Interact.FirstEnabled(obj)?.OnInteractDownCheck();
        // The disabled first component is passed over rather than blocking the search, which gives
        // 0 checks for it and 1 for the second.
        Assert.Equal((0, 1), (first.Checks, second.Checks));
        second.enabled = false;
        Assert.Null(Interact.FirstEnabled(obj));
    }

    [Fact]
    public void APickWaitsForItsEchoOwnIdFillsTheHotbarAnotherIdTheOthersHand()
    {
        using var w = new WorldFixture();
        FuseScript fuse = w.Fuse("BatteryFuse");
        FuseScript other = w.Fuse("BatteryFuse (1)");
        var reached = new List<string>();
        // The event is static, so the handler has to come off again in the finally block; the
        // second `reached.Add` there equals this one because delegates compare by target and
        // method.
        GameManager.OnTriggerExitObjectEvent += reached.Add;
        try
        {
            fuse.OnInteractDownCheck();
            Assert.Equal("BatteryFuse", w.Last(Packets.inventoryObjectPicked).Text());
            Assert.True(fuse.gameObject.activeSelf);
            // The ternary turns a free slot 0 into the expected -1 and any other answer into 0, so
            // this passes exactly when SlotAvailable() returns 0: the request alone has filled
            // nothing.
            Assert.Equal(-1, w.Inventory.SlotAvailable() == 0 ? -1 : 0);

            w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
            Assert.Equal(fuse.transform, w.Inventory.itemList[0].itemObj);
            Assert.True(w.Icons[0].enabled);
            Assert.False(fuse.gameObject.activeSelf);
            Assert.Equal(w.Game.itemSocket, fuse.transform.parent);
            Assert.False(fuse.pickTrigger!.activeSelf);
            Assert.Contains("BatteryFuse", reached);

            // The id in the echo decides whose hand is filled. With the other player's id the fuse
            // goes to their list and socket, and the local hotbar still has slot 1 free.
            w.EchoPick(WorldFixture.OtherId, "BatteryFuse (1)");
            Assert.Equal(other.transform, w.Other.itemList[0].itemObj);
            Assert.Equal(w.Other.itemSocket, other.transform.parent);
            Assert.True(w.Log.Sink.Contains("Found line: Bob Found fuse"));
            Assert.Equal(1, w.Inventory.SlotAvailable());
        }
        finally
        {
            GameManager.OnTriggerExitObjectEvent -= reached.Add;
        }
    }

    [Fact]
    public void AForeignNameIsLoggedAndDroppedAndAnObjectWithoutTheComponentToo()
    {
        using var w = new WorldFixture();
        _ = new SceneObject("Plain");
        // The first name matches no object, and the next two calls find an object that lacks the
        // needed component. None of them may throw or put anything in the hotbar.
        WorldHandlers.InventoryObjectPicked(WorldFixture.LocalId, "NoSuchFuse");
        WorldHandlers.ItemOpenInside("Plain");
        WorldHandlers.ItemInteract("Plain");
        Assert.True(w.Log.Sink.ContainsSubstring("InventoryObjectPicked: no object named NoSuchFuse in the map; dropped"));
        Assert.Equal(0, w.Inventory.itemList.Count(e => !e.IsEmpty));
    }

    [Fact]
    public void AFullHotbarRefusesBeforeSendingAndAPromisedSlotHoldsOffASecondPick()
    {
        using var w = new WorldFixture();
        FuseScript a = w.Fuse("BatteryFuse");
        FuseScript b = w.Fuse("BatteryFuse (1)");
        FuseScript c = w.Fuse("BatteryFuse (2)");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        b.OnInteractDownCheck();
        c.OnInteractDownCheck();
        // One fuse is held and the request for b has promised the last slot, so c is refused with
        // a hint and only b's packet has gone out.
        Assert.Equal(1, w.Count(Packets.inventoryObjectPicked));
        Assert.Equal("No space left", Assert.Single(w.Hints));

        // The pending pick is won by another player: its promise goes, the next pick may be sent.
        w.EchoPick(WorldFixture.OtherId, "BatteryFuse (1)");
        c.OnInteractDownCheck();
        Assert.Equal(2, w.Count(Packets.inventoryObjectPicked));
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse (2)");
        // Both slots are filled now, so this try adds the second hint and leaves the packet count
        // at 2.
        a.OnInteractDownCheck();
        Assert.Equal(2, w.Hints.Count(h => h == "No space left"));
        Assert.Equal(2, w.Count(Packets.inventoryObjectPicked));
    }

    /// <summary>
    /// A tap on the selected slot deselects it, while a tap on another slot moves the selection
    /// without a deselect packet. For [1, 1, 0] that is select 1, deselect 1, select 0: slot 0 ends
    /// selected after two selects and one deselect.
    /// </summary>
    public static TheoryData<int[], int, int, int> SelectTable => new()
    {
        // taps, then: selected slot, selected sends, deselected sends
        { [0], 0, 1, 0 },
        { [0, 0], -1, 1, 1 },
        { [0, 1], 1, 2, 0 },
        { [1, 1, 0], 0, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(SelectTable))]
    public void SelectingAndDeselectingSendsAndColoursTheFrames(int[] taps, int selected, int selects, int deselects)
    {
        using var w = new WorldFixture();
        (SceneObject group, _) = w.FuseBox();
        FuseScript a = w.Fuse("BatteryFuse", group);
        FuseScript b = w.Fuse("BatteryFuse (1)", group);
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse (1)");
        foreach (int t in taps) w.Inventory.SelectItem(t);
        Assert.Equal(selected, w.Inventory.selectedItem);
        Assert.Equal(selects, w.Count(Packets.inventoryItemSelected));
        Assert.Equal(deselects, w.Count(Packets.inventoryItemDeselected));
        for (int i = 0; i < 2; i++) Assert.Equal(i == selected ? Inventory.SelectedFrame : Inventory.IdleFrame, w.Inventory.Frame(i)!.color);
        // Only the fuse in hand is shown, and the socket group is shown while either fuse is
        // selected; with -1 both fuses and the group are hidden.
        Assert.Equal(selected == 0, a.gameObject.activeSelf);
        Assert.Equal(selected == 1, b.gameObject.activeSelf);
        Assert.Equal(selected >= 0, group.activeSelf);
    }

    [Fact]
    public void DraggingASlotOverTheHudDropsItAndElsewhereOnlyPutsTheIconBack()
    {
        using var w = new WorldFixture();
        w.Fuse("BatteryFuse");
        w.Fuse("BatteryFuse (1)");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse (1)");
        w.Inventory.SelectItem(0);
        w.Host.Step();
        SlotDragHandler drag = w.Icons[1].GetComponent<SlotDragHandler>()!;

        // Releasing slot 1's icon over slot 0 neither drops nor swaps: no packet is sent and the
        // icon returns to its own slot.
        Release(drag, 7, w.Slots[0]);
        Assert.Equal(0, w.Count(Packets.inventoryObjectDropped));
        Assert.Equal(w.Slots[1].transform, drag.transform.parent);

        // A second finger is ignored while the first holds the icon.
        drag.OnPointerDown(new PointerEventData(null) { pointerId = 3 });
        drag.OnPointerDown(new PointerEventData(null) { pointerId = 4 });
        var up = new PointerEventData(null) { pointerId = 3 };
        // The inventory's own object in the hovered list is what makes this release a drop. The
        // selection stays on slot 0, since the dragged slot is the one dropped.
        up.hovered.Add(w.Inventory.gameObject);
        drag.OnPointerUp(up);
        Assert.Equal("BatteryFuse (1)", w.Last(Packets.inventoryObjectDropped).Text());
        Assert.Equal(0, w.Inventory.selectedItem);

        // The drop has had no echo, so slot 1 still holds its fuse, and letting go over the icon's
        // own slot acts as a tap that selects it.
        Release(drag, 5, w.Slots[1]);
        Assert.Equal(1, w.Inventory.selectedItem);
    }

    /// <summary>
    /// Plays one whole press and release. Both events carry the same pointer id, because the
    /// handler ignores a finger other than the one that took the icon.
    /// </summary>
    private static void Release(SlotDragHandler drag, int pointer, SceneObject over)
    {
        drag.OnPointerDown(new PointerEventData(null) { pointerId = pointer });
        var up = new PointerEventData(null) { pointerId = pointer };
        up.hovered.Add(over);
        drag.OnPointerUp(up);
    }

    [Fact]
    public void DroppingIsThrownOnTheEchoAndLosingEverythingSkipsAStaleEntry()
    {
        using var w = new WorldFixture();
        FuseScript a = w.Fuse("BatteryFuse");
        FuseScript b = w.Fuse("BatteryFuse (1)");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse (1)");
        w.Inventory.SelectItem(0);
        w.Inventory.DropItem();
        Assert.Equal("BatteryFuse", w.Last(Packets.inventoryObjectDropped).Text());
        // The drop has only been asked for, so the slot keeps its fuse until the echo below
        // empties it.
        Assert.Equal(a.transform, w.Inventory.itemList[0].itemObj);

        WorldHandlers.InventoryObjectDropped(WorldFixture.LocalId, "BatteryFuse");
        Assert.True(w.Inventory.itemList[0].IsEmpty);
        Assert.True(a.gameObject.activeSelf && a.pickTrigger!.activeSelf);
        Transform cam = w.Game.PlayerCam!.transform;
        // The fuse reappears half a unit in front of the camera, checked before a frame is stepped
        // that could move it.
        Assert.True(Vector3.Distance(cam.position + 0.5f * cam.forward, a.transform.position) < 0.01f);
        Assert.Equal(w.Game.mapContent!.transform, a.transform.parent);
        Assert.Equal(InventoryItemType.ItemType.Empty, w.Inventory.GetSelectedItemType());

        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        // Destroying b behind the inventory's back leaves slot 1 pointing at a dead object.
        // Dropping everything must clear that slot too, yet announce only the fuse that still
        // exists.
        EngineObject.DestroyImmediate(b.gameObject);
        w.Sent.Clear();
        w.Inventory.DropAllItems();
        Assert.All(w.Inventory.itemList, e => Assert.True(e.IsEmpty));
        Assert.Equal("BatteryFuse", Assert.Single(w.Sent, s => s.Id == (int)Packets.makeItemAvailable).Text());
        Assert.Equal(QuestItem.LooseLayer, a.gameObject.layer);
    }

    [Fact]
    public void APickEchoThatMeetsAFullHotbarGivesTheItemBackAndItIsThrownHereToo()
    {
        using var w = new WorldFixture();
        w.Fuse("BatteryFuse");
        w.Fuse("BatteryFuse (1)");
        FuseScript late = w.Fuse("BatteryFuse (2)");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse (1)");
        // Two fuses already fill the hotbar when this third pick is confirmed. The room now counts
        // the item as held here, so the client answers with a drop, and the drop's echo then puts
        // the fuse back into the map.
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse (2)");
        Assert.Equal("BatteryFuse (2)", w.Last(Packets.inventoryObjectDropped).Text());
        WorldHandlers.InventoryObjectDropped(WorldFixture.LocalId, "BatteryFuse (2)");
        Assert.Equal(w.Game.mapContent!.transform, late.transform.parent);
        Assert.True(late.gameObject.activeSelf);
    }

    [Fact]
    public void NearAnItemItsRingGrowsToItsSize()
    {
        using var w = new WorldFixture();
        FuseScript fuse = w.Fuse("BatteryFuse");
        SceneObject hint = new("HintCircle", fuse.transform);
        SceneObject ring = new("Ring", hint.transform);
        ring.transform.localScale = new Vector3(0.6f, 0.005f, 0.6f);
        ring.SetActive(false);
        // The hint is inactive while the component is added and its circle assigned, so activation
        // finds the field already set.
        hint.SetActive(false);
        CircleHintTrigger circle = hint.AddComponent<CircleHintTrigger>();
        circle.circle = ring;
        hint.SetActive(true);
        circle.AddTrigger(CircleHintTrigger.PlayerTag);
        Assert.True(circle.Shown);
        // The ring starts from zero and grows to the scale it was built with: after three frames
        // it is somewhere between, and after a further 0.3 seconds it is back at 0.6.
        Assert.Equal(Vector3.zero, ring.transform.localScale);
        w.Host.StepFrames(3);
        Assert.InRange(ring.transform.localScale.x, 0.01f, 0.59f);
        w.Host.StepSeconds(0.3f);
        Assert.Equal(0.6f, ring.transform.localScale.x, 3);
    }

    [Fact]
    public void OnlyTheFirstPickOfAnItemUsesItsPerksAndAPlacementUsesAdrenaline()
    {
        using var w = new WorldFixture();
        var used = new List<string>();
        // The hook is static; this one records each perk id in order and reports success, and the
        // finally block clears it.
        WorldPerks.Use = id =>
        {
            used.Add(id);
            return true;
        };
        try
        {
            (SceneObject group, _) = w.FuseBox();
            w.Fuse("BatteryFuse", group);
            w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
            WorldHandlers.InventoryObjectDropped(WorldFixture.LocalId, "BatteryFuse");
            w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
            // The fuse was picked, dropped and picked again, yet the list holds one pair: the
            // second pick adds nothing.
            Assert.Equal(["gotcha", "caution"], used);
            WorldHandlers.InventoryObjectPlaced(WorldFixture.LocalId, "BatteryFuse", "FuseSocket1", 1, false);
            // A single placement asks for adrenaline twice, so the list grows by two entries.
            Assert.Equal(["gotcha", "caution", "adrenaline", "adrenaline"], used);
        }
        finally
        {
            WorldPerks.Use = null;
        }
    }
}
