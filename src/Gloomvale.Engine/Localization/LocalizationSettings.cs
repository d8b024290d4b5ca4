using System.Text.Json;

namespace Gloomvale.Engine;

/// <summary>
/// The locales, the selected one and its string tables. Tables are files
/// content/localization/&lt;table&gt;/&lt;code&gt;.json holding one JSON object of key to text, in order.
/// Initialisation and table loads run off the main thread and finish on it (frame step 8).
/// </summary>
public static class LocalizationSettings
{
    private static readonly Locale[] locales =
    [
        new("ar", "Arabic"), new("zh", "Chinese"), new("en", "English"), new("fr", "French"),
        new("de", "German"), new("he", "Hebrew"), new("id", "Indonesian"), new("it", "Italian"),
        new("ja", "Japanese"), new("ko", "Korean"), new("pl", "Polish"), new("pt", "Portuguese"),
        new("ru", "Russian"), new("es", "Spanish"), new("th", "Thai"), new("tr", "Turkish"),
        new("uk", "Ukrainian"), new("vi", "Vietnamese"),
    ];

    /// <summary>Index of English in <see cref="AvailableLocales"/>.</summary>
    public const int EnglishIndex = 2;

    private static readonly byte[] utf8ByteOrderMark = [0xEF, 0xBB, 0xBF];
    private static readonly object gate = new();
    private static readonly Dictionary<(string Table, string Code), StringTable?> cache = new();
    private static Locale selected = locales[EnglishIndex];
    private static string? contentRoot;
    private static LocalizationInitialization? initialization;
    private static int generation;
    private static string? missingContentReported;

    public static IReadOnlyList<Locale> AvailableLocales => locales;

    public static event Action<Locale>? SelectedLocaleChanged;

    /// <summary>The selected locale; choosing another one restarts initialisation.</summary>
    public static Locale SelectedLocale
    {
        get { lock (gate) return selected; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate)
            {
                if (ReferenceEquals(selected, value) && initialization is not null) return;
                selected = value;
                StartInitialization();
            }
            SelectedLocaleChanged?.Invoke(value);
        }
    }

    /// <summary>The current initialisation; started on first use and again at each locale change.</summary>
    public static AsyncOperation InitializationOperation
    {
        get
        {
            lock (gate) return initialization ?? StartInitialization();
        }
    }

    public static bool IsInitialized => InitializationOperation.isDone;

    /// <summary>The folder that holds localization/ (by default the game's content folder).</summary>
    public static string ContentRoot
    {
        get
        {
            lock (gate) return contentRoot ??= ContentFolder.Discover();
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (gate)
            {
                contentRoot = Path.GetFullPath(value);
                cache.Clear();
                StartInitialization();
            }
        }
    }

    /// <summary>Loads a table of the selected locale (a table loaded before answers from memory).</summary>
    public static StringTableRequest GetTableAsync(string tableName) => GetTableAsync(tableName, SelectedLocale);

    /// <summary>Loads a table of the given locale, whichever is selected.</summary>
    public static StringTableRequest GetTableAsync(string tableName, Locale locale)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        ArgumentNullException.ThrowIfNull(locale);
        string root;
        int gen;
        lock (gate)
        {
            root = contentRoot ??= ContentFolder.Discover();
            gen = generation;
        }

        var request = new StringTableRequest(tableName, locale);
        lock (gate)
        {
            if (cache.TryGetValue((tableName, locale.code), out StringTable? cached))
            {
                request.Finish(cached);
                return request;
            }
        }

        Task.Run(() =>
        {
            StringTable? table = LoadTable(root, tableName, locale);
            lock (gate)
            {
                if (gen == generation) cache[(tableName, locale.code)] = table;
            }
            OnMainThread(() => request.Finish(table));
        });
        return request;
    }

    // Completion runs where the frame loop observes it; without a main thread (tools) it runs at once.
    private static void OnMainThread(Action finish)
    {
        if (MainThread.IsInstalled) MainThread.Post(finish);
        else finish();
    }

    /// <summary>Forgets the selection, the cache and the content root (engine reset).</summary>
    internal static void Reset()
    {
        lock (gate)
        {
            selected = locales[EnglishIndex];
            contentRoot = null;
            initialization = null;
            cache.Clear();
            generation++;
            missingContentReported = null;
        }
        SelectedLocaleChanged = null;
    }

    private static LocalizationInitialization StartInitialization()
    {
        generation++;
        var op = new LocalizationInitialization(selected);
        initialization = op;
        string root = contentRoot ??= ContentFolder.Discover();
        Task.Run(() =>
        {
            if (!Directory.Exists(Path.Combine(root, "localization"))) ReportMissingContent(root);
            OnMainThread(op.Finish);
        });
        return op;
    }

    // A missing content folder is one fault: one line, not one per locale change and table.
    private static void ReportMissingContent(string root)
    {
        lock (gate)
        {
            if (root == missingContentReported) return;
            missingContentReported = root;
        }
        Log.Warning($"Localisation: no string tables under {root}; every text uses its default.");
    }

    private static StringTable? LoadTable(string root, string tableName, Locale locale)
    {
        if (!IsSafeName(tableName))
        {
            Log.Warning($"Localisation: \"{tableName}\" is not a table name; its texts use their defaults.");
            return null;
        }
        string path = Path.Combine(root, "localization", tableName, locale.code + ".json");
        byte[] bytes;
        try
        {
            if (!Directory.Exists(Path.Combine(root, "localization")))
            {
                ReportMissingContent(root);
                return null;
            }
            if (!File.Exists(path))
            {
                Log.Warning($"Localisation: table \"{tableName}\" has no file for {locale.code} ({path}); its texts use their defaults.");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Localisation: table \"{tableName}\" for {locale.code} could not be read ({e.Message}); its texts use their defaults.");
            return null;
        }

        try
        {
            return Parse(bytes, tableName, locale);
        }
        catch (JsonException e)
        {
            Log.Warning($"Localisation: table \"{tableName}\" for {locale.code} is malformed ({e.Message}); its texts use their defaults.");
            return null;
        }
    }

    private static StringTable Parse(byte[] bytes, string tableName, Locale locale)
    {
        // Translators' editors often save UTF-8 with a byte-order mark.
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(utf8ByteOrderMark)) json = json[utf8ByteOrderMark.Length..];
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected one object of key to text");
        var entries = new List<StringTableEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty property in doc.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String)
                throw new JsonException($"the text of \"{property.Name}\" is not a string");
            if (!seen.Add(property.Name)) throw new JsonException($"\"{property.Name}\" appears twice");
            entries.Add(new StringTableEntry(property.Name, property.Value.GetString()!, locale.Culture));
        }
        return new StringTable(tableName, locale, entries);
    }

    // Table names come from code, but they form a path: keep them to one plain folder name.
    private static bool IsSafeName(string name) =>
        name.Length > 0 && name.Trim() == name && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', '\0', ':']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
