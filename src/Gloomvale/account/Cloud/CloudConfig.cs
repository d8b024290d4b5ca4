using System.Text.Json;
using Gloomvale.Engine;

/// <summary>
/// Where the cloud lives: every endpoint, the release identifier, the pool ids, the API key and the function names.
/// Read from content/config/cloud.json; GLOOMVALE_CLOUD_CONFIG names another file and single values can be set
/// through environment variables. With no service endpoint the game has no cloud: it starts offline and sends nothing.
/// </summary>
public sealed class CloudConfig
{
    public const string FileVariable = "GLOOMVALE_CLOUD_CONFIG";
    public const string ReleaseIdVariable = "GLOOMVALE_RELEASE_ID";
    public const string EndpointVariable = "GLOOMVALE_CLOUD_ENDPOINT";
    public const string ProbeVariable = "GLOOMVALE_PROBE_ENDPOINT";
    public const string GraphQLVariable = "GLOOMVALE_GRAPHQL_ENDPOINT";
    public const string ApiKeyVariable = "GLOOMVALE_GRAPHQL_API_KEY";
    public const string PresenceHostVariable = "GLOOMVALE_PRESENCE_HOST";

    private static readonly object gate = new();
    private static CloudConfig? current;
    private static string? commandLineFile;
    private static string? commandLineReleaseId;

    /// <summary>The build's release identifier; keys the release record.</summary>
    public string ReleaseId { get; set; } = string.Empty;

    /// <summary>Base address of every signed service call: "{service}" and "{region}" are filled in, or one address serves all.</summary>
    public string ServiceEndpoint { get; set; } = string.Empty;

    /// <summary>Address of a region's latency probe ("{region}" filled in).</summary>
    public string ProbeEndpoint { get; set; } = string.Empty;

    public string GraphQLEndpoint { get; set; } = string.Empty;
    public string GraphQLApiKey { get; set; } = string.Empty;
    public string UserPoolId { get; set; } = string.Empty;
    public string UserPoolClientId { get; set; } = string.Empty;
    public string AuthIdentityPool { get; set; } = string.Empty;
    public string AnonIdentityPool { get; set; } = string.Empty;
    public string ThirdIdentityPool { get; set; } = string.Empty;

    /// <summary>Region name to the unauthenticated identity pool of that region.</summary>
    public Dictionary<string, string> RegionIdentities { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> PrivateRegionIdentities { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Region name to the matchmaking home pool, region and configuration.</summary>
    public Dictionary<string, MatchmakingIdentity> MmRegionIdentities { get; set; } = new(StringComparer.Ordinal);

    public string LambdaSignup { get; set; } = string.Empty;
    public string LambdaDelete { get; set; } = string.Empty;
    public string LambdaPlayers { get; set; } = string.Empty;
    public string LambdaLeaderboard { get; set; } = string.Empty;

    /// <summary>When set, replaces the presence host of the release record.</summary>
    public string PresenceHost { get; set; } = string.Empty;

    public int PresencePort { get; set; } = 26950;

    /// <summary>Cloud payloads go to the log (never tokens or keys).</summary>
    public bool LogPayloads { get; set; }

    /// <summary>Whether any cloud is named at all.</summary>
    public bool IsConfigured => !string.IsNullOrWhiteSpace(ServiceEndpoint);

    public sealed class MatchmakingIdentity
    {
        public string Pool { get; set; } = string.Empty;
        public string Region { get; set; } = string.Empty;
        public string Configuration { get; set; } = "GloomvaleMMConfig";
    }

    /// <summary>The shipped file beside the program.</summary>
    public static string DefaultFilePath => Path.Combine(AppContext.BaseDirectory, "content", "config", "cloud.json");

    /// <summary>The configuration in use, read on first use from the shipped file and the environment.</summary>
    public static CloudConfig Current
    {
        get
        {
            lock (gate) return current ??= Load(Environment.GetEnvironmentVariable, DefaultFilePath);
        }
        set
        {
            lock (gate) current = value;
        }
    }

    internal static void ResetForTests()
    {
        lock (gate)
        {
            current = null;
            commandLineFile = null;
            commandLineReleaseId = null;
        }
    }

    /// <summary>The program's --cloud-config and --release-id; they win over the environment and the shipped file.</summary>
    public static void UseCommandLine(string? file, string? releaseId)
    {
        lock (gate)
        {
            commandLineFile = string.IsNullOrEmpty(file) ? null : file;
            commandLineReleaseId = string.IsNullOrEmpty(releaseId) ? null : releaseId;
            current = null;
        }
    }

    /// <summary>The file (or the one the environment names), then single values from the environment.</summary>
    public static CloudConfig Load(Func<string, string?> environment, string filePath)
    {
        string? other = commandLineFile ?? environment(FileVariable);
        CloudConfig config = FromFile(string.IsNullOrEmpty(other) ? filePath : other) ?? new CloudConfig();
        config.ReleaseId = commandLineReleaseId ?? (environment(ReleaseIdVariable) is { Length: > 0 } r ? r : config.ReleaseId);
        config.ServiceEndpoint = environment(EndpointVariable) is { Length: > 0 } e ? e : config.ServiceEndpoint;
        config.ProbeEndpoint = environment(ProbeVariable) is { Length: > 0 } p ? p : config.ProbeEndpoint;
        config.GraphQLEndpoint = environment(GraphQLVariable) is { Length: > 0 } g ? g : config.GraphQLEndpoint;
        config.GraphQLApiKey = environment(ApiKeyVariable) is { Length: > 0 } k ? k : config.GraphQLApiKey;
        config.PresenceHost = environment(PresenceHostVariable) is { Length: > 0 } h ? h : config.PresenceHost;
        return config;
    }

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static CloudConfig? FromFile(string filePath)
    {
        try
        {
            using FileStream stream = File.OpenRead(filePath);
            return Parse(stream, filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CloudConfig: could not read " + filePath + ": " + e.Message);
            return null;
        }
    }

    public static CloudConfig? Parse(Stream json, string name)
    {
        try
        {
            CloudConfig? config = JsonSerializer.Deserialize<CloudConfig>(json, jsonOptions);
            if (config is null) return null;
            config.RegionIdentities = new Dictionary<string, string>(config.RegionIdentities ?? new(), StringComparer.Ordinal);
            config.PrivateRegionIdentities = new Dictionary<string, string>(config.PrivateRegionIdentities ?? new(), StringComparer.Ordinal);
            config.MmRegionIdentities = new Dictionary<string, MatchmakingIdentity>(config.MmRegionIdentities ?? new(), StringComparer.Ordinal);
            return config;
        }
        catch (JsonException e)
        {
            // Only the place: the text may hold a key.
            Log.Error("CloudConfig: " + name + " is not valid configuration at line " + ((e.LineNumber ?? 0) + 1));
            return null;
        }
    }

    /// <summary>The base address of a service in a region.</summary>
    public Uri ServiceUri(string service, string region)
        => new(ServiceEndpoint.Replace("{service}", service, StringComparison.Ordinal).Replace("{region}", region, StringComparison.Ordinal));

    /// <summary>The latency-probe address of a region; empty when the region has no name or no probe is configured.</summary>
    public string ProbeUrl(string region)
        => string.IsNullOrEmpty(region) || string.IsNullOrEmpty(ProbeEndpoint) ? string.Empty : ProbeEndpoint.Replace("{region}", region, StringComparison.Ordinal);
}
