/*
 * Holds a preference as a tagged value: Kind says which of the three payload fields counts, and
 * the factories leave the other two at 0, 0f or null. Reading goes through the TryGet methods,
 * which succeed only for the matching kind and do not convert, so a stored int cannot be read as a
 * float. PlayerPrefs turns such a miss into the caller's default.
 */
namespace Gloomvale.Engine;

/// <summary>One stored preference: an int32, a float or a string, never more than one.</summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    private readonly int intValue;
    private readonly float floatValue;
    private readonly string? stringValue;

    private PreferenceValue(PreferenceKind kind, int i, float f, string? s)
    {
        Kind = kind;
        intValue = i;
        floatValue = f;
        stringValue = s;
    }

    /// <summary>
    /// A default struct skips the constructor and has kind None, so each TryGet method returns
    /// false for it.
    /// </summary>
    public PreferenceKind Kind { get; }

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue FromString(string value) =>
        new(PreferenceKind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value)));

    public bool TryGetInt(out int value)
    {
        value = intValue;
        return Kind == PreferenceKind.Int;
    }

    public bool TryGetFloat(out float value)
    {
        value = floatValue;
        return Kind == PreferenceKind.Float;
    }

    public bool TryGetString(out string value)
    {
        value = stringValue ?? string.Empty;
        return Kind == PreferenceKind.String;
    }

    /// <summary>
    /// Comparing all the payload fields is enough because unused ones hold fixed values.
    /// Single.Equals treats NaN as equal to NaN, which == would not, so a NaN preference equals
    /// itself.
    /// </summary>
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && intValue == other.intValue
        && floatValue.Equals(other.floatValue) && string.Equals(stringValue, other.stringValue, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, intValue, floatValue, stringValue);
    public static bool operator ==(PreferenceValue left, PreferenceValue right) => left.Equals(right);
    public static bool operator !=(PreferenceValue left, PreferenceValue right) => !left.Equals(right);

    /// <summary>
    /// A string's text is left out; only its kind is shown.
    /// </summary>
    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => $"int {intValue}",
        PreferenceKind.Float => $"float {floatValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        PreferenceKind.String => "string",
        _ => "none",
    };
}
