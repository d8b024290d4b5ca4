/*
 * Passes each value raised by its BoolEvent to a BoolResponse while enabled.
 */
using Quillfen.Events.CustomEvents;

namespace Quillfen.Events.Listeners
{
    public class BoolListener : BaseGameEventListener<bool, BoolEvent, BoolResponse> { }
}
