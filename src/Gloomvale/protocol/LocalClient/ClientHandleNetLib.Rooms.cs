namespace LocalClient;

// The connection, the room lists and answers, and the end of a match.
public static partial class ClientHandleNetLib
{
    /// <summary>welcome (1).</summary>
    public static void Welcome(ServerMessages.Welcome message) => NotHandled(nameof(Welcome));

    /// <summary>connectToUDP (2): no fields. The room server never sends it; a local client accepts and ignores it.</summary>
    public static void ConnectToUDP(NoFields message)
    {
    }

    /// <summary>gameOver (49).</summary>
    public static void GameOver(ServerMessages.GameOver message) => NotHandled(nameof(GameOver));

    /// <summary>listRoomsResponse (58).</summary>
    public static void ListRoomsResponse(ServerMessages.RoomList message) => NotHandled(nameof(ListRoomsResponse));

    /// <summary>serverResponse (59) and serverResponseNew (1000).</summary>
    public static void ServerResponse(ServerMessages.ServerResponse message) => NotHandled(nameof(ServerResponse));

    /// <summary>serverTerminateNotice (62).</summary>
    public static void ServerTerminateNotice(ServerMessages.Number message) => UIManager.SetTerminationTimer(message.value);

    /// <summary>privateRoomInfo (75).</summary>
    public static void PrivateRoomInfo(ServerMessages.PrivateRoomInfo message) => NotHandled(nameof(PrivateRoomInfo));
}
