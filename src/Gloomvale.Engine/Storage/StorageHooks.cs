using System.Runtime.CompilerServices;

namespace Gloomvale.Engine;

/// <summary>
/// Wires the preferences and the localisation into the engine's life: an orderly quit writes pending
/// preference changes, and a headless host starts every test on in-memory stores (never the user's files).
/// </summary>
internal static class StorageHooks
{
    // Registration must happen before any host or quit can run, whatever the caller touches first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Application.quitting += FlushAll;
        HeadlessHost.ResetHooks.Add(ResetForHost);
    }

    internal static void FlushAll()
    {
        PlayerPrefs.Flush();
        ProtectedPrefs.Flush();
    }

    private static void ResetForHost()
    {
        PlayerPrefs.Store = new MemoryPreferenceStore();
        ProtectedPrefs.UseMemory();
        LocalizationSettings.Reset();
        // The host clears the quit subscribers; an orderly quit inside a host still writes.
        Application.quitting -= FlushAll;
        Application.quitting += FlushAll;
    }
}
