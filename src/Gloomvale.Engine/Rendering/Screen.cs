namespace Gloomvale.Engine;

/// <summary>
/// The window or screen. The backend (or a test) reports its size, dpi and modes; game code reads them and asks
/// for a resolution, which the backend applies.
/// </summary>
public static class Screen
{
    private static Resolution[] modes = DefaultModes();

    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;

    /// <summary>Dots per inch; 0 when unknown.</summary>
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }

    /// <summary>-1 never sleeps, -2 follows the system.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static Resolution currentResolution { get; private set; } = new(1280, 720, 60);

    /// <summary>The supported modes, smallest first.</summary>
    public static Resolution[] resolutions => (Resolution[])modes.Clone();

    /// <summary>Raised when game code asks for a resolution; the desktop backend resizes its window.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    public static void SetResolution(int newWidth, int newHeight, bool fullscreen)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            Log.Error($"Screen.SetResolution refused {newWidth} x {newHeight}");
            return;
        }
        fullScreen = fullscreen;
        SetSize(newWidth, newHeight);
        ResolutionRequested?.Invoke(newWidth, newHeight, fullscreen);
    }

    /// <summary>The backend or a test reports the drawable size.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
        currentResolution = new Resolution(width, height, currentResolution.refreshRate);
    }

    /// <summary>The backend or a test reports the display's modes.</summary>
    public static void SetResolutions(Resolution[] available)
    {
        ArgumentNullException.ThrowIfNull(available);
        modes = (Resolution[])available.Clone();
    }

    private static Resolution[] DefaultModes() =>
    [
        new(1280, 720, 60), new(1366, 768, 60), new(1600, 900, 60), new(1920, 1080, 60),
    ];

    internal static void Reset()
    {
        width = 1280;
        height = 720;
        dpi = 96f;
        fullScreen = false;
        sleepTimeout = SleepTimeout.SystemSetting;
        currentResolution = new Resolution(1280, 720, 60);
        modes = DefaultModes();
        ResolutionRequested = null;
    }
}
