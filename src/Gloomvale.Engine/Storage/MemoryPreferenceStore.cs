namespace Gloomvale.Engine;

/// <summary>A store that lives in memory only (tests, the headless host).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private bool dirty;

    /// <summary>How many times <see cref="Save"/> ran, so tests can tell that a caller saved.</summary>
    public int SaveCount { get; private set; }

    public bool HasUnsavedChanges
    {
        get { lock (gate) return dirty; }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return [.. values.Keys]; }
    }

    public bool TryGet(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out value);
    }

    public void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value.Kind == PreferenceKind.None) throw new ArgumentException("A preference needs a value.", nameof(value));
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) dirty |= values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    public void Save()
    {
        lock (gate)
        {
            dirty = false;
            SaveCount++;
        }
    }
}
