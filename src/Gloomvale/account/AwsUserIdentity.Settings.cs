using Gloomvale.Engine;

// What the settings subsystem calls of the backend client.
public partial class AwsUserIdentity
{
    /// <summary>
    /// Writes the settings' display name to the player's cloud record. Nothing happens without an identity;
    /// the cloud write itself comes with the account subsystem.
    /// </summary>
    public void UpdateUsername()
    {
        if (string.IsNullOrEmpty(identityId)) return;
        Log.Info("Update Username");
    }
}
