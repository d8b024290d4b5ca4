/*
 * Owns an item container and turns its change notices into a VoidEvent that scene listeners can
 * hear. The constructor connects the two at once; OnDisable and OnEnable cut and restore the link,
 * while the container keeps its contents.
 */
using Quillfen.Events.CustomEvents;

namespace Quillfen.Items.Inventories
{
    /// <summary>The inventory asset: a container of 20 slots whose changes raise <see cref="onInventoryItemsUpdated"/>.</summary>
    public class Inventory
    {
        public const int Size = 20;

        public VoidEvent onInventoryItemsUpdated = new();
        public ItemSlot testItemSlot;
        /// <summary>
        /// True while subscribed to the container. It keeps a repeated OnEnable, such as one after
        /// the constructor's own call, from subscribing twice and raising the event twice per
        /// change.
        /// </summary>
        private bool enabled;

        public Inventory()
        {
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
}
