namespace Gloomvale.Engine;

/// <summary>
/// The key map every preference store keeps in memory, guarded by one lock; stores differ only in how they
/// make it durable. Setting a key to the value it already holds is not a change.
/// </summary>
public abstract class KeyedPreferenceStore : IPreferenceStore
{
    private protected readonly object gate = new();
    private protected readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private protected bool dirty;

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
            if (values.TryGetValue(key, out PreferenceValue old) && old == value) return;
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

    public abstract void Save();
}
