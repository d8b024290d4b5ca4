/*
 * Draws inventory and hotbar slots and moves items between them by dragging. A drag handler lifts
 * the icon, and the slot under the release reads the handler's itemSlotUI in OnDrop to learn where
 * the drag began. Inventory slots keep no item and read the container at their sibling index;
 * hotbar slots keep an item reference and ask the inventory whether it is still held and how many
 * there are. A release outside the kit opens the destroy question or clears the shortcut.
 * Container changes raise onInventoryItemsUpdated, but no slot subscribes to it here, so a
 * listener has to call UpdateSlotUI or UpdateSlots.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Quillfen.Events.CustomEvents;
using Quillfen.Items.Hotbars;
using Quillfen.Items.Inventories;

namespace Quillfen.Items
{
    /// <summary>The view of one slot: it takes its sibling index as its slot and redraws when enabled.</summary>
    public abstract class ItemSlotUI : GameComponent, IDropHandler
    {
        public Image? itemIconImage;

        /// <summary>
        /// Follows the order of the slots under their parent and is read only in Start and
        /// OnEnable, so reordering enabled slots leaves the old index in place.
        /// </summary>
        public int SlotIndex { get; private set; }

        public abstract void OnDrop(PointerEventData eventData);

        public abstract HotbarItem? SlotItem { get; set; }

        protected override void Start()
        {
            SlotIndex = transform.GetSiblingIndex();
            UpdateSlotUI();
        }

        protected override void OnEnable()
        {
            SlotIndex = transform.GetSiblingIndex();
            UpdateSlotUI();
        }

        public abstract void UpdateSlotUI();

        protected virtual void EnableSlotUI(bool enable)
        {
            if (itemIconImage is not null) itemIconImage.enabled = enable;
        }

        /// <summary>A stack's count as a slot shows it: nothing below 2.</summary>
        public static string QuantityText(int quantity) => quantity > 1 ? quantity.ToString(CultureInfo.InvariantCulture) : string.Empty;
    }

    /// <summary>
    /// Lifts a slot's icon out of its slot while the primary button drags it and puts it back on release; a release
    /// over nothing of the kit is the subclass's to answer. Hovering tells the info popup.
    /// </summary>
    public abstract class ItemDragHandler : GameComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public ItemSlotUI? itemSlotUI;
        public HotbarItemEvent? onMouseStartHoverItem;
        public VoidEvent? onMouseEndHoverItem;
        public CanvasGroup? canvasGroup;
        public Transform? originalParent;
        public bool isHovering;

        /// <summary>
        /// What counts as the kit: a release whose hovered objects hold none of it is "over nothing". Unset, only an
        /// empty hovered list is. A scene with a full-screen look area under the kit needs it set.
        /// </summary>
        public Transform? kitRoot;

        /// <summary>
        /// True from an accepted press until release or disable; it keeps PutBack from running
        /// without a matching lift.
        /// </summary>
        private bool dragging;

        protected override void Awake()
        {
            itemSlotUI ??= GetComponentInParent<ItemSlotUI>();
            canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            // A second press during a drag is ignored, since it would record the temporary parent
            // as originalParent and the icon would never return to its slot.
            if (eventData.button != PointerEventData.InputButton.Left || dragging) return;
            onMouseEndHoverItem?.Raise();
            originalParent = transform.parent;
            // Moves the icon up beside its slot, keeping its place on screen. A slot without a
            // parent keeps its icon as a child.
            if (originalParent?.parent is { } above) transform.SetParent(above, true);
            // The lifted icon sits under the pointer, so it must let raycasts through for the slot
            // beneath to be found as the drop target.
            if (canvasGroup is not null) canvasGroup.blocksRaycasts = false;
            dragging = true;
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !dragging) return;
            transform.position = new Vector3(eventData.position.x, eventData.position.y, 0f);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !dragging) return;
            dragging = false;
            // The icon is home again before the subclass answers, so a handler that opens a panel
            // or clears the slot works on a slot that is whole.
            PutBack();
            if (IsOverNothing(eventData.hovered)) OnReleasedOverNothing();
        }

        protected abstract void OnReleasedOverNothing();

        private void PutBack()
        {
            // The second test is the engine's own check for a destroyed object, which a plain null
            // test does not catch.
            if (originalParent is not null && originalParent)
            {
                transform.SetParent(originalParent, false);
                transform.SetAsFirstSibling();
            }
            // Undoes the movement of OnDrag: zero is the slot's own origin once the parent is
            // restored.
            transform.localPosition = Vector3.zero;
            if (canvasGroup is not null) canvasGroup.blocksRaycasts = true;
        }

        public bool IsOverNothing(List<SceneObject> hovered)
        {
            if (kitRoot is null) return hovered.Count == 0;
            foreach (SceneObject o in hovered)
            {
                // Destroyed objects are skipped, and kitRoot itself does not count as a hit.
                // Hovering only a look area and kitRoot gives true; one slot below kitRoot makes
                // it false.
                if (o && o.transform.IsChildOf(kitRoot) && !ReferenceEquals(o.transform, kitRoot)) return false;
            }
            return true;
        }

        public void OnPointerEnter(PointerEventData eventData)
        {
            // An empty slot raises the event with null, so its listeners must accept that.
            onMouseStartHoverItem?.Raise(itemSlotUI?.SlotItem);
            isHovering = true;
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            onMouseEndHoverItem?.Raise();
            isHovering = false;
        }

        protected override void OnDisable()
        {
            // A panel closed mid-drag must not leave the icon floating outside its slot.
            if (dragging)
            {
                dragging = false;
                PutBack();
            }
            // A panel that closes under the pointer ends the hover here, so the popup is not left
            // waiting for an exit.
            if (!isHovering) return;
            onMouseEndHoverItem?.Raise();
            isHovering = false;
        }
    }

    /// <summary>The confirmation panel for destroying an inventory stack.</summary>
    public class ItemDestroyer : GameComponent
    {
        public const string AreYouSure = "Are you sure you wish to destroy {0}x {1}?";

        public Inventory? inventory;
        public Text? areYouSureText;
        public int slotIndex = -1;
        /// <summary>
        /// The stack as it was when the question was put, compared with the slot's content before
        /// anything is removed.
        /// </summary>
        private ItemSlot asked;

        public void Activate(ItemSlot itemSlot, int index)
        {
            // An empty slot asks nothing and leaves any earlier question standing.
            if (itemSlot.item is null) return;
            slotIndex = index;
            asked = itemSlot;
            if (areYouSureText is not null) areYouSureText.text = Question(itemSlot);
            gameObject.SetActive(true);
        }

        /// <summary>
        /// A quantity of 3 and a ColouredName of "Rope" give "Are you sure you wish to destroy 3x
        /// Rope?".
        /// </summary>
        public static string Question(ItemSlot itemSlot) =>
            string.Format(CultureInfo.InvariantCulture, AreYouSure, itemSlot.quantity, itemSlot.item?.ColouredName ?? string.Empty);

        public void Destroy()
        {
            // The stack asked about may have moved since the question; another stack is never destroyed in its place.
            if (inventory is not null && inventory.ItemContainer.GetSlotByIndex(slotIndex) == asked) inventory.ItemContainer.RemoveAt(slotIndex);
            // Must come after the removal, because hiding the panel runs OnDisable, which forgets
            // the index and the stack.
            gameObject.SetActive(false);
        }

        public void Cancel() => gameObject.SetActive(false);

        protected override void OnDisable()
        {
            slotIndex = -1;
            asked = default;
        }
    }
}

namespace Quillfen.Items.Inventories
{
    /// <summary>The inventory asset: a container of 20 slots whose changes raise <see cref="onInventoryItemsUpdated"/>.</summary>
    public class Inventory
    {
        public const int Size = 20;

        public VoidEvent onInventoryItemsUpdated = new();
        public ItemSlot testItemSlot;
        /// <summary>
        /// Keeps the subscription single: the constructor already calls OnEnable, and a second call
        /// would otherwise raise the event twice for each change.
        /// </summary>
        private bool enabled;

        public Inventory()
        {
            // Has to exist before OnEnable, which subscribes to it.
            ItemContainer = new ItemContainer(Size);
            OnEnable();
        }

        public ItemContainer ItemContainer { get; }

        public void OnEnable()
        {
            if (enabled) return;
            ItemContainer.OnItemsUpdated += RaiseUpdated;
            enabled = true;
        }

        public void OnDisable()
        {
            if (!enabled) return;
            ItemContainer.OnItemsUpdated -= RaiseUpdated;
            enabled = false;
        }

        private void RaiseUpdated() => onInventoryItemsUpdated.Raise();

        public void TestAdd() => ItemContainer.AddItem(testItemSlot);
    }

    public class InventorySlot : ItemSlotUI
    {
        public Inventory? inventory;
        public Text? itemQuantityText;

        /// <summary>
        /// Read afresh from the container on each access; without an inventory it is the default
        /// slot, whose item is null.
        /// </summary>
        public ItemSlot ItemSlot => inventory?.ItemContainer.GetSlotByIndex(SlotIndex) ?? default;

        public override HotbarItem? SlotItem
        {
            get => ItemSlot.item;
            // Assignments are ignored, because the content belongs to the container and changes
            // only through it.
            set { }
        }

        public override void OnDrop(PointerEventData eventData)
        {
            // Only drags that began in an inventory slot are taken; a shortcut dragged from the
            // hotbar changes nothing here.
            if (eventData.pointerDrag?.GetComponent<InventoryItemDragHandler>() is not { itemSlotUI: InventorySlot from }) return;
            // Dropping slot 3 on slot 7 calls Swap(3, 7), with both indexes applied to this slot's
            // inventory.
            inventory?.ItemContainer.Swap(from.SlotIndex, SlotIndex);
        }

        public override void UpdateSlotUI()
        {
            ItemSlot slot = ItemSlot;
            if (slot.item is null)
            {
                EnableSlotUI(false);
                return;
            }
            EnableSlotUI(true);
            if (itemIconImage is not null) itemIconImage.sprite = slot.item.icon;
            if (itemQuantityText is not null) itemQuantityText.text = QuantityText(slot.quantity);
        }

        protected override void EnableSlotUI(bool enable)
        {
            base.EnableSlotUI(enable);
            if (itemQuantityText is not null) itemQuantityText.enabled = enable;
        }
    }

    public class InventoryItemDragHandler : ItemDragHandler
    {
        public ItemDestroyer? itemDestroyer;

        protected override void OnReleasedOverNothing()
        {
            // The slot is read at release, so a stack that left during the drag raises no
            // question.
            if (itemSlotUI is not InventorySlot slot || slot.ItemSlot.item is null) return;
            itemDestroyer?.Activate(slot.ItemSlot, slot.SlotIndex);
        }
    }
}

namespace Quillfen.Items.Hotbars
{
    public class HotbarSlot : ItemSlotUI
    {
        public Inventory? inventory;
        public Text? itemQuantityText;
        /// <summary>
        /// A reference to the item, not to a stack or slot index, so the shortcut survives the
        /// stack being moved within the inventory.
        /// </summary>
        public HotbarItem? slotItem;

        public override HotbarItem? SlotItem
        {
            get => slotItem;
            set
            {
                slotItem = value;
                UpdateSlotUI();
            }
        }

        /// <summary>Only an empty slot takes the item.</summary>
        public bool AddItem(HotbarItem itemToAdd)
        {
            // The result tells Hotbar.Add whether to stop or try the next slot; a null item is
            // refused everywhere.
            if (slotItem is not null || itemToAdd is null) return false;
            SlotItem = itemToAdd;
            return true;
        }

        public void UseSlot(int index) => _ = index;

        public override void OnDrop(PointerEventData eventData)
        {
            ItemDragHandler? handler = eventData.pointerDrag?.GetComponent<ItemDragHandler>();
            switch (handler?.itemSlotUI)
            {
                case InventorySlot from:
                    // Replaces whatever shortcut was here and leaves the inventory as it is; an
                    // empty source slot clears this one.
                    SlotItem = from.ItemSlot.item;
                    break;
                case HotbarSlot from when !ReferenceEquals(from, this):
                    // Saved first, because the next assignment overwrites it. A slot dropped on
                    // itself never gets here.
                    HotbarItem? mine = SlotItem;
                    SlotItem = from.SlotItem;
                    from.SlotItem = mine;
                    break;
            }
        }

        public override void UpdateSlotUI()
        {
            if (slotItem is null)
            {
                EnableSlotUI(false);
                return;
            }
            EnableSlotUI(true);
            if (itemIconImage is not null) itemIconImage.sprite = slotItem.icon;
            if (slotItem is InventoryItem stacked)
            {
                if (inventory is null || !inventory.ItemContainer.HasItem(stacked))
                {
                    // The inventory no longer holds it: the shortcut goes with it.
                    SlotItem = null;
                    // The setter has already called this method again with a null item and hidden
                    // the slot, so drawing on would use a cleared slotItem.
                    return;
                }
                // Shows the inventory's total for the item, not one stack's count: a total of 8
                // reads "8", a total of 1 stays blank.
                if (itemQuantityText is not null) itemQuantityText.text = QuantityText(inventory.ItemContainer.GetTotalQuantity(stacked));
            }
            else if (itemQuantityText is not null)
            {
                // EnableSlotUI(true) has just switched the text on, and an item that is not an
                // InventoryItem has no count to show.
                itemQuantityText.enabled = false;
            }
        }

        protected override void EnableSlotUI(bool enable)
        {
            base.EnableSlotUI(enable);
            if (itemQuantityText is not null) itemQuantityText.enabled = enable;
        }
    }

    /// <summary>Ten shortcut slots; an item goes to the first empty one.</summary>
    public class Hotbar : GameComponent
    {
        public const int SlotCount = 10;

        /// <summary>
        /// Array order decides which empty slot is filled first; unset entries are skipped.
        /// </summary>
        public HotbarSlot?[] hotbarSlots = new HotbarSlot?[SlotCount];

        public void Add(HotbarItem itemToAdd)
        {
            // With no free slot the loop runs out and the item is not added, with no sign to the
            // caller.
            foreach (HotbarSlot? slot in hotbarSlots)
            {
                if (slot is not null && slot && slot.AddItem(itemToAdd)) return;
            }
        }

        /// <summary>Redraws every slot (an inventory change moves the totals).</summary>
        public void UpdateSlots()
        {
            foreach (HotbarSlot? slot in hotbarSlots)
                if (slot is not null && slot) slot.UpdateSlotUI();
        }
    }

    public class HotbarItemDragHandler : ItemDragHandler
    {
        protected override void OnReleasedOverNothing()
        {
            // Drops only the shortcut; the inventory keeps its items.
            if (itemSlotUI is HotbarSlot slot) slot.SlotItem = null;
        }
    }
}
