using Gloomvale.Engine;

namespace Quillfen.Items.Hotbars
{
    /// <summary>Ten shortcut slots; an item goes to the first empty one.</summary>
    public class Hotbar : GameComponent
    {
        public const int SlotCount = 10;

        public HotbarSlot?[] hotbarSlots = new HotbarSlot?[SlotCount];

        public void Add(HotbarItem itemToAdd)
        {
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
}
