/*
 * Holds an item rarity's display name and text colour, and turns a colour into hex digits.
 */
using System.Globalization;
using Gloomvale.Engine;

namespace Quillfen.Items
{
    public sealed class Rarity
    {
        public string name = "New Rarity Name";
        public Color textColour = Color.white;

        /// <summary>Six hex digits RRGGBB of a colour.</summary>
        public static string Hex(Color c)
        {
            // Clamps first, so 1.2 gives FF; 0.5 gives 127.5, rounded to 80.
            static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
            return string.Create(CultureInfo.InvariantCulture, $"{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}");
        }
    }
}
