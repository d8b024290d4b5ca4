using Gloomvale.Engine;

public partial class GameManager
{
    /// <summary>Another player picked a carried object: it floats before that player's head.</summary>
    public void ClientPickedObject(int playerId, string name)
    {
        if (FindPlayer(playerId) is not { clientHeadSocket: { } head })
        {
            Log.Warning("ClientPickedObject: no player " + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; dropped");
            return;
        }
        WorldRegistry.Resolve<ThrowObject>(name, nameof(ClientPickedObject))?.PickObjectClient(head);
    }
}
