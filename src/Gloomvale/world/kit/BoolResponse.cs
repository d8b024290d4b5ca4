/*
 * Closes the engine's generic event over bool, as BoolListener's constraint requires.
 */
using Gloomvale.Engine;

namespace Quillfen.Events.Listeners
{
    public class BoolResponse : GameEvent<bool> { }
}
