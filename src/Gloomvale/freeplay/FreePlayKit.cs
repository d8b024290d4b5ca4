/*
 * Puts together the free-play item kit in one call, then lets events run it. Build makes four
 * items, fills the kit screen with copies of two slot templates, and joins the slots, hotbar,
 * destroy question and info popup to one shared Inventory. After that the inventory's update event
 * leads to Redraw, while the icons raise the hover events that show and hide the popup. The fields
 * marked null! get their values in Build, so a kit made with new alone cannot be redrawn or
 * toggled.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Ostrel.Items;
using Quillfen.Events.CustomEvents;
using Quillfen.Events.Listeners;
using Quillfen.Items;
using Quillfen.Items.Hotbars;
using Quillfen.Items.Inventories;
using Quillfen.Utilities;

namespace Gloomvale.Scenes;

/// <summary>
/// Free play's item kit: the inventory asset with its items, the bag window (toggled by a key) of 20 slots, the
/// ten-slot hotbar, the destroy confirmation and the info popup, wired through the kit's event assets.
/// </summary>
public sealed class FreePlayKit
{
    public const KeyCode ToggleKey = KeyCode.I;
    public const string WindowName = "InventoryWindow";
    public const string HotbarName = "KitHotbar";
    public const string ScreenName = "maps/kit";

    /// <summary>
    /// Bag slots, hotbar slots, the destroyer and the scene's crate hold this same instance, so
    /// putting another one here after Build would leave them on the old one.
    /// </summary>
    public Inventory inventory = new();
    public InventoryItem[] items = [];
    public SceneObject window = null!;
    public Hotbar hotbar = null!;
    public ItemDestroyer destroyer = null!;
    public HoverInfoPopup popup = null!;
    public InventorySlot[] inventorySlots = [];
    public HotbarItemEvent onStartHover = new();
    public VoidEvent onEndHover = new();
    public Transform root = null!;

    public static FreePlayKit Build()
    {
        var kit = new FreePlayKit();
        var common = new Rarity { name = "Common", textColour = new Color(0.85f, 0.85f, 0.85f, 1f) };
        var uncommon = new Rarity { name = "Uncommon", textColour = new Color(0.3f, 0.85f, 0.35f, 1f) };
        var rare = new Rarity { name = "Rare", textColour = new Color(0.3f, 0.5f, 1f, 1f) };
        kit.items =
        [
            new ConsumableItem { name = "Candle", rarity = common, maxStack = 5, sellPrice = 2, useText = "Lights a small circle", icon = Screens.Swatch("CandleIcon", new Color(0.95f, 0.9f, 0.7f, 1f)) },
            new ConsumableItem { name = "Matches", rarity = common, maxStack = 10, sellPrice = 1, useText = "Lights a candle", icon = Screens.Swatch("MatchesIcon", new Color(0.8f, 0.3f, 0.2f, 1f)) },
            new ConsumableItem { name = "Old Key", rarity = rare, maxStack = 1, sellPrice = 12, useText = "Opens something, somewhere", icon = Screens.Swatch("OldKeyIcon", new Color(0.75f, 0.6f, 0.2f, 1f)) },
            new Ammunition { name = "Salt Shell", rarity = uncommon, maxStack = 20, sellPrice = 3, icon = Screens.Swatch("SaltShellIcon", new Color(0.85f, 0.85f, 0.95f, 1f)) },
        ];

        BuiltScreen s = Screens.Build(ScreenName);
        Transform canvas = s.Find("KitCanvas")!.transform;
        kit.root = s.Find("Kit")!.transform;
        kit.window = s.Find(WindowName)!;
        Transform slots = s.Find("InventorySlots")!.transform;
        kit.inventorySlots = new InventorySlot[Inventory.Size];

        // The destroy confirmation, over the bag.
        ItemDestroyer destroyer = s.Add<ItemDestroyer>("ItemDestroyer")!;
        destroyer.inventory = kit.inventory;
        destroyer.areYouSureText = s.Get<Text>("AreYouSureText");
        // The question names the item in its rarity's colour.
        if (destroyer.areYouSureText is not null) destroyer.areYouSureText.supportRichText = true;
        s.OnClick("DestroyItemButton", destroyer.Destroy);
        s.OnClick("KeepItemButton", destroyer.Cancel);
        kit.destroyer = destroyer;

        SceneObject bagSlot = s.Find("InventorySlotTemplate")!, barSlot = s.Find("HotbarSlotTemplate")!;
        // The step is one template's size plus the gap: a template 80 wide with a gap of 10 puts
        // columns 90 apart. The hotbar reuses step.x, so its spacing follows the bag's template
        // and not its own.
        Vector2 step = bagSlot.GetComponent<RectTransform>()!.sizeDelta + Vector2.one * Screens.Theme.Space("slotgap", 10f);
        // Ten slots to a row: slot 13 gets column 3 and row 1, an offset of (3 * step.x, -step.y).
        // The y is negative because anchored positions grow upwards while the rows run down.
        for (int i = 0; i < Inventory.Size; i++)
        {
            (SceneObject slot, Image icon, Text count) = Slot(bagSlot, slots, "InventorySlot" + Two(i), new Vector2(i % 10 * step.x, -(i / 10) * step.y));
            InventorySlot view = slot.AddComponent<InventorySlot>();
            view.inventory = kit.inventory;
            view.itemIconImage = icon;
            view.itemQuantityText = count;
            InventoryItemDragHandler drag = icon.gameObject.AddComponent<InventoryItemDragHandler>();
            Wire(drag, view, kit);
            drag.itemDestroyer = destroyer;
            kit.inventorySlots[i] = view;
        }

        // The hotbar: ten shortcuts along the bottom.
        Hotbar hotbar = s.Add<Hotbar>(HotbarName)!;
        Transform bar = hotbar.transform;
        for (int i = 0; i < Hotbar.SlotCount; i++)
        {
            (SceneObject slot, Image icon, Text count) = Slot(barSlot, bar, "HotbarSlot" + Two(i), new Vector2(i * step.x, 0f));
            HotbarSlot view = slot.AddComponent<HotbarSlot>();
            view.inventory = kit.inventory;
            view.itemIconImage = icon;
            view.itemQuantityText = count;
            // Slot renames just the first two children, so the key label still carries its
            // template name here and must be found by it before it gets its own.
            Transform key = slot.transform.Find("HotbarSlotTemplateKey")!;
            key.gameObject.name = "HotbarKey" + Two(i);
            // Labels follow the number row of a keyboard: index 0 shows 1, index 8 shows 9, and
            // index 9 shows 0.
            key.GetComponent<Text>()!.text = ((i + 1) % 10).ToString(CultureInfo.InvariantCulture);
            Wire(icon.gameObject.AddComponent<HotbarItemDragHandler>(), view, kit);
            hotbar.hotbarSlots[i] = view;
        }
        kit.hotbar = hotbar;

        // The info popup follows the pointer above the slot hovered.
        SceneObject popupBox = s.Find("InfoPopup")!;
        Text info = s.Get<Text>("InfoText")!;
        info.supportRichText = true;
        // The manager hangs under the canvas and not under the bag window, so hiding the window
        // leaves the toggle key and the listeners running.
        var manager = new SceneObject("KitManager", canvas.transform);
        HoverInfoPopup popup = manager.AddComponent<HoverInfoPopup>();
        popup.popupCanvasObject = popupBox;
        popup.popupObject = popupBox.GetComponent<RectTransform>();
        popup.infoText = info;
        kit.popup = popup;

        ToggleActiveWithKeyPress toggle = manager.AddComponent<ToggleActiveWithKeyPress>();
        toggle.keyCode = ToggleKey;
        toggle.objectToToggle = kit.window;

        // Every change of the inventory redraws the bag and the hotbar; hovering tells the popup.
        VoidListener updated = manager.AddComponent<VoidListener>();
        updated.gameEvent = kit.inventory.onInventoryItemsUpdated;
        updated.sceneEventResponse = new VoidResponse();
        updated.sceneEventResponse.AddListener(_ => kit.Redraw());
        HotbarItemListener hover = manager.AddComponent<HotbarItemListener>();
        hover.gameEvent = kit.onStartHover;
        hover.sceneEventResponse = new HotbarItemResponse();
        hover.sceneEventResponse.AddListener(popup.DisplayInfo);
        VoidListener unhover = manager.AddComponent<VoidListener>();
        unhover.gameEvent = kit.onEndHover;
        unhover.sceneEventResponse = new VoidResponse();
        unhover.sceneEventResponse.AddListener(_ => popup.HideInfo());

        return kit;
    }

    /// <summary>Redraws every slot of the bag and the hotbar.</summary>
    public void Redraw()
    {
        // A slot under a hidden parent is inactive and is skipped, so changes made meanwhile are
        // not drawn on it here. The extra truth test passes over slots the engine has destroyed.
        foreach (InventorySlot slot in inventorySlots)
            if (slot is not null && slot && slot.gameObject.activeInHierarchy) slot.UpdateSlotUI();
        hotbar.UpdateSlots();
    }

    /// <summary>
    /// Called by the on-screen bag button. It flips the window's own active state and keeps no
    /// flag, so it stays right when the toggle key has changed the window in between.
    /// </summary>
    public void ToggleWindow() => window.SetActive(!window.activeSelf);

    private static string Two(int i) => i.ToString("00", CultureInfo.InvariantCulture);

    private static void Wire(ItemDragHandler drag, ItemSlotUI view, FreePlayKit kit)
    {
        drag.itemSlotUI = view;
        drag.onMouseStartHoverItem = kit.onStartHover;
        drag.onMouseEndHoverItem = kit.onEndHover;
        drag.kitRoot = kit.root;
    }

    // A copy of a slot template at an offset from the template's place; its children named after it.
    private static (SceneObject slot, Image icon, Text count) Slot(SceneObject template, Transform parent, string name, Vector2 offset)
    {
        SceneObject slot = EngineObject.Instantiate(template, parent);
        slot.name = name;
        slot.GetComponent<RectTransform>()!.anchoredPosition += offset;
        // Child order is the contract with the screen file: the icon comes first and the count
        // second. Swapped children would make both component lookups below miss.
        Transform icon = slot.transform.GetChild(0), count = slot.transform.GetChild(1);
        icon.gameObject.name = name + "Icon";
        count.gameObject.name = name + "Count";
        // A copy takes the template's active state, so copies of a hidden template need this to
        // show.
        slot.SetActive(true);
        return (slot, icon.GetComponent<Image>()!, count.GetComponent<Text>()!);
    }
}
