/*
 * Shows one slot of an inventory, found by the view's sibling index. It keeps no item of its own:
 * each read goes to the container, and a drop asks the container to swap or merge, after which
 * UpdateSlotUI has to run to show the result.
 */
using Gloomvale.Engine.UI;
using Quillfen.Items.Hotbars;

namespace Quillfen.Items.Inventories
{
    public class InventorySlot : ItemSlotUI
    {
        public Inventory? inventory;
        public Text? itemQuantityText;

        /// <summary>
        /// Without an inventory, or with an index outside the container, this is an empty slot.
        /// </summary>
        public ItemSlot ItemSlot => inventory?.ItemContainer.GetSlotByIndex(SlotIndex) ?? default;

        public override HotbarItem? SlotItem
        {
            get => ItemSlot.item;
            // Assignment does nothing; the content changes through the container.
            set { }
        }

        public override void OnDrop(PointerEventData eventData)
        {
            // Only an icon dragged from another inventory slot view is accepted; a hotbar shortcut
            // dropped here changes nothing.
            if (eventData.pointerDrag?.GetComponent<InventoryItemDragHandler>() is not { itemSlotUI: InventorySlot from }) return;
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
}
