using System.Net;

namespace GameServer;

/// <summary>Configuration of the in-app room server; the defaults are the game's own.</summary>
public static class ServerSettings
{
    /// <summary>The port of every room server.</summary>
    public const int DefaultPort = 26950;

    /// <summary>The port the server component starts the server on.</summary>
    public static int Port { get; set; } = DefaultPort;

    /// <summary>
    /// The address to bind to. Null keeps the game's own choice: the LAN address found at start, or the
    /// any-address when offline or when no LAN address is found.
    /// </summary>
    public static IPAddress? BindAddress { get; set; }

    /// <summary>
    /// The address a datagram socket is connected to (nothing is sent) to learn which local address routes to the
    /// network.
    /// </summary>
    public static IPAddress LanProbeAddress { get; set; } = IPAddress.Parse("8.8.8.8");

    /// <summary>The port used for the LAN probe.</summary>
    public const int LanProbePort = 65530;

    /// <summary>Puts every setting back to its default.</summary>
    public static void Reset()
    {
        Port = DefaultPort;
        BindAddress = null;
        LanProbeAddress = IPAddress.Parse("8.8.8.8");
    }
}
