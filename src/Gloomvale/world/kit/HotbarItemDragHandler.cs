/*
 * Clears a hotbar slot when its icon is released over nothing; the inventory keeps the item.
 */
namespace Quillfen.Items.Hotbars
{
    public class HotbarItemDragHandler : ItemDragHandler
    {
        protected override void OnReleasedOverNothing()
        {
            if (itemSlotUI is HotbarSlot slot) slot.SlotItem = null;
        }
    }
}
