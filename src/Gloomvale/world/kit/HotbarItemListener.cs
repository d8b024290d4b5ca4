/*
 * Passes each item raised by its HotbarItemEvent to a HotbarItemResponse while enabled.
 */
using Quillfen.Events.CustomEvents;
using Quillfen.Items.Hotbars;

namespace Quillfen.Events.Listeners
{
    public class HotbarItemListener : BaseGameEventListener<HotbarItem?, HotbarItemEvent, HotbarItemResponse> { }
}
