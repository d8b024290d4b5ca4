namespace Gloomvale.Engine;

/// <summary>
/// A string table being loaded for a locale; a routine may yield it. When done, <see cref="Table"/> holds
/// the table, or null when the table or its locale file is missing or malformed (and <see cref="AsyncOperation.failed"/> is set).
/// </summary>
public sealed class StringTableRequest : AsyncOperation
{
    internal StringTableRequest(string tableName, Locale locale)
    {
        TableName = tableName;
        Locale = locale;
    }

    public string TableName { get; }

    public Locale Locale { get; }

    /// <summary>The loaded table; null until done, and null when the table could not be loaded.</summary>
    public StringTable? Table { get; private set; }

    internal void Finish(StringTable? table)
    {
        Table = table;
        Complete(hasFailed: table is null);
    }
}
