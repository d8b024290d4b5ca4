/*
 * Gives events that carry true or false a concrete, non-generic type.
 */
namespace Quillfen.Events.CustomEvents
{
    public class BoolEvent : BaseGameEvent<bool> { }
}
