/// <summary>One selectable server region of the release configuration.</summary>
public sealed class ServerItem
{
    /// <summary>
    /// Values are stored as given, with no null or empty check.
    /// </summary>
    public ServerItem(string serverTitle, string aliasId, string managerDNS, string identityPool, string region)
    {
        ServerTitle = serverTitle;
        AliasId = aliasId;
        ManagerDNS = managerDNS;
        IdentityPool = identityPool;
        Region = region;
    }

    public string ServerTitle { get; set; }
    public string AliasId { get; set; }
    public string ManagerDNS { get; set; }
    public string IdentityPool { get; set; }
    public string Region { get; set; }

    /// <summary>
    /// Overwrites these three values on the existing object, so holders of the reference see the
    /// change; ServerTitle and ManagerDNS keep what they had.
    /// </summary>
    public void Init(string aliasId, string identityPool, string region)
    {
        AliasId = aliasId;
        IdentityPool = identityPool;
        Region = region;
    }
}
