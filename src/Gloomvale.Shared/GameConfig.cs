using System.Globalization;
using System.Text.Json;
using Gloomvale.Engine;

/// <summary>
/// The game's shipped configuration (content/config/gloomvale.json), overridable from the command line
/// and the environment. The connection key is shared by every client and room server of a release;
/// it is never logged or shown.
/// </summary>
public static class GameConfig
{
    public const string ConnectionKeyOption = "--connection-key";
    public const string ConnectionKeyVariable = "GLOOMVALE_CONNECTION_KEY";

    private static readonly object gate = new();
    private static string? connectionKey;
    private static string? fromCommandLine;

    /// <summary>The shipped configuration file beside the program.</summary>
    public static string DefaultFilePath => Path.Combine(AppContext.BaseDirectory, "content", "config", "gloomvale.json");

    /// <summary>The key sent in every connection request and checked by the room server.</summary>
    public static string ConnectionKey
    {
        get
        {
            lock (gate)
            {
                if (connectionKey is null) Apply(Resolve(fromCommandLine, Environment.GetEnvironmentVariable, DefaultFilePath));
                return connectionKey!;
            }
        }
        set
        {
            lock (gate) Apply(value ?? string.Empty);
        }
    }

    /// <summary>Re-reads the configuration: option, then environment variable, then the file.</summary>
    public static void Load(IReadOnlyList<string> args, Func<string, string?> environment, string filePath)
    {
        string key = Resolve(args, environment, filePath);
        lock (gate) Apply(key);
    }

    /// <summary>The program's parsed <c>--connection-key</c> value (null when not given); read before the environment and the file.</summary>
    public static void UseCommandLine(string? key)
    {
        lock (gate)
        {
            fromCommandLine = key;
            connectionKey = null;
        }
    }

    // The room server reads the same value under its own name.
    private static void Apply(string key)
    {
        connectionKey = key;
        GameServer.Constants.PRIVATE_KEY = key;
    }

    /// <summary>Forgets the resolved key, so the next read resolves it again.</summary>
    internal static void Reset()
    {
        lock (gate)
        {
            connectionKey = null;
            fromCommandLine = null;
            GameServer.Constants.PRIVATE_KEY = string.Empty;
        }
    }

    private static string Resolve(IReadOnlyList<string> args, Func<string, string?> environment, string filePath) =>
        Resolve(FromArguments(args), environment, filePath);

    private static string Resolve(string? fromArgs, Func<string, string?> environment, string filePath)
    {
        if (!string.IsNullOrEmpty(fromArgs)) return fromArgs;
        string? fromEnvironment = environment(ConnectionKeyVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return FromFile(filePath) ?? string.Empty;
    }

    private static string? FromArguments(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == ConnectionKeyOption) return i + 1 < args.Count ? args[i + 1] : null;
            if (arg.StartsWith(ConnectionKeyOption + "=", StringComparison.Ordinal)) return arg[(ConnectionKeyOption.Length + 1)..];
        }
        return null;
    }

    private static string? FromFile(string filePath)
    {
        try
        {
            using FileStream stream = File.OpenRead(filePath);
            using JsonDocument document = JsonDocument.Parse(stream);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("connectionKey", out JsonElement value)
                && value.ValueKind == JsonValueKind.String)
            {
                return value.GetString();
            }
            Log.Error("GameConfig: no connection key in " + filePath);
        }
        catch (JsonException e)
        {
            // The parser's message quotes the offending character, which may be part of the key: only the place is logged.
            Log.Error("GameConfig: could not read " + filePath + ": not valid JSON at line "
                + ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + ", byte "
                + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The message names the file, never the key.
            Log.Error("GameConfig: could not read " + filePath + ": " + e.Message);
        }
        return null;
    }
}
