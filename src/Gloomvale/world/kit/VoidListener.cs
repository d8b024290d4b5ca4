/*
 * Closes the generic listener over the payload-free event and response types.
 */
using Quillfen.Events.CustomEvents;

namespace Quillfen.Events.Listeners
{
    public class VoidListener : BaseGameEventListener<Void, VoidEvent, VoidResponse> { }
}
