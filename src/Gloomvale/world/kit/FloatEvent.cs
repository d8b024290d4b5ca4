/*
 * Gives events that carry a float a concrete, non-generic type.
 */
namespace Quillfen.Events.CustomEvents
{
    public class FloatEvent : BaseGameEvent<float> { }
}
