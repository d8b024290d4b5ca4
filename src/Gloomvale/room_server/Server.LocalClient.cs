namespace GameServer;

// The room server's touch points with the hosting phone's own local client.
public sealed partial class Server
{
    private static void SetLocalClientServerIp(string address)
    {
        var client = LocalClient.Client.instance;
        if (client is not null)
        {
            client.serverIp = address;
        }
    }

    private static void SetLocalClientConnected(bool connected)
    {
        var client = LocalClient.Client.instance;
        if (client is not null)
        {
            client.isConnectedLocal = connected;
        }
    }
}
