using Gloomvale.Engine;

namespace Quillfen.Items.Inventories
{
    /// <summary>An item that stacks in an inventory up to <see cref="maxStack"/>.</summary>
    public abstract class InventoryItem : Hotbars.HotbarItem
    {
        public Rarity? rarity;
        public int sellPrice = 1;
        public int maxStack = 1;

        /// <summary>A stack limit below one would fill slots with empty stacks; it counts as one.</summary>
        public int StackLimit => Math.Max(1, maxStack);

        public override string ColouredName =>
            "<color=#" + Rarity.Hex(rarity?.textColour ?? Color.white) + ">" + name + "</color>";

        protected string RarityName => rarity?.name ?? string.Empty;
    }
}
