using Gloomvale.Engine;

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
