using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>One text of a string table: its key, its stored text and its formatted form.</summary>
public sealed class StringTableEntry
{
    private readonly CultureInfo culture;

    internal StringTableEntry(string key, string value, CultureInfo culture)
    {
        Key = key;
        Value = value;
        this.culture = culture;
    }

    public string Key { get; }

    /// <summary>The stored text, unformatted (may be empty, which is not the same as missing).</summary>
    public string Value { get; }

    /// <summary>
    /// The text with the arguments put into its {0}-style placeholders, in the locale's culture.
    /// Without arguments the stored text comes back as it is. Throws <see cref="FormatException"/>
    /// when the text and the arguments do not fit.
    /// </summary>
    public string GetLocalizedString(params object[] args)
    {
        if (args is null || args.Length == 0) return Value;
        return string.Format(culture, Value, args);
    }

    public override string ToString() => $"{Key}: {Value}";
}
