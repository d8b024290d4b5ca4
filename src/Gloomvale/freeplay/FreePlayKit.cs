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
using static Gloomvale.Scenes.UiBuild;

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
            new ConsumableItem { name = "Candle", rarity = common, maxStack = 5, sellPrice = 2, useText = "Lights a small circle", icon = Pixel("CandleIcon", new Color(0.95f, 0.9f, 0.7f, 1f)) },
            new ConsumableItem { name = "Matches", rarity = common, maxStack = 10, sellPrice = 1, useText = "Lights a candle", icon = Pixel("MatchesIcon", new Color(0.8f, 0.3f, 0.2f, 1f)) },
            new ConsumableItem { name = "Old Key", rarity = rare, maxStack = 1, sellPrice = 12, useText = "Opens something, somewhere", icon = Pixel("OldKeyIcon", new Color(0.75f, 0.6f, 0.2f, 1f)) },
            new Ammunition { name = "Salt Shell", rarity = uncommon, maxStack = 20, sellPrice = 3, icon = Pixel("SaltShellIcon", new Color(0.85f, 0.85f, 0.95f, 1f)) },
        ];

        SceneObject canvas = Canvas("KitCanvas", 30);
        kit.root = Fill(canvas.transform, "Kit");

        // The bag window: 20 slots in two rows, shown and hidden by a key (and the bag button).
        RectTransform window = Box(kit.root, WindowName, 0f, 80f, 980f, 330f);
        Paint(window, Panel);
        Label(window, "InventoryTitle", 0f, 125f, 900f, 60f, "Bag", 36);
        kit.window = window.gameObject;
        RectTransform slots = Box(window, "InventorySlots", 0f, -30f, 960f, 200f);
        kit.inventorySlots = new InventorySlot[Inventory.Size];

        // The destroy confirmation, over the bag.
        RectTransform ask = Box(kit.root, "ItemDestroyer", 0f, 80f, 900f, 300f);
        Paint(ask, new Color(0.1f, 0.04f, 0.04f, 0.97f));
        ItemDestroyer destroyer = ask.gameObject.AddComponent<ItemDestroyer>();
        destroyer.inventory = kit.inventory;
        destroyer.areYouSureText = Label(ask, "AreYouSureText", 0f, 60f, 860f, 120f, string.Empty, 32);
        destroyer.areYouSureText.supportRichText = true;
        Button(ask, "DestroyItemButton", -150f, -90f, 240f, 80f, "Destroy", destroyer.Destroy);
        Button(ask, "KeepItemButton", 150f, -90f, 240f, 80f, "Keep", destroyer.Cancel, color: FieldColor);
        kit.destroyer = destroyer;

        for (int i = 0; i < Inventory.Size; i++)
        {
            float x = -432f + (i % 10) * 96f, y = i < 10 ? 48f : -48f;
            (RectTransform slot, Image icon, Text count) = Slot(slots, "InventorySlot" + Two(i), x, y);
            InventorySlot view = slot.gameObject.AddComponent<InventorySlot>();
            view.inventory = kit.inventory;
            view.itemIconImage = icon;
            view.itemQuantityText = count;
            InventoryItemDragHandler drag = icon.gameObject.AddComponent<InventoryItemDragHandler>();
            Wire(drag, view, kit);
            drag.itemDestroyer = destroyer;
            kit.inventorySlots[i] = view;
        }

        // The hotbar: ten shortcuts along the bottom.
        RectTransform bar = Box(kit.root, HotbarName, 0f, 70f, 980f, 110f, new Vector2(0.5f, 0f));
        Paint(bar, new Color(0f, 0f, 0f, 0.35f));
        Hotbar hotbar = bar.gameObject.AddComponent<Hotbar>();
        for (int i = 0; i < Hotbar.SlotCount; i++)
        {
            (RectTransform slot, Image icon, Text count) = Slot(bar, "HotbarSlot" + Two(i), -432f + i * 96f, 0f);
            HotbarSlot view = slot.gameObject.AddComponent<HotbarSlot>();
            view.inventory = kit.inventory;
            view.itemIconImage = icon;
            view.itemQuantityText = count;
            Label(slot, "HotbarKey" + Two(i), -28f, 28f, 30f, 30f, ((i + 1) % 10).ToString(CultureInfo.InvariantCulture), 18).color = Dim;
            Wire(icon.gameObject.AddComponent<HotbarItemDragHandler>(), view, kit);
            hotbar.hotbarSlots[i] = view;
        }
        kit.hotbar = hotbar;

        // The info popup follows the pointer above the slot hovered.
        RectTransform popupBox = Box(kit.root, "InfoPopup", 0f, 0f, 420f, 230f);
        popupBox.pivot = new Vector2(0.5f, 0f);
        Paint(popupBox, Panel, raycast: false);
        Text info = Label(popupBox, "InfoText", 0f, 115f, 390f, 210f, string.Empty, 26, TextAnchor.UpperLeft);
        info.supportRichText = true;
        var manager = new SceneObject("KitManager", canvas.transform);
        HoverInfoPopup popup = manager.AddComponent<HoverInfoPopup>();
        popup.popupCanvasObject = popupBox.gameObject;
        popup.popupObject = popupBox;
        popup.infoText = info;
        kit.popup = popup;
        popupBox.gameObject.SetActive(false);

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

        ask.gameObject.SetActive(false);
        window.gameObject.SetActive(false);
        return kit;
    }

    /// <summary>Redraws every slot of the bag and the hotbar.</summary>
    public void Redraw()
    {
        foreach (InventorySlot slot in inventorySlots)
            if (slot is not null && slot && slot.gameObject.activeInHierarchy) slot.UpdateSlotUI();
        hotbar.UpdateSlots();
    }

    public void ToggleWindow() => window.SetActive(!window.activeSelf);

    private static string Two(int i) => i.ToString("00", CultureInfo.InvariantCulture);

    private static void Wire(ItemDragHandler drag, ItemSlotUI view, FreePlayKit kit)
    {
        drag.itemSlotUI = view;
        drag.onMouseStartHoverItem = kit.onStartHover;
        drag.onMouseEndHoverItem = kit.onEndHover;
        drag.kitRoot = kit.root;
    }

    // A slot: its frame takes drops, the icon (first child) is what is dragged, the count sits in a corner.
    private static (RectTransform slot, Image icon, Text count) Slot(Transform parent, string name, float x, float y)
    {
        RectTransform slot = Box(parent, name, x, y, 86f, 86f);
        Paint(slot, FieldColor);
        RectTransform iconBox = Box(slot, name + "Icon", 0f, 0f, 66f, 66f);
        Image icon = Paint(iconBox, Color.white);
        icon.enabled = false;
        Text count = Label(slot, name + "Count", 22f, -26f, 40f, 30f, string.Empty, 22, TextAnchor.MiddleRight);
        count.enabled = false;
        return (slot, icon, count);
    }
}
