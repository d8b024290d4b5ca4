/*
 * Defines what slots can hold, from the base with name and icon, through items that stack and have
 * a rarity and a price, to consumables and ammunition. Subclasses supply the two texts the hover
 * popup joins: the coloured name, built here from the rarity's colour, and the info text. The
 * texts contain rich-text tags, so they are meant for a text view that reads such markup.
 */
using System.Globalization;
using System.Text;
using Gloomvale.Engine;
using Quillfen.Items.Inventories;

namespace Quillfen.Items.Hotbars
{
    /// <summary>Anything a hotbar slot can hold: a name and an icon, with a coloured name and an info text.</summary>
    public abstract class HotbarItem
    {
        public string name = "New Hotbar Item Name";
        public Sprite? icon;

        public abstract string ColouredName { get; }

        public abstract string GetInfoDisplayText();
    }
}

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

        /// <summary>
        /// Without a rarity the name is shown in white.
        /// </summary>
        public override string ColouredName =>
            "<color=#" + Rarity.Hex(rarity?.textColour ?? Color.white) + ">" + name + "</color>";

        /// <summary>
        /// Empty when no rarity is set, which leaves a blank first line in the info texts.
        /// </summary>
        protected string RarityName => rarity?.name ?? string.Empty;
    }
}

namespace Quillfen.Items
{
    public sealed class Rarity
    {
        public string name = "New Rarity Name";
        public Color textColour = Color.white;

        /// <summary>Six hex digits RRGGBB of a colour.</summary>
        public static string Hex(Color c)
        {
            // Clamping comes first, so a channel above 1 stays at 255 and fits in two digits. A
            // channel of 0.5 gives 127.5, which rounds to 128.
            static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
            // X2 pads small values with a zero and keeps the length at six: red 1, green 0.5 and
            // blue 0 give FF8000.
            return string.Create(CultureInfo.InvariantCulture, $"{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}");
        }
    }

    public class ConsumableItem : InventoryItem
    {
        public string useText = "Does something, maybe?";

        public override string GetInfoDisplayText()
        {
            var builder = new StringBuilder();
            builder.AppendLine(RarityName);
            builder.Append("<color=green>Use: ").Append(useText).AppendLine("</color>");
            builder.Append("Max Stack: ").Append(maxStack.ToString(CultureInfo.InvariantCulture)).AppendLine();
            // The last line is added without a line break, so the text does not end in an empty
            // line.
            builder.Append("Sell Price: ").Append(sellPrice.ToString(CultureInfo.InvariantCulture)).Append(" Gold");
            return builder.ToString();
        }
    }

    /// <summary>
    /// A stacking item that refers to a scene object and has no use line in its info text.
    /// </summary>
    public class Ammunition : InventoryItem
    {
        /// <summary>
        /// May be null, so callers have to check before using it.
        /// </summary>
        public SceneObject? ammunitionPrefab;

        public SceneObject? AmmunitionPrefab => ammunitionPrefab;

        public override string GetInfoDisplayText()
        {
            var builder = new StringBuilder();
            builder.AppendLine(RarityName);
            builder.Append("Max Stack: ").Append(maxStack.ToString(CultureInfo.InvariantCulture)).AppendLine();
            builder.Append("Sell Price: ").Append(sellPrice.ToString(CultureInfo.InvariantCulture)).Append(" Gold");
            return builder.ToString();
        }
    }
}
