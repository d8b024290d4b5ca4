/*
 * Passes each value raised by its IntEvent to an IntResponse while enabled.
 */
using Quillfen.Events.CustomEvents;

namespace Quillfen.Events.Listeners
{
    public class IntListener : BaseGameEventListener<int, IntEvent, IntResponse> { }
}
