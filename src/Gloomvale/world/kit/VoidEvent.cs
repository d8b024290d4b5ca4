/*
 * Lets callers raise a payload-free event without passing an argument.
 */
namespace Quillfen.Events.CustomEvents
{
    public class VoidEvent : BaseGameEvent<Void>
    {
        public void Raise() => Raise(default);
    }
}
