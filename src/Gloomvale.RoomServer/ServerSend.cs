namespace GameServer;

/// <summary>The legacy TCP notice's two messages: the update notice and the ping.</summary>
public static class ServerSend
{
    /// <summary>Id of the legacy server response.</summary>
    public const int ServerResponseId = 64;

    /// <summary>Id of the legacy ping.</summary>
    public const int ClientConnectionCheckId = 61;

    public static void SendTCPData(Client.TCP connection, Packet packet)
    {
        packet.WriteLength();
        connection.SendData(packet);
    }

    public static void SendTCPData(Client client, Packet packet) => SendTCPData(client.tcp, packet);

    public static void ServerResponse(int response, string title, string text, string privateTag, Client.TCP connection)
    {
        using var packet = new Packet(ServerResponseId);
        packet.Write(response);
        packet.Write(title);
        packet.Write(text);
        packet.Write(privateTag);
        SendTCPData(connection, packet);
    }

    public static void ClientConnectionCheck(Client client, float ping)
    {
        using var packet = new Packet(ClientConnectionCheckId);
        packet.Write(ping);
        SendTCPData(client, packet);
    }
}
