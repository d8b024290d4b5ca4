/*
 * Closes the engine's generic event over a hotbar item that may be null.
 */
using Gloomvale.Engine;
using Quillfen.Items.Hotbars;

namespace Quillfen.Events.Listeners
{
    public class HotbarItemResponse : GameEvent<HotbarItem?> { }
}
