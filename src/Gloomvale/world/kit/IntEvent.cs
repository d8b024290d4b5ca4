/*
 * Gives events that carry a whole number a concrete, non-generic type.
 */
namespace Quillfen.Events.CustomEvents
{
    public class IntEvent : BaseGameEvent<int> { }
}
