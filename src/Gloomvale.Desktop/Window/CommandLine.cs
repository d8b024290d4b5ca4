using System.Globalization;

namespace Gloomvale.Desktop;

/// <summary>
/// The program's switches (<c>--headless</c>) and options with a value (<c>--frames 10</c>, <c>--port=7777</c>).
/// Unknown options are kept and ignored, so each subsystem reads only what it knows.
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);
    private readonly List<string> positional = [];

    public CommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? string.Empty;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                positional.Add(arg);
                continue;
            }
            string name = arg[2..];
            string? value = null;
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else if (i + 1 < args.Count && args[i + 1] is { } next && !next.StartsWith("--", StringComparison.Ordinal))
            {
                // A following word is this option's value; a switch read with Has() ignores it.
                value = next;
                i++;
            }
            options[name] = value;
        }
    }

    /// <summary>The program's own command line (set by <see cref="Program.Main"/>), for startup code that needs an option.</summary>
    public static CommandLine Current { get; internal set; } = new([]);

    public IReadOnlyList<string> Positional => positional;

    /// <summary>True when <c>--flag</c> was given (with or without a value).</summary>
    public bool Has(string flag) => options.ContainsKey(Strip(flag));

    /// <summary>The value of <c>--option V</c> or <c>--option=V</c>, or null.</summary>
    public string? Value(string option) => options.TryGetValue(Strip(option), out string? v) ? v : null;

    /// <summary>The integer value of an option, or <paramref name="fallback"/> when absent or not a number.</summary>
    public int IntValue(string option, int fallback) =>
        int.TryParse(Value(option), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    private static string Strip(string name) => name.StartsWith("--", StringComparison.Ordinal) ? name[2..] : name;
}
