namespace Gloomvale.Engine;

/// <summary>
/// A string table being loaded for a locale. When done, <see cref="Table"/> holds the table,
/// or null when the table or its locale file is missing or malformed (<see cref="failed"/> is then true).
/// </summary>
public sealed class StringTableRequest
{
    private volatile bool done;

    internal StringTableRequest(string tableName, Locale locale)
    {
        TableName = tableName;
        Locale = locale;
    }

    public string TableName { get; }

    public Locale Locale { get; }

    public bool isDone => done;

    public bool failed { get; private set; }

    public float progress => done ? 1f : 0f;

    /// <summary>The loaded table; null until done, and null when the table could not be loaded.</summary>
    public StringTable? Table { get; private set; }

    public event Action<StringTableRequest>? completed;

    internal void Complete(StringTable? table)
    {
        Table = table;
        failed = table is null;
        done = true;
        completed?.Invoke(this);
    }
}
