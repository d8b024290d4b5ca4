/*
 * Hands a stack released over nothing to the ItemDestroyer, which asks before removing it; empty
 * slots are ignored.
 */
namespace Quillfen.Items.Inventories
{
    public class InventoryItemDragHandler : ItemDragHandler
    {
        public ItemDestroyer? itemDestroyer;

        protected override void OnReleasedOverNothing()
        {
            if (itemSlotUI is not InventorySlot slot || slot.ItemSlot.item is null) return;
            itemDestroyer?.Activate(slot.ItemSlot, slot.SlotIndex);
        }
    }
}
