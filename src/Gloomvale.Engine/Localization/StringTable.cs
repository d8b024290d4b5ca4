namespace Gloomvale.Engine;

/// <summary>The texts of one table in one locale, in file order.</summary>
public sealed class StringTable
{
    private readonly Dictionary<string, StringTableEntry> byKey;

    internal StringTable(string name, Locale locale, IReadOnlyList<StringTableEntry> entries)
    {
        this.name = name;
        Locale = locale;
        Entries = entries;
        byKey = new Dictionary<string, StringTableEntry>(entries.Count, StringComparer.Ordinal);
        foreach (StringTableEntry entry in entries) byKey.TryAdd(entry.Key, entry);
    }

    public string name { get; }

    public Locale Locale { get; }

    /// <summary>Every entry in the order of the table file.</summary>
    public IReadOnlyList<StringTableEntry> Entries { get; }

    public bool TryGetEntry(string key, out StringTableEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return byKey.TryGetValue(key, out entry!);
    }

    public override string ToString() => $"{name} [{Locale.code}] ({Entries.Count} entries)";
}
