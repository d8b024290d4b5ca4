/*
 * Starts the loopback services together and describes them to the game as one configuration.
 * StartAsync brings up moto first, because the HTTP side and the seeder need its address, but it
 * creates no tables or pools. ResetAsync does that, so it must run before GameConfig, which reads
 * the pool ids that the last reset stored. DisposeAsync stops all four services.
 */
using System.Text.Json.Nodes;

namespace Gloomvale.Cloud;

/// <summary>
/// The whole loopback cloud in one piece: moto, the stand-in host, a presence service and a game server, seeded with
/// the tables, pools and a release record, and the game configuration that points at them.
/// </summary>
public sealed class LocalCloud : IAsyncDisposable
{
    public const string ReleaseId = "local-dev";

    private LocalCloud(MotoServer moto, LoopbackCloud http, FakePresenceService presence, FakeGameServer gameServer, CloudSeed seed)
    {
        Moto = moto;
        Http = http;
        Presence = presence;
        GameServer = gameServer;
        Seed = seed;
    }

    public MotoServer Moto { get; }
    public LoopbackCloud Http { get; }
    public FakePresenceService Presence { get; }
    public FakeGameServer GameServer { get; }
    public CloudSeed Seed { get; }

    /// <summary>Region name to its seeded unauthenticated identity pool.</summary>
    public Dictionary<string, string> Pools { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Empty until ResetAsync runs and overwritten by each reset, so build GameConfig after the
    /// reset.
    /// </summary>
    public string AuthPool { get; private set; } = string.Empty;
    public string AnonPool { get; private set; } = string.Empty;

    public static async Task<LocalCloud> StartAsync()
    {
        MotoServer moto = await MotoServer.StartAsync();
        try
        {
            LoopbackCloud http = await LoopbackCloud.StartAsync(moto.BaseUri);
            var cloud = new LocalCloud(moto, http, new FakePresenceService(), new FakeGameServer(), new CloudSeed(moto.BaseUri));
            // The game server binds to port 0, so its real port is known only once it has been
            // constructed.
            cloud.Http.GameServerPort = cloud.GameServer.Port;
            return cloud;
        }
        catch
        {
            // After a failed start the caller gets no LocalCloud to dispose, so moto is stopped
            // here and the exception passes on.
            moto.Dispose();
            throw;
        }
    }

    /// <summary>Forgets everything and seeds again: tables, pools (none of the release records).</summary>
    public async Task ResetAsync()
    {
        await Moto.ResetAsync();
        Http.Reset();
        // Http.Reset leaves the port alone, so this undoes a port that was changed since the
        // start.
        Http.GameServerPort = GameServer.Port;
        Pools.Clear();
        var regions = CloudSeed.DefaultRegions.Select(r => r.Region).ToList();
        await Seed.CreateTablesAsync(regions);
        AuthPool = await Seed.CreateIdentityPoolAsync("us-west-2", "auth");
        AnonPool = await Seed.CreateIdentityPoolAsync("us-west-2", "anon");
        // us-east-1 is added because GameConfig uses it as the matchmaking home of regions outside
        // eu and ap; Distinct stops a second pool when the defaults already hold it.
        foreach (string region in regions.Concat(["us-east-1"]).Distinct()) Pools[region] = await Seed.CreateIdentityPoolAsync(region, "region-" + region);
    }

    /// <summary>The game configuration (the content/config/cloud.json layout) pointing at this cloud.</summary>
    public JsonObject GameConfig()
    {
        var regions = new JsonObject();
        foreach (KeyValuePair<string, string> p in Pools) regions[p.Key] = p.Value;
        var mm = new JsonObject();
        foreach (string region in Pools.Keys)
        {
            // Matchmaking runs in a home region: eu-west-1 maps to eu-central-1, and sa-east-1 to
            // us-east-1 with its own configuration name. If the home has no seeded pool, the
            // region's own pool is used.
            string home = region.StartsWith("eu", StringComparison.Ordinal) ? "eu-central-1" : region.StartsWith("ap", StringComparison.Ordinal) ? "ap-northeast-2" : "us-east-1";
            string pool = Pools.TryGetValue(home, out string? p) ? p : Pools[region];
            mm[region] = new JsonObject { ["pool"] = pool, ["region"] = home, ["configuration"] = region == "sa-east-1" ? "GloomvaleMMConfigSA" : "GloomvaleMMConfig" };
        }
        string baseUri = Http.BaseUri.ToString().TrimEnd('/');
        // The {region} in the probe address stays literal, for the reader of the configuration to
        // fill in. The regions object is cloned for its second key because a JsonNode can have
        // only one parent.
        return new JsonObject
        {
            ["releaseId"] = ReleaseId,
            ["serviceEndpoint"] = baseUri,
            ["probeEndpoint"] = baseUri + "/probe/{region}/",
            ["graphqlEndpoint"] = baseUri + "/graphql",
            ["graphqlApiKey"] = Http.ApiKey,
            ["authIdentityPool"] = AuthPool,
            ["anonIdentityPool"] = AnonPool,
            ["regionIdentities"] = regions,
            ["privateRegionIdentities"] = regions.DeepClone(),
            ["mmRegionIdentities"] = mm,
            ["lambdaSignup"] = "gloomvale-signup",
            ["lambdaDelete"] = "gloomvale-delete",
            ["lambdaPlayers"] = "gloomvale-players-db-processing",
            ["lambdaLeaderboard"] = "gloomvale-players-score-processing",
            ["presenceHost"] = "127.0.0.1",
            ["presencePort"] = Presence.Port,
        };
    }

    public async ValueTask DisposeAsync()
    {
        // The HTTP side goes before moto, since it forwards requests there.
        Presence.Dispose();
        GameServer.Dispose();
        await Http.DisposeAsync();
        Moto.Dispose();
    }
}
