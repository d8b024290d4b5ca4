/*
 * Keeps a local copy of the clipboard text, which serves reads when no read handler is set or it
 * throws.
 */
namespace Gloomvale.Engine;

/// <summary>The system clipboard's text; the desktop backend connects the real one through the handlers.</summary>
public static class Clipboard
{
    private static string stored = string.Empty;

    public static Func<string>? ReadHandler { get; set; }

    public static Action<string>? WriteHandler { get; set; }

    public static string text
    {
        get
        {
            if (ReadHandler is null) return stored;
            try { return ReadHandler() ?? string.Empty; }
            catch (Exception e)
            {
                Log.Exception(e);
                return stored;
            }
        }
        set
        {
            // Stored before the handler runs, so a failed write still leaves the local copy
            // updated; null becomes empty.
            stored = value ?? string.Empty;
            try { WriteHandler?.Invoke(stored); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Clears only the local copy; both handlers stay connected.
    /// </summary>
    internal static void Reset() => stored = string.Empty;
}
