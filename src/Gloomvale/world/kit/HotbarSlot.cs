/*
 * Shows a shortcut to an item and takes drops from inventory and hotbar slots. The slot holds only
 * a reference to the item; for a stacking item the count is read from the inventory at each
 * redraw. Every assignment to SlotItem redraws the slot, and a redraw may itself clear the
 * shortcut when the inventory has run out of the item.
 */
using Gloomvale.Engine.UI;
using Quillfen.Items.Inventories;

namespace Quillfen.Items.Hotbars
{
    public class HotbarSlot : ItemSlotUI
    {
        public Inventory? inventory;
        public Text? itemQuantityText;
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
            // A refusal answers false, which lets Hotbar.Add go on to the next slot.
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
                // The shortcut replaces whatever this slot held, and the inventory stays as it
                // was. An empty source slot gives null and so clears this one.
                case InventorySlot from:
                    SlotItem = from.ItemSlot.item;
                    break;
                case HotbarSlot from when !ReferenceEquals(from, this):
                    // Kept aside because the next line overwrites it; the two hotbar slots then
                    // exchange their items, and an empty one simply receives.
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
                    // Setting SlotItem to null has already run this method again and hidden the
                    // slot, so nothing is left to draw.
                    return;
                }
                // The total covers all stacks of the item: stacks of 10 and 4 show 14.
                if (itemQuantityText is not null) itemQuantityText.text = QuantityText(inventory.ItemContainer.GetTotalQuantity(stacked));
            }
            else if (itemQuantityText is not null)
            {
                // EnableSlotUI has just switched the text on; an item that does not stack has no
                // count to show.
                itemQuantityText.enabled = false;
            }
        }

        protected override void EnableSlotUI(bool enable)
        {
            base.EnableSlotUI(enable);
            if (itemQuantityText is not null) itemQuantityText.enabled = enable;
        }
    }
}
