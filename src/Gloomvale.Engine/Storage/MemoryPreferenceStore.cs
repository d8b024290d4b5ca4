namespace Gloomvale.Engine;

/// <summary>A store that lives in memory only (tests, the headless host).</summary>
public sealed class MemoryPreferenceStore : KeyedPreferenceStore
{
    /// <summary>How many times <see cref="Save"/> ran, so tests can tell that a caller saved.</summary>
    public int SaveCount { get; private set; }

    public override void Save()
    {
        lock (gate)
        {
            dirty = false;
            SaveCount++;
        }
    }
}
