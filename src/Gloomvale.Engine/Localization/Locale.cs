using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>One language the game's texts come in.</summary>
public sealed class Locale
{
    private CultureInfo? culture;

    public Locale(string code, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(code);
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.code = code;
        this.name = name;
    }

    /// <summary>The language code, also the table file name ("en", "de").</summary>
    public string code { get; }

    /// <summary>The language's English name ("German").</summary>
    public string name { get; }

    /// <summary>The culture used to format this locale's texts.</summary>
    public CultureInfo Culture
    {
        get
        {
            if (culture is not null) return culture;
            try { culture = CultureInfo.GetCultureInfo(code); }
            catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
            return culture;
        }
    }

    public override string ToString() => $"{name} ({code})";
}
