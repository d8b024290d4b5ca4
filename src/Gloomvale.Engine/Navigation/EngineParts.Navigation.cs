/*
 * Hooks navigation into engine start-up by forwarding to NavWorld.EnsureInstalled.
 */
namespace Gloomvale.Engine;

internal static partial class EngineParts
{
    static partial void InstallNavigation() => NavWorld.EnsureInstalled();
}
