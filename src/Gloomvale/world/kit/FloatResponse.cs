/*
 * Closes the engine's generic event over float, as FloatListener's constraint requires.
 */
using Gloomvale.Engine;

namespace Quillfen.Events.Listeners
{
    public class FloatResponse : GameEvent<float> { }
}
