/*
 * Passes each value raised by its FloatEvent to a FloatResponse while enabled.
 */
using Quillfen.Events.CustomEvents;

namespace Quillfen.Events.Listeners
{
    public class FloatListener : BaseGameEventListener<float, FloatEvent, FloatResponse> { }
}
