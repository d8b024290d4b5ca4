/*
 * Holds process-wide application state and passes quit, URL and restart requests to handlers the
 * host sets. Each request is first noted in a flag, counter or list and then forwarded, so it
 * stays observable when no handler is set. Exceptions from handlers and quit subscribers are
 * logged instead of reaching the caller. Language and storage path get their defaults once, when
 * the type initializes, and can be overwritten later. Reset clears the recorded requests and quit
 * subscribers but leaves the handlers and the other settings in place.
 */
using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>Application services: quit, URLs, platform and language facts, permissions, restart and paths.</summary>
public static class Application
{
    private static readonly List<string> openedUrls = new();
    private static readonly object gate = new();

    /// <summary>Reported as Android by default, so mobile-only objects behave as the game expects.</summary>
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.Android;

    /// <summary>
    /// Computed once from the UI culture at type initialization; a later culture change does not
    /// alter it.
    /// </summary>
    public static SystemLanguage systemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => false;

    public static bool isQuitting { get; private set; }

    /// <summary>
    /// Goes no higher than 1 between resets, because Quit returns early once isQuitting is set.
    /// </summary>
    public static int quitCount { get; private set; }

    /// <summary>
    /// Counts attempts, including those whose handler is absent, returns false or throws.
    /// </summary>
    public static int restartCount { get; private set; }

    /// <summary>The desktop backend ends the process loop here.</summary>
    public static Action? QuitHandler { get; set; }

    /// <summary>Opens a URL with the system (the desktop backend sets it); without it, the URL is only recorded.</summary>
    public static Action<string>? OpenUrlHandler { get; set; }

    /// <summary>Saves and relaunches; returns whether the restart started. Without it, the call is only recorded.</summary>
    public static Func<bool>? RestartHandler { get; set; }

    /// <summary>The target frame rate; -1 means the platform default. The same value as <see cref="FrameRate.target"/>.</summary>
    public static int targetFrameRate
    {
        get => FrameRate.target;
        set => FrameRate.target = value;
    }

    public static bool runInBackground { get; set; } = true;

    public static string version { get; set; } = "1.0";

    public static string productName { get; set; } = "Gloomvale";

    public static string dataPath { get; set; } = AppContext.BaseDirectory;

    public static string persistentDataPath { get; set; } = DefaultPersistentDataPath();

    public static event Action? quitting;

    public static IReadOnlyList<string> OpenedUrls
    {
        // Returns a copy taken under the lock, so a caller can enumerate it while OpenURL adds
        // more.
        get { lock (gate) return openedUrls.ToArray(); }
    }

    public static void Quit()
    {
        // The flag is set before any subscriber runs, so a subscriber that calls Quit again
        // returns here instead of recursing.
        if (isQuitting) return;
        isQuitting = true;
        quitCount++;
        Action? handlers = quitting;
        if (handlers is not null)
        {
            // Subscribers are invoked one by one because a plain multicast call would stop at the
            // first exception and skip the rest.
            foreach (Delegate d in handlers.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        // Runs after the subscribers, so they finish their work before the host ends its loop.
        try { QuitHandler?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        // Recorded before the handler runs, so a failed open is still listed; the handler itself
        // is called outside the lock.
        lock (gate) openedUrls.Add(url);
        try { OpenUrlHandler?.Invoke(url); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Saves the preferences and relaunches on desktop; in tests the call is recorded.</summary>
    public static bool Restart()
    {
        restartCount++;
        try { return RestartHandler?.Invoke() ?? false; }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>Desktop grants every permission at once.</summary>
    public static AsyncOperation RequestUserAuthorization(UserAuthorization mode) => AsyncOperation.Done();

    public static bool HasUserAuthorization(UserAuthorization mode) => true;

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        string name = culture.Name;
        // Chinese is decided from the full culture name, since the two-letter code cannot tell the
        // scripts apart. For example, "zh-TW" gives ChineseTraditional, "zh-Hans-CN" gives
        // ChineseSimplified, and plain "zh" matches neither test and gives Chinese.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("CN", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        // Regional variants share one entry: "pt-BR" and "pt-PT" both have the code "pt". The
        // invariant culture reports "iv" and maps to English; a code without an entry gives
        // Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string DefaultPersistentDataPath()
    {
        // A non-empty XDG_DATA_HOME wins; otherwise the base is .local/share under the user
        // profile, so a home of /home/user gives /home/user/.local/share/gloomvale. The folder is
        // only named here, not created.
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "gloomvale");
    }

    /// <summary>Back to the start-up state (the headless host calls this).</summary>
    internal static void Reset()
    {
        // Clearing this flag lets Quit work again after a reset.
        isQuitting = false;
        quitCount = 0;
        restartCount = 0;
        // Drops all subscribers, so code that needs the event must subscribe again after a reset.
        quitting = null;
        targetFrameRate = -1;
        lock (gate) openedUrls.Clear();
    }
}
