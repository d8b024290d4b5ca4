namespace Gloomvale.Engine;

/// <summary>
/// A typed key-value store. Keys are arbitrary strings; each key holds one value of one type.
/// Writes are visible to reads at once; <see cref="Save"/> makes them durable.
/// </summary>
public interface IPreferenceStore
{
    bool TryGet(string key, out PreferenceValue value);
    void Set(string key, PreferenceValue value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>True while changes exist that <see cref="Save"/> has not written.</summary>
    bool HasUnsavedChanges { get; }

    /// <summary>Every key, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }

    void Save();
}
