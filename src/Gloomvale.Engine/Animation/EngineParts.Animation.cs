/*
 * Implements the InstallAnimation partial method by handing over to AnimationPass.Install.
 */
namespace Gloomvale.Engine;

internal static partial class EngineParts
{
    static partial void InstallAnimation() => AnimationPass.Install();
}
