using Gloomvale.Engine;

namespace GameServer;

/// <summary>The scene component whose enabling starts the room server and whose destruction stops it.</summary>
public class ServerNetworkManager : GameComponent
{
    /// <summary>True for an offline training match: the server binds to the any-address.</summary>
    public bool isOffline;

    /// <summary>Set when enabled; the UI manager clears it when it stops the server.</summary>
    public bool isRunning;

    public void SetOffline(bool offline) => isOffline = offline;

    protected override void OnEnable()
    {
        isRunning = true;
        Server.Instance.Start(ServerSettings.Port, isOffline);
    }

    protected override void OnDestroy() => Server.Instance.Stop();
}
