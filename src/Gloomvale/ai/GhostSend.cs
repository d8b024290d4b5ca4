using Gloomvale.Engine;

/// <summary>The ghost's own sends, each through the room server's client while it is connected, else the online one.</summary>
public static class GhostSend
{
    public static void AINewPosition(Vector3 position)
    {
        if (MatchSend.Local) LocalClient.ClientSendNetLib.AINewPosition(position);
        else GameliftClient.ClientSendNetLib.AINewPosition(position);
    }

    public static void SpawnBearTrap(Vector3 position, Quaternion rotation)
    {
        if (MatchSend.Local) LocalClient.ClientSendNetLib.SpawnBearTrap(position, rotation, LocalClient.ClientPackets.aiSpawnBearTrap);
        else GameliftClient.ClientSendNetLib.SpawnBearTrap(position, rotation, GameliftClient.ClientPackets.aiSpawnBearTrap);
    }
}
