using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Gloomvale.Desktop;

/// <summary>
/// The program's one command line. Every option the program takes is declared here, so <c>--help</c> lists
/// them all and a typo, a missing value or a malformed one stops the program before anything starts.
/// To add an option: declare a static field beside the others, add it to <see cref="All"/>, and read it with
/// <see cref="Get{T}(Option{T})"/> (or <see cref="Has(Option)"/> for a switch).
/// </summary>
public sealed class CommandLine
{
    public const string ProgramName = "gloomvale";

    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window or audio device" };
    public static readonly Option<bool> Host = new("--host") { Description = "With --headless: host a LAN room server until stopped" };
    public static readonly Option<int> Port = PortOption();
    public static readonly Option<string?> Bind = BindOption();
    public static readonly Option<int> Frames = Count("--frames", "N", "Stop after N frames", min: 0);
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last frame as a PNG file", HelpName = "FILE" };
    public static readonly Option<string?> Scene = new("--scene") { Description = "Open the named scene over the main scene", HelpName = "NAME" };
    public static readonly Option<int> Width = Count("--width", "W", "Window width in pixels", min: 1);
    public static readonly Option<int> Height = Count("--height", "H", "Window height in pixels", min: 1);
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen" };
    public static readonly Option<bool> Uncapped = new("--uncapped") { Description = "Do not cap the frame rate" };
    public static readonly Option<bool> Version = new("--version") { Description = "Print the game's version and exit" };
    public static readonly Option<string?> ConnectionKey = new("--connection-key")
    {
        Description = "The key room servers and clients share (else $" + GameConfig.ConnectionKeyVariable + " or the config file)",
        HelpName = "KEY",
    };

    public static readonly Option<string?> CloudConfigFile = new("--cloud-config")
    {
        Description = "The cloud configuration file (else $" + global::CloudConfig.FileVariable + " or content/config/cloud.json)",
        HelpName = "FILE",
    };
    public static readonly Option<string?> ReleaseId = new("--release-id")
    {
        Description = "The release identifier the cloud knows this build by (else $" + global::CloudConfig.ReleaseIdVariable + " or the cloud configuration)",
        HelpName = "ID",
    };

    /// <summary>Every option, in the order <c>--help</c> lists them.</summary>
    public static IReadOnlyList<Option> All { get; } =
        [Headless, Host, Port, Bind, Frames, Screenshot, Scene, Width, Height, Fullscreen, Uncapped, ConnectionKey, CloudConfigFile, ReleaseId, Version];

    private readonly ParseResult result;

    /// <summary>Parses <paramref name="args"/>; throws <see cref="ArgumentException"/> naming the first problem.</summary>
    public CommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        result = BuildRoot().Parse(args);
        Error = FirstError(result);
        if (Error is not null) throw new ArgumentException(Error, nameof(args));
    }

    private CommandLine(ParseResult result, string? error)
    {
        this.result = result;
        Error = error;
    }

    /// <summary>The program's own command line (set by <see cref="Program.Main"/>), for startup code that needs an option.</summary>
    public static CommandLine Current { get; internal set; } = new([]);

    /// <summary>The first problem found, one line naming the option, or null.</summary>
    public string? Error { get; }

    /// <summary>True when <c>--help</c> (or <c>-h</c>, <c>-?</c>) was given.</summary>
    public bool HelpRequested => result.Action is System.CommandLine.Help.HelpAction;

    /// <summary>True when <c>--version</c> was given: the program prints <see cref="VersionText"/> and stops.</summary>
    public bool VersionRequested => Has(Version);

    /// <summary>The one line <c>--version</c> prints.</summary>
    public static string VersionText => "Gloomvale " + global::Constants.BUILD_VERSION_TEXT + " (protocol " +
        GameServer.Constants.BUILD_VERSION.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>Parses without throwing: see <see cref="Error"/> and <see cref="HelpRequested"/>.</summary>
    public static CommandLine TryParse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        ParseResult parsed = BuildRoot().Parse(args);
        return new CommandLine(parsed, FirstError(parsed));
    }

    /// <summary>The help text: one line per option.</summary>
    public static string HelpText()
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        BuildRoot().Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return output.ToString();
    }

    /// <summary>The option's value, or its default when it was not given.</summary>
    public T? Get<T>(Option<T> option) => result.GetValue(option);

    /// <summary>True when the option was given on the command line.</summary>
    public bool Has(Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>True when the option named <c>--flag</c> (or <c>flag</c>) was given.</summary>
    public bool Has(string flag) => Find(flag) is { } o && Has(o);

    /// <summary>The given text of an option with a value, or null.</summary>
    public string? Value(string option) =>
        Find(option) is { } o && result.GetResult(o) is { Implicit: false } r && r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;

    /// <summary>The integer value of an option, or <paramref name="fallback"/> when absent.</summary>
    public int IntValue(string option, int fallback) =>
        int.TryParse(Value(option), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary><c>--frames N</c>, or -1 (no limit) when not given.</summary>
    public int FrameCount => Has(Frames) ? Get(Frames) : -1;

    /// <summary>The address <c>--bind</c> names, or null for the default.</summary>
    public IPAddress? BindAddress => Get(Bind) is { } text && IPAddress.TryParse(text, out IPAddress? a) ? a : null;

    private static Option? Find(string name)
    {
        string full = name.StartsWith("--", StringComparison.Ordinal) ? name : "--" + name;
        foreach (Option o in All)
        {
            if (o.Name == full) return o;
        }
        return null;
    }

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Gloomvale");
        // The library's own version switch would print the assembly's version and never reach the program.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        // The options are shared by every parse; a command may hold an option only once at a time.
        foreach (Option o in All) root.Options.Add(o);
        foreach (Option o in root.Options)
        {
            // Wide enough that each option's description stays on its line.
            if (o.Action is System.CommandLine.Help.HelpAction help) help.MaxWidth = 200;
        }
        return root;
    }

    private static string? FirstError(ParseResult parsed)
    {
        if (parsed.Errors.Count == 0) return null;
        string message = parsed.Errors[0].Message.ReplaceLineEndings(" ");
        return ProgramName + ": " + message;
    }

    private static Option<int> PortOption()
    {
        var o = Number("--port", "PORT", "UDP port to host on or connect to (a port typed with the address wins)", 1, 65535);
        o.DefaultValueFactory = _ => GameServer.ServerSettings.DefaultPort;
        return o;
    }

    private static Option<string?> BindOption() => new("--bind")
    {
        Description = "IPv4 address a host listens on (default: the LAN address)",
        HelpName = "ADDRESS",
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
            // The room server listens on one IPv4 address.
            if (!IPAddress.TryParse(text, out IPAddress? a) || a.AddressFamily != AddressFamily.InterNetwork)
            {
                r.AddError("--bind needs an IPv4 address, not '" + text + "'");
            }
            return text;
        },
    };

    private static Option<int> Count(string name, string helpName, string description, int min) =>
        Number(name, helpName, description, min, int.MaxValue);

    private static Option<int> Number(string name, string helpName, string description, int min, int max) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            {
                string range = max == int.MaxValue
                    ? "a whole number of at least " + min.ToString(CultureInfo.InvariantCulture)
                    : "a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
                r.AddError(name + " needs " + range + ", not '" + text + "'");
            }
            return v;
        },
    };
}
