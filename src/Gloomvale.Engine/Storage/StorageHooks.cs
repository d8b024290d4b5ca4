namespace Gloomvale.Engine;

/// <summary>
/// Wires the preferences and the localisation into the engine's life: an orderly quit writes pending
/// preference changes, and a headless host starts every test on in-memory stores (never the user's files).
/// </summary>
internal static class StorageHooks
{
    internal static void Install() => Application.quitting += FlushAll;

    internal static void FlushAll()
    {
        PlayerPrefs.Flush();
        ProtectedPrefs.Flush();
    }

    internal static void Reset()
    {
        PlayerPrefs.Store = new MemoryPreferenceStore();
        ProtectedPrefs.UseMemory();
        LocalizationSettings.Reset();
        // The host clears the quit subscribers; an orderly quit inside a host still writes.
        Application.quitting -= FlushAll;
        Application.quitting += FlushAll;
    }
}
