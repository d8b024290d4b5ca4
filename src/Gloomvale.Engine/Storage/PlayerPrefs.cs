namespace Gloomvale.Engine;

/// <summary>
/// The game's preferences: typed values under string keys. A set is visible to reads at once;
/// <see cref="Save"/> writes durably, and an orderly quit writes whatever is still pending.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "preferences.json";

    private static readonly object gate = new();
    private static IPreferenceStore? store;

    /// <summary>The backing store; by default the JSON file in the user's config folder.</summary>
    public static IPreferenceStore Store
    {
        get
        {
            lock (gate) return store ??= new JsonFilePreferenceStore(DefaultPath);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate) store = value;
        }
    }

    public static string DefaultPath => Path.Combine(ConfigFolder.Resolve(), FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, out PreferenceValue v) && v.TryGetInt(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.TryGet(key, out PreferenceValue v) && v.TryGetFloat(out float f) ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGet(key, out PreferenceValue v) && v.TryGetString(out string s) ? s : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, PreferenceValue.FromInt(value));
    public static void SetFloat(string key, float value) => Store.Set(key, PreferenceValue.FromFloat(value));
    public static void SetString(string key, string value) => Store.Set(key, PreferenceValue.FromString(value));

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The type the key holds now (<see cref="PreferenceKind.None"/> when absent).</summary>
    public static PreferenceKind GetValueKind(string key) =>
        Store.TryGet(key, out PreferenceValue v) ? v.Kind : PreferenceKind.None;

    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    /// <summary>Writes pending changes, if any (an orderly quit calls this).</summary>
    public static void Flush()
    {
        IPreferenceStore? current;
        lock (gate) current = store;
        if (current is not null && current.HasUnsavedChanges) current.Save();
    }

    /// <summary>Forgets the store so the next use opens the default one again (tests, engine reset).</summary>
    internal static void ResetStore()
    {
        lock (gate) store = null;
    }
}
