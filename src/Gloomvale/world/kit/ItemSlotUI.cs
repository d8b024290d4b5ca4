using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Quillfen.Items.Hotbars;

namespace Quillfen.Items
{
    /// <summary>The view of one slot: it takes its sibling index as its slot and redraws when enabled.</summary>
    public abstract class ItemSlotUI : GameComponent, IDropHandler
    {
        public Image? itemIconImage;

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
}
