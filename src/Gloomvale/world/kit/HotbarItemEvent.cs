/*
 * Carries a hotbar item, or null when there is none to report.
 */
using Quillfen.Items.Hotbars;

namespace Quillfen.Events.CustomEvents
{
    public class HotbarItemEvent : BaseGameEvent<HotbarItem?> { }
}
