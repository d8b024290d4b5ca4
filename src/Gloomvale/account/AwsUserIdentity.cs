/// <summary>The backend client's single instance. Only the player-record values the senders read exist so far.</summary>
public partial class AwsUserIdentity
{
    public static AwsUserIdentity? Instance;

    private string identityId = string.Empty;

    /// <summary>The player's trophy score as last known.</summary>
    public int cachedScore;

    /// <summary>The signed-in player's identity id; empty when not signed in.</summary>
    public static string IdentityId
    {
        get => Instance?.identityId ?? string.Empty;
        set
        {
            if (Instance is not null) Instance.identityId = value ?? string.Empty;
        }
    }

    /// <summary>0 when the player owns the hat, 1 when not, -1 when the statistics are not loaded.</summary>
    public virtual int HasHat(string hat) => -1;
}
