/*
 * Handles two messages of the TCP connection by looking the client id up in the connected clients:
 * one handler disconnects that client, the other stamps its last ping in Unix milliseconds, and an
 * unknown id changes nothing.
 */
namespace GameServer;

/// <summary>The legacy TCP notice's two handlers; neither reads fields.</summary>
public static class ServerHandle
{
    public const int ClientDisconnectedId = 53;
    public const int ClientConnectionResponseId = 54;

    public static bool ClientDisconnected(string clientId, string roomId, Packet packet)
    {
        if (Server.Instance.connectedTcpClients.TryGetValue(clientId, out var client))
        {
            client.Disconnect();
        }

        return true;
    }

    public static bool ClientConnectionResponse(string clientId, string roomId, Packet packet)
    {
        if (Server.Instance.connectedTcpClients.TryGetValue(clientId, out var client))
        {
            client.LastPing = ServerClock.UnixMilliseconds;
        }

        return true;
    }
}
