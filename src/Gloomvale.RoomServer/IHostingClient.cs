using LiteNetLib;

namespace GameServer;

/// <summary>
/// The client of the process that hosts the room server, the one way the server reaches it. The game registers its
/// local client on <see cref="Server.HostingClient"/>; a server with none (a headless host, a test's) serves its
/// peers alone and its loopback peer's copies go nowhere.
/// </summary>
public interface IHostingClient
{
    /// <summary>The server listens on that address; the client's own sends now run the server's handlers through <paramref name="loopback"/>.</summary>
    void Hosting(string address, Action<MessageReader, DeliveryMethod> loopback);

    /// <summary>The server stopped: the loopback is gone, and the client's connection too when the transport had started.</summary>
    void Stopped(bool transportStarted);

    /// <summary>One whole message for the hosting player (its id first), over the loopback.</summary>
    void Deliver(MessageReader message);

    /// <summary>The hosting player has no round trip to show.</summary>
    void HidePing();

    /// <summary>The server could not start; the client shows why and stops the server.</summary>
    void ShowStartFailure(string title, string description);

    /// <summary>Whether a map is loaded, so voice can be handed to it.</summary>
    bool HasMap { get; }
}
