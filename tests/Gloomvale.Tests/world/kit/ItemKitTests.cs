/*
 * Exercises item containers, events, the hover popup and the destroy panel, mostly with small
 * tables of input and expected result. Container rows are written in a compact slot notation that
 * Parse turns into a container and Show turns back into text, so a whole container is compared as
 * one string. The candle, key and broken items are shared by these helpers and several tests,
 * which only read them. Tests that need scene objects create a headless host first.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Ostrel.Items;
using Quillfen.Events;
using Quillfen.Events.CustomEvents;
using Quillfen.Events.Listeners;
using Quillfen.Items;
using Quillfen.Items.Inventories;

namespace Gloomvale.Tests.world.kit;

/// <summary>The stackable item container, the event assets and their listeners, the info popup and the destroy question.</summary>
public sealed class ItemKitTests
{
    private static readonly ConsumableItem candle = new() { name = "Candle", maxStack = 5 };
    private static readonly ConsumableItem key = new() { name = "Key", maxStack = 1 };
    /// <summary>
    /// A stack limit of 0 acts as 1 in the container: adding two of these fills two slots with one
    /// each. The name begins with X because Show prints the first letter of the name, which must
    /// match the letter ItemOf accepts.
    /// </summary>
    private static readonly ConsumableItem broken = new() { name = "Xylophone", maxStack = 0 };

    private static InventoryItem? ItemOf(char c) => c switch { 'C' => candle, 'K' => key, 'X' => broken, _ => null };

    // Slots written as "C3 K1 -- C5": an item letter and a quantity, "--" for an empty slot.
    private static ItemContainer Parse(string slots)
    {
        string[] parts = slots.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The number of entries in the row sets the capacity, so four entries make a four-slot
        // container.
        var c = new ItemContainer(parts.Length);
        // Writes the slots directly instead of through AddItem, so a row can start from a layout
        // that adding would not produce, such as C5 -- C4 --. Empty entries keep the default slot.
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] != "--") c.itemSlots[i] = new ItemSlot(ItemOf(parts[i][0]), int.Parse(parts[i][1..], System.Globalization.CultureInfo.InvariantCulture));
        return c;
    }

    private static string Show(ItemContainer c) =>
        string.Join(' ', c.itemSlots.Select(s => s.item is null ? "--" : s.item.name[0] + s.quantity.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Adding tops up existing stacks before using empty slots: C3 into C5 -- C4 -- puts one in the
    /// third slot and two in the second. What does not fit is returned, so C25 into four slots of
    /// five leaves 5. Swapping merges when the sum fits the limit (2 + 3 = 5) and otherwise
    /// exchanges the slots (4 + 3 = 7). An add that finds no room still raises the update once,
    /// while a zero quantity, a bad index or a swap of equal slots raises none.
    /// </summary>
    [Theory]
    [InlineData("-- -- -- --", "add C3", "C3 -- -- --", 0, 1)]
    [InlineData("C3 -- -- --", "add C4", "C5 C2 -- --", 0, 1)]
    [InlineData("C5 -- C4 --", "add C3", "C5 C2 C5 --", 0, 1)]
    [InlineData("-- -- -- --", "add K3", "K1 K1 K1 --", 0, 1)]
    [InlineData("-- -- -- --", "add C25", "C5 C5 C5 C5", 5, 1)]
    [InlineData("K1 K1 K1 K1", "add C2", "K1 K1 K1 K1", 2, 1)]
    [InlineData("-- -- -- --", "add X2", "X1 X1 -- --", 0, 1)]
    [InlineData("C2 -- -- --", "add C0", "C2 -- -- --", 0, 0)]
    [InlineData("C5 K1 C3 --", "remove C6", "-- K1 C2 --", 0, 1)]
    [InlineData("C5 K1 C3 --", "remove C9", "-- K1 -- --", 0, 1)]
    [InlineData("C5 K1 -- --", "removeAt 1", "C5 -- -- --", 0, 1)]
    [InlineData("C5 K1 -- --", "removeAt 4", "C5 K1 -- --", 0, 0)]
    [InlineData("C5 K1 -- --", "removeAt -1", "C5 K1 -- --", 0, 0)]
    [InlineData("C2 C3 -- --", "swap 0 1", "-- C5 -- --", 0, 1)]
    [InlineData("C4 C3 -- --", "swap 0 1", "C3 C4 -- --", 0, 1)]
    [InlineData("C2 K1 -- --", "swap 0 1", "K1 C2 -- --", 0, 1)]
    [InlineData("C2 -- -- --", "swap 0 3", "-- -- -- C2", 0, 1)]
    [InlineData("C3 C3 -- --", "swap 0 1", "C3 C3 -- --", 0, 0)]
    [InlineData("C3 -- -- --", "swap 0 0", "C3 -- -- --", 0, 0)]
    [InlineData("C3 -- -- --", "swap 0 9", "C3 -- -- --", 0, 0)]
    public void AddRemoveAndSwapFillStacksToTheirLimits(string before, string operation, string after, int remainder, int updates)
    {
        ItemContainer c = Parse(before);
        int raised = 0;
        c.OnItemsUpdated += () => raised++;
        string[] op = operation.Split(' ');
        // Only an add reports a remainder, so rows for the other operations expect 0 here, even
        // when remove asks for more than is held.
        int left = 0;
        switch (op[0])
        {
            case "add":
                left = c.AddItem(new ItemSlot(ItemOf(op[1][0]), int.Parse(op[1][1..], System.Globalization.CultureInfo.InvariantCulture))).quantity;
                break;
            case "remove":
                c.RemoveItem(new ItemSlot(ItemOf(op[1][0]), int.Parse(op[1][1..], System.Globalization.CultureInfo.InvariantCulture)));
                break;
            case "removeAt":
                c.RemoveAt(int.Parse(op[1], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "swap":
                c.Swap(int.Parse(op[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(op[2], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        Assert.Equal(after, Show(c));
        Assert.Equal(remainder, left);
        Assert.Equal(updates, raised);
    }

    [Fact]
    public void TotalsAndPresenceCountEveryStackOfTheItem()
    {
        ItemContainer c = Parse("C5 K1 C2 --");
        Assert.Equal(7, c.GetTotalQuantity(candle));
        Assert.True(c.HasItem(key));
        Assert.False(c.HasItem(broken));
        // A null item totals 0 although the container has an empty slot, and an index past the end
        // yields the default slot instead of throwing.
        Assert.Equal(0, c.GetTotalQuantity(null));
        Assert.Equal(default, c.GetSlotByIndex(17));
    }

    private sealed class Recorder(string name, List<string> calls) : IGameEventListener<Quillfen.Events.Void>
    {
        /// <summary>
        /// Runs after the name is recorded, so a listener can change the registrations in the
        /// middle of a raise and still appear in the list.
        /// </summary>
        public Action? Also;

        public void OnEventRaised(Quillfen.Events.Void item)
        {
            calls.Add(name);
            Also?.Invoke();
        }
    }

    [Fact]
    public void AnEventCallsItsListenersFromTheLastRegisteredToTheFirst()
    {
        var calls = new List<string>();
        var e = new VoidEvent();
        var a = new Recorder("a", calls);
        var b = new Recorder("b", calls);
        var c = new Recorder("c", calls);
        e.RegisterListener(a);
        e.RegisterListener(b);
        // The second registration of b is ignored, since b appears once in each expected list.
        e.RegisterListener(b);
        e.RegisterListener(c);
        // A listener may leave while it is called; the ones before it still hear the event.
        c.Also = () => e.UnregisterListener(c);
        e.Raise();
        Assert.Equal(["c", "b", "a"], calls);
        calls.Clear();
        // By the second raise c has removed itself, so only b and a are called.
        e.Raise();
        Assert.Equal(["b", "a"], calls);
    }

    [Fact]
    public void AListenerHearsItsEventOnlyWhileEnabled()
    {
        using var host = new HeadlessHost();
        var e = new IntEvent();
        var heard = new List<int>();
        var o = new SceneObject("Listener");
        // The object stays inactive until the event and response are assigned, because the
        // listener registers when it becomes enabled and needs its event by then.
        o.SetActive(false);
        IntListener listener = o.AddComponent<IntListener>();
        listener.gameEvent = e;
        listener.sceneEventResponse = new IntResponse();
        listener.sceneEventResponse.AddListener(heard.Add);
        o.SetActive(true);
        e.Raise(1);
        listener.enabled = false;
        e.Raise(2);
        listener.enabled = true;
        e.Raise(3);
        Assert.Equal([1, 3], heard);
        // Disabling and enabling again must leave one registration, otherwise a later raise would
        // be heard twice.
        Assert.Single(e.eventListeners);
    }

    /// <summary>
    /// The free position is the cursor raised by 50. Near an edge the box keeps a margin of 25:
    /// with a width of 400, x stays between 200 + 25 = 225 and 1280 - 225 = 1055, and with a height
    /// of 200, y stops at 720 - 200 - 25 = 495.
    /// </summary>
    [Theory]
    [InlineData(640f, 300f, 640f, 350f)]
    [InlineData(10f, 300f, 225f, 350f)]
    [InlineData(1275f, 300f, 1055f, 350f)]
    [InlineData(640f, 700f, 640f, 495f)]
    [InlineData(1275f, 715f, 1055f, 495f)]
    [InlineData(0f, 0f, 225f, 50f)]
    public void ThePopupStaysOnScreenAtEachEdge(float px, float py, float x, float y)
    {
        using var host = new HeadlessHost();
        host.SetScreen(1280, 720);
        var canvasObject = new SceneObject("PopupCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var box = new SceneObject("Popup", canvasObject.transform);
        RectTransform rt = box.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400f, 200f);
        // The pivot is the middle of the bottom edge, so the expected x is the box's centre and y
        // its lowest line.
        rt.pivot = new Vector2(0.5f, 0f);
        HoverInfoPopup popup = new SceneObject("Manager").AddComponent<HoverInfoPopup>();
        popup.popupCanvasObject = box;
        popup.popupObject = rt;
        popup.FollowCursor(new Vector2(px, py));
        Assert.Equal(x, rt.position.x, 0.01f);
        Assert.Equal(y, rt.position.y, 0.01f);
    }

    [Fact]
    public void TheInfoTextAndTheDestroyQuestionCarryTheColouredName()
    {
        // Each channel becomes two hex digits: 0.2 is 51 or 33, 0.4 is 102 or 66, and 1 is FF.
        // Alpha is left out of the tag.
        var rare = new Rarity { name = "Rare", textColour = new Color(0.2f, 0.4f, 1f, 1f) };
        var shell = new Ammunition { name = "Salt Shell", rarity = rare, maxStack = 20, sellPrice = 3 };
        Assert.Equal("<color=#3366FF>Salt Shell</color>", shell.ColouredName);
        // Carriage returns are stripped so the comparison holds whichever line ending the platform
        // uses.
        Assert.Equal("Rare\nMax Stack: 20\nSell Price: 3 Gold", shell.GetInfoDisplayText().Replace("\r", string.Empty, StringComparison.Ordinal));
        var candle = new ConsumableItem { name = "Candle", rarity = rare, maxStack = 5, useText = "Lights" };
        Assert.Equal("Rare\n<color=green>Use: Lights</color>\nMax Stack: 5\nSell Price: 1 Gold",
            candle.GetInfoDisplayText().Replace("\r", string.Empty, StringComparison.Ordinal));
        Assert.Equal("Are you sure you wish to destroy 3x <color=#3366FF>Salt Shell</color>?", ItemDestroyer.Question(new ItemSlot(shell, 3)));
        // With no rarity or name assigned, the text falls back to white and a default name.
        Assert.Equal("<color=#FFFFFF>New Hotbar Item Name</color>", new ConsumableItem().ColouredName);
    }

    [Fact]
    public void TheDestroyerClearsTheSlotItAskedAboutAndNoOther()
    {
        using var host = new HeadlessHost();
        var inventory = new Inventory();
        // Adding in this order puts the candles in slot 0 and the key in slot 1, which the indexes
        // below rely on.
        inventory.ItemContainer.AddItem(new ItemSlot(candle, 3));
        inventory.ItemContainer.AddItem(new ItemSlot(key, 1));
        var panel = new SceneObject("Destroyer");
        ItemDestroyer destroyer = panel.AddComponent<ItemDestroyer>();
        destroyer.inventory = inventory;
        panel.SetActive(false);

        destroyer.Activate(inventory.ItemContainer.GetSlotByIndex(0), 0);
        Assert.True(panel.activeSelf);
        Assert.Equal(0, destroyer.slotIndex);
        // The stack moved while the question was open: the key now in slot 0 is not destroyed in its place.
        inventory.ItemContainer.Swap(0, 1);
        // The slot no longer matches the one asked about, so nothing is removed, yet the panel
        // still closes and the remembered index returns to -1.
        destroyer.Destroy();
        Assert.False(panel.activeSelf);
        Assert.Equal(-1, destroyer.slotIndex);
        Assert.Equal(3, inventory.ItemContainer.GetTotalQuantity(candle));
        Assert.Equal(1, inventory.ItemContainer.GetTotalQuantity(key));

        // The candles now sit in slot 1 and do not move this time, so confirming removes the whole
        // stack and leaves the key.
        destroyer.Activate(inventory.ItemContainer.GetSlotByIndex(1), 1);
        destroyer.Destroy();
        Assert.False(inventory.ItemContainer.HasItem(candle));
        Assert.True(inventory.ItemContainer.HasItem(key));
    }
}
