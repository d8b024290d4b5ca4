namespace Gloomvale.Engine;

/// <summary>
/// Install points of the engine's other parts, run once before the first frame or reset. Each part implements its
/// own partial method in its own folder (for example <c>static partial void InstallPhysics()</c> in Physics/),
/// registering its <see cref="EngineLoop.Systems"/> hooks and <see cref="HeadlessHost.ResetHooks"/> there.
/// </summary>
internal static partial class EngineParts
{
    private static bool installed;

    internal static void InstallAll()
    {
        if (installed) return;
        installed = true;
        InstallPhysics();
        InstallNavigation();
        InstallRendering();
        InstallAudio();
        InstallInput();
        InstallUi();
        InstallStorage();
        InstallLocalization();
        InstallAnimation();
    }

    static partial void InstallPhysics();

    static partial void InstallNavigation();

    static partial void InstallRendering();

    static partial void InstallAudio();

    static partial void InstallInput();

    static partial void InstallUi();

    static partial void InstallStorage();

    static partial void InstallLocalization();

    static partial void InstallAnimation();
}
