/*
 * Extends an inventory item with a prefab for the ammunition and builds its info text from the
 * rarity, the stack limit and the sell price.
 */
using System.Globalization;
using System.Text;
using Gloomvale.Engine;
using Quillfen.Items.Inventories;

namespace Quillfen.Items
{
    public class Ammunition : InventoryItem
    {
        public SceneObject? ammunitionPrefab;

        public SceneObject? AmmunitionPrefab => ammunitionPrefab;

        public override string GetInfoDisplayText()
        {
            var builder = new StringBuilder();
            builder.AppendLine(RarityName);
            // The invariant culture keeps the digits and sign the same whatever the system's
            // locale.
            builder.Append("Max Stack: ").Append(maxStack.ToString(CultureInfo.InvariantCulture)).AppendLine();
            builder.Append("Sell Price: ").Append(sellPrice.ToString(CultureInfo.InvariantCulture)).Append(" Gold");
            return builder.ToString();
        }
    }
}
