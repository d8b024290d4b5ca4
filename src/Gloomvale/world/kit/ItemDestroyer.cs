/*
 * Asks before an inventory stack is destroyed and carries out the answer. Activate records the
 * slot and its content and shows the panel; Destroy removes the stack if the slot still matches,
 * and Cancel only closes. Both close by deactivating the panel, and OnDisable then forgets the
 * question.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Quillfen.Items.Inventories;

namespace Quillfen.Items
{
    /// <summary>The confirmation panel for destroying an inventory stack.</summary>
    public class ItemDestroyer : GameComponent
    {
        public const string AreYouSure = "Are you sure you wish to destroy {0}x {1}?";

        public Inventory? inventory;
        public Text? areYouSureText;
        public int slotIndex = -1;
        /// <summary>
        /// The content as it was when asked. Comparison covers item and quantity, so a stack whose
        /// count has changed since is left alone too.
        /// </summary>
        private ItemSlot asked;

        public void Activate(ItemSlot itemSlot, int index)
        {
            if (itemSlot.item is null) return;
            slotIndex = index;
            asked = itemSlot;
            if (areYouSureText is not null) areYouSureText.text = Question(itemSlot);
            gameObject.SetActive(true);
        }

        public static string Question(ItemSlot itemSlot) =>
            string.Format(CultureInfo.InvariantCulture, AreYouSure, itemSlot.quantity, itemSlot.item?.ColouredName ?? string.Empty);

        public void Destroy()
        {
            // The stack asked about may have moved since the question; another stack is never destroyed in its place.
            if (inventory is not null && inventory.ItemContainer.GetSlotByIndex(slotIndex) == asked) inventory.ItemContainer.RemoveAt(slotIndex);
            // This has to follow the removal, because disabling the panel resets the slot index
            // and the remembered stack.
            gameObject.SetActive(false);
        }

        public void Cancel() => gameObject.SetActive(false);

        protected override void OnDisable()
        {
            // An index of -1 lies outside any container, so a Destroy call after this removes
            // nothing.
            slotIndex = -1;
            asked = default;
        }
    }
}
