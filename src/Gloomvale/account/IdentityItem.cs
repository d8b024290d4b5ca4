/// <summary>One identity-pool entry: the pool id, its region and the matchmaking configuration used there.</summary>
public sealed class IdentityItem
{
    public IdentityItem(string identityPool, string region, string mmConfiguration)
    {
        IdentityPool = identityPool ?? string.Empty;
        Region = region ?? string.Empty;
        MMConfiguration = mmConfiguration ?? string.Empty;
    }

    public string IdentityPool { get; }
    public string Region { get; }
    public string MMConfiguration { get; }
}
