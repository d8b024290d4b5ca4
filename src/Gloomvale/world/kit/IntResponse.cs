/*
 * Closes the engine's generic event over int, as IntListener's constraint requires.
 */
using Gloomvale.Engine;

namespace Quillfen.Events.Listeners
{
    public class IntResponse : GameEvent<int> { }
}
