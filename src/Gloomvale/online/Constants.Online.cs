// The region list and the identity tables; the pool ids are configuration.
public static partial class Constants
{
    public const string DEFAULT_MM_CONFIGURATION = "GloomvaleMMConfig";
    public const string ACCOUNT_REGION = "us-west-2";

    /// <summary>The selectable regions, empty until the release configuration is applied.</summary>
    public static readonly List<ServerItem> SERVER_ITEMS = new();

    public static IdentityItem awsAuthIdentity => new(CloudConfig.Current.AuthIdentityPool, ACCOUNT_REGION, DEFAULT_MM_CONFIGURATION);

    public static IdentityItem awsAnonAuthIdentity => new(CloudConfig.Current.AnonIdentityPool, ACCOUNT_REGION, DEFAULT_MM_CONFIGURATION);

    public static IdentityItem awsThirdIdentity => new(CloudConfig.Current.ThirdIdentityPool, ACCOUNT_REGION, DEFAULT_MM_CONFIGURATION);

    /// <summary>Region name to that region's unauthenticated pool.</summary>
    public static IReadOnlyDictionary<string, IdentityItem> REGION_IDENTITIES
        => CloudConfig.Current.RegionIdentities.ToDictionary(p => p.Key, p => new IdentityItem(p.Value, p.Key, DEFAULT_MM_CONFIGURATION), StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, IdentityItem> PRIVATE_REGION_IDENTITIES
        => CloudConfig.Current.PrivateRegionIdentities.ToDictionary(p => p.Key, p => new IdentityItem(p.Value, p.Key, DEFAULT_MM_CONFIGURATION), StringComparer.Ordinal);

    /// <summary>Region name to its matchmaking home pool, region and configuration.</summary>
    public static IReadOnlyDictionary<string, IdentityItem> MM_REGION_IDENTITIES
        => CloudConfig.Current.MmRegionIdentities.ToDictionary(
            p => p.Key,
            p => new IdentityItem(p.Value.Pool, string.IsNullOrEmpty(p.Value.Region) ? p.Key : p.Value.Region, string.IsNullOrEmpty(p.Value.Configuration) ? DEFAULT_MM_CONFIGURATION : p.Value.Configuration),
            StringComparer.Ordinal);
}
