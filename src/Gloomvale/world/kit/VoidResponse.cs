/*
 * Gives the payload-free response a concrete, non-generic type that VoidListener names.
 */
using Gloomvale.Engine;

namespace Quillfen.Events.Listeners
{
    public class VoidResponse : GameEvent<Void> { }
}
