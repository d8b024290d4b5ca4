/*
 * Describes an item with a use text, building its info text line by line from rarity, use, stack
 * limit and price.
 */
using System.Globalization;
using System.Text;
using Quillfen.Items.Inventories;

namespace Quillfen.Items
{
    public class ConsumableItem : InventoryItem
    {
        public string useText = "Does something, maybe?";

        public override string GetInfoDisplayText()
        {
            // Numbers are written with the invariant culture, so the text is the same under any
            // system language.
            var builder = new StringBuilder();
            // An item without a rarity still gets this line, left blank.
            builder.AppendLine(RarityName);
            builder.Append("<color=green>Use: ").Append(useText).AppendLine("</color>");
            builder.Append("Max Stack: ").Append(maxStack.ToString(CultureInfo.InvariantCulture)).AppendLine();
            builder.Append("Sell Price: ").Append(sellPrice.ToString(CultureInfo.InvariantCulture)).Append(" Gold");
            return builder.ToString();
        }
    }
}
