/*
 * Routes the engine's physics install hook to PhysicsWorld.EnsureInstalled, which tolerates
 * repeated calls.
 */
namespace Gloomvale.Engine;

internal static partial class EngineParts
{
    static partial void InstallPhysics() => PhysicsWorld.EnsureInstalled();
}
