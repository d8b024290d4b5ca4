using System.Globalization;
using Gloomvale.Engine;

namespace LocalClient;

// The connection, the room lists and answers, and the end of a match.
public static partial class ClientHandleNetLib
{
    /// <summary>welcome (1): this player's id in the room server; answered at once.</summary>
    public static void Welcome(ServerMessages.Welcome message)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Message from local server: id: {0}, room id: {1}", message.playerId, message.roomId));
        // Without a local client there is no link to answer on.
        if (Client.instance is not { } client) return;
        client.myId = message.playerId;
        client.myRoomId = message.roomId ?? "all";
        client.privateInstance = message.privateInstance;
        ClientSendNetLib.WelcomeReceived();
    }

    /// <summary>connectToUDP (2): no fields. The room server never sends it; a local client accepts and ignores it.</summary>
    public static void ConnectToUDP(NoFields message)
    {
    }

    /// <summary>gameOver (49): the end-of-match rows get their figures, then the map's game manager ends the match.</summary>
    public static void GameOver(ServerMessages.GameOver message)
    {
        GameManager? gm = GameManager.Instance;
        // In a map only an open match ends, once; without a game manager the end-of-match rows still get their figures.
        if (gm is not null)
        {
            if (!HostChecks.InPhase(HostChecks.Phase.Match, nameof(GameOver))) return;
            HostChecks.MatchEnded(gm);
        }
        UIManager.OnEndMatchStats(message.summary);
        bool won = message.summary?.MatchWonStats?.Value == "t";
        gm?.GameOver(won, message.ghostPosition, false);
    }

    /// <summary>listRoomsResponse (58): the first one marks the client as in the server's lobby.</summary>
    public static void ListRoomsResponse(ServerMessages.RoomList message)
    {
        if (Client.instance is { isConnectedLocal: false } client) client.ConnectedLocal();
        UIManager.SetActiveRadialProgressBar(false);
        UIManager.Instance?.localRefreshControl?.EndRefreshing();
        UIManager.InitRoomLocalListView(message.rooms ?? []);
    }

    /// <summary>serverResponse (59) and serverResponseNew (1000).</summary>
    public static void ServerResponse(ServerMessages.ServerResponse message)
    {
        Client? client = Client.instance;
        switch (message.code)
        {
            case (int)GameServer.Constants.SERVER_RESPONSE.FAILURE:
                UIManager.OnFailure(message.title ?? string.Empty, message.description ?? string.Empty);
                break;
            case (int)GameServer.Constants.SERVER_RESPONSE.CREATED_ROOM:
            case (int)GameServer.Constants.SERVER_RESPONSE.JOINED_ROOM:
                UIManager.OnJoinedRoom(message.privateTag ?? string.Empty, client?.serverIp ?? string.Empty, client?.ConnectedPort ?? 0);
                Log.Info(message.code == (int)GameServer.Constants.SERVER_RESPONSE.CREATED_ROOM ? "Created room!" : "Joined room!");
                break;
            case (int)GameServer.Constants.SERVER_RESPONSE.ROOM_FAILURE:
                UIManager.HideLoadingDialog();
                UIManager.OnRoomFailure(message.title ?? string.Empty, message.description ?? string.Empty);
                break;
            case (int)GameServer.Constants.SERVER_RESPONSE.WRONG_BUILD_VERSION:
                // In a map the link goes and the match ends with the update flow's dialog, not a stream of failed sends.
                if (GameManager.Instance is not null) Client.WrongBuildInMatch();
                else UIManager.OnWrongBuildVersion(message.title ?? string.Empty, message.description ?? string.Empty, true);
                break;
            default:
                HostLog.Refused("unknown code", "ServerResponse: unknown code " + message.code.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>serverTerminateNotice (62): the match timer shows the time left.</summary>
    public static void ServerTerminateNotice(ServerMessages.Number message) => UIManager.SetTerminationTimer(message.value);

    /// <summary>privateRoomInfo (75): the room behind the typed tag exists; load its map and join it.</summary>
    public static void PrivateRoomInfo(ServerMessages.PrivateRoomInfo message)
    {
        UIManager.HideLoadingDialog();
        UIManager.JoinPrivateRoomLocal(message.level, message.gameMode);
    }
}
