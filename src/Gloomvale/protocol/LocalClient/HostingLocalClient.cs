using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace LocalClient;

/// <summary>
/// The local client as the room server of its own process reaches it: the hosting player's copies run its handlers,
/// the menus show a failed start, voice goes to a loaded map.
/// </summary>
public sealed class HostingLocalClient : GameServer.IHostingClient
{
    public static readonly HostingLocalClient Instance = new();

    private HostingLocalClient()
    {
    }

    // Any process that runs the game can host from its menus; a headless host never loads this assembly, so its
    // server has no client.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game registers its hosting client once, before any menu can host.")]
    internal static void Register() => GameServer.Server.HostingClient ??= Instance;

    public bool HasMap => GameManager.Instance is not null;

    public void Hosting(string address, Action<MessageReader, DeliveryMethod> loopback)
    {
        if (Client.instance is { } client) client.serverIp = address;
        Client.HostLoopback = loopback.Invoke;
    }

    public void Stopped(bool transportStarted)
    {
        if (transportStarted && Client.instance is { } client) client.isConnectedLocal = false;
        Client.HostLoopback = null;
    }

    public void Deliver(MessageReader message) => Client.HandleMessage(message);

    public void HidePing() => UIManager.HidePing();

    public void ShowStartFailure(string title, string description) => UIManager.OnFailedToConnectMessage(title, description);
}
